using System.Text;
using ViDizurevoz.App.Tests;
using VxEngine.Content;
using VxTools.Publisher;

namespace Vx.Bench.Soak;

/// <summary>
/// The soak's published build and its content server: the cooked sample published as the build the client ships,
/// with a newer build beside it on a local nginx that differs in one script. The client run from the published
/// folder downloads and applies that patch at its first start, once; every reboot after asks the server again and
/// finds nothing new.
/// </summary>
sealed class PatchedBuild : IDisposable
{
    const string Script = "lua/sample/welcome.lua";

    /// <summary>What the patched script says at every start, so that the log shows the patch came.</summary>
    public const string PatchedLine = "Welcome to the soak's patched build";

    readonly ContentServer m_Server;

    /// <summary>The published folder the client runs from (<c>--packaged</c>).</summary>
    public string PackagedFolder { get; }

    public PatchedBuild(string root, string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        var cooked = Path.Combine(root, "build", "content");
        var published = Path.Combine(folder, "publish");
        var served = Path.Combine(published, "server");
        Directory.CreateDirectory(served);
        m_Server = new ContentServer(served, Path.Combine(folder, "nginx"));
        var build = Path.Combine(folder, "new");
        WriteNewBuild(
            cooked,
            build,
            $"local Welcome = {{ text = \"{PatchedLine}\" }}\n"
                + "function Welcome.Start() print(\"[sample] \" .. Welcome.text) end\n"
                + "return Welcome\n"
        );
        var publisher = new Publisher(
            new PublishOptions
            {
                BaseFolder = cooked,
                NewFolder = build,
                Output = published,
                Url = m_Server.Url,
                KeyFile = Path.Combine(folder, "key.der"),
            },
            TextWriter.Null
        );
        publisher.Publish();
        PackagedFolder = publisher.PackagedFolder;
    }

    /// <summary>The requests the server answered, a line each.</summary>
    public int Requests => m_Server.Requests().Count;

    public void Dispose() => m_Server.Dispose();

    // The cooked sample with the one script changed: its data package written anew, the rest copied.
    static void WriteNewBuild(string baseFolder, string target, string text)
    {
        foreach (var file in Directory.GetFiles(Path.Combine(baseFolder, "languages")))
        {
            Directory.CreateDirectory(Path.Combine(target, "languages"));
            File.Copy(file, Path.Combine(target, "languages", Path.GetFileName(file)));
        }
        var from = Path.Combine(baseFolder, "datas", "data");
        var index = PackageIndex.Read(from + PackageIndex.IndexExtension);
        Directory.CreateDirectory(Path.Combine(target, "datas"));
        using var package = new VxPackage();
        bool ok = package.InitializeWriteFromPath(Path.Combine(target, "datas", "data"));
        foreach (var entry in index.Entries)
        {
            ok &=
                entry.Path == Script
                    ? package.UpdateFile(entry.Path, Encoding.UTF8.GetBytes(text))
                    : package.UpdateFile(
                        entry.Path,
                        from + PackageIndex.DataExtension,
                        entry.Offset,
                        (int)entry.Size,
                        true
                    );
        }
        if (!ok || !package.FinalizeWrite())
            throw new InvalidOperationException(
                "soak: the patched build's data package could not be written in " + target
            );
    }
}
