namespace Keyfall.Services;

/// <summary>
/// The few file-system calls a folder scan makes, so tests can give folders that cannot be read
/// (a test run as root reads everything).
/// </summary>
public interface IFileTree
{
    /// <summary>Sub-folders of a folder; throws <see cref="UnauthorizedAccessException"/> or <see cref="IOException"/> when it cannot be listed.</summary>
    IEnumerable<string> Folders(string folder);

    /// <summary>Files of a folder; throws as <see cref="Folders"/> does.</summary>
    IEnumerable<string> Files(string folder);

    /// <summary>The folder is a link (symbolic link, junction): the scan does not follow it.</summary>
    bool IsLink(string folder);

    bool FolderExists(string folder);
}

/// <summary>The machine's own file system.</summary>
public sealed class PhysicalFileTree : IFileTree
{
    private static readonly EnumerationOptions _options = new()
    {
        IgnoreInaccessible = false,
        RecurseSubdirectories = false,
        AttributesToSkip = 0,
        ReturnSpecialDirectories = false,
    };

    public IEnumerable<string> Folders(string folder) => Directory.GetDirectories(folder, "*", _options);

    public IEnumerable<string> Files(string folder) => Directory.GetFiles(folder, "*", _options);

    public bool IsLink(string folder)
    {
        try
        {
            var info = new DirectoryInfo(folder);
            return info.LinkTarget is not null || info.Attributes.HasFlag(FileAttributes.ReparsePoint);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Cannot tell: not followed.
            return true;
        }
    }

    public bool FolderExists(string folder) => Directory.Exists(folder);
}
