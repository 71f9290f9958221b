using VxEngine;
using VxEngine.Cameras;
using VxEngine.Content;
using VxEngine.Worlds;

namespace Game.Sample;

/// <summary>
/// The sample's camera: under "CameraRoot" the engine camera with its brain and free-camera controller, and
/// "CameraRig", built from the rig file "cameras/follow.camrig" (a free-look behind the player, a closer one over
/// its shoulder, and "Free", which the fly camera moves). Scripts register the root and pick the live child by
/// priority.
/// </summary>
public static class FollowCameraRig
{
    public const string RootName = "CameraRoot";
    public const string RigPath = "cameras/follow.camrig";

    /// <summary>Moves <paramref name="eye"/> under a new camera root and builds the rig beside it.</summary>
    public static void Build(SceneObject eye, Scene scene)
    {
        // The rig keeps out of whatever carries a collider on the default layer: the ground, crates, pillars, balls.
        // The last game's answerer (a reboot builds the rig again) goes with its probe.
        (CameraObstacles.Default as IDisposable)?.Dispose();
        CameraObstacles.Default = new Game.CameraManagement.PhysicsCameraObstacles();

        var asset = VxFileSystem.LoadAsset<Game.CameraManagement.CameraRigAsset>(RigPath);
        if (asset is null)
        {
            EngineLog.Error($"{RigPath}: no such rig file; the camera stays where it is");
            return;
        }
        var root = new SceneObject(RootName);
        eye.Transform.SetParent(root.Transform, keepWorldPose: true);
        var brain = eye.AddComponent<CameraBrain>();
        brain.DefaultBlend = new BlendDefinition(BlendStyle.EaseInOut, 1f);
        // Moved by the camera core system in the entity world's late update, after the player has been placed.
        brain.UpdateMethod = BrainUpdateMethod.ManualUpdate;
        var rigSo = new SceneObject("CameraRig");
        rigSo.Transform.SetParent(root.Transform, keepWorldPose: false);
        var rig = asset.Build(rigSo);
        // Until the player stands in the world the cameras have nothing to follow, and show the view from where the eye stands.
        foreach (var camera in rig.ChildCameras)
            camera.Transform.SetPositionAndRotation(eye.Transform.Position, eye.Transform.Rotation);

        var freeSo = rigSo.Transform.Find("Free")!.SceneObject;
        var fly = freeSo.AddComponent<FlyCamera>();
        fly.Enabled = false;

        // The controller takes its cameras when it wakes, as from an asset: its list is filled while the camera sleeps.
        eye.SetActive(false);
        var controller = eye.AddComponent<Game.CameraManagement.FreeCameraController>();
        controller.VirtualCameras.Add(freeSo.GetComponent<VirtualCamera>()!);
        eye.AddComponent<SampleCameraInput>().FreeCamera = fly;
        eye.SetActive(true);
    }
}
