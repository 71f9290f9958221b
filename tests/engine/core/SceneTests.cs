/*
 * Checks how scenes load, replace each other and unload, which objects outlive them, and in what
 * order the events arrive. Scenes are registered by name with a callback that fills them, so
 * finding an object such as "well" or "bat" shows which scene's content exists. The second class
 * checks that component search covers loaded scenes and kept-alive objects alike.
 */
using VxEngine;

namespace VxEngine.Tests;

public class SceneTests : EngineTest
{
    private readonly List<string> m_events = new();

    /// <summary>
    /// Runs before each test. The two handlers write into m_events, whose tail the tests compare to
    /// check the order of events.
    /// </summary>
    public SceneTests()
    {
        Scenes.Register("town", s => new SceneObject("well"));
        Scenes.Register("cave", s => new SceneObject("bat"));
        Scenes.Loaded += (s, mode) => m_events.Add($"loaded {s.Name} {mode}");
        Scenes.Unloaded += s => m_events.Add($"unloaded {s.Name}");
    }

    [Fact]
    public void A_single_load_replaces_the_scenes_but_keeps_objects_kept_alive()
    {
        var town = Scenes.Load("town", SceneLoadMode.Single);
        var keeper = new SceneObject("keeper");
        var child = new SceneObject("keeper-child");
        child.Transform.SetParent(keeper.Transform);
        // Only the child is named here, yet its parent must survive too: keeping an object alive
        // covers the hierarchy it hangs in.
        SceneObject.KeepAlive(child);
        // Lands in the active scene, town, and so must go when the next single load replaces it.
        var dropped = new SceneObject("dropped");

        var cave = Scenes.Load("cave", SceneLoadMode.Single);

        Assert.False(town.IsLoaded);
        Assert.Same(cave, Scenes.Active);
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.True(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(dropped));
        Assert.NotNull(SceneObject.Find("bat"));
        Assert.Null(SceneObject.Find("well"));
        Assert.Contains("unloaded town", m_events);
        Assert.Equal("loaded cave Single", m_events[^1]);
    }

    [Fact]
    public void A_single_load_announces_every_scene_it_unloads_before_any_object_dies()
    {
        Scenes.Load("town", SceneLoadMode.Single);
        var well = SceneObject.Find("well")!;
        Scenes.Load("cave", SceneLoadMode.Additive);
        var bat = SceneObject.Find("bat")!;
        // The flags are read while the event fires, so "True" for both objects in both lines
        // proves that nothing was destroyed until the last announcement was made.
        Scenes.Unloading += s =>
            m_events.Add(
                $"unloading {s.Name} well {EngineObject.IsAlive(well)} bat {EngineObject.IsAlive(bat)}"
            );
        Scenes.Register("square", s => new SceneObject("fountain"));

        Scenes.Load("square", SceneLoadMode.Single);

        // The last five events leave out the loads of town and cave. Scenes go in reverse order of
        // loading, and the new scene is reported after all of them.
        Assert.Equal(
            [
                "unloading cave well True bat True",
                "unloading town well True bat True",
                "unloaded cave",
                "unloaded town",
                "loaded square Single",
            ],
            m_events[^5..]
        );
    }

    [Fact]
    public void An_additive_load_keeps_the_active_scene_and_unloading_destroys_its_objects()
    {
        var town = Scenes.Load("town", SceneLoadMode.Single);
        var cave = Scenes.Load("cave", SceneLoadMode.Additive);

        Assert.Same(town, Scenes.Active);
        var roots = new List<SceneObject>();
        cave.GetRootObjects(roots);
        var bat = Assert.Single(roots);
        Assert.Same(cave, bat.Scene);
        Assert.True(bat.InstanceId > 0, $"was {bat.InstanceId}, expected > 0"); // made by a scene load

        Scenes.Unload(cave);

        Assert.False(EngineObject.IsAlive(bat));
        Assert.NotNull(SceneObject.Find("well"));
        Assert.Equal(
            ["loaded town Single", "loaded cave Additive", "unloaded cave"],
            m_events[^3..]
        );
    }

    [Fact]
    public void After_a_single_load_the_scene_loaded_beside_it_is_active_once_it_goes()
    {
        // A reboot: the game's scene, then a splash loaded alone, the start-up scene beside it, the splash gone.
        Scenes.Register("splash", s => new SceneObject("logo"));
        Scenes.Load("town", SceneLoadMode.Single);
        var splash = Scenes.Load("splash", SceneLoadMode.Single);
        var cave = Scenes.Load("cave", SceneLoadMode.Additive);

        // The splash was the active scene. Town went with the single load, so cave is the one left
        // to take over, and Count must be 1.
        Scenes.Unload(splash);
        // Made after the unload to show that new objects go to the newly active scene.
        var made = new SceneObject("torch");

        Assert.Same(cave, Scenes.Active);
        Assert.Same(cave, made.Scene);
        Assert.Equal(1, Scenes.Count);
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_naming_it()
    {
        var e = Assert.Throws<ArgumentException>(() =>
            Scenes.Load("nowhere", SceneLoadMode.Single)
        );
        Assert.Contains("\"nowhere\"", e.Message);
    }
}

public class FindFirstTests : EngineTest
{
    private sealed class Marker : Behaviour { }

    [Fact]
    public void FindFirst_searches_every_loaded_scene_and_kept_alive_objects()
    {
        // This scene creates nothing, so a Marker found after loading it can only be the one on
        // the kept-alive object.
        Scenes.Register("other", _ => { });
        Assert.Null(Scenes.FindFirst<Marker>());
        var kept = new SceneObject("kept");
        var marker = kept.AddComponent<Marker>();
        SceneObject.KeepAlive(kept);
        Scenes.Load("other", SceneLoadMode.Single);

        Assert.Same(marker, Scenes.FindFirst<Marker>());
        // An inactive object drops out of the plain search and is found only when inactive ones
        // are asked for.
        kept.SetActive(false);
        Assert.Null(Scenes.FindFirst<Marker>());
        Assert.Same(marker, Scenes.FindFirst<Marker>(includeInactive: true));
    }
}
