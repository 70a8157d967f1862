namespace Keyfall.Server.Cloud;

/// <summary>Who may do what where in the cloud database, and how large a value may be.</summary>
public static class DatabasePaths
{
    public const string User = "User";
    public const string Leaders = "Leaders";
    public const string LeadersOnline = "LeadersOnline";
    public const string Feedback = "feedback";

    public const int MaxChildLength = 128;
    public const int UserMaxBytes = 256 * 1024;
    public const int RowMaxBytes = 1024;
    public const int FeedbackMaxBytes = 4 * 1024;

    public enum Access
    {
        Allowed,
        /// <summary>Only a signed-in user may (401).</summary>
        SignInNeeded,
        /// <summary>Nobody, or not this user (403).</summary>
        Refused,
    }

    /// <summary>Splits "node/child"; null when the path is not two plain parts.</summary>
    public static (string Node, string Child)? Parse(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var slash = path.IndexOf('/');
        if (slash <= 0 || slash != path.LastIndexOf('/')) return null;
        var node = path[..slash];
        var child = path[(slash + 1)..];
        return IsPlainPart(node) && IsPlainPart(child) ? (node, child) : null;
    }

    /// <summary>Letters, digits, '_' and '-', 1 to 128 of them: nothing a path, a query or a file name reads as special.</summary>
    public static bool IsPlainPart(string part)
    {
        if (part.Length == 0 || part.Length > MaxChildLength) return false;
        foreach (var c in part)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    /// <param name="socialId">The social id of the signed-in user (from the checked token), or null.</param>
    public static Access Check(string node, string child, bool write, string? socialId)
    {
        switch (node)
        {
            case User:
                if (socialId is null) return Access.SignInNeeded;
                return socialId == child ? Access.Allowed : Access.Refused;
            case Leaders:
            case LeadersOnline:
                if (!write) return Access.Allowed;
                if (socialId is null) return Access.SignInNeeded;
                return socialId == child ? Access.Allowed : Access.Refused;
            case Feedback:
                return write ? Access.Allowed : Access.Refused;
            default:
                return Access.Refused;
        }
    }

    /// <summary>
    /// May a caller read many children of the node at once (an ordered read, or by ids)? Only where
    /// every child is readable by anyone; a whole node of profiles or feedback is read by nobody.
    /// </summary>
    public static Access CheckNodeRead(string node) => node is Leaders or LeadersOnline ? Access.Allowed : Access.Refused;

    /// <summary>The largest value a node takes, in bytes.</summary>
    public static int MaxBytes(string node) => node switch
    {
        User => UserMaxBytes,
        Feedback => FeedbackMaxBytes,
        _ => RowMaxBytes,
    };
}
