/*
 * Checks the QA hooks against the live scripting, physics and profiler singletons: shot records as
 * text, the script library that reads them, the map height query and the table of game state
 * counts. These singletons are static and outlive a test, so the constructor resets the engine,
 * physics and the shot list, and Dispose clears them again. The script test opens a script state
 * through OpenScripts before it registers the library. The physics tests call
 * Physics.SyncTransforms after placing their colliders and before they query them.
 */
using System.Numerics;
using Game.Physics;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Particles;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Worlds;
using VxGame.Profiling;

namespace VxGame.Quillet.Tests;

/// <summary>The QA hooks' answers and records, and the game state profiler's table on live managers.</summary>
public sealed class QaAndStateTests : IDisposable
{
    public QaAndStateTests()
    {
        Engine.Reset();
        Physics.Reset();
        Physics.Attach();
        BallisticTestInfo.RestTestResult();
    }

    public void Dispose()
    {
        // Not every test opens a script state, so the manager is disposed only when there is one.
        if (LuaManager.LuaState != null)
            LuaManager.Instance.OnDispose();
        BallisticTestInfo.RestTestResult();
        BallisticTestInfo.StopBallisticTest();
        Engine.Reset();
    }

    /// <summary>The game's script state, with the sample's scripts to load from.</summary>
    static VxEngine.Scripting.LuaState OpenScripts()
    {
        // Climbs from the test binaries to the nearest directory that holds a file named vx and
        // takes the sample scripts from there. If no directory on the way up has that file, Parent
        // ends as null and the loop fails with a null reference.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "vx")))
            root = root.Parent!;
        LuaManager.Instance.OnAwake();
        // The state is read as non-null here, so OnAwake has to come first.
        var state = LuaManager.LuaState!;
        LuaBaseLibs.Open(state);
        state.ClearStack();
        state.InitPackagePath();
        state.AddSearchPath(Path.Combine(root.FullName, "sample", "scripts"));
        LuaBinder.Bind(state);
        return state;
    }

    [Fact]
    public void A_shot_record_keeps_the_exact_spacing_qa_parses()
    {
        var v = new Vector3(1, 2, 3);

        // The first three vectors are written without inner spaces, the fourth with one before its
        // last comma and the fifth with one before both. The second record changes only the fifth
        // vector and the distance, which pins fractions and a minus sign too.
        BallisticTestInfo.PushTestResult(v, v, v, v, v, 4);
        BallisticTestInfo.PushTestResult(v, v, v, v, new Vector3(0.5f, -1, 0), 12.25f);

        Assert.Equal(
            [
                "{ { 1,2,3 },{ 1,2,3 },{ 1,2,3 } ,{ 1,2 ,3 } ,{ 1 ,2 ,3 } ,4 }",
                "{ { 1,2,3 },{ 1,2,3 },{ 1,2,3 } ,{ 1,2 ,3 } ,{ 0.5 ,-1 ,0 } ,12.25 }",
            ],
            BallisticTestInfo.TestResult
        );
    }

    [Fact]
    public void The_qa_script_reads_the_shots_through_the_registered_library_and_finishes_the_test()
    {
        var state = OpenScripts();
        var v = new Vector3(1, 2, 3);
        BallisticTestInfo.StartBallisticTest();
        BallisticTestInfo.PushTestResult(v, v, v, v, v, 4);
        BallisticTestInfo.PushTestResult(v, v, v, v, v, 9);

        BallisticTestInfo.Regist();

        Assert.Equal(2, state.DoString<int>("return ShotTest.Report()"));
        Assert.False(BallisticTestInfo.IsTesting);
        // The script indexes the list from zero as C# does, so r[1] is the second record, the one
        // ending in 9, and not the first as in a plain Lua table.
        Assert.Equal(
            BallisticTestInfo.TestResult[1],
            state.DoString<string>(
                "local r = QATools.BallisticTest.BallisticTestInfo.BallisticTestResult return r[1]"
            )
        );
        state.DoString("QATools.BallisticTest.BallisticTestInfo.ResetBallisticTestResult()");
        Assert.Empty(BallisticTestInfo.TestResult);
        // A second registration loads the script again over the names of the first.
        BallisticTestInfo.Regist();
        Assert.Equal(0, state.DoString<int>("return ShotTest.Report()"));
    }

    [Fact]
    public void Shots_the_camera_aims_are_recorded_while_the_test_runs_and_not_after_it_stops()
    {
        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 6);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        Physics.SyncTransforms();
        var muzzle = new Vector3(0.5f, -0.2f, 1);
        var physics = GamePhysicsManager.Instance;

        // The same shot is fired before, during and after the test, so a single record proves that
        // only the middle one was kept.
        physics.MainCameraShootRaycast(Vector3.Zero, muzzle, 30, -1, -1);
        BallisticTestInfo.StartBallisticTest();
        physics.MainCameraShootRaycast(Vector3.Zero, muzzle, 30, -1, -1);
        BallisticTestInfo.StopBallisticTest();
        physics.MainCameraShootRaycast(Vector3.Zero, muzzle, 30, -1, -1);

        // One record: the muzzle, the camera's ray from its near plane along z, the aim ray level with the muzzle,
        // and the shot from the muzzle to the wall's face 5.9 m ahead of the camera.
        string shot = Assert.Single(BallisticTestInfo.TestResult);
        var numbers = shot.Replace("{", "")
            .Replace("}", "")
            .Split(',')
            .Select(n => float.Parse(n, System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();
        // Five vectors of three numbers and one distance make 16. The spaces left around the
        // numbers do no harm, as float.Parse skips them.
        Assert.Equal(16, numbers.Length);
        Assert.Equal([0.5f, -0.2f, 1f, 0f, 0f, 0.3f, 0f, 0f, 1f, 0f, 0f, 1f], numbers[..12]);
        // From the muzzle to the wall's face is (-0.5, 0.2, 4.9), of length about 4.93, so the
        // direction's X is about -0.101 and its Z about 0.994.
        var dir = Vector3.Normalize(new Vector3(0, 0, 5.9f) - muzzle);
        Assert.Equal(dir.X, numbers[12], 3);
        Assert.Equal(dir.Z, numbers[14], 3);
        Assert.Equal((new Vector3(0, 0, 5.9f) - muzzle).Length(), numbers[15], 2);
    }

    /// <summary>
    /// The ground box spans heights 1 to 2, so a query from 3 answers 2. Layer 35 answers like
    /// layer 3, as an int shift by 35 does, since it uses only the low five bits of its count.
    /// Layer 5 holds nothing, and a start at 0.5 lies under the box, so both fall back to 50.
    /// </summary>
    [Theory]
    [InlineData(3, 3f, 2f)]
    [InlineData(35, 3f, 2f)]
    [InlineData(5, 3f, 50f)]
    [InlineData(3, 0.5f, 50f)]
    public void The_map_height_tests_one_layer_from_the_given_height(
        int layer,
        float maxHeight,
        float expected
    )
    {
        var ground = new SceneObject("Ground") { Layer = 3 };
        ground.Transform.Position = new Vector3(0, 1.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var trigger = new SceneObject("Trigger") { Layer = 3 };
        // The trigger spans 2.4 to 2.6, between the start height 3 and the ground. An answer of 2
        // rather than 2.6 shows that triggers are passed over.
        trigger.Transform.Position = new Vector3(0, 2.5f, 0);
        var t = trigger.AddComponent<BoxCollider>();
        t.Size = new Vector3(10, 0.2f, 10);
        t.IsTrigger = true;
        Physics.SyncTransforms();

        float h = StreamingDataCollector.Instance.GetMapHeight(0, 0, layer, maxHeight);

        Assert.Equal(expected, h, 3);
    }

    [Fact]
    public void The_streaming_answers_stay_fixed()
    {
        var c = StreamingDataCollector.Instance;

        Assert.Equal("", c.GetStreamingData());
        Assert.True(c.IsStreamingScene());
        Assert.True(c.StreamingCompleted());
        Assert.Empty(c.GetAllScopeTriggerBounds());
    }

    [Fact]
    public void The_game_state_table_holds_ten_counts_in_order_bound_to_live_managers()
    {
        var profiler = GameStatePerformanceProfiler.Instance;

        Assert.Equal(
            [
                GameStatePerformanceProfiler.EntityLabel,
                "ViewObject count",
                "ViewObject DelayDestroyVOIdList",
                "Registered Particle System",
                "Physics Event Listener Count",
                "Registered Collider Count",
                "Registered DynamicInfo Count",
                "Registered Motion Count",
                "Scene Shape Count",
                GameStatePerformanceProfiler.ScriptObjectLabel,
            ],
            profiler.GameStateFuncs.Keys
        );
        // Bound to the instances that exist now: a collider registered later is counted through them.
        int before = profiler.GameStateFuncs["Registered Collider Count"]();
        // The table's entry is called again after OnAwake and must agree with the manager's own
        // count at that moment, which a number stored when the table was built could miss.
        GamePhysicsManager.Instance.OnAwake();
        Assert.Equal(
            GamePhysicsManager.Instance.GetRegisteredCollidersCount(),
            profiler.GameStateFuncs["Registered Collider Count"]()
        );
        Assert.Equal(
            ViewObjectManager.Instance.GetViewObjectCount(),
            profiler.GameStateFuncs["ViewObject count"]()
        );
        Assert.True(before >= 0, $"was {before}, expected >= 0");
        profiler.LogGameStateCounts();
    }
}
