using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Keyfall.Server.Content;

/// <summary>
/// Files of the content folder by relative path. Only plain names are looked up (letters, digits,
/// '.', '_', '-', not beginning with '.'); links are not followed, folders are not listed.
/// </summary>
public sealed class ContentFiles
{
    public const int MaxPartLength = 128;
    public const int MaxParts = 8;

    private readonly FileExtensionContentTypeProvider _types = new();
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Tag)> _tags = new(StringComparer.Ordinal);

    public ContentFiles(string root)
    {
        Root = Path.GetFullPath(root);
        _types.Mappings[".ogg"] = "audio/ogg";
        _types.Mappings[".json"] = "application/json";
        _types.Mappings[".bytes"] = "application/octet-stream";
        _types.Mappings[".txt"] = "text/plain; charset=utf-8";
        _types.Mappings[".md"] = "text/markdown; charset=utf-8";
    }

    public string Root { get; }

    public enum Lookup
    {
        Found,
        BadPath,
        NotFound,
    }

    /// <summary>The file a request path names (parts separated by '/').</summary>
    public Lookup Find(string? relative, out FileInfo? file)
    {
        file = null;
        if (string.IsNullOrEmpty(relative)) return Lookup.BadPath;
        var parts = relative.Split('/');
        if (parts.Length > MaxParts) return Lookup.BadPath;
        foreach (var part in parts)
        {
            if (!IsPlainPart(part)) return Lookup.BadPath;
        }
        // Dot-files are never served; a part beginning with '.' ("..", ".git") is not looked up.
        if (parts.Any(p => p[0] == '.')) return parts.Any(p => p is "." or "..") ? Lookup.BadPath : Lookup.NotFound;
        var current = Root;
        for (var i = 0; i < parts.Length; i++)
        {
            current = Path.Combine(current, parts[i]);
            FileSystemInfo info = i == parts.Length - 1 ? new FileInfo(current) : new DirectoryInfo(current);
            if (!info.Exists || info.LinkTarget is not null || (info.Attributes & FileAttributes.Hidden) != 0) return Lookup.NotFound;
        }
        var found = new FileInfo(current);
        if (!found.FullName.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return Lookup.NotFound;
        file = found;
        return Lookup.Found;
    }

    public static bool IsPlainPart(string part)
    {
        if (part.Length == 0 || part.Length > MaxPartLength) return false;
        foreach (var c in part)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }

    public string ContentType(FileInfo file) => _types.TryGetContentType(file.Name, out var type) ? type : "application/octet-stream";

    /// <summary>A strong tag from the file's bytes, kept while its length and time stay the same.</summary>
    public EntityTagHeaderValue Tag(FileInfo file)
    {
        var key = file.FullName;
        if (_tags.TryGetValue(key, out var known) && known.Length == file.Length && known.Written == file.LastWriteTimeUtc)
            return new EntityTagHeaderValue("\"" + known.Tag + "\"");
        string tag;
        using (var stream = file.OpenRead()) tag = Convert.ToHexStringLower(SHA256.HashData(stream).AsSpan(0, 16));
        _tags[key] = (file.Length, file.LastWriteTimeUtc, tag);
        return new EntityTagHeaderValue("\"" + tag + "\"");
    }
}
