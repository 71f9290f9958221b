using System.Numerics;
using Game.CameraManagement;
using Game.ViewObject;
using ViDizurevoz.Common;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Lua;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxGame.Log;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace CameraManagerTests;

/// <summary>
/// The real engine on a stepped clock with the view-object manager, the entity world and the camera manager, and
/// a rig made the way a camera asset holds one: a camera with a brain, and a state-driven camera whose children are
/// the rig's virtual cameras. Error records are kept in <see cref="Errors"/>.
/// </summary>
public abstract class CameraWorld : IDisposable
{
    public const float Dt = 1f / 30f;

    protected readonly GameViewObjectManager Views = GameViewObjectManager.Instance;
    protected readonly GameCameraManager Cameras = GameCameraManager.Instance;
    protected readonly List<string> Errors = [];
    readonly LogTextHandler m_Listen;
    readonly string m_Folder;

    protected CameraWorld()
    {
        Engine.Reset();
        m_Folder = Directory.CreateTempSubdirectory("vx-camera-").FullName;
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(m_Folder, "persist"),
                ConsoleEcho = false,
            }
        );
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(m_Folder);
        m_Listen = (_, text) => Errors.Add(text.ToString());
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
        // The aim ray casts through the physics manager, into an empty world.
        VxEngine.Physics.Reset();
        VxEngine.Physics.Attach();
        Game.Physics.GamePhysicsManager.Instance.OnAwake();
        Cameras.OnReset();
        Cameras.OnAwake();
        DCursor.Instance.Set(0, 0.5f);
    }

    protected string Folder => m_Folder;

    /// <summary>A scene object under a name, adopted as a view object; its view id.</summary>
    protected int Connect(SceneObject so) => Views.ConnectGameObject(so.Name);

    /// <summary>A camera object with a brain and a rig of children: name, kind ("freelook", "vcam", "none"), parent.</summary>
    protected (SceneObject Eye, StateDrivenCamera Rig) MakeRig(
        string name,
        params (string Name, string Kind, string? Parent)[] children
    )
    {
        var eye = new SceneObject(name);
        eye.AddComponent<Camera>();
        eye.AddComponent<CameraBrain>();
        var rigSo = new SceneObject(name + " rig");
        rigSo.Transform.SetParent(eye.Transform, false);
        var rig = rigSo.AddComponent<StateDrivenCamera>();
        var made = new Dictionary<string, SceneObject>();
        foreach (var (childName, kind, parent) in children)
        {
            var so = new SceneObject(childName);
            so.Transform.SetParent(
                parent is null ? rigSo.Transform : made[parent].Transform,
                false
            );
            made[childName] = so;
            if (kind == "freelook")
                so.AddComponent<FreeLook>().CustomFlag = CustomCameraFlag.AutoLookAt;
            else if (kind == "vcam")
                so.AddComponent<VirtualCamera>().CustomFlag = CustomCameraFlag.AutoLookAt;
        }
        return (eye, rig);
    }

    /// <summary>The main camera with one free-look "Follow", a camera input and the rotation entity, following a player.</summary>
    protected (int CameraId, int PlayerId, FreeLook Follow, SceneObject Player) MainFollowCamera()
    {
        var (eye, rig) = MakeRig("Main Camera", ("Follow", "freelook", null));
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(0, 1, 0);
        int cameraId = Connect(eye);
        int playerId = Connect(player);
        Cameras.RegisterMainCamera(cameraId);
        Cameras.AddCameraInput(cameraId);
        Cameras.SetStateDrivenCameraFollow(cameraId, playerId, "");
        EntityWorldManager.Instance.GetEntity(cameraId)!.isCameraRotation = true;
        return (cameraId, playerId, (FreeLook)Cameras.GetChildCamera(cameraId, "Follow")!, player);
    }

    /// <summary>One frame as the game runs it: the engine's frame, then the managers' update and the entity lists.</summary>
    protected void Frame()
    {
        Engine.Frame(Dt);
        Views.OnUpdate(Dt, Dt);
        Cameras.OnUpdate(Dt, Dt);
        Views.OnLateUpdate(Dt, Dt);
    }

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Frame();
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
