using System.Diagnostics;

namespace VxHost.Tests;

/// <summary>
/// A copy of the repository as git lists it, made once for the tests of one collection, which build and run in it
/// one at a time: what a fresh clone holds, with what the first set-up leaves beside it (the native library, the
/// cooked content and the fetched models), taken from this repository's build because each takes minutes to make
/// and none of them is what these tests try. The client and the tools are built in the copy by the commands the
/// tests type, as on a new machine. Each test starts from the sources as copied and without a patch.
/// </summary>
public abstract class CopiedTree : IDisposable
{
    readonly string m_Root;
    bool m_Copied;

    /// <summary>
    /// The copy's root, copied when it is first asked for: a collection whose tests are all skipped copies nothing.
    /// </summary>
    public string Root
    {
        get
        {
            if (!m_Copied)
            {
                m_Copied = true;
                CopyRepository(m_Root);
                ShipSetUp(m_Root);
            }
            return m_Root;
        }
    }

    // The copied text of each file a test changed, written back when the next one starts.
    readonly Dictionary<string, string> m_Changed = new(StringComparer.Ordinal);

    protected CopiedTree(string name) =>
        m_Root = Path.Combine(Path.GetTempPath(), $"vx-{name}-{Guid.NewGuid():N}");

    /// <summary>Writes a changed source file, whose copied text <see cref="Restore"/> puts back.</summary>
    public void Change(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        if (!m_Changed.ContainsKey(relative))
            m_Changed[relative] = File.ReadAllText(path);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The sources as copied, and no patch, preferences or logs of an earlier client: the state each test starts
    /// from. A restored file is newer than what was built from its change, so the next build compiles it again.
    /// </summary>
    public void Restore()
    {
        if (!m_Copied)
            return;
        foreach (var (relative, text) in m_Changed)
            File.WriteAllText(Path.Combine(Root, relative), text);
        m_Changed.Clear();
        try
        {
            Directory.Delete(Path.Combine(Root, "build", "persistent"), recursive: true);
        }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>A command line as the README writes it, run in the copy's root.</summary>
    public (int Code, string Output) Type(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words[0] == "./vx" ? Vx(words[1..]) : Run(Root, words[0], words[1..]);
    }

    public (int Code, string Output) Vx(params string[] args) => Run(Root, "bash", ["vx", .. args]);

    public void Dispose()
    {
        try
        {
            if (m_Copied)
                Directory.Delete(m_Root, recursive: true);
        }
        catch (DirectoryNotFoundException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>The files git knows of, as they stand in the working tree: what a fresh clone holds.</summary>
    public static void CopyRepository(string copy)
    {
        var (code, listed) = Run(
            Repository.Root,
            "git",
            "ls-files",
            "--cached",
            "--others",
            "--exclude-standard",
            "-z"
        );
        Assert.True(code == 0, listed);
        foreach (var relative in listed.Split('\0', StringSplitOptions.RemoveEmptyEntries))
        {
            var from = Path.Combine(Repository.Root, relative);
            var to = Path.Combine(copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            try
            {
                File.Copy(from, to);
            }
            // Deleted since it was listed (a file another test made and removed): a clone would not have it.
            catch (FileNotFoundException) { }
            catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>What the set-up and the cook leave in the build folder: the native library, content and models.</summary>
    static void ShipSetUp(string copy)
    {
        string built = Path.Combine(Repository.Root, "build");
        string to = Path.Combine(copy, "build");
        CopyFolder(Path.Combine(built, "content"), Path.Combine(to, "content"));
        CopyFolder(Path.Combine(built, "npm"), Path.Combine(to, "npm"));
        Directory.CreateDirectory(Path.Combine(to, "native"));
        string library = Path.Combine(to, "native", "libvxnative.so");
        File.Copy(Path.Combine(built, "native", "libvxnative.so"), library);
        // Newer than the copied native sources, so that the copy's set-up keeps it as built.
        File.SetLastWriteTimeUtc(library, DateTime.UtcNow.AddMinutes(1));
    }

    /// <summary>
    /// The repository's own client, built optimised and patchable as <c>./vx run</c> builds it, into the copy's build
    /// as a release hands it on.
    /// </summary>
    protected static void ShipRepositoryClient(string copy)
    {
        string built = Path.Combine(Repository.Root, "build");
        string flag = Path.Combine(built, "obj", "Vx.Client", "release", "vx-inject.flag");
        Assert.True(
            File.Exists(flag) && File.ReadAllText(flag).Trim() == "true",
            "the repository's optimised client is not built patchable: ./vx test or ./vx run builds it so"
        );
        CopyFolder(
            Path.Combine(built, "bin", "Vx.Host", "release"),
            Path.Combine(copy, "build", "bin", "Vx.Host", "release")
        );
    }

    public static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from))
            return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public static (int Code, string Output) Run(string folder, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program, args)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The copy builds into its own folder; nothing of the repository's build is shared or written.
        psi.Environment.Remove("VxInject");
        // The roads read the client's plain records (patch states, what the patch says) from its console.
        psi.Environment["VX_CONSOLE"] = "all";
        using var process = Process.Start(psi)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }
}

/// <summary>
/// A tree of hot-fix roads: the repository's client is the one shipped, and every road's changed client is built
/// aside in it, each after the last, so only the first builds it whole.
/// </summary>
public abstract class ShippedTree : CopiedTree
{
    protected ShippedTree(string name)
        : base(name) => ShipRepositoryClient(Root);
}

/// <summary>The road of a changed method, and the fast loop.</summary>
public sealed class RoadTree() : ShippedTree("road");

[CollectionDefinition(nameof(RoadTree))]
public sealed class RoadTreeCollection : ICollectionFixture<RoadTree>;

/// <summary>
/// The roads of the code corpus, refused and then patched, in a tree of their own so that they run beside the
/// changed method's road: each tree builds its changed client whole once.
/// </summary>
public sealed class CorpusRoadTree() : ShippedTree("corpus-road");

[CollectionDefinition(nameof(CorpusRoadTree))]
public sealed class CorpusRoadTreeCollection : ICollectionFixture<CorpusRoadTree>;

/// <summary>
/// The tree of the README's recipes that build the client, as on a new machine: its first run and the four hot-fix
/// steps; whichever comes first builds the client whole, and the other builds only what changed.
/// </summary>
public sealed class RecipeTree() : CopiedTree("recipes");

[CollectionDefinition(nameof(RecipeTree))]
public sealed class RecipeTreeCollection : ICollectionFixture<RecipeTree>;

/// <summary>The tree of the README's commands that build nothing: they read the sources alone.</summary>
public sealed class SourceTree() : CopiedTree("sources");

[CollectionDefinition(nameof(SourceTree))]
public sealed class SourceTreeCollection : ICollectionFixture<SourceTree>;
