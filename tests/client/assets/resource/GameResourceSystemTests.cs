/*
 * Loads assets by logic id through the cooked config tables, with the game's own proxy in charge
 * of the resource system. The constructor replaces the system that ResourceWorld set up, mounts a
 * copy of the sample package, then starts the proxy and the config tables. Requests go in through
 * VxResourceSystem, and Engine.Frame alone moves them on, since the dispatcher runs the resource
 * step. Answers are gathered in m_World.Calls.
 */
using ViDizurevoz.Config;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Tests;

namespace ViDizurevoz.Tests;

/// <summary>The game's resource component over the cooked sample tables, driven by the lifecycle dispatcher.</summary>
public sealed class GameResourceSystemTests : IDisposable
{
    private readonly ResourceWorld m_World = new();

    public GameResourceSystemTests()
    {
        // The running system and the utilities singleton are ended first, so that the proxy's Init
        // starts from nothing and not on top of the test world's system.
        ResourceSystem.Dispose();
        Utilities.Singleton<ResourceUtilities>.Dispose();
        string packaged = Path.Combine(m_World.Folder, "cooked");
        CookedSample.CopyTo(packaged);
        // The package is mounted before the config system loads, because the tables are read from
        // it.
        Assert.True(VxFileSystem.SetVxfsPackage(Path.Combine(packaged, "datas", "data")));
        VxGameAssetLoadProxy.Init();
        Assert.True(VxConfigSystem.LoadVxConfigSystem());
    }

    public void Dispose()
    {
        // The proxy, tables and settings are static and would carry over into the next test. They
        // are released while the world beneath them still exists.
        VxGameAssetLoadProxy.Release();
        VxConfigSystem.Release();
        GameSettings.Reset();
        m_World.Dispose();
    }

    [Fact]
    public void A_logic_id_loads_through_the_table_on_its_channel_and_the_dispatcher_delivers_it()
    {
        int task = VxResourceSystem.LoadAsset<TextAsset>(
            GameSettings.SETTING_RES_LOGIC_ID,
            m_World.Answer(),
            LoadOperate.Async
        );
        Assert.True(task > 0, $"was {task}, expected > 0");
        var system = ResourceSystem.system!;
        // The table entry decides the channel: the request waits in queue 2, although the caller
        // named none.
        Assert.Equal(1, system.loadTaskQueueChannels[2].Count);

        // Waits for the file reads and then runs a frame, until the answer comes. The limit of ten
        // turns a lost request into a failed assertion and not an endless loop.
        for (int i = 0; i < 10 && m_World.Calls.Count == 0; i++)
        {
            m_World.WaitForReads();
            Engine.Frame(1.0 / 30);
        }

        var call = Assert.Single(m_World.Calls);
        Assert.Equal(StatusCode.Complete, call.status);
        Assert.Contains("UIRenderDataIndex", ((TextAsset)call.asset!).Text);
        Assert.Equal(
            ResourceSystem.GenerateResourceID("settings/game_settings.json", ""),
            call.resource
        );
    }

    [Fact]
    public void An_unknown_logic_id_fails_with_its_message_and_never_calls_back()
    {
        Assert.Equal(
            -1,
            VxResourceSystem.LoadAsset<TextAsset>(99999, m_World.Answer(), LoadOperate.Async)
        );
        Assert.Null(VxResourceSystem.LoadAsset<TextAsset>(99999));
        // Unloading an unknown id only logs a message, as loading one does; neither throws.
        VxResourceSystem.UnloadAsset(99999, true);
        Engine.Frame(1.0 / 30);

        var weak = AskForUnknownLogicId();
        // The first collection finds the dropped data, the wait lets finalizers finish, and the
        // second collects what they released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Empty(m_World.Calls);
        Assert.False(weak.TryGetTarget(out _), "the refused callback's user data is still held");
        Assert.Contains(m_World.Errors, e => e.Contains("LoadAsset 传入的logicId ==> 99999"));
        Assert.Contains(m_World.Errors, e => e.Contains("UnloadAsset 传入的logicId ==> 99999"));
    }

    /// <summary>
    /// Kept out of line so that data lives only in this method's frame. Inlined, the caller's frame
    /// could still hold the object during the collection and the test would fail for the wrong
    /// reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.NoInlining
    )]
    private WeakReference<object> AskForUnknownLogicId()
    {
        var data = new object();
        Assert.Equal(
            -1,
            VxResourceSystem.LoadAsset<TextAsset>(99998, m_World.Answer(data), LoadOperate.Async)
        );
        return new WeakReference<object>(data);
    }

    [Fact]
    public void Game_settings_come_from_the_settings_resource_which_is_unloaded_after()
    {
        var settings = GameSettings.Instance;

        Assert.Equal(1428, settings.CustomApplyParamPath);
        // The unload is not finished when Instance returns, so frames are run before looking for a
        // leftover reference.
        Engine.Frame(1.0 / 30);
        Engine.Frame(1.0 / 30);
        var id = ResourceSystem.GenerateResourceID("settings/game_settings.json", "");
        Assert.DoesNotContain(
            ResourceSystem.system!.objectRefMapping.Values,
            r => r.resource == id
        );
    }
}
