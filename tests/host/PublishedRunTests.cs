using ViDizurevoz.App.Tests;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxTools.Publisher;

namespace VxHost.Tests;

/// <summary>
/// The client run from a published packaged folder patches itself from a real content server: it starts as the
/// build it ships, finds the newer version, downloads it with the panel showing its progress, applies it and
/// enters the game with the new script.
/// </summary>
public sealed class PublishedRunTests : IDisposable
{
    const string PatchedLine = "Welcome to the patched build";

    readonly string m_Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-published-" + Guid.NewGuid().ToString("N")
    );

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void A_published_build_patches_itself_from_the_server_and_enters_the_game_with_the_new_script()
    {
        var published = Path.Combine(m_Folder, "publish");
        using var server = PublishedSample.Serve(m_Folder);
        var publisher = PublishedSample.Publish(
            Path.Combine(Repository.Root, "build", "content"),
            m_Folder,
            server,
            PatchedLine
        );
        Assert.Equal(1, publisher.Changed["patch"]);

        var scenario = Repository.WriteScenario(
            m_Folder,
            "check.lua",
            $"""
            local welcome = require("sample.welcome")
            scenario.say("welcome: " .. welcome.text)
            assert(welcome.text == "{PatchedLine}", "the game runs the patched script")
            scenario.quit()
            """
        );
        using var client = new HostProcess(
            Repository.Root,
            "--packaged",
            publisher.PackagedFolder,
            "--frames",
            "4000",
            "--dt",
            "0.0333333",
            "--no-msaa",
            "--script",
            scenario
        );
        int exit = client.WaitForExit();
        var output = client.Output;

        Assert.True(exit == 0, $"exit {exit}\n{output}\n{client.Errors}");
        // The chain went through the states that fetch and apply, and then into the game.
        int download = output.IndexOf("patch state: DownloadPatchFiles", StringComparison.Ordinal);
        int apply = output.IndexOf("patch state: ApplyPatchFiles", StringComparison.Ordinal);
        int enter = output.IndexOf("patch state: EnterGame", StringComparison.Ordinal);
        Assert.True(download >= 0 && apply > download && enter > apply, output);
        Assert.Contains("[sample] " + PatchedLine, output, StringComparison.Ordinal);
        // Only the changed script's bytes came as a range of the patch package.
        var log = File.ReadAllLines(server.AccessLog);
        Assert.Contains(log, l => l.Contains("/1/patch.data 206", StringComparison.Ordinal));
        // The downloads went beside the published folder, not into the development runs' folder.
        Assert.True(File.Exists(Path.Combine(published, "persistent", "patch.idx")));
    }

    [Fact]
    public void A_published_build_whose_server_is_down_ends_its_frames_run_failed_saying_so()
    {
        var cooked = Path.Combine(Repository.Root, "build", "content");
        var published = Path.Combine(m_Folder, "publish");
        var publisher = new Publisher(
            new PublishOptions
            {
                BaseFolder = cooked,
                NewFolder = cooked,
                Output = published,
                Url = $"http://127.0.0.1:{ContentServer.FreePort()}/",
                KeyFile = Path.Combine(m_Folder, "key.der"),
            },
            TextWriter.Null
        );
        publisher.Publish();

        using var client = new HostProcess(
            Repository.Root,
            "--packaged",
            publisher.PackagedFolder,
            "--frames",
            "300",
            "--no-msaa"
        );
        int exit = client.WaitForExit();

        Assert.True(exit != 0, $"exit {exit}\n{client.Output}");
        Assert.Contains(
            "Vx.Host: the published build did not reach its game in 300 frames",
            client.Errors,
            StringComparison.Ordinal
        );
    }
}
