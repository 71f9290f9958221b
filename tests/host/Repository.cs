namespace VxHost.Tests;

/// <summary>The repository the tests were built from.</summary>
static class Repository
{
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "vx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Writes a scenario into <paramref name="folder"/> with the list of errors that the sample world logs on
    /// purpose beside it, as the scenarios of the repository have it.
    /// </summary>
    public static string WriteScenario(string folder, string name, string text)
    {
        Directory.CreateDirectory(folder);
        string world = Path.Combine("tests", "scenarios", "world-errors.txt");
        File.Copy(Path.Combine(Root, world), Path.Combine(folder, "world-errors.txt"), true);
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Copies the sample's content into a new folder, so that a test can break it.</summary>
    public static void CopySample(string target)
    {
        string sample = Path.Combine(Root, "sample");
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(sample, file);
            if (
                relative.StartsWith("bin", StringComparison.Ordinal)
                || relative.StartsWith("obj", StringComparison.Ordinal)
            )
                continue;
            string copy = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
