using VxEngine.Tests;
using VxTools.ContentBuilder;

namespace ViDizurevoz.Tests;

/// <summary>
/// The sample cooked once for the whole run (a cook takes seconds, and a test of the tables needs a fresh copy,
/// not a fresh cook): each world gets a copy of its own, which it may overwrite or add to.
/// </summary>
static class CookedSample
{
    static readonly Lazy<string> s_Cooked = new(Cook, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Copies the cooked sample into <paramref name="folder"/>; files already there are replaced.</summary>
    public static void CopyTo(string folder)
    {
        string cooked = s_Cooked.Value;
        foreach (var file in Directory.EnumerateFiles(cooked, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(folder, Path.GetRelativePath(cooked, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
    }

    static string Cook()
    {
        // Cooked again by every run, so that the tests read the sample as it stands.
        string folder = Path.Combine(AppContext.BaseDirectory, "cooked-sample");
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        new Cooker(Repository.Sample(), folder, TextWriter.Null).Cook();
        return folder;
    }
}
