using System.Numerics;
using Game.CameraManagement;
using Game.ViewObject;
using ViDizurevoz.Common;
using ViDizurevoz.Tests;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.Log;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace CameraManagerTests;

/// <summary>
/// The real engine on a stepped clock with the view-object manager, the entity world and the camera manager, and
/// a rig made the way a camera asset holds one: a camera with a brain, and a state-driven camera whose children are
/// the rig's virtual cameras. Error records are kept in <see cref="Errors"/>.
/// </summary>
public abstract class CameraWorld : ViewObjectWorld
{
    public const float Dt = FrameSeconds;

    protected readonly GameCameraManager Cameras = GameCameraManager.Instance;
    protected readonly List<string> Errors = [];
    readonly LogTextHandler m_Listen;

    protected CameraWorld()
        : base("vx-camera-")
    {
        m_Listen = (_, text) => Errors.Add(text.ToString());
        Log.PostProcessFunction += m_Listen;
        StartViews();
        StartCameras();
        DCursor.Instance.Set(0, 0.5f);
    }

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
    public override void Frame()
    {
        Engine.Frame(Dt);
        Views.OnUpdate(Dt, Dt);
        Cameras.OnUpdate(Dt, Dt);
        Views.OnLateUpdate(Dt, Dt);
    }

    protected override void Release()
    {
        Log.PostProcessFunction -= m_Listen;
        ReleaseCameras();
    }
}
