/*
 * Exercises the life of a cut-scene in the manager: start, stop, natural end, failed load and
 * creation ahead of play. Most tests write a two-second file, call PlayCutscene and then compare
 * the recorded Lua calls, the current root and the streaming provider with what was there before.
 * Starting and stopping take effect inside their calls, so several assertions deliberately run no
 * frame in between. Creation ahead of play is different: its loads have to be delivered over
 * several frames before the instance can be used.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame;

namespace Game.Cutscene.Tests;

public sealed class GameCutsceneManagerTests : CutsceneWorld
{
    /// <summary>
    /// The position is distinctive so that a streaming centre of (1, 2, 3) can be recognised as
    /// coming from this camera.
    /// </summary>
    private const string CameraObject =
        """{ "path": "DirectorCameraRoot/Camera", "components": ["camera"], "position": [1, 2, 3] }""";

    private const string Activation =
        """{ "kind": "activation", "name": "Prop", "binding": "Prop", "clips": [{ "start": 0, "duration": 1 }] }""";

    /// <summary>
    /// The name serves as both file name and cut-scene name, so a test needing a second file passes
    /// another one. The cut-scene lasts 2 s, twice as long as its activation clip.
    /// </summary>
    private string Simple(string name = "simple") =>
        Cutscene(
            name,
            CameraObject + """, { "path": "Prop", "active": false }""",
            Activation,
            duration: 2
        );

    [Fact]
    public void A_cutscene_starts_inside_the_play_call_and_ends_at_its_end_putting_everything_back()
    {
        Record("onEnterCutscene", "onExitCutscene");
        string path = Simple();

        Cutscenes.PlayCutscene(7, path, true);

        Assert.True(Cutscenes.CheckInCutscene(), string.Join("\n", Errors));
        // No frame has run yet, so the script must have been told during PlayCutscene itself.
        Assert.Equal(["onEnterCutscene(7)"], Calls());
        Assert.True(Cutscenes.CheckInCutscene());
        var root = Cutscenes.CurrentRoot!;
        Assert.Equal(new Vector3(1, 2, 3), LogicInterface.StreamingRefPosition());

        Cutscenes.PlayCutscene(8, path, true); // dropped while one plays
        // Runs past the 2 s duration. The list below shows no call for id 8, so the second request
        // was dropped and not queued for after the end.
        Run(2.5f);

        Assert.Equal(["onEnterCutscene(7)", "onExitCutscene(7)"], Calls());
        Assert.False(Cutscenes.CheckInCutscene());
        Assert.Equal(1, StopEvents);
        Assert.False(EngineObject.IsAlive(root));
        Assert.NotEqual(new Vector3(1, 2, 3), LogicInterface.StreamingRefPosition());
    }

    [Fact]
    public void Stopping_a_playing_cutscene_ends_it_before_the_call_returns()
    {
        Record("onEnterCutscene", "onExitCutscene");
        Cutscenes.PlayCutscene(3, Simple(), false);

        Cutscenes.StopCutscene();

        Assert.Equal(["onEnterCutscene(3)", "onExitCutscene(3)"], Calls());
        Assert.False(Cutscenes.CheckInCutscene());
        Assert.Equal(1, StopEvents);
    }

    [Fact]
    public void The_cutscene_camera_is_the_main_camera_while_it_holds_the_view_and_the_games_after_it()
    {
        var cameras = Game.CameraManagement.GameCameraManager.Instance;
        // The game camera needs both the main-camera tag, by which Camera.Main finds it, and its
        // registrations with the camera manager, which hands the view over and back.
        int view = View(new Vector3(0, 2, -6));
        var game = ViewObject(view).AddComponent<Camera>();
        game.SceneObject.Tag = Camera.MainCameraTag;
        cameras.RegisterMainCamera(view);
        cameras.RegisterCamera(view);
        try
        {
            Assert.Same(game, Camera.Main);

            Cutscenes.PlayCutscene(7, Simple(), true);
            var held = Cutscenes.CurrentCamera!;
            Frame();

            Assert.Same(held, Camera.Main);
            Assert.False(game.Enabled);
            // With the frame above, this stays well short of the 2 s duration, so it is the stop
            // call that ends this play. The second play covers the natural end.
            Run(1f);
            Cutscenes.StopCutscene();

            // In the frame of the end, while the cut-scene's objects still stand, the tag marks one camera.
            Assert.True(EngineObject.IsAlive(held));
            Assert.Equal(Tags.Untagged, held.SceneObject.Tag);
            Assert.Same(game, Camera.Main);
            Assert.True(game.Enabled);

            Cutscenes.PlayCutscene(8, Simple("again"), true);
            Run(2.5f); // to its natural end
            Assert.False(Cutscenes.CheckInCutscene());
            Assert.Same(game, Camera.Main);
        }
        finally
        {
            // The camera manager is a shared singleton, so the registrations are withdrawn even
            // when an assertion fails. Otherwise later tests would inherit a view id belonging to
            // this test.
            cameras.UnregisterCamera(view);
            cameras.RegisterMainCamera(0);
        }
    }

    [Fact]
    public void Without_the_script_camera_flag_the_streaming_provider_is_left_alone()
    {
        // The delegate is kept in a variable because the assertions compare references: a wrapper
        // returning the same position would fail them.
        Func<Vector3> mine = () => new Vector3(9, 9, 9);
        LogicInterface.StreamingRefPosition = mine;

        Cutscenes.PlayCutscene(1, Simple(), false);
        Assert.Same(mine, LogicInterface.StreamingRefPosition);
        Cutscenes.StopCutscene();

        Assert.Same(mine, LogicInterface.StreamingRefPosition);
    }

    [Fact]
    public void Without_a_cutscene_camera_streaming_stays_on_the_provider_in_force_before()
    {
        LogicInterface.StreamingRefPosition = () => new Vector3(5, 0, 5);
        string path = Cutscene("nocamera", """{ "path": "Prop" }""", Activation, duration: 2);

        Cutscenes.PlayCutscene(1, path, true);

        // Centring on the origin would unload the world round the player.
        Assert.Equal(new Vector3(5, 0, 5), LogicInterface.StreamingRefPosition());
        Cutscenes.StopCutscene();
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("broken")]
    public void A_cutscene_that_cannot_load_leaves_the_manager_free(string kind)
    {
        Record("onEnterCutscene", "onExitCutscene");
        // "missing" names a file that was never written, while "broken" writes one that is not
        // JSON, so both the failed read and the failed parse are covered.
        string path =
            kind == "missing" ? "cutscenes/none.cutscene" : WriteCutscene("broken", "{ not json");

        Cutscenes.PlayCutscene(1, path, true);

        Assert.False(Cutscenes.CheckInCutscene());
        Assert.Empty(Calls());
        // A failed load must not leave the manager believing it is busy, since a play request is
        // dropped while another cut-scene is running.
        Cutscenes.PlayCutscene(2, Simple(), true);
        Assert.True(Cutscenes.CheckInCutscene());
    }

    [Fact]
    public void An_error_in_the_start_sequence_is_undone_and_leaves_the_manager_free()
    {
        Record("onEnterCutscene");
        Func<Vector3> before = () => new Vector3(2, 0, 2);
        LogicInterface.StreamingRefPosition = before;
        // No "onGetBindNpc" in the scripts: binding the character's stream fails.
        string path = Cutscene(
            "npc",
            CameraObject + """, { "path": "Npc", "components": ["animator"] }""",
            """{ "kind": "animation", "name": "npc_1_1001", "binding": "Npc", "clips": [{ "start": 0, "duration": 1 }] }"""
        );

        // The script-camera flag is on, so the failing start may already have replaced the
        // streaming provider. The checks below require the earlier delegate back, no current root
        // and no enter call.
        Cutscenes.PlayCutscene(1, path, true);

        Assert.False(Cutscenes.CheckInCutscene());
        Assert.Empty(Calls());
        Assert.Same(before, LogicInterface.StreamingRefPosition);
        Assert.Null(Cutscenes.CurrentRoot);
    }

    [Fact]
    public void A_precreated_cutscene_plays_without_a_load_and_only_once()
    {
        string path = Simple();
        // Nothing has been requested yet, so progress has no total to divide by and is NaN.
        // Callers must test for that before comparing.
        Assert.True(float.IsNaN(Cutscenes.GetPreloadProgress()));

        Cutscenes.PreCreatePrefabIns(4, path);
        Finish();
        Cutscenes.PreCreatePrefabIns(4, path); // already held: counts, loads nothing
        // Two requests were counted and one load finished: 1 / 2 = 0.5.
        Assert.Equal(0.5f, Cutscenes.GetPreloadProgress());

        // The file does not exist, so the play can succeed only by taking the instance held under
        // id 4.
        Cutscenes.PlayCutscene(4, "cutscenes/no_such_file.cutscene", true);
        Assert.True(Cutscenes.CheckInCutscene());
        Assert.True(Cutscenes.CurrentRoot!.ActiveSelf);
        Cutscenes.StopCutscene();

        Cutscenes.PlayCutscene(4, "cutscenes/no_such_file.cutscene", true);
        Assert.False(Cutscenes.CheckInCutscene()); // the second play loads, and finds nothing
    }

    [Fact]
    public void Two_precreations_of_one_id_keep_one_instance_and_release_the_other()
    {
        string path = Simple();
        // Both requests are made before any load is delivered, so neither can see the other's
        // instance, and the surplus one has to be dealt with on arrival.
        Cutscenes.PreCreatePrefabIns(5, path);
        Cutscenes.PreCreatePrefabIns(5, path);
        Finish();

        Assert.Equal(1f / 2f, Cutscenes.GetPreloadProgress());
        Cutscenes.DestroyPreCreatedPrefabIns(5);
        // Gives the destruction a frame to take effect. Finding no object named "simple" then
        // shows that neither the kept instance nor the surplus one is left.
        Frame();
        Assert.Null(SceneObject.Find("simple"));
    }

    [Fact]
    public void Destroying_the_precreation_of_the_playing_id_ends_the_cutscene()
    {
        Record("onExitCutscene");
        Cutscenes.PlayCutscene(6, Simple(), false);

        // Id 6 was played directly and never created ahead, so the call has to match the running
        // cut-scene too, and must end it before returning.
        Cutscenes.DestroyPreCreatedPrefabIns(6);

        Assert.Equal(["onExitCutscene(6)"], Calls());
    }

    private void Finish()
    {
        // A fixed number of rounds instead of a wait on a condition: a load that never completes
        // shows up as a failed assertion, not a hang.
        for (int i = 0; i < 20; i++)
        {
            DeliverLoads();
            Frame();
        }
    }
}
