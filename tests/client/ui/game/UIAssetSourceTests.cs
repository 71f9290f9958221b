/*
 * Loads and releases templates through UIAssetLoader, with the game's resource system running and
 * without it. The world's constructor wakes the UI manager first, and a test that wants the
 * resource system then calls StartResources, so the loader has to notice it at the time of a load.
 * AssetsInUse counts what the loader has handed out, while EngineObject.IsAlive tells whether the
 * template itself still exists, and the two can differ after a release.
 */
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxGame.UI.Runtime.Core;

namespace Game.UI.Tests;

/// <summary>The UI loader over the game's resource system, as the game UI manager installs it at its awake.</summary>
public sealed class UIAssetSourceTests : IDisposable
{
    /// <summary>
    /// Within this class the plain name Path means this constant, not System.IO.Path.
    /// </summary>
    const string Path = "gui/UIRoot.template";
    readonly GameUIWorld m_World = new();

    /// <summary>
    /// The world goes first, so the UI manager shuts down while the resource system still stands.
    /// The other two are static and would otherwise reach into the next test.
    /// </summary>
    public void Dispose()
    {
        m_World.Dispose();
        ResourceSystem.Dispose();
        Singleton<ResourceUtilities>.Dispose();
    }

    static void StartResources()
    {
        ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
        ResourceUtilities.Instance.RegisterProject();
    }

    [Fact]
    public void A_released_template_is_held_by_the_resource_system_until_its_next_unload_pass()
    {
        StartResources();
        var loader = UIAssetLoader.Instance;
        // Counts are compared with this starting value, so the test does not depend on what the UI
        // manager already holds.
        int held = loader.AssetsInUse;

        var first = loader.LoadAsset<Template>(Path);
        Assert.True(EngineObject.IsAlive(first));
        Assert.True(ResourceSystem.TryGetResourceOf(first!, out _));
        loader.UnloadAsset(first);
        Assert.Equal(held, loader.AssetsInUse);

        // Opened again before the pass: the very template, not the file read and built again.
        var again = loader.LoadAsset<Template>(Path);
        Assert.Same(first, again);
        loader.UnloadAsset(again);

        // The unload pass: only here does the template released twice above die, so the next load
        // has to build a new one.
        ResourceSystem.Update();
        Assert.False(EngineObject.IsAlive(first));
        var fresh = loader.LoadAsset<Template>(Path);
        Assert.True(EngineObject.IsAlive(fresh));
        Assert.NotSame(first, fresh);
        loader.UnloadAsset(fresh);
        Assert.Equal(held, loader.AssetsInUse);
    }

    [Fact]
    public void A_resource_id_loads_the_template_its_path_names()
    {
        var loader = UIAssetLoader.Instance;
        // With no resource system started, a number cannot be turned into a path and the load
        // gives null.
        Assert.Null(loader.LoadAsset<Template>(12345L));

        StartResources();
        long id = ResourceSystem.RegisterPath(Path);
        var byPath = loader.LoadAsset<Template>(Path);
        var byId = loader.LoadAsset<Template>(id);

        Assert.True(EngineObject.IsAlive(byId));
        Assert.Same(byPath, byId);
        // Both loads gave the same template, yet each is paired with a release of its own.
        loader.UnloadAsset(byId);
        loader.UnloadAsset(byPath);
    }

    [Fact]
    public void A_missing_asset_gives_nothing_and_says_which()
    {
        StartResources();
        var loader = UIAssetLoader.Instance;
        int held = loader.AssetsInUse;

        Assert.Null(loader.LoadAsset<Template>("gui/missing.template"));

        Assert.Equal(held, loader.AssetsInUse);
        Assert.Contains(
            m_World.Errors,
            e => e.Contains("UI asset not found: gui/missing.template")
        );
    }

    [Fact]
    public void Without_a_resource_system_assets_come_from_the_packages_and_go_at_their_release()
    {
        var loader = UIAssetLoader.Instance;
        Assert.NotNull(UIAssetLoader.Source);

        var template = loader.LoadAsset<Template>(Path);
        Assert.True(EngineObject.IsAlive(template));
        Assert.False(ResourceSystem.TryGetResourceOf(template!, out _));
        loader.UnloadAsset(template);

        // No Update is needed here: outside the resource system the release itself destroys the
        // template.
        Assert.False(EngineObject.IsAlive(template));
    }
}
