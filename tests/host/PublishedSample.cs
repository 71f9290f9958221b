using System.Text;
using ViDizurevoz.App.Tests;
using VxEngine.Content;
using VxTools.Publisher;

namespace VxHost.Tests;

/// <summary>
/// The cooked sample published as the build the client ships, with a newer build beside it on a content server
/// that differs in one script: the welcome script, saying a line of the caller's at every start. The published-run
/// tests and the soak both run the client from it.
/// </summary>
public static class PublishedSample
{
    /// <summary>The one script the newer build changes.</summary>
    public const string WelcomeScript = "lua/sample/welcome.lua";

    /// <summary>A content server on a free port for the newer build, serving below <paramref name="folder"/>.</summary>
    public static ContentServer Serve(string folder)
    {
        var served = Path.Combine(folder, "publish", "server");
        Directory.CreateDirectory(served);
        return new ContentServer(served, Path.Combine(folder, "nginx"));
    }

    /// <summary>
    /// Publishes <paramref name="cooked"/> into <paramref name="folder"/>, with the newer build whose welcome script
    /// says <paramref name="line"/> offered on <paramref name="server"/>.
    /// </summary>
    public static Publisher Publish(string cooked, string folder, ContentServer server, string line)
    {
        var build = Path.Combine(folder, "new");
        WriteNewBuild(
            cooked,
            build,
            $"local Welcome = {{ text = \"{line}\" }}\n"
                + "function Welcome.Start() print(\"[sample] \" .. Welcome.text) end\n"
                + "return Welcome\n"
        );
        var publisher = new Publisher(
            new PublishOptions
            {
                BaseFolder = cooked,
                NewFolder = build,
                Output = Path.Combine(folder, "publish"),
                Url = server.Url,
                KeyFile = Path.Combine(folder, "key.der"),
            },
            TextWriter.Null
        );
        publisher.Publish();
        return publisher;
    }

    // The cooked sample with the welcome script changed: its data package written anew, the rest copied.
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
                entry.Path == WelcomeScript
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
                "the newer build's data package could not be written in " + target
            );
    }
}
