/*
 * Tests how drags and axis values turn the main camera, the player's entity and DCursor, and what
 * Lua scripts hear about it. The constructor writes a small game.lua whose functions store their
 * calls in global tables and starts the Lua runtime with it; tests later count those entries
 * through LuaInt. A test typically calls MainFollowCamera, sets a starting yaw, feeds input
 * through Cameras and runs frames, since the turning happens in the per-frame update. Yaw is kept
 * folded around 180 degrees, so many checks deal with crossing that edge. Ray cast reports and
 * height smoothing are covered at the end.
 */
using System.Numerics;
using Game.CameraManagement;
using Game.ViewObject;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;

namespace CameraManagerTests;

/// <summary>The camera rotation system with a script that records what it hears of the player's turns.</summary>
public sealed class RotationTests : CameraWorld
{
    /// <summary>
    /// A directory of its own for each test instance, removed in Dispose.
    /// </summary>
    readonly string m_Scripts = Directory.CreateTempSubdirectory("vx-camera-lua-").FullName;

    public RotationTests()
    {
        // Written before the Lua start-up below, which gets this directory as a search path. The
        // script stores only the second argument of onPlayerUpdateRot, so the entries in turns are
        // the d values and not yaws.
        File.WriteAllText(
            Path.Combine(m_Scripts, "game.lua"),
            "turns = {}\nexits = {}\nfunction onPlayerUpdateRot(yaw, d, now) turns[#turns + 1] = d end\nfunction onCameraEyeModeExiting(v) exits[#exits + 1] = v end\n"
        );
        var lua = LuaManager.Instance;
        lua.OnAwake();
        var state = LuaManager.LuaState!;
        LuaBaseLibs.Open(state);
        state.ClearStack();
        state.InitPackagePath();
        state.AddSearchPath(m_Scripts);
        LuaBinder.Bind(state);
        LuaBinder.InitDelegateFactory();
        LuaManager.InitLuaCoreDll();
        lua.OnStart();
    }

    /// <summary>
    /// The Lua runtime stops first, and the directory its scripts came from is deleted last.
    /// </summary>
    public override void Dispose()
    {
        LuaManager.Instance.OnDispose();
        base.Dispose();
        Directory.Delete(m_Scripts, true);
    }

    int Turns() => LuaInt("return #turns");

    /// <summary>
    /// Reads the result as a double, the number type asked of Lua, and cuts it to an int; the code
    /// passed in must return a number.
    /// </summary>
    static int LuaInt(string code)
    {
        var state = LuaManager.LuaState!;
        return (int)state.DoString<double>(code);
    }

    [Fact]
    public void Crossing_180_without_the_angle_model_lands_on_the_other_side_and_folds_the_target()
    {
        var (_, _, follow, _) = MainFollowCamera();
        Cameras.SetMainCameraAxisValue(179, 0.5f);
        // This is the live object the update works from, not a snapshot: the values written here
        // steer the next frame, and the folded yaw is read back from it.
        var target = Cameras.GetMainCameraTargetRotationInfo();
        target.YawAxis = 181;
        target.PitchAxis = 0.5f;

        Frame();

        // 181 folds to 181 - 360 = -179. The camera's value, the target and the follow camera's
        // axis must agree on it.
        Assert.Equal(-179, Cameras.GetMainCameraYawAxisValue(), 3);
        Assert.Equal(-179, target.YawAxis, 3);
        Assert.Equal(-179, follow.XAxis.Value, 3);
    }

    [Fact]
    public void A_drag_turns_the_camera_and_the_player_smoothly_across_180_degrees()
    {
        var (id, playerId, _, _) = MainFollowCamera();
        EntityWorldManager.Instance.GetEntity(playerId)!.AddEntityRotation(0, 0);
        Views.PlayerViewId = playerId;
        Cameras.SetMainCameraAxisValue(150, 0.5f);
        // Sets the forced yaw to the same 150 as the axis, so the drag starts from rest and the
        // path shows only the drag's own motion.
        Cameras.ForceSetMainCameraYawPitchAxis(150, 0.5f, true);
        Frames(3);
        var eye = Cameras.GetMainCamera()!.Transform;

        var path = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            Cameras.SetDragData(id, GameCameraInput.NORMAL_NONE_MAGN_SEN, 4, 0, false, 1); // 1.2 degrees a frame
            Frame();
            path.Add(eye.Position);
        }
        // Gives the smoothing time to catch up with the target before the final yaw is read.
        Frames(30);

        // Turning the long way round at the 180 edge would show up as one large step between
        // neighbouring positions.
        float largest = 0;
        for (int i = 1; i < path.Count; i++)
            largest = MathF.Max(largest, Vector3.Distance(path[i], path[i - 1]));
        Assert.True(largest < 0.2f, $"the camera jumped {largest} m in one frame");
        float yaw = Cameras.GetMainCameraYawAxisValue();
        Assert.InRange(yaw, -139f, -137f); // 150 + 72 = 222, folded
        var entity = EntityWorldManager.Instance.GetEntity(playerId)!;
        Assert.Equal(yaw, entity.entityRotation.Yaw, 2);
        Assert.Equal(yaw, DCursor.Instance.YawAxis, 2);
    }

    [Fact]
    public void Scripts_hear_the_resting_yaw_seven_more_times_after_a_turn_stops()
    {
        var (id, playerId, _, _) = MainFollowCamera();
        EntityWorldManager.Instance.GetEntity(playerId)!.AddEntityRotation(0, 0);
        Views.PlayerViewId = playerId;
        // One drag and no more input: the 20 frames cover the turn, the seven still reports and
        // some silence after them.
        Cameras.SetDragData(id, 1, 10, 0, false, 1);

        Frames(20);

        // Counts the reports with a d of practically zero, which are the ones sent after the turn
        // has stopped.
        int still = LuaInt(
            "local n = 0 for i = 1, #turns do if math.abs(turns[i]) < 0.001 then n = n + 1 end end return n"
        );
        Assert.True(Turns() > still, "the turn itself was reported");
        Assert.Equal(7, still);
    }

    [Fact]
    public void Leaving_eye_mode_eases_back_the_shorter_way_and_tells_scripts_once_it_is_home()
    {
        var (id, playerId, _, _) = MainFollowCamera();
        EntityWorldManager.Instance.GetEntity(playerId)!.AddEntityRotation(0, 0);
        Views.PlayerViewId = playerId;
        // Camera and player both start at 10, which is the home yaw the camera has to find again.
        DCursor.Instance.Set(10, 0.5f);
        Cameras.ForceSetMainCameraYawPitchAxis(10, 0.5f, true);
        Frames(2);

        Cameras.SetEyeModeActive(true);
        Cameras.SetDragData(id, GameCameraInput.EYE_SEN, 300, 0, false, 1); // 180 degrees away
        Frames(20);
        Assert.Equal(10, DCursor.Instance.YawAxis, 3); // the player's direction stays while looking around
        Assert.False(Cameras.GetPlayerCanRotate());

        Cameras.SetEyeModeActive(false);
        Cameras.SetEyeModeExiting(true);
        Cameras.SetDragData(id, 1, 0, 0, true, 1);
        var steps = new List<float>();
        // Stops once the exit is done, and after 60 frames at the latest, so an exit that never
        // ends fails the check below instead of hanging.
        for (int i = 0; i < 60 && Cameras.GetEyeModeExiting(); i++)
        {
            Frame();
            steps.Add(Cameras.GetMainCameraYawAxisValue());
        }

        Assert.False(Cameras.GetEyeModeExiting());
        Assert.Equal(1, LuaInt("return #exits"));
        Assert.Equal(10, Cameras.GetMainCameraYawAxisValue(), 0);
        // Wraps the difference first, so a step from 179 to -179 counts as 2 degrees and not as
        // 358.
        for (int i = 1; i < steps.Count; i++)
            Assert.True(
                MathF.Abs(VxMath.WrapDegreesSigned(steps[i] - steps[i - 1])) < 90,
                "eases, no jump"
            );
    }

    [Fact]
    public void Switching_eye_mode_off_folds_the_target_and_sets_both_models()
    {
        MainFollowCamera();
        var target = Cameras.GetMainCameraTargetRotationInfo();
        // Eye mode is already off here, so the call must not turn the angle model on. Only the
        // change from on to off below does that, and it folds 350 to -10.
        Cameras.SetEyeModeActive(false);
        Assert.False(target.UseAngleModel);

        Cameras.SetEyeModeActive(true);
        target.YawAxis = 350;
        Cameras.SetEyeModeActive(false);

        Assert.Equal(-10, target.YawAxis, 3);
        Assert.True(target.UseAngleModel && target.UseLerpModel);
    }

    [Fact]
    public void The_ray_cast_report_starts_only_when_switched_on_and_beats_once_a_second_while_nothing_changes()
    {
        MainFollowCamera();
        LuaManager.LuaState!.DoString(
            "reports = 0 function onAimRay(info) reports = reports + 1 end"
        );
        Cameras.RegisterMainCameraRaycast(50, 1, LuaManager.LuaState.GetFunction("onAimRay"));
        Frames(40);
        Assert.Equal(0, LuaInt("return reports"));

        Cameras.SetMainCameraRaycastActive(true);
        Frame(); // more than a second since start-up: a report at once
        Assert.Equal(1, LuaInt("return reports"));
        // 28 frames stay within the second since the last report; the four after them go past it.
        Frames(28);
        Assert.Equal(1, LuaInt("return reports"));
        Frames(4); // strictly more than a second since the last
        Assert.Equal(2, LuaInt("return reports"));

        // RaycastCasts counts real casts, so an unchanged number shows that both reads reused this
        // frame's result.
        int casts = Cameras.RaycastCasts;
        Cameras.GetMainCameraRaycastInfo();
        Cameras.GetMainCameraRaycastInfo();
        Assert.Equal(casts, Cameras.RaycastCasts); // already cast in this frame's update

        Cameras.UnregisterMainCameraRaycast();
        Frames(40);
        Assert.Equal(2, LuaInt("return reports"));
    }

    [Fact]
    public void Height_smoothing_takes_a_short_bound_at_once_and_eases_a_long_one_in()
    {
        MainFollowCamera();
        Cameras.SetPlayerMoveCameraSmooth(1, 0.2f, 0, 3, 0.5f);

        // An input of 0 is raised to the lower bound 0.2, and 10 is cut to the upper bound. That
        // upper bound climbs from 0.2 to 3 as frames pass, so the same input of 10 gives a growing
        // result.
        Assert.Equal(0.2f, Cameras.CalcPlayerMoveCameraSmooth(0));
        Assert.Equal(0.2f, Cameras.CalcPlayerMoveCameraSmooth(10)); // the max bound has not moved yet
        Frames(5);
        float partway = Cameras.CalcPlayerMoveCameraSmooth(10);
        Assert.InRange(partway, 0.2f, 1.5f); // slow start
        Frames(15);
        Assert.Equal(3f, Cameras.CalcPlayerMoveCameraSmooth(10), 4);
    }
}
