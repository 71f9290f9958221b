using VxEngine.Worlds;

namespace VxEngine.Tests;

/// <summary>The checkout the tests were built from: the first folder above the build that holds <c>./vx</c>.</summary>
static class Repository
{
    public static string Root { get; } = Find();

    /// <summary>A path below the sample's folder, or the folder itself.</summary>
    public static string Sample(string relative = "") =>
        relative.Length == 0
            ? Path.Combine(Root, "sample")
            : Path.Combine(Root, "sample", relative);

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "vx")))
                return dir.FullName;
        throw new DirectoryNotFoundException(
            "no checkout holding ./vx above " + AppContext.BaseDirectory
        );
    }
}
