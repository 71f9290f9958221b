using System.Numerics;
using VxEngine;

namespace Game.Sample;

/// <summary>
/// The sample's camera rig, as a camera asset would hold it: under "CameraRoot" the engine camera with its brain
/// and free-camera controller, and "CameraRig", a state-driven camera that keeps out of the sample's solid things,
/// with "Follow" (a free-look behind the walker), "Shoulder" (a closer view over the shoulder) and "Free" (the fly
/// camera). Scripts register the root and pick the live child by priority.
/// </summary>
public static class FollowCameraRig
{
    public const string RootName = "CameraRoot";

    /// <summary>Moves <paramref name="eye"/> under a new camera root and builds the rig beside it.</summary>
    public static void Build(SceneObject eye, Scene scene)
    {
        var obstacles = new SampleObstacles();
        obstacles.Collect(scene);
        CameraObstacles.Default = obstacles;

        var root = new SceneObject(RootName);
        eye.Transform.SetParent(root.Transform, keepWorldPose: true);
        var brain = eye.AddComponent<CameraBrain>();
        brain.DefaultBlend = new BlendDefinition(BlendStyle.EaseInOut, 1f);

        var rigSo = new SceneObject("CameraRig");
        rigSo.Transform.SetParent(root.Transform, keepWorldPose: false);
        var rig = rigSo.AddComponent<StateDrivenCamera>();
        rig.DefaultBlend = new BlendDefinition(BlendStyle.EaseInOut, 0.8f);
        var collider = rigSo.AddComponent<Game.CameraManagement.CameraColliderExtension>();
        collider.CameraRadius = 0.3f;
        collider.Damping = 1f;
        collider.DampingWhenOccluded = 0.05f;
        collider.MinimumDistanceFromTarget = 0.5f;
        rigSo.AddComponent<Game.CameraManagement.CameraOffsetExtension>();

        var follow = Child(rigSo, "Follow").AddComponent<FreeLook>();
        follow.CustomFlag = CustomCameraFlag.AutoLookAt;
        follow.Priority = 10;
        follow.Orbits = [new(6f, 3f), new(2.2f, 6f), new(0.4f, 4f)];
        follow.Lens.FieldOfView = 55f;
        follow.Lens.Far = 400f;
        follow.LookAtOffset = new Vector3(0f, 0.3f, 0f);

        var shoulder = Child(rigSo, "Shoulder").AddComponent<FreeLook>();
        shoulder.CustomFlag = CustomCameraFlag.AutoLookAt;
        shoulder.Priority = 5;
        shoulder.Orbits = [new(3f, 1.5f), new(1.9f, 2.6f), new(0.8f, 2f)];
        shoulder.Lens.FieldOfView = 45f;
        shoulder.Lens.Far = 400f;
        shoulder.LookAtOffset = new Vector3(0f, 0.2f, 0f);

        var freeSo = Child(rigSo, "Free");
        freeSo.Transform.Position = eye.Transform.Position;
        freeSo.Transform.Rotation = eye.Transform.Rotation;
        var free = freeSo.AddComponent<VirtualCamera>();
        free.Priority = 0;
        free.Lens.Far = 400f;
        var fly = freeSo.AddComponent<FlyCamera>();
        fly.Enabled = false;

        // The controller takes its cameras when it wakes, as from an asset: its list is filled while the camera sleeps.
        eye.SetActive(false);
        var controller = eye.AddComponent<Game.CameraManagement.FreeCameraController>();
        controller.VirtualCameras.Add(free);
        eye.AddComponent<SampleCameraInput>().FreeCamera = fly;
        eye.SetActive(true);
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return so;
    }
}
