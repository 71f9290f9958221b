namespace VxGame.Quillet.Skelda;

/// <summary>Keeps the log file requests inside the log folder.</summary>
public static class LogFolder
{
    /// <summary>
    /// The real path of <paramref name="path"/> when it lies inside <paramref name="root"/>, or null. Both are
    /// compared after every link on the way is followed, and by whole segments, so "logs-old" is not inside "logs"
    /// and a link inside the folder that points out of it leads nowhere.
    /// </summary>
    public static string? Resolve(string root, string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
            return null;
        string realRoot,
            realPath;
        try
        {
            realRoot = RealPath(Path.GetFullPath(root));
            realPath = RealPath(Path.GetFullPath(path, realRoot));
        }
        catch (Exception e)
            when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
        var prefix = Path.EndsInDirectorySeparator(realRoot)
            ? realRoot
            : realRoot + Path.DirectorySeparatorChar;
        return realPath.StartsWith(prefix, StringComparison.Ordinal) ? realPath : null;
    }

    /// <summary>The path with every link along it followed, segment by segment from the root.</summary>
    static string RealPath(string full)
    {
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        var segments = full[root.Length..]
            .Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        // A chain of links is bounded, as the system bounds it.
        for (int i = 0, hops = 0; i < segments.Length; i++)
        {
            var next = Path.Combine(current, segments[i]);
            FileSystemInfo info = Directory.Exists(next)
                ? new DirectoryInfo(next)
                : new FileInfo(next);
            if (info.LinkTarget != null)
            {
                if (++hops > 40)
                    throw new IOException($"{full}: too many links");
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                next = target == null ? next : Path.GetFullPath(target.FullName);
            }
            current = next;
        }
        return current;
    }
}
