/*
 * Checks camera animation curves by themselves and as the main camera plays them. A test either
 * reads the Sway text into a curve and hands it to the input, or writes it to a file and plays it
 * by path through the manager. A played path reaches the input once RunLoads has delivered it,
 * unless it was loaded before. Results are read back with GetExtraValue, which gives an offset, a
 * rotation and a field of view.
 */
using System.Numerics;
using System.Text;
using Game.CameraManagement;
using ViDizurevoz.CameraManagement;
using VxEngine;
using VxEngine.Canvas;

namespace CameraManagerTests;

public sealed class AnimationTests : CameraWorld
{
    /// <summary>
    /// X and Pitch end at 0.5 while FOV runs on to 2, so a duration taken from the longest curve
    /// would come out as 2.
    /// </summary>
    const string Sway =
        "{\"X\":[[0,0],[0.5,1]],\"Pitch\":[[0,10],[0.5,10]],\"EnableFOVCurve\":true,\"FOV\":[[0,50],[2,40]]}";

    (int Id, GameCameraInput Input) MainWithInput()
    {
        // MainFollowCamera adds the camera input, so the lookup below finds one.
        var (id, _, _, _) = MainFollowCamera();
        return (id, Cameras.GetCameraInput(id)!);
    }

    static void RunLoads()
    {
        for (int i = 0; i < 10; i++)
            DeliverLoads();
    }

    [Fact]
    public void The_field_of_view_curve_does_not_lengthen_an_animation_and_it_plays_once()
    {
        var curve = CameraAnimationCurve.Read("sway.camanim", Encoding.UTF8.GetBytes(Sway));
        Assert.Equal(0.5f, curve.Duration);
        var (_, input) = MainWithInput();
        input.SetAnimationCurve(curve, 0);

        input.GetExtraValue(out var pos, out _, out float fov);
        Assert.Equal(50, fov);
        // Twelve steps of 0.04 reach 0.48, just short of the end at 0.5. The thirteenth makes
        // 0.52, and the values fall back to neutral instead of looping.
        for (int i = 0; i < 12; i++)
            Cameras.OnUpdate(0.04f, 0.04f);
        Assert.Equal(0.48f, input.CurrentPlayTime, 3);
        Cameras.OnUpdate(0.04f, 0.04f);
        input.GetExtraValue(out pos, out var rot, out fov);
        Assert.Equal(Vector3.Zero, pos);
        Assert.Equal(Quaternion.Identity, rot);
        Assert.Equal(0, fov);
    }

    [Fact]
    public void Yaw_and_pitch_scales_are_crossed_as_rig_assets_expect()
    {
        var curve = CameraAnimationCurve.Read("sway.camanim", Encoding.UTF8.GetBytes(Sway));
        curve.SetAniCurveScale(1, 1, 1, 2, 1, 1);

        curve.GetCurveValue(0.25f, out var pos, out var rot, out _);

        // At 0.25, half of the 0.5 duration, X is halfway from 0 to 1. Pitch is a constant 10, so
        // a scale of 2 makes it 20.
        Assert.Equal(0.5f, pos.X, 4);
        Assert.Equal(20, VxMath.QuaternionToEuler(rot).X, 2); // the pitch angle doubles under the yaw scale
    }

    [Fact]
    public void A_play_before_the_first_load_lands_waits_for_its_own_asset_and_a_stop_forgets_the_wait()
    {
        Write("a.camanim", Sway);
        Write("b.camanim", Sway);
        var (_, input) = MainWithInput();

        // Both plays are asked for before a load is delivered. The later one must win, whichever
        // asset arrives first.
        Cameras.PlayMainCameraAnimation("a.camanim", 1, 1, 1, 1, 1, 1);
        Cameras.PlayMainCameraAnimation("b.camanim", 1, 1, 1, 1, 1, 1);
        RunLoads();
        Assert.True(input.CurrentAnimation is not null, string.Join("\n", Errors));
        Assert.Equal("b", input.CurrentAnimation!.Name);

        Cameras.PlayMainCameraAnimation("c.camanim", 1, 1, 1, 1, 1, 1);
        Write("c.camanim", Sway);
        Cameras.StopMainCameraAnimation();
        // Clearing the awaited id is what keeps c from starting when its load lands after the
        // stop.
        Assert.Equal(0, input.WaitLoadAnimationResId);
        RunLoads();
        Assert.Null(input.CurrentAnimation);

        // Cached now: a second play with new scales starts again at 0.
        Cameras.PlayMainCameraAnimation("a.camanim", 3, 1, 1, 1, 1, 1);
        // No RunLoads comes between the play and this check, so the cached curve has to be set
        // within the call itself.
        Assert.Equal("a", input.CurrentAnimation!.Name);
        Assert.Equal(0, input.CurrentPlayTime);
        Assert.Equal(3, input.CurrentAnimation.m_xCurveScale);
    }

    [Fact]
    public void A_stop_leaves_the_extra_roll_and_depth_in_force()
    {
        var (_, input) = MainWithInput();
        Cameras.ForceSetMainCameraExtraRoll(5);
        Cameras.ForceSetMainCameraExtraPosZ(-1);
        Cameras.StopMainCameraAnimation();

        input.GetExtraValue(out var pos, out var rot, out _);

        Assert.Equal(-1, pos.Z);
        Assert.Equal(5, VxMath.QuaternionToEuler(rot).Z, 2);
    }

    [Fact]
    public void A_missing_animation_logs_its_failure_and_the_input_stays_idle()
    {
        var (_, input) = MainWithInput();
        Cameras.PlayMainCameraAnimation("nowhere.camanim", 1, 1, 1, 1, 1, 1);
        RunLoads();
        Assert.Contains(Errors, e => e.Contains("CameraInput.OnAnimationLoadFinish Fail"));
        Assert.Null(input.CurrentAnimation);
    }
}
