using ViDizurevoz.PatchManagement;
using VxEngine;
using State = ViDizurevoz.PatchManagement.PatchState.PatchStateBase.PatchState;

namespace ViDizurevoz.App.Tests;

/// <summary>Patching from a real nginx: the publisher's output, downloaded by range, applied and mounted.</summary>
public sealed class PatchOverHttpTests : IDisposable
{
    private readonly PatchWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private static Dictionary<string, string> Changed() =>
        new(PatchWorld.BaseFiles)
        {
            ["scripts/hello.lua"] = "return 'new script'",
            ["textures/crate.png"] = "new texture " + new string('n', 5000),
        };

    [Fact]
    public void A_changed_script_and_texture_are_fetched_by_range_alone_and_read_after_the_update()
    {
        m_World.WriteBuild("v1", Changed(), new() { ["strings/hello.txt"] = "ni hao" });
        m_World.Publish("v1", 1);
        m_World.Install();
        m_World.Start();

        m_World.RunUntil(() => PatchWorld.ChainDone);

        Assert.Empty(m_World.Dialogs);
        Assert.True(m_World.GameStarted);
        Assert.Equal("return 'new script'", m_World.Read("scripts/hello.lua"));
        Assert.StartsWith("new texture ", m_World.Read("textures/crate.png"));
        Assert.Equal(PatchWorld.BaseFiles["models/keep.bin"], m_World.Read("models/keep.bin"));
        var data = m_World.Server.Requests().Where(r => r.Path.EndsWith(".data")).ToList();
        // The two changed files lie back to back in the server's package: one range, and nothing else of it.
        var range = Assert.Single(data);
        Assert.Equal(206, range.Status);
        Assert.Equal("/1/patch.data", range.Path);
        Assert.Equal("return 'new script'".Length + ("new texture ".Length + 5000), range.Bytes);
        Assert.Equal(1, Preferences.GetInt(PatchConst.PATCH_FILE_COUNT_RECORD_KEY, 0));
        var installed = AppVersionInfo.Parse(
            File.ReadAllBytes(Path.Combine(m_World.World.Persistent, "version_info"))
        );
        Assert.Equal(1, installed.PatchVersion);
    }
}
