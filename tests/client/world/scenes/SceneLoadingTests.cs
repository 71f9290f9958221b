/*
 * Follows a scene through GameSceneManager from request to completion or unload, judged by the
 * numbered events it raises. The scene must load in the engine and then the streaming loader must
 * report that the surroundings are ready; FakeStreamingLoader lets each test decide when. Frames
 * advances both the resource world and the manager, and the listeners write each event with its
 * scene name or value into m_Heard. The event manager, the package proxy and the turbo
 * configuration are shared state, which is why several tests check that it is restored.
 */
using Game.SceneManagement;
using ViDizurevoz.Event;
using ViDizurevoz.Event.Scene;
using ViDizurevoz.Resource;
using ViDizurevoz.SceneManagement;
using VxEngine;

namespace ViDizurevoz.Tests;

/// <summary>A streaming loader whose answers the test sets.</summary>
public sealed class FakeStreamingLoader : IGameStreamingLoader
{
    public float Progress { get; set; }
    public bool Completed { get; set; }
    public bool PhysicsCompleted { get; set; }
    public bool TransportRefPos { get; set; }
    /// <summary>
    /// Holds the last value passed to EnableTurboMode, so tests can see whether a load switched it
    /// off again.
    /// </summary>
    public bool Turbo;

    public float GetLoadDistanceByLayerName(string layerName) => 125f;

    public System.Numerics.Vector2 GetCurrentPos => default;

    /// <summary>
    /// Makes the current scene count as streamed, so a load has to wait for this loader's answers.
    /// </summary>
    public bool IsCurrentSceneStreaming => true;

    public void EnableTurboMode(bool enable) => Turbo = enable;
}

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// All of these are recorded, so the exact list comparisons also fail on an extra event, such
    /// as 11, which no test expects.
    /// </summary>
    private static readonly int[] s_Events = [6, 7, 9, 10, 11, 15, 20];

    private readonly ResourceWorld m_World = new();
    private readonly FakeStreamingLoader m_Loader = new();
    private readonly GameSceneManager m_Scenes = new();
    private readonly List<string> m_Heard = [];

    public SceneLoadingTests()
    {
        PackagesProxy.Instance.StreamingLoader = m_Loader;
        // The test object is the listener's owner and the key by which Dispose removes it. Each
        // pass of the loop captures its own id, so the records carry the right number.
        foreach (int id in s_Events)
            EventManager.Instance.RegisterEventListener(
                id,
                this,
                e => m_Heard.Add(Describe(id, e))
            );
        Scenes.Register("town", s => new SceneObject("Town Hall"));
        Scenes.Register("harbour", s => new SceneObject("Pier"));
    }

    public void Dispose()
    {
        // The event manager outlives the test, so a listener left here would go on writing into a
        // finished test's list.
        foreach (int id in s_Events)
            EventManager.Instance.RemoveEventListener(id, this);
        PackagesProxy.Instance.StreamingLoader = null;
        m_World.Dispose();
    }

    private static string Describe(int id, Event.EventArgs? e) =>
        e switch
        {
            SceneEvent s => $"{id} {s.SceneName}",
            IntEvent i => $"{id} {i.Value}",
            _ => id.ToString(),
        };

    /// <summary>
    /// The resource world steps first, so a load that finishes in a frame is seen by the manager in
    /// that same frame.
    /// </summary>
    private void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            m_World.Step();
            m_Scenes.OnUpdate(1f / 30, 1f / 30);
        }
    }

    [Fact]
    public void A_first_load_raises_15_then_7_and_a_change_of_scene_raises_6_10_15_7()
    {
        m_Scenes.LoadScene("town");
        Frames(3);
        // Event 15 comes once the scene itself is loaded. Event 7 is held back for as many frames
        // as the loader stays incomplete.
        Assert.Equal(["15 town"], m_Heard);
        m_Loader.Completed = true;
        Frames();
        Assert.Equal(["15 town", "7 town"], m_Heard);
        Assert.Equal(SceneManager.LoadingState.SceneLevelCompleted, m_Scenes.State);
        Assert.Same(Scenes.Get("town"), Scenes.Active);

        m_Heard.Clear();
        // Without this the loader would still answer for the old scene, and the new one would not
        // have to wait.
        m_Loader.Completed = false;
        m_Scenes.LoadScene("harbour");
        Frames(3);
        m_Loader.Completed = true;
        Frames();

        // The old scene's 6 and 10 both come before the new scene's 15, so listeners can let go of
        // one scene before the next appears.
        Assert.Equal(["6 town", "10 town", "15 harbour", "7 harbour"], m_Heard);
        Assert.Null(Scenes.Get("town"));
        Assert.True(m_Scenes.SceneIsLoaded("harbour"));
        Assert.Equal(1f, m_Scenes.GetLoadProgress());
    }

    [Fact]
    public void A_scene_the_engine_unloads_by_itself_ends_as_an_unload_and_is_not_unloaded_again()
    {
        m_Scenes.OnStart();
        m_Scenes.LoadScene("town");
        m_Loader.Completed = true;
        Frames(2);
        m_Heard.Clear();
        var roots = new List<SceneObject>();
        Scenes.Get("town")!.GetRootObjects(roots);
        var hall = Assert.Single(roots);
        bool hallAliveAt6 = false;
        // The root object is checked while event 6 is being raised, which proves that listeners
        // can still use the scene's objects at that moment.
        EventManager.Instance.RegisterEventListener(
            6,
            hall,
            _ => hallAliveAt6 = EngineObject.IsAlive(hall)
        );

        // Errors are compared against this count, so a second attempt to unload the scene would
        // show if it logged one.
        int errors = m_World.Errors.Count;

        // A reboot's splash scene comes in single mode, over the game's scene, before the game is disposed.
        Scenes.Load("harbour", SceneLoadMode.Single);
        m_Scenes.OnDispose();

        // One pair of events although OnDispose follows the engine's own unload: the manager has
        // already cleared its current scene.
        Assert.Equal(["6 town", "10 town"], m_Heard);
        Assert.True(hallAliveAt6);
        Assert.Null(m_Scenes.CurrentSceneInfo);
        Assert.Equal(errors, m_World.Errors.Count);
        EventManager.Instance.RemoveEventListener(6, hall);
    }

    [Fact]
    public void A_repeated_request_and_one_made_during_a_load_are_ignored()
    {
        m_Scenes.LoadScene("town");
        m_Scenes.LoadScene("harbour");
        Frames();
        m_Scenes.LoadScene("town");
        m_Loader.Completed = true;
        Frames();

        // The second request came during the load and was dropped, not queued: no event for
        // "harbour" follows even after "town" completes.
        Assert.Equal(["15 town", "7 town"], m_Heard);
        Assert.True(m_Scenes.SceneIsLoaded("town"));
        Assert.False(m_Scenes.SceneIsLoaded("harbour"));
        Assert.True(m_Scenes.SceneIsLoaded(""));
    }

    [Fact]
    public void Progress_runs_as_an_average_with_the_loader_and_completes_when_it_reports_complete()
    {
        m_Scenes.LoadScene("town");
        Frames();
        m_Loader.Progress = 0.5f;
        Frames();
        float first = m_Scenes.GetLoadProgress();
        Frames();
        float second = m_Scenes.GetLoadProgress();

        // Each frame moves progress halfway to the loader's value: (0 + 0.5) / 2 = 0.25, then
        // (0.25 + 0.5) / 2 = 0.375.
        Assert.Equal(0.25f, first, 4);
        Assert.Equal(0.375f, second, 4);
        Assert.DoesNotContain("7 town", m_Heard);
        // The average closes in on 1 by halves, so a loader at 1 that never says complete still finishes.
        m_Loader.Progress = 1f;
        // The gap to 1 starts at 0.625 and halves each frame, so after 10 frames about 0.0006
        // remains and the load is not done. After 40 more the gap is too small for a float to hold
        // beside 1.
        Frames(10);
        Assert.DoesNotContain("7 town", m_Heard);
        Frames(40);
        Assert.Contains("7 town", m_Heard);
    }

    [Fact]
    public void A_teleport_waits_for_the_world_again_and_a_streaming_update_keeps_the_saved_unload_wait()
    {
        // A value other than 0, so that the 0 set during loading and the later return to 7 can be
        // told apart.
        ResourceSystem.GetTurboConfig().UNLOAD_WAIT_TIME = 7;
        m_Scenes.LoadScene("town");
        Frames();
        Assert.Equal(0, ResourceSystem.GetTurboConfig().UNLOAD_WAIT_TIME);
        Assert.True(m_Loader.Turbo);
        m_Loader.Completed = true;
        m_Loader.PhysicsCompleted = true;
        Frames();
        Assert.Equal(7, ResourceSystem.GetTurboConfig().UNLOAD_WAIT_TIME);
        Assert.False(m_Loader.Turbo);

        // With TransportRefPos false there is nothing to wait for, so the call refuses and starts
        // no new wait.
        Assert.False(m_Scenes.UpdateStreaming());
        m_Loader.TransportRefPos = true;
        m_Loader.Completed = false;
        Assert.True(m_Scenes.UpdateStreaming());
        Assert.True(m_Loader.Turbo);
        Assert.False(m_Scenes.IsPlayerPosNearByLoadComplete() && !m_Loader.PhysicsCompleted);
        Frames(3);
        // The earlier 7 is still the only one, because the teleport waits for the loader to report
        // complete again.
        Assert.Single(m_Heard, "7 town");
        m_Loader.Completed = true;
        Frames();

        Assert.Equal(2, m_Heard.Count(h => h == "7 town"));
        // The wait set to 0 for the second round is put back to the value from before the load,
        // not left at 0.
        Assert.Equal(7, ResourceSystem.GetTurboConfig().UNLOAD_WAIT_TIME);
        Assert.False(m_Loader.Turbo);
    }

    [Fact]
    public void A_load_that_completes_after_the_scene_was_unloaded_is_discarded()
    {
        ResourceSystem.GetTurboConfig().UNLOAD_WAIT_TIME = 5;
        m_Scenes.LoadScene("town");
        // No frame has run yet, so the engine's load is still pending when the scene is given up.
        // Its later completion must raise nothing, not even 6 or 10, as 15 was never announced.
        m_Scenes.UnloadScene();
        m_Loader.Completed = true;
        Frames(3);

        Assert.Empty(m_Heard);
        Assert.Null(m_Scenes.CurrentSceneInfo);
        // Giving up the load also has to undo the turbo settings that LoadScene applied.
        Assert.Equal(5, ResourceSystem.GetTurboConfig().UNLOAD_WAIT_TIME);
        Assert.False(m_Loader.Turbo);
    }

    [Fact]
    public void A_scene_that_does_not_load_raises_9_and_blocks_further_loads_until_unloaded()
    {
        // No scene is registered under this name, so the engine's load ends with an invalid scene.
        m_Scenes.LoadScene("nowhere");
        Frames(2);
        m_Scenes.LoadScene("town");
        Frames(2);

        Assert.Equal(["9 nowhere"], m_Heard);
        // The state stays at Loading after the failure, so the request for "town" is ignored like
        // any made during a load. UnloadScene is what clears it.
        Assert.Equal(SceneManager.LoadingState.Loading, m_Scenes.State);
        Assert.Contains(m_World.Errors, e => e.Contains("Loaded scene 'nowhere' is invalid."));
        m_Scenes.UnloadScene();
        m_Scenes.LoadScene("town");
        Frames();
        Assert.Contains("15 town", m_Heard);
    }

    [Fact]
    public void With_the_debug_switch_off_a_scene_with_an_old_variant_loads_it_unstreamed()
    {
        // The old variant needs both its file in the resource world and a scene registered under
        // its name.
        m_World.Write("Scene/town/town_old.scene");
        Scenes.Register("town_old", s => new SceneObject("Old Hall"));
        m_Scenes.EnableDebugTresselStreaming = false;

        m_Scenes.LoadScene("town");
        Frames();

        // Event 20 with value 0 comes before the scene's own event, and 15 carries the name of the
        // variant really loaded.
        Assert.Equal(["20 0", "15 town_old"], m_Heard);
        Assert.False(m_Scenes.IsCurrentSceneTresselStreaming);
        // The manager still answers to the requested name, while the engine knows the scene as
        // "town_old".
        Assert.True(m_Scenes.SceneIsLoaded("town"));
        Assert.NotNull(Scenes.Get("town_old"));
    }
}
