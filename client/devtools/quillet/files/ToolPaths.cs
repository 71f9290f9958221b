namespace VxGame.Quillet.Core;

/// <summary>
/// Keeps paths that a peer names inside a folder: the path is joined, made full, and each existing part is
/// followed through links before its segments are compared whole with the root's, so neither "..", a rooted path,
/// a sibling folder that shares the root's prefix nor a link out of the folder gets through.
/// </summary>
public static class ToolPaths
{
    /// <summary>The full path of <paramref name="relative"/> inside <paramref name="root"/>, or null when it leaves it.</summary>
    public static string? Inside(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0'))
            return null;
        relative = relative.Replace('\\', '/');
        if (Path.IsPathRooted(relative) || relative.StartsWith('/'))
            return null;
        var fullRoot = Resolve(Path.GetFullPath(root));
        var full = Resolve(Path.GetFullPath(Path.Combine(fullRoot, relative)));
        var rootSegments = fullRoot.TrimEnd('/').Split('/');
        var segments = full.Split('/');
        if (segments.Length <= rootSegments.Length)
            return null;
        for (int i = 0; i < rootSegments.Length; i++)
            if (!string.Equals(rootSegments[i], segments[i], StringComparison.Ordinal))
                return null;
        return full;
    }

    /// <summary>The path with every existing part followed through its link, if it is one.</summary>
    static string Resolve(string path)
    {
        path = path.Replace('\\', '/');
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var current = path.StartsWith('/') ? "/" : "";
        for (int i = 0; i < parts.Length; i++)
        {
            current = current.Length == 0 ? parts[i] : Path.Combine(current, parts[i]);
            FileSystemInfo info = Directory.Exists(current)
                ? new DirectoryInfo(current)
                : new FileInfo(current);
            if (info.Exists && info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target != null)
                    current = Path.GetFullPath(target.FullName);
            }
        }
        return current.Replace('\\', '/');
    }
}
