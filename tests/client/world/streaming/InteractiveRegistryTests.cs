/*
 * Tests the InteractiveManager registry, which ties an id to its loaded pieces, either collider
 * objects or single instances of a scenery renderer, and hides or shows them together. Pieces
 * enter through OnLoad and leave through OnUnload, and both raise static events that the fixture
 * records as text in m_Heard. The registry and its events are static, so the constructor releases
 * what an earlier test left before it subscribes, and Dispose unsubscribes and releases again.
 */
using ViDizurevoz.WorldStreaming;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace ViDizurevoz.Tests;

public sealed class InteractiveRegistryTests : IDisposable
{
    /// <summary>
    /// Stands in for a scenery renderer and keeps the last visibility set for each index, so a
    /// missing key means that the registry never touched that instance.
    /// </summary>
    private sealed class Renderer : IInstancedSceneryRenderer
    {
        public readonly Dictionary<int, bool> Visible = [];

        public void SetInstanceVisibility(int index, bool visible, bool backup) =>
            Visible[index] = visible;
    }

    private readonly List<string> m_Heard = [];
    /// <summary>
    /// Both handlers are kept in fields because removing an event handler needs the same delegate;
    /// a lambda written again in Dispose would match nothing.
    /// </summary>
    private readonly Action<int, InteractiveManager.IInteractiveInstance> m_Loaded;
    private readonly Action<int, Type> m_Unloaded;

    public InteractiveRegistryTests()
    {
        InteractiveManager.Release();
        m_Loaded = (id, e) => m_Heard.Add($"load {id} {e.GetType().Name}");
        m_Unloaded = (id, kind) => m_Heard.Add($"unload {id} {kind.Name}");
        InteractiveManager.OnInstanceLoaded += m_Loaded;
        InteractiveManager.OnInstanceUnloaded += m_Unloaded;
    }

    public void Dispose()
    {
        InteractiveManager.OnInstanceLoaded -= m_Loaded;
        InteractiveManager.OnInstanceUnloaded -= m_Unloaded;
        InteractiveManager.Release();
    }

    /// <summary>
    /// Builds a root with two children in a fixed order: the ray on the Raycast layer without a
    /// collider, then the wall with a BoxCollider. A test reaches the wall as child 1, so the order
    /// matters.
    /// </summary>
    private static SceneObject Group(string name, out SceneObject ray, out SceneObject other)
    {
        var root = new SceneObject(name);
        ray = new SceneObject("ray") { Layer = Layers.NameToLayer("Raycast") };
        ray.Transform.SetParent(root.Transform);
        other = new SceneObject("wall");
        other.AddComponent<BoxCollider>();
        other.Transform.SetParent(root.Transform);
        return root;
    }

    [Fact]
    public void Pieces_of_a_disabled_id_stream_in_hidden_and_come_back_on_their_own_layers()
    {
        var registry = InteractiveManager.Instance;
        // Disabled before any piece exists, so the registry has to remember the id and hide the
        // pieces as they load.
        registry.DisableInteractive(7);
        var root = Group("crates", out var ray, out var wall);
        var renderer = new Renderer();

        registry.OnLoad(7, new InteractiveManager.ColliderInstance(root));
        registry.OnLoad(7, new InteractiveManager.HimrInstance(renderer, 3));

        int hidden = Layers.NameToLayer("Hidden");
        Assert.Equal([hidden, hidden, hidden], new[] { root.Layer, ray.Layer, wall.Layer });
        Assert.False(renderer.Visible[3]);
        // The layer is changed while the piece is hidden. Enabling must still put the wall on
        // Ground, while the ray returns to Raycast.
        wall.Layer = Layers.NameToLayer("Water");
        registry.EnableInteractive(7);
        int ground = Layers.NameToLayer("Ground");
        Assert.Equal(
            [ground, Layers.NameToLayer("Raycast"), ground],
            new[] { root.Layer, ray.Layer, wall.Layer }
        );
        Assert.True(renderer.Visible[3]);
        // Loading is reported for a disabled id as well, once per piece and in load order.
        Assert.Equal(["load 7 ColliderInstance", "load 7 HimrInstance"], m_Heard);
        EngineObject.DestroyNow(root);
    }

    [Fact]
    public void Unloading_removes_the_piece_that_unloaded_not_the_first_of_its_kind()
    {
        var registry = InteractiveManager.Instance;
        var renderer = new Renderer();
        var a = Group("a", out _, out _);
        var b = Group("b", out _, out _);
        registry.OnLoad(9, new InteractiveManager.ColliderInstance(a));
        registry.OnLoad(9, new InteractiveManager.ColliderInstance(b));
        registry.OnLoad(9, new InteractiveManager.HimrInstance(renderer, 1));
        registry.OnLoad(9, new InteractiveManager.HimrInstance(renderer, 2));

        // The unload passes a new wrapper around b, so the entry has to be found by what it wraps
        // and not by reference. Taking the first ColliderInstance would remove a.
        registry.OnUnload(9, new InteractiveManager.ColliderInstance(b));
        registry.OnUnload(9, new InteractiveManager.HimrInstance(renderer, 1));

        var left = registry.GetInstanceEntries(9);
        Assert.Equal(2, left.Count);
        Assert.Same(a, ((InteractiveManager.ColliderInstance)left[0]).root);
        Assert.Equal(2, ((InteractiveManager.HimrInstance)left[1]).index);
        var colliders = new List<Collider>();
        registry.GetLoadedCollision(9, colliders);
        // Only the wall of group a is left: the ray has no collider, and the remaining scenery
        // instance contributes none.
        Assert.Equal([a.Transform.GetChild(1).SceneObject], colliders.Select(c => c.SceneObject));
        EngineObject.DestroyNow(a);
        EngineObject.DestroyNow(b);
    }

    [Fact]
    public void An_id_without_pieces_still_reports_its_unload_and_instances_give_no_colliders()
    {
        var registry = InteractiveManager.Instance;
        registry.OnLoad(4, new InteractiveManager.HimrInstance(new Renderer(), 0));
        // The list starts with an entry, so finding it empty afterwards shows that
        // GetLoadedCollision clears it first.
        var colliders = new List<Collider> { null! };
        registry.GetLoadedCollision(4, colliders);
        Assert.Empty(colliders);

        m_Heard.Clear();
        // Nothing was ever loaded under id 5, yet listeners still hear the unload.
        registry.OnUnload(5, new InteractiveManager.HimrInstance(new Renderer(), 0));
        Assert.Equal(["unload 5 HimrInstance"], m_Heard);

        registry.DisableInteractive(4);
        // Releasing the registry must also forget which ids were disabled.
        InteractiveManager.Release();
        Assert.False(InteractiveManager.Instance.IsDisabled(4));
    }
}
