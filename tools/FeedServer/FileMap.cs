namespace Longshot.FeedServer;

/// <summary>
/// Maps request paths onto files inside one folder and nowhere else: no "." or ".." segments, no hidden
/// names, no back-slashes, and the resolved path (following a link) must still lie inside the folder.
/// </summary>
internal sealed class FileMap
{
    private readonly string _root;

    public FileMap(string root)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
    }

    /// <summary>The file for an escaped request path, or null when there is none to serve.</summary>
    public string? Resolve(string? escapedPath)
    {
        if (string.IsNullOrEmpty(escapedPath) || escapedPath.Length > 512)
        {
            return null;
        }
        string path;
        try
        {
            path = Uri.UnescapeDataString(escapedPath);
        }
        catch (UriFormatException)
        {
            return null;
        }
        if (path.Contains('\\') || path.Contains('\0') || path.Contains(':'))
        {
            return null;
        }
        string[] segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
        {
            return null;
        }
        foreach (string s in segments)
        {
            if (s.StartsWith('.'))
            {
                return null;
            }
        }
        string full = Path.GetFullPath(Path.Combine(_root, Path.Combine(segments)));
        if (!Inside(full) || !File.Exists(full))
        {
            return null;
        }
        // A link anywhere on the way (a folder or the file itself) must not lead out of the folder.
        string walked = _root;
        for (int i = 0; i < segments.Length; i++)
        {
            walked = Path.Combine(walked, segments[i]);
            FileSystemInfo info = i == segments.Length - 1 ? new FileInfo(walked) : new DirectoryInfo(walked);
            if (info.LinkTarget != null && !LinkStaysInside(info))
            {
                return null;
            }
        }
        return full;
    }

    private bool LinkStaysInside(FileSystemInfo info)
    {
        try
        {
            FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target != null && Inside(Path.GetFullPath(target.FullName));
        }
        catch (IOException)
        {
            return false;
        }
    }

    private bool Inside(string full) => full.StartsWith(_root, StringComparison.Ordinal) && full.Length > _root.Length;
}
