/*
 * Covers how engine objects end and how the application and its frame loop behave around that.
 * LifetimeTests destroys objects directly and looks at what is still readable, what the tools'
 * list keeps and what becomes of children moved during OnDestroy. ApplicationTests raises platform
 * signals through App, shuts the engine down and compares what events and behaviours heard. It
 * also starts the engine again with other options and tries to nest one frame in another.
 */
using VxEngine;

namespace VxEngine.Tests;

public class LifetimeTests : EngineTest
{
    [Fact]
    public void A_destroyed_object_is_missing_keeps_its_id_and_name_and_throws_when_used()
    {
        var o = new SceneObject("lamp");
        int id = o.InstanceId;
        // Objects made in code get a negative id.
        Assert.True(id < 0, $"was {id}, expected < 0");

        EngineObject.DestroyNow(o);

        Assert.False(EngineObject.IsAlive(o));
        Assert.False(EngineObject.IsAlive(null));
        Assert.Equal(id, o.InstanceId);
        Assert.Equal("lamp", o.Name);
        // The id and name stay readable after destruction, but reaching for the transform throws,
        // and the message names the object.
        var e = Assert.Throws<ObjectDestroyedException>(() => o.Transform);
        Assert.Contains("\"lamp\"", e.Message);
    }

    [Fact]
    public void Objects_listed_for_tools_are_listed_without_garbage_and_drop_out_once_destroyed()
    {
        // A pooled effect makes a material at every enable and destroys it at every disable: listing it for the
        // tools makes nothing, once the list has had room for as many.
        var loaded = new LoadedObjects<SceneObject>();
        var into = new List<SceneObject>();
        SceneObject[] Made() =>
            [.. Enumerable.Range(0, 64).Select(i => new SceneObject("made " + i))];
        var first = Made();
        // The first 64 give the list its room and are then destroyed. The second 64 must fit in
        // that room, so adding them allocates nothing.
        foreach (var o in first)
            loaded.Add(o);
        foreach (var o in first)
            EngineObject.DestroyNow(o);
        loaded.CopyTo(into);
        Assert.Empty(into);

        var second = Made();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var o in second)
            loaded.Add(o);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        EngineObject.DestroyNow(second[0]);
        loaded.CopyTo(into);
        // The destroyed one is left out and the rest keep the order in which they were added.
        Assert.Equal(second[1..], into);
    }

    // Hands its children back elsewhere as it goes, as a pool that lent them would.
    private sealed class GivesBack : Behaviour
    {
        public Transform? To;

        protected override void OnDestroy()
        {
            // SetParent takes the child out of this transform, so child 0 is a new one each time
            // and the loop ends. A null To makes the child a root of the scene.
            while (Transform.ChildCount > 0)
                Transform.GetChild(0).SetParent(To, true);
        }
    }

    /// <summary>
    /// With false the children become scene roots, with true they go under keeper; both places must
    /// end up without them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_that_OnDestroy_moves_out_of_a_dying_tree_dies_and_leaves_the_place_it_went_to(
        bool underAnotherObject
    )
    {
        var keeper = new SceneObject("keeper");
        var wall = new SceneObject("wall");
        var body = new SceneObject("body");
        var piece = new SceneObject("piece");
        body.Transform.SetParent(wall.Transform);
        piece.Transform.SetParent(body.Transform);
        wall.AddComponent<GivesBack>().To = underAnotherObject ? keeper.Transform : null;
        // Read before the destruction, since members of a destroyed object can throw.
        var scene = wall.Scene;

        EngineObject.DestroyNow(wall);

        // Moving body out during OnDestroy does not save it: it dies with the wall, and piece, its
        // own child, dies too.
        Assert.False(EngineObject.IsAlive(body));
        Assert.False(EngineObject.IsAlive(piece));
        var roots = new List<SceneObject>();
        scene.GetRootObjects(roots);
        Assert.All(roots, r => Assert.True(EngineObject.IsAlive(r), r.Name + " is destroyed"));
        Assert.Equal(0, keeper.Transform.ChildCount);
    }
}

public class ApplicationTests : EngineTest
{
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = new();

        protected override void OnApplicationPause(bool paused) => Heard.Add($"pause {paused}");

        protected override void OnApplicationFocus(bool focused) => Heard.Add($"focus {focused}");

        protected override void OnApplicationQuit() => Heard.Add("quit");

        protected override void OnDestroy() => Heard.Add("destroy");
    }

    [Fact]
    public void Pause_focus_and_quit_reach_the_events_and_live_behaviours_and_shutdown_destroys_everything()
    {
        var heard = new List<string>();
        App.Paused += p => heard.Add($"event pause {p}");
        App.Quitting += () => heard.Add("event quit");
        App.LowMemory += () => heard.Add("event low memory");
        var listener = new SceneObject("l").AddComponent<Listener>();
        var asleep = new SceneObject("asleep").AddComponent<Listener>();
        // A disabled behaviour hears neither pause, focus nor quit, but is still told of its
        // destruction.
        asleep.Enabled = false;

        App.RaisePause(true);
        App.RaiseFocus(false);
        App.RaiseLowMemory();
        Engine.Shutdown();

        // Low memory reaches only the event, as a behaviour's list has no entry for it. Shutdown
        // supplies the quit, and behaviours hear it before they are destroyed.
        Assert.Equal(["event pause True", "event low memory", "event quit"], heard);
        Assert.Equal(["pause True", "focus False", "quit", "destroy"], listener.Heard);
        Assert.Equal(["destroy"], asleep.Heard);
        Assert.True(App.IsQuitting);
        Assert.False(EngineObject.IsAlive(listener));
    }

    [Fact]
    public void The_device_is_a_phone_unless_the_platform_setting_says_otherwise()
    {
        Assert.Equal(DeviceKind.Phone, Device.Kind);
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = DataFolder,
                DeviceKind = DeviceKind.Desktop,
                ConsoleEcho = false,
            }
        );
        Assert.Equal(DeviceKind.Desktop, Device.Kind);
        // Two reads must give the same id, and a file for it must exist in the data folder passed
        // to Initialize.
        Assert.Equal(Device.UniqueId, Device.UniqueId);
        Assert.True(File.Exists(Path.Combine(DataFolder, "device-id")));
    }

    [Fact]
    public void A_frame_cannot_run_inside_a_frame()
    {
        Exception? caught = null;
        // The exception is caught inside the handler, so it does not escape through the outer
        // frame and can be examined afterwards. The handler stays attached, so the last frame
        // tries to nest again and still gets through.
        Engine.Render += () => caught = Record.Exception(() => Engine.Frame(0.01));
        Engine.Frame(0.01);
        Assert.IsType<InvalidOperationException>(caught);
        Engine.Frame(0.01); // and the engine goes on
    }
}
