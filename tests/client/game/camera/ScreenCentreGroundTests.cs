using System.Numerics;
using Game.ViewObject;
using VxEngine;
using VxEngine.Cameras;

namespace CameraManagerTests;

/// <summary>The ground point the main camera's screen centre marks, kept short of what the centre ray meets.</summary>
public sealed class ScreenCentreGroundTests : CameraWorld
{
    static void Box(Vector3 at, Vector3 size)
    {
        var box = new SceneObject("box");
        box.Transform.Position = at;
        box.AddComponent<VxEngine.Physics.BoxCollider>().Size = size;
    }

    // A level camera 2 m up looking along +z over flat ground, a wall whose near face stands at z = 10.
    [Theory]
    [InlineData(0f, 9.6f)] // the wall ahead: 0.4 m short of its face, on the ground
    [InlineData(10f, 9.6f)] // the camera's eye on the wall's face: the ray meets it at once, still 0.4 m back
    public void The_mark_lies_on_the_ground_short_of_the_wall_the_centre_ray_meets(
        float cameraZ,
        float markZ
    )
    {
        var (eye, rig) = MakeRig("Main Camera");
        rig.Enabled = false;
        eye.GetComponent<CameraBrain>()!.Enabled = false;
        eye.Transform.Position = new Vector3(0, 2, cameraZ);
        eye.Transform.EulerAngles = Vector3.Zero;
        Cameras.RegisterMainCamera(Connect(eye));
        Box(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        Box(new Vector3(0, 2, 10.5f), new Vector3(200, 200, 1));
        VxEngine.Physics.Physics.SyncTransforms();

        Cameras.GetMainCameraViewCentreRay(out var origin, out _);
        float start = origin.Z;
        var mark = GameViewObjectManager.Instance.CalculationEnergyMatrixPos(3f, 0.4f, 40f, -1);

        float expected = cameraZ == 0f ? markZ : start - 0.4f;
        Assert.True(
            VxMath.Approximately(mark, new Vector3(0, 0, expected), 1e-3f),
            $"the mark lies at {mark}, the ray starts at {origin}"
        );
        Assert.Empty(Errors);
    }
}
