/*
 * Draws a lit red cube before a dark sky, has the camera manager keep a picture of it, then moves
 * the cube 100 m aside, so that red in the middle pixel can only come from the kept picture. Each
 * Frame runs the manager's update and then draws; captures and shot runs advance with these
 * frames, so the number of Frame calls between steps matters. The managers are singletons, which
 * is why the constructor resets them before building the scene and Cleanup clears the background
 * again.
 */
using System.Numerics;
using Game.CameraManagement;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Tests;

namespace ComponentTests;

/// <summary>
/// What the main camera saw, kept as a background image on the pixels: a one-shot picture it draws over, and a
/// pause that freezes the frame behind a second camera until resumed.
/// </summary>
public sealed class BackgroundImageTests : OffscreenTest
{
    const int Width = 160,
        Height = 120;
    static readonly Color Sky = new(0.1f, 0.1f, 0.2f);
    static readonly Color Red = new(1f, 0f, 0f);
    readonly GameCameraManager m_Cameras = GameCameraManager.Instance;
    readonly Camera m_Camera;
    readonly SceneObject m_Cube;

    public BackgroundImageTests()
        : base(Width, Height)
    {
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        m_Cameras.OnReset();
        RenderSettings.AmbientColor = new Color(1f, 1f, 1f);
        var eye = new SceneObject("Main Camera");
        eye.Transform.Position = new Vector3(0f, 1f, -4f);
        m_Camera = eye.AddComponent<Camera>();
        m_Camera.ClearColor = Sky;
        // ConnectGameObject finds the object by its name, so the eye has to exist before this
        // call.
        m_Cameras.RegisterMainCamera(views.ConnectGameObject("Main Camera"));
        m_Cube = new SceneObject("Cube");
        // The cube is level with the camera and 3 m wide and high, so it covers the middle pixel
        // that the checks read.
        m_Cube.Transform.Position = new Vector3(0f, 1f, 0f);
        m_Cube.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        var r = m_Cube.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Material = new Material(Shader.Lit, "Red") { Color = Red };
    }

    protected override void Cleanup()
    {
        m_Cameras.ClearBackgroundImage();
        m_Cameras.OnReset();
    }

    // Lit, so only roughly red; the sky has no red to speak of.
    static void AssertRed(FrameImage frame)
    {
        var c = frame.GetPixel(Width / 2, Height / 2);
        Assert.True(c.R > 0.3f && c.G < 0.15f, $"the middle is ({c.R}, {c.G}, {c.B}), not red");
    }

    /// <summary>
    /// The manager is updated before the draw, so what it changes on the cameras already shows in
    /// the returned picture.
    /// </summary>
    FrameImage Frame()
    {
        m_Cameras.OnUpdate(1f / 30f, 1f / 30f);
        return Draw();
    }

    [Fact]
    public void A_one_shot_stays_behind_the_scene_until_cleared()
    {
        AssertRed(Frame());
        bool told = false;
        m_Cameras.RegistBackGroundFinish(() => told = true);

        m_Cameras.TakeOneShotToBackgroundImage(Height);
        // The cube stays in view for these frames so that the shot is taken with it; moved any
        // earlier, it could be missing from the kept image.
        Frame();
        Frame();
        m_Cube.Transform.Position = new Vector3(100f, 1f, 0f);
        var kept = Frame();

        Assert.True(told);
        Assert.NotNull(m_Cameras.GetBackGroundTexture());
        // The camera no longer clears, as clearing would wipe the kept image before the scene is
        // drawn over it.
        Assert.Equal(CameraClearFlags.Nothing, m_Camera.ClearFlags);
        AssertRed(kept);
        m_Cameras.ClearBackgroundImage();
        var cleared = Frame();
        Assert.Null(m_Cameras.GetBackGroundTexture());
        // The cube is still far away, so once the image is gone the middle must show the clear
        // colour again.
        AssertPixelWithin(cleared, Width / 2, Height / 2, Sky, 8);
    }

    [Fact]
    public void A_pause_freezes_the_frame_behind_another_camera_and_a_resume_brings_the_camera_back()
    {
        // The UI's camera: it draws nothing of the world, only what its renderer's background shows.
        var ui = new SceneObject("UI Camera").AddComponent<Camera>();
        ui.Depth = 10;
        ui.CullingMask = 0;
        ui.ClearFlags = CameraClearFlags.Depth;
        AssertRed(Frame());

        m_Cameras.PauseMainCamera(Height);
        // The pause needs a frame with the cube in place to take its picture before the cube is
        // moved.
        Frame();
        m_Cube.Transform.Position = new Vector3(100f, 1f, 0f);
        var paused = Frame();

        // With the main camera off, the red checked below reaches the screen through the UI camera
        // alone.
        Assert.False(m_Camera.Enabled);
        Assert.NotNull(m_Cameras.GetBackGroundTexture());
        AssertRed(paused);
        m_Cameras.ResumeMainCamera();
        var resumed = Frame();
        Assert.True(m_Camera.Enabled);
        Assert.Null(m_Cameras.GetBackGroundTexture());
        AssertPixelWithin(resumed, Width / 2, Height / 2, Sky, 8);
    }

    [Fact]
    public void A_shot_run_freezes_the_background_renders_the_foreground_stops_and_a_cancel_undoes_it()
    {
        Frame();
        m_Cameras.MainCameraPauseAndTakeShot(
            new Vector3(0f, 1f, -2f),
            new Vector3(0f, 1f, 0f),
            0,
            null,
            Height
        );
        // A second request during a run is ignored: the run stays at its first step and goes on
        // with the first request's values.
        m_Cameras.MainCameraPauseAndTakeShot(Vector3.Zero, Vector3.UnitZ, 0, null, Height);
        Assert.Equal((true, PhotoStep.Start), m_Cameras.ShotRun);

        Frame();
        Assert.Equal(PhotoStep.BackGround, m_Cameras.ShotRun.Step);
        // The steps are collected over ten frames, more than the run takes, so the test does not
        // depend on which frame a step falls in, only on the foreground being passed and the run
        // resting at Finish.
        var steps = new List<PhotoStep>();
        for (int i = 0; i < 10; i++)
        {
            Frame();
            steps.Add(m_Cameras.ShotRun.Step);
        }

        Assert.Contains(PhotoStep.ForeGround, steps);
        Assert.Equal(PhotoStep.Finish, steps[^1]);
        // A finished run does not tidy up by itself: the camera stays off and keeps its texture
        // until the cancel gives both back.
        Assert.False(m_Camera.Enabled);
        Assert.NotNull(m_Camera.TargetTexture);
        m_Cameras.MainCameraCancelPauseAndTakeShot();
        Assert.False(m_Cameras.ShotRun.Working);
        Assert.True(m_Camera.Enabled);
        Assert.Null(m_Camera.TargetTexture);
        AssertRed(Frame());
    }
}
