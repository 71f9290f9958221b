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
    static readonly string s_Sample = Path.GetFullPath(
        Path.Combine(AppContext.BaseDirectory, "../../../../sample")
    );
    readonly SceneObject m_Eye;
    Action? m_Input;

    public CameraRigTests()
    {
        Engine.Reset();
        EngineLog.ConsoleEcho = false;
        VxFileSystem.Cleanup();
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

    StateDrivenCamera Rig => SceneObject.Find("CameraRig")!.GetComponent<StateDrivenCamera>()!;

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
        int blocks = collider.CollideAgainst & ~collider.TransparentLayers;

        Assert.NotNull(thin.GetComponent<Collider>());
        Assert.Equal(0, blocks & (1 << thin.Layer));
        // Pillars and crates stand on the default layer, which the camera keeps out of.
        Assert.NotEqual(0, blocks & 1);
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
            "the free camera starts where the picture was"
        );
        m_Input = () => Input.SetKey(Key.W, true);
        for (int i = 0; i < 60; i++)
            Engine.Frame(1.0 / 30);
        Assert.True(
            Vector3.Distance(before, m_Eye.Transform.Position) > 3f,
            "W flies the free camera"
        );

        m_Input = () => Input.SetKey(Key.W, false);
        Engine.Frame(1.0 / 30);
        Press(Key.F);
        Assert.Equal("Follow", Rig.LiveChild!.SceneObject.Name);
        Assert.True(Rig.IsBlending);
    }

    [Fact]
    public void A_scripts_aim_assist_is_switched_off_when_the_free_camera_flies()
    {
        Engine.Frame(1.0 / 30);
        GameCameraManager.Instance.SetAutoAimActive(true, false);

        Press(Key.F);

        Assert.Equal("Free", Rig.LiveChild!.SceneObject.Name);
        Assert.False(GameCameraManager.Instance.GetAutoAimActive());
    }
}
