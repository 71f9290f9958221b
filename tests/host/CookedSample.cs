using System.Globalization;
using VxTools.ContentBuilder;

namespace VxHost.Tests;

/// <summary>
/// The repository's sample cooked once for the whole test run, into the tests' build folder: a test that runs the
/// client as shipped gets a copy of its own, so that what one run writes beside the packages never reaches another.
/// A test that breaks the sample cooks its own.
/// </summary>
static class CookedSample
{
    static readonly Lazy<string> s_Cooked = new(Cook, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Copies the cooked sample into <paramref name="content"/> (a root's <c>build/content</c>).</summary>
    public static void CopyTo(string content)
    {
        string cooked = s_Cooked.Value;
        foreach (var file in Directory.EnumerateFiles(cooked, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(content, Path.GetRelativePath(cooked, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    static string Cook()
    {
        // Cooked again by every run, so that the tests read the sample as it stands; into a folder of this process's
        // own, because ./vx test runs groups of these tests as processes side by side.
        string folder = Path.Combine(
            AppContext.BaseDirectory,
            "cooked-sample",
            Environment.ProcessId.ToString(CultureInfo.InvariantCulture)
        );
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException) { }
        };
        new Cooker(Path.Combine(Repository.Root, "sample"), folder, TextWriter.Null).Cook();
        return folder;
    }
}
