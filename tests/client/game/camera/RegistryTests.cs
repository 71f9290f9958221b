/*
 * Exercises the camera registry reached through Cameras: how rigs are registered under ids, how
 * their child cameras are named, and how calls by id or on the main camera reach brains, lenses,
 * axes and pipeline settings. CameraWorld supplies the world: MakeRig builds an eye object and a
 * state-driven rig, Connect yields the id for that eye, Frames advances time and Errors collects
 * what was logged. A test normally builds, connects and registers in that order, then calls the
 * registry and reads the effect from the components themselves. HtmlColor parsing is checked here
 * too, with a small tolerance comparer.
 */
using System.Numerics;
using ViDizurevoz.CameraManagement;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Canvas;
using VxEngine.Rendering;
using HtmlColor = ViDizurevoz.CameraManagement.HtmlColor;

namespace CameraManagerTests;

public sealed class RegistryTests : CameraWorld
{
    [Fact]
    public void Child_cameras_are_named_by_their_path_below_the_rig()
    {
        // Each tuple is a name, a kind and the parent's name, where null puts the object directly
        // below the rig. The kind "none" makes an object without a camera.
        var (eye, _) = MakeRig(
            "Eye",
            ("Follow", "freelook", null),
            ("Near", "vcam", "Follow"),
            ("Aim", "none", null),
            ("Scope", "vcam", "Aim")
        );
        int id = Connect(eye);

        Cameras.RegisterCamera(id);

        Assert.IsType<FreeLook>(Cameras.GetChildCamera(id, "Follow"));
        Assert.IsType<VirtualCamera>(Cameras.GetChildCamera(id, "Follow_Near"));
        Assert.IsType<VirtualCamera>(Cameras.GetChildCamera(id, "Aim_Scope"));
        // Aim has no camera of its own, so it has no entry, yet its name still forms part of
        // Aim_Scope. Scope fails because a child is found by its full path, not by its last name.
        Assert.Null(Cameras.GetChildCamera(id, "Aim"));
        Assert.Null(Cameras.GetChildCamera(id, "Scope"));
    }

    [Fact]
    public void The_main_camera_id_may_come_before_its_view_object_and_a_later_registration_fills_it()
    {
        // Nothing is connected under 7, so the call logs an error but still keeps the id. That is
        // why the view id answers 7 while the camera is null.
        Cameras.RegisterMainCamera(7);
        Assert.Contains(Errors, e => e.Contains("No camera viewObject found, 7"));
        Assert.Null(Cameras.GetMainCamera());
        Assert.Equal(7, Cameras.GetMainCameraViewId());

        var (eye, _) = MakeRig("Eye", ("Follow", "freelook", null));
        int id = Connect(eye);
        Cameras.RegisterMainCamera(id);
        Cameras.SetMainCameraAxisValue(30, 0.7f);

        Assert.Same(eye.GetComponent<Camera>(), Cameras.GetMainCamera());
        Cameras.UnregisterCamera(id);
        Assert.Null(Cameras.GetMainCamera());
        Assert.Equal(30, Cameras.GetMainCameraYawAxisValue()); // the id stays until the main camera is unregistered
        Cameras.UnregisterMainCamera(id);
        Assert.Equal(0, Cameras.GetMainCameraYawAxisValue());
    }

    [Fact]
    public void Unknown_cameras_answer_the_stated_defaults()
    {
        // Id 99 was never registered. Both masks answer -1, which has each bit set and so stands
        // for every layer, while the forward vector is (1, 1, 1) and not zero.
        Assert.Equal(Vector3.One, Cameras.GetForward(99));
        Assert.Equal(-1, Cameras.GetCullingMask(99));
        Assert.Equal(-1, Cameras.GetColliderAgainstMask(99));
        Assert.Equal(0, Cameras.CalcFocusDistance(99, Vector3.One));
        Assert.False(Cameras.GetCameraActive(99));
        Assert.Equal(Vector3.Zero, Cameras.World2ScreenPoint(99, Vector3.One));
    }

    [Fact]
    public void Set_active_brain_enables_one_and_disables_the_others_only_when_asked()
    {
        int a = Connect(MakeRig("A").Eye),
            b = Connect(MakeRig("B").Eye);
        Cameras.RegisterCamera(a);
        Cameras.RegisterCamera(b);
        // Switching a off first gives the next call something to enable. b stays on, so the first
        // SetActiveBrain must leave it alone and the second must switch it off together with its
        // state-driven camera.
        Cameras.SetBrainEnable(a, false);

        Cameras.SetActiveBrain(a, false);
        Assert.True(Cameras.GetCameraBrain(a)!.Enabled);
        Assert.True(Cameras.GetCameraBrain(b)!.Enabled);

        Cameras.SetActiveBrain(a, true);
        Assert.False(Cameras.GetCameraBrain(b)!.Enabled);
        Assert.False(Cameras.GetStateDrivenCamera(b)!.Enabled);
    }

    [Fact]
    public void A_blend_list_child_reports_the_time_until_its_last_camera_is_live()
    {
        // Intro starts as a bare object and gets its BlendListCamera by hand. This has to happen
        // before RegisterCamera for the list to be found under the name Intro.
        var (eye, rig) = MakeRig("Eye", ("Intro", "none", null));
        var intro = SceneObject.Find("Intro")!;
        var list = intro.AddComponent<BlendListCamera>();
        // Parents the shot below Intro, which gives S1 the registered name Intro_S1.
        VirtualCamera Shot(string n)
        {
            var so = new SceneObject(n);
            so.Transform.SetParent(intro.Transform);
            return so.AddComponent<VirtualCamera>();
        }
        list.Instructions.Add(
            new BlendListInstruction(Shot("S1"), 1f, new BlendDefinition(BlendStyle.Linear, 0.5f))
        );
        list.Instructions.Add(
            new BlendListInstruction(Shot("S2"), 2f, new BlendDefinition(BlendStyle.Linear, 0.7f))
        );
        list.Instructions.Add(
            new BlendListInstruction(Shot("S3"), 0f, new BlendDefinition(BlendStyle.Linear, 0.3f))
        );
        int id = Connect(eye);
        Cameras.RegisterCamera(id);

        // The holds before the last camera and the blends into the second and third add up: 1 + 2
        // + 0.7 + 0.3 = 4.0. The first entry's 0.5 blend does not count. S1 is a plain camera
        // without a list, so it answers 0.
        Assert.Equal(4.0f, Cameras.GetChildCameraBlendTime(id, "Intro"), 4);
        Assert.Equal(0f, Cameras.GetChildCameraBlendTime(id, "Intro_S1"));
    }

    [Fact]
    public void Following_a_missing_target_still_records_it_and_clears_the_auto_look_at_children()
    {
        var (eye, rig) = MakeRig("Eye", ("Follow", "freelook", null), ("Fixed", "vcam", null));
        ((VirtualCamera)rig.ChildCameras[1]).CustomFlag = CustomCameraFlag.Default;
        // Both children start with a real target, so a cleared Follow can be told apart from one
        // that was never set.
        var someone = new SceneObject("Someone").Transform;
        foreach (var c in rig.ChildCameras)
            c.Follow = someone;
        int id = Connect(eye);
        Cameras.RegisterCamera(id);

        // No view object has the id 4242, so the follow target resolves to null, and that null is
        // what the flagged child receives.
        Cameras.SetStateDrivenCameraFollow(id, 4242, "");

        Assert.Null(rig.ChildCameras[0].OwnFollow);
        Assert.Same(someone, rig.ChildCameras[1].OwnFollow); // not flagged AutoLookAt
        Assert.Null(Cameras.GetTargetFollowVO());
    }

    [Fact]
    public void During_a_blend_both_ends_take_the_main_camera_s_axis_values()
    {
        var (eye, rig) = MakeRig("Eye", ("Walk", "freelook", null), ("Run", "freelook", null));
        var walk = (FreeLook)rig.ChildCameras[0];
        var run = (FreeLook)rig.ChildCameras[1];
        // Priority 20 makes Walk live, and two frames let it settle. Dropping it to 1 lets Run
        // take over, and the check on IsBlending proves that the axis call lands while both
        // cameras take part.
        walk.Priority = 20;
        int id = Connect(eye);
        Cameras.RegisterMainCamera(id);
        Frames(2);
        walk.Priority = 1;
        Frames(2);
        Assert.True(rig.IsBlending);

        Cameras.SetMainCameraAxisValue(75, 0.9f);

        Assert.Equal(75, walk.XAxis.Value);
        Assert.Equal(75, run.XAxis.Value);
        Assert.Equal(0.9f, run.YAxis.Value);
    }

    /// <summary>
    /// Eight digits carry alpha, 0x80 / 255 = 0.502; six digits and names give alpha 1. Five digits
    /// are no valid form, and the result falls back to opaque white.
    /// </summary>
    [Theory]
    [InlineData("#ff000080", 1f, 0f, 0f, 0.502f)]
    [InlineData("#00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("blue", 0f, 0f, 1f, 1f)]
    [InlineData("#12345", 1f, 1f, 1f, 1f)]
    public void Background_colours_parse_as_html_colours(
        string text,
        float r,
        float g,
        float b,
        float a
    )
    {
        var c = HtmlColor.Parse(text);
        Assert.Equal(
            new Vector4(r, g, b, a),
            new Vector4(c.R, c.G, c.B, c.A),
            new Vector4Comparer(0.002f)
        );
    }

    /// <summary>
    /// Measures one distance over the four components together, so small errors in several channels
    /// add up against the tolerance.
    /// </summary>
    sealed class Vector4Comparer(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 x, Vector4 y) => Vector4.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector4 obj) => 0;
    }

    [Fact]
    public void The_main_camera_keeps_pipeline_settings_that_switch_its_static_shadows_and_post_processing()
    {
        var (eye, _) = MakeRig("Eye", ("Follow", "freelook", null));
        int id = Connect(eye);
        var layer = eye.AddComponent<PostProcessLayer>();
        Cameras.RegisterMainCamera(id);

        // The shadow switch takes no id and acts on the main camera, so registration has to come
        // first. The post-processing switch is given the id.
        Cameras.SetStaticShadowEnable(false);
        Cameras.SetPostprocessLayerEnable(id, false);

        Assert.False(eye.GetComponent<PipelineCameraData>()!.m_UseStaticShadow);
        Assert.False(PipelineCameraData.UsesStaticShadow(eye.GetComponent<Camera>()!));
        Assert.False(layer.Enabled);
        Cameras.SetStaticShadowEnable(true);
        Cameras.SetPostprocessLayerEnable(id, true);
        Assert.True(PipelineCameraData.UsesStaticShadow(eye.GetComponent<Camera>()!));
        Assert.True(layer.Enabled);
    }
}
