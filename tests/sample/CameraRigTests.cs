/*
 * Drives the sample's camera rig through the engine's own frame loop and checks which child camera
 * is live, where the eye stands and what the rig's collider lets through. The constructor builds a
 * fresh eye and rig for each test, since xUnit makes a new instance per test. Engine, file system,
 * physics and camera manager are reached through static members, so state is cleared before the
 * build and again in Dispose. Tests feed keys by setting m_Input and then running a frame, whose
 * input step consumes it.
 */
using System.Numerics;
using Game.CameraManagement;
using Game.Sample;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace Game.Sample.Tests;

/// <summary>The sample's camera rig, built from its rig file, and the F key that hands the view to the free camera.</summary>
public sealed class CameraRigTests : IDisposable
{
    /// <summary>
    /// The test binaries run four folders below the one that holds sample, so the path is taken
    /// from their own location and does not depend on the current directory.
    /// </summary>
    static readonly string s_Sample = Path.GetFullPath(
        Path.Combine(AppContext.BaseDirectory, "../../../../sample")
    );
    readonly SceneObject m_Eye;
    /// <summary>
    /// Runs once, in the input step of the next frame, and is then cleared. Set it before calling
    /// Engine.Frame; a second assignment before that frame replaces the first.
    /// </summary>
    Action? m_Input;

    public CameraRigTests()
    {
        Engine.Reset();
        EngineLog.ConsoleEcho = false;
        VxFileSystem.Cleanup();
        // The sample folder must be set before the rig is built below, because the rig is read
        // from a file in it.
        VxFileSystem.SetVxfsDirectory(s_Sample);
        CameraRigAsset.Register();
        TemplateAssets.Register();
        TemplateColliders.Register();
        Engine.Input += () =>
        {
            m_Input?.Invoke();
            m_Input = null;
        };
        var scene = Scenes.Active;
        m_Eye = new SceneObject("Camera");
        m_Eye.AddComponent<Camera>();
        FollowCameraRig.Build(m_Eye, scene);
        m_Eye.GetComponent<CameraBrain>()!.UpdateMethod = BrainUpdateMethod.LateUpdate;
    }

    public void Dispose()
    {
        VxFileSystem.Cleanup();
        Engine.Reset();
    }

    /// <summary>
    /// Looked up by name on each use, so it follows the active scene; it throws if the rig was not
    /// built.
    /// </summary>
    StateDrivenCamera Rig => SceneObject.Find("CameraRig")!.GetComponent<StateDrivenCamera>()!;

    /// <summary>
    /// Holds the key down for one frame and up for the next, so a later Press of the same key
    /// counts as a new one. It moves the game on by two frames, 1/15 s.
    /// </summary>
    void Press(Key key)
    {
        m_Input = () => Input.SetKey(key, true);
        Engine.Frame(1.0 / 30);
        m_Input = () => Input.SetKey(key, false);
        Engine.Frame(1.0 / 30);
    }

    [Fact]
    public void The_rig_file_gives_the_follow_shoulder_and_free_cameras_with_follow_live()
    {
        Engine.Frame(1.0 / 30);
        Assert.Equal(
            ["Follow", "Shoulder", "Free"],
            Rig.ChildCameras.Select(c => c.SceneObject.Name)
        );
        Assert.Equal("Follow", Rig.LiveChild!.SceneObject.Name);
        Assert.NotNull(Rig.SceneObject.GetComponent<CameraColliderExtension>());
    }

    [Theory]
    [InlineData("world/fields/trunk_collider.template")]
    [InlineData("world/fields/post_collider.template")]
    public void Trees_and_posts_stop_the_player_but_the_camera_looks_past_them_unlike_pillars(
        string path
    )
    {
        var template = VxFileSystem.LoadAsset<Template>(path);
        Assert.NotNull(template);
        var thin = EngineObject.Instantiate(template!, null, false);
        var collider = Rig.SceneObject.GetComponent<CameraColliderExtension>()!;
        // Bit n stands for layer n. A layer blocks the camera when it is collided against and not
        // transparent: 0b101 against 0b100 transparent leaves 0b001, so layer 0 blocks and layer 2
        // is looked past.
        int blocks = collider.CollideAgainst & ~collider.TransparentLayers;

        // Without a collider the layer check below would also pass for an object that stops
        // nobody.
        Assert.NotNull(thin.GetComponent<Collider>());
        Assert.Equal(0, blocks & (1 << thin.Layer));
        // Pillars and crates stand on the default layer, which the camera keeps out of.
        Assert.NotEqual(0, blocks & 1);
    }

    // The follow camera over a lamp post: looked past when the post stands between camera and player, pushed out
    // when the camera would stand in it.
    [Fact]
    public void A_lamp_post_never_pulls_the_camera_in_but_the_camera_keeps_out_of_it()
    {
        VxEngine.Physics.Physics.Reset();
        VxEngine.Physics.Physics.Attach();
        VxEngine.Rendering.TemplateRenderers.Register();
        VxGame.LightManager.LightTemplates.Register();
        try
        {
            var lamp = EngineObject.Instantiate(
                VxFileSystem.LoadAsset<Template>("models/lamp.template")!,
                null,
                false
            );
            lamp.Transform.Position = Vector3.Zero;
            // This test runs no frame after moving the lamp, so physics is told of the new
            // position by hand before the camera is checked against it.
            VxEngine.Physics.Physics.SyncTransforms();
            var collider = Rig.SceneObject.GetComponent<CameraColliderExtension>()!;
            var follow = Rig.ChildCameras[0];
            var player = new Vector3(0f, 1.5f, 4f);
            // Puts one camera position through the collider extension alone, from a fresh state
            // each time, so the two calls below cannot influence each other.
            Vector3 Corrected(Vector3 camera)
            {
                var state = CameraState.Default;
                state.HasLookAt = true;
                state.RawLookAt = state.ReferenceLookAt = player;
                state.RawPosition = camera;
                // Every stage, as the rig runs them: only the one the collider acts after moves the camera. No
                // frame time, so nothing is damped.
                foreach (var stage in Enum.GetValues<CameraStage>())
                    collider.PostPipelineStage(follow, stage, ref state, -1f);
                return state.FinalPosition;
            }

            // From z = -3 to the player at z = 4 the line of sight passes through the lamp at the
            // origin. The second point lies about 2 cm from the lamp's axis.
            var behind = new Vector3(0f, 1.5f, -3f);
            var inside = new Vector3(0.02f, 1.5f, 0.01f);
            var pushed = Corrected(inside);

            Assert.True(Vector3.Distance(behind, Corrected(behind)) < 1e-3f);
            // Out of the post's 0.15 m: its half width and the camera's 0.3 m radius from the post's axis.
            float fromAxis = MathF.Max(MathF.Abs(pushed.X), MathF.Abs(pushed.Z));
            // The bound is 0.365 m: half the post's width plus the camera's radius less 1 cm of
            // tolerance. The larger of the two offsets is measured, as clearing the post along one
            // axis is enough.
            Assert.True(
                fromAxis >= 0.075f + 0.29f,
                $"the camera stands {fromAxis} m from the post's axis"
            );
        }
        finally
        {
            // Physics was attached by this test alone and Dispose makes no call to it, so it is
            // reset here even when an assertion fails.
            VxEngine.Physics.Physics.Reset();
        }
    }

    [Fact]
    public void F_blends_to_the_free_camera_where_the_view_is_and_back_again()
    {
        for (int i = 0; i < 5; i++)
            Engine.Frame(1.0 / 30);
        var before = m_Eye.Transform.Position;

        Press(Key.F);
        Assert.Equal("Free", Rig.LiveChild!.SceneObject.Name);
        Assert.True(
            Vector3.Distance(before, m_Eye.Transform.Position) < 0.5f,
            $"the free camera starts where the picture was: {Vector3.Distance(before, m_Eye.Transform.Position)}"
        );
        // The action runs once, but the key stays down until it is released below. Sixty frames
        // are two seconds, so more than 3 m means over 1.5 m/s on average.
        m_Input = () => Input.SetKey(Key.W, true);
        for (int i = 0; i < 60; i++)
            Engine.Frame(1.0 / 30);
        Assert.True(
            Vector3.Distance(before, m_Eye.Transform.Position) > 3f,
            $"W flies the free camera: {Vector3.Distance(before, m_Eye.Transform.Position)}"
        );

        m_Input = () => Input.SetKey(Key.W, false);
        Engine.Frame(1.0 / 30);
        Press(Key.F);
        Assert.Equal("Follow", Rig.LiveChild!.SceneObject.Name);
        // Only two frames have passed since the key went down, so LiveChild already names the
        // follow camera while the picture is still on its way to it.
        Assert.True(Rig.IsBlending);
    }

    [Fact]
    public void A_scripts_aim_assist_is_switched_off_when_the_free_camera_flies()
    {
        Engine.Frame(1.0 / 30);
        // Switched on before the key is pressed, so that the false read at the end can come only
        // from the change to the free camera.
        GameCameraManager.Instance.SetAutoAimActive(true, false);

        Press(Key.F);

        Assert.Equal("Free", Rig.LiveChild!.SceneObject.Name);
        Assert.False(GameCameraManager.Instance.GetAutoAimActive());
    }
}
