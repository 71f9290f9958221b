using System.Numerics;
using Game.CameraManagement;
using Game.ViewObject;
using ViDizurevoz.Tests;
using VxEngine;
using VxEngine.Rendering;
using VxGame.Log;

namespace Game.UI.Tests.Hud;

/// <summary>
/// The real engine on a stepped clock with the view-object manager, the entity world and the camera manager: enough
/// for the minimap and the nameplates to find a player and a main camera. Error records are kept.
/// </summary>
public class ViewWorld : ViewObjectWorld
{
    public const float Dt = FrameSeconds;

    public readonly GameCameraManager Cameras = GameCameraManager.Instance;
    public readonly List<string> Errors = [];
    readonly LogTextHandler m_Listen;

    public ViewWorld()
        : base("vx-hud-")
    {
        Device.SetScreenSize(1280, 720);
        m_Listen = (level, text) =>
        {
            if (level >= LogLevel.Error)
                Errors.Add(text.ToString());
        };
        Log.PostProcessFunction += m_Listen;
        StartViews();
        StartCameras();
    }

    /// <summary>A player at a position.</summary>
    public (int Id, SceneObject Object) Player(Vector3 at)
    {
        var so = new SceneObject("Player");
        so.Transform.Position = at;
        int id = Connect(so);
        Views.PlayerViewId = id;
        return (id, so);
    }

    /// <summary>A main camera at a position looking along +z, with a vertical field of view in degrees.</summary>
    public Camera MainCamera(Vector3 at, float fov = 48f)
    {
        var so = new SceneObject("Main Camera");
        so.Transform.Position = at;
        var camera = so.AddComponent<Camera>();
        camera.FieldOfView = fov;
        Cameras.RegisterMainCamera(Connect(so));
        return camera;
    }

    public override void Frame()
    {
        Engine.Frame(Dt);
        Views.OnUpdate(Dt, Dt);
        Views.OnLateUpdate(Dt, Dt);
    }

    protected override void Release()
    {
        Log.PostProcessFunction -= m_Listen;
        ReleaseCameras();
    }
}
