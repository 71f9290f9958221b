using System.Numerics;
using Game.CameraManagement;
using Game.ViewObject;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxGame.Log;

namespace Game.UI.Tests.Hud;

/// <summary>
/// The real engine on a stepped clock with the view-object manager, the entity world and the camera manager: enough
/// for the minimap and the nameplates to find a player and a main camera. Error records are kept.
/// </summary>
public class ViewWorld : IDisposable
{
    public const float Dt = 1f / 30f;

    public readonly GameViewObjectManager Views = GameViewObjectManager.Instance;
    public readonly GameCameraManager Cameras = GameCameraManager.Instance;
    public readonly List<string> Errors = [];
    readonly LogTextHandler m_Listen;
    readonly string m_Folder;

    public ViewWorld()
    {
        Engine.Reset();
        m_Folder = Directory.CreateTempSubdirectory("vx-hud-").FullName;
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(m_Folder, "persist"),
                ConsoleEcho = false,
            }
        );
        Device.SetScreenSize(1280, 720);
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(m_Folder);
        m_Listen = (level, text) =>
        {
            if (level >= LogLevel.Error)
                Errors.Add(text.ToString());
        };
        Log.PostProcessFunction += m_Listen;
        ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
        ResourceUtilities.Instance.RegisterProject();
        GameObjectManager.Instance.OnReset();
        GameObjectManager.Instance.SetEnablePool(false);
        Views.InitDataFactory(new ViewObjectHelper());
        Views.OnReset();
        Views.OnAwake();
        EntityWorldManager.Instance.Dispose();
        EntityWorldManager.Instance.Init();
        VxEngine.Physics.Reset();
        VxEngine.Physics.Attach();
        Game.Physics.GamePhysicsManager.Instance.OnAwake();
        Cameras.OnReset();
        Cameras.OnAwake();
    }

    /// <summary>A scene object adopted as a view object; its view id.</summary>
    public int Connect(SceneObject so) => Views.ConnectGameObject(so.Name);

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

    public void Frame()
    {
        Engine.Frame(Dt);
        Views.OnUpdate(Dt, Dt);
        Views.OnLateUpdate(Dt, Dt);
    }

    public virtual void Dispose()
    {
        Log.PostProcessFunction -= m_Listen;
        Cameras.OnReset();
        Views.OnReset();
        EntityWorldManager.Instance.Dispose();
        VxEngine.Physics.Reset();
        ResourceSystem.Dispose();
        ViDizurevoz.Utilities.Singleton<ResourceUtilities>.Dispose();
        VxFileSystem.Cleanup();
        Engine.Reset();
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
