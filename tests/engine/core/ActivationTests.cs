/*
 * Checks when activity and enabling let a behaviour's hooks run, and how layers and tags are set
 * and read. Most tests build a few scene objects, step the engine with RunFrames from EngineTest,
 * and then read the static journal that Recorder writes. The update list and the log of caught
 * exceptions are checked through the engine itself.
 */
using VxEngine;

namespace VxEngine.Tests;

public class ActivationTests : EngineTest
{
    /// <summary>
    /// The journal is static and outlives a test, so it is emptied here, after the base constructor
    /// has set up a fresh engine.
    /// </summary>
    public ActivationTests() => Recorder.Journal.Clear();

    [Fact]
    public void Deactivating_a_parent_disables_behaviours_below_and_reactivating_wakes_the_sleeping_ones()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The label is set while the behaviour still sleeps, so even its Awake is noted as "c".
        child.AddComponent<Recorder>().Label = "c";
        Assert.Empty(Recorder.Journal); // sleeps while its object is inactive in the hierarchy
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Recorder.Journal);
        parent.SetActive(false);
        Assert.Equal("c.OnDisable", Recorder.Journal[^1]);

        // Start waits for a frame, and the behaviour was disabled again before one ran, so it has
        // not started.
        RunFrames(1);
        Assert.DoesNotContain("c.Start", Recorder.Journal);
    }

    [Fact]
    public void A_disabled_behaviour_wakes_but_neither_starts_nor_updates()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        // Switched off before its object becomes active: activation then brings Awake alone, and
        // OnEnable waits for Enabled.
        r.Enabled = false;
        o.SetActive(true);
        RunFrames(2);
        Assert.Equal(["r.Awake"], Recorder.Journal);

        r.Enabled = true;
        RunFrames(1);
        Assert.Equal(
            ["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"],
            Recorder.Journal.Take(6)
        );
    }

    /// <summary>
    /// Has a hook but no Update, so it must not be counted among the updating behaviours.
    /// </summary>
    private sealed class Quiet : Behaviour
    {
        protected override void Start() { }
    }

    [Fact]
    public void Only_behaviours_that_override_update_are_in_the_update_list()
    {
        new SceneObject("a").AddComponent<Quiet>();
        new SceneObject("b").AddComponent<Recorder>();
        RunFrames(1);
        Assert.Equal(1, Engine.UpdatingBehaviourCount);
    }

    [Fact]
    public void Layers_are_named_and_set_recursively_and_tags_read_as_text_and_number()
    {
        // The child is inactive when the layer is set, which shows the recursion does not skip
        // inactive objects.
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.SetActive(false);

        root.SetLayerRecursively(Layers.NameToLayer("Hidden"));
        root.Tag = "Player";

        Assert.Equal(11, child.Layer);
        Assert.Equal("Hidden", Layers.LayerToName(child.Layer));
        Assert.Equal(6, root.TagId);
        Assert.True(root.CompareTag("Player"));
        Assert.Equal(20010, Tags.NameToValue("Head"));
        Assert.Throws<ArgumentException>(() => root.Tag = "NoSuchTag");
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = 32);

        // Layers copy between hierarchies of the same shape only.
        var copy = EngineObject.Instantiate(root);
        // Zeroed first, so that the 11 read below can come just from CopyLayersFrom. "flat" has no
        // child where the copy has one, so that call returns false.
        copy.SetLayerRecursively(0);
        Assert.True(copy.CopyLayersFrom(root));
        Assert.Equal(11, copy.Transform.GetChild(0).SceneObject.Layer);
        Assert.False(copy.CopyLayersFrom(new SceneObject("flat")));
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        // Both update in the same frame; the throw must end up in the log rather than leave
        // Engine.Frame.
        new SceneObject("bad").AddComponent<Throwing>();
        new SceneObject("good").AddComponent<Recorder>().Label = "good";

        RunFrames(1);

        Assert.Contains("good.Update", Recorder.Journal);
        Assert.Contains(
            Logged,
            r => r.Type == LogType.Exception && r.Message.Contains("broken on purpose")
        );
    }

    private sealed class Throwing : Behaviour
    {
        protected override void Update() =>
            throw new InvalidOperationException("broken on purpose");
    }
}
