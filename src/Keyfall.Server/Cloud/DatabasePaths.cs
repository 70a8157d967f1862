namespace Keyfall.Server.Cloud;

/// <summary>Who may do what where in the cloud database, and how large a value may be.</summary>
public static class DatabasePaths
{
    public const string USER = "User";
    public const string LEADERS = "Leaders";
    public const string LEADERS_ONLINE = "LeadersOnline";
    public const string FEEDBACK = "feedback";

    public const int MAX_CHILD_LENGTH = 128;
    public const int USER_MAX_BYTES = 256 * 1024;
    public const int ROW_MAX_BYTES = 1024;
    public const int FEEDBACK_MAX_BYTES = 4 * 1024;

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
        if (part.Length == 0 || part.Length > MAX_CHILD_LENGTH) return false;
        foreach (var c in part)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    /// <param name="socialId">The social id of the signed-in user (from the checked token), or null.</param>
    public static Access Check(string node, string child, bool write, string? socialId)
    {
        switch (node)
        {
            case USER:
                if (socialId is null) return Access.SignInNeeded;
                return socialId == child ? Access.Allowed : Access.Refused;
            case LEADERS:
            case LEADERS_ONLINE:
                if (!write) return Access.Allowed;
                if (socialId is null) return Access.SignInNeeded;
                return socialId == child ? Access.Allowed : Access.Refused;
            case FEEDBACK:
                return write ? Access.Allowed : Access.Refused;
            default:
                return Access.Refused;
        }
    }

    /// <summary>
    /// May a caller read many children of the node at once (an ordered read, or by ids)? Only where
    /// every child is readable by anyone; a whole node of profiles or feedback is read by nobody.
    /// </summary>
    public static Access CheckNodeRead(string node) => node is LEADERS or LEADERS_ONLINE ? Access.Allowed : Access.Refused;

    /// <summary>The largest value a node takes, in bytes.</summary>
    public static int MaxBytes(string node) => node switch
    {
        USER => USER_MAX_BYTES,
        FEEDBACK => FEEDBACK_MAX_BYTES,
        _ => ROW_MAX_BYTES,
    };
}
