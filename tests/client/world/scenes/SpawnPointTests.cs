/*
 * Loads a scene written to disk and switches a collider group on and off, checking both through
 * the shared SpawnPointGoManager instance. The scene test needs the component type registered, the
 * file written and the content directory set before Scenes.Load runs. The layer test changes
 * static layer numbers on ColliderInstance, so it saves them first and puts them back at the end.
 */
using Game.SpawnPointGoManagement;
using ViDizurevoz.WorldStreaming;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.Tests;

public sealed class SpawnPointTests : IDisposable
{
    private readonly ResourceWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Four entries cover the lookup rules. Id 7 appears twice and the first, Guard, wins; the
    /// empty object name of id 3 means the recorder's own object, Spawns; id 9 names an object that
    /// isn't there, so it is logged and its lookup throws.
    /// </summary>
    [Fact]
    public void A_scene_file_recorder_hands_its_spawn_points_over_as_the_scene_wakes()
    {
        SpawnPointGoManager.RegisterTemplateComponent();
        SceneAssets.Register();
        Directory.CreateDirectory(Path.Combine(m_World.Files, "scenes"));
        File.WriteAllText(
            Path.Combine(m_World.Files, "scenes", "gatehouse.scene"),
            """
            { "objects": [ { "name": "Spawns",
                "components": [ { "type": "SceneSpawnPointRecorder", "spawnPoints": [
                    { "id": 7, "object": "Guard" }, { "id": 3, "object": "" },
                    { "id": 7, "object": "Cart" }, { "id": 9, "object": "Nobody" } ] } ],
                "children": [ { "name": "Guard", "position": [1, 0, 2] }, { "name": "Cart" } ] } ] }
            """
        );
        VxFileSystem.SetVxfsDirectory(m_World.Files);

        Scenes.Load("gatehouse", SceneLoadMode.Additive);

        var manager = SpawnPointGoManager.Instance;
        var guard = manager.GetGameObjectById(7)!;
        Assert.Equal("Guard", guard.Name);
        Assert.Equal("Spawns", manager.GetGameObjectById(3)!.Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.GetGameObjectById(9));
        Assert.Contains(m_World.Errors, e => e.Contains("spawn point 9: no object \"Nobody\""));
    }

    [Fact]
    public void Scripts_choose_the_layers_that_collider_groups_switch_between()
    {
        int enabled = InteractiveManager.ColliderInstance.EnabledLayer;
        int disabled = InteractiveManager.ColliderInstance.DisabledLayer;
        try
        {
            // The first layer is the one OnEnable gives the root, the second the one OnDisable
            // gives it.
            SpawnPointGoManager.Instance.SetSpawnPointDefaultLayer(
                Layers.NameToLayer("Default"),
                Layers.NameToLayer("Water")
            );
            var root = new SceneObject("group");
            var group = new InteractiveManager.ColliderInstance(root);
            group.OnDisable();
            Assert.Equal(Layers.NameToLayer("Water"), root.Layer);
            group.OnEnable();
            Assert.Equal(Layers.NameToLayer("Default"), root.Layer);
        }
        finally
        {
            SpawnPointGoManager.Instance.SetSpawnPointDefaultLayer(enabled, disabled);
        }
    }
}
