/*
 * Checks how CameraRigAsset turns a JSON rig file into a live state-driven camera. Read parses the
 * bytes under a file name that later appears in error messages, and Build puts the cameras,
 * blends, states and extensions on a SceneObject. The shared Rig text feeds the build test, the
 * state-switching test and the damage test, so a change to it affects all three. CameraWorld
 * supplies Frames and the collected Errors.
 */
using System.Text;
using Game.CameraManagement;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Cameras;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace CameraManagerTests;

public sealed class RigAssetTests : CameraWorld
{
    /// <summary>
    /// Names a camera "Scope" in one blend and one state but does not define it, which the
    /// missing-camera test relies on. The child Aim carries its own offset block beside the rig's,
    /// so the two can be told apart.
    /// </summary>
    const string Rig = """
        {
          "blend": ["Linear", 0.5],
          "blends": [{ "from": "Walk", "to": "Aim", "blend": ["Cut", 0] }, { "from": "Walk", "to": "Scope", "blend": ["Cut", 0] }],
          "collider": { "radius": 0.25, "damping": 0.4, "applyAfter": "Aim" },
          "offset": { "offset": [0.5, 0, 0] },
          "cameras": [
            { "name": "Walk", "kind": "freelook", "priority": 10, "autoLookAt": true, "orbits": [[4, 2], [2, 5], [0.5, 3]] },
            { "name": "Aim", "kind": "vcam", "priority": 5, "followOffset": [0.6, 1.6, -2], "composer": true,
              "offset": { "tween": [0.4, 0, 0], "tweenTime": 0.5 } }
          ],
          "states": [{ "state": "Aim", "camera": "Aim" }, { "state": "Scope", "camera": "Scope" }]
        }
        """;

    /// <summary>
    /// Stands in for a character's animator: a test sets State by name, and the rig receives its
    /// StableHash.NameHash, the same answer for any layer.
    /// </summary>
    sealed class Animator : IAnimatorStateSource
    {
        public string State = "Walk";

        public bool TryGetCurrentState(int layer, out int stateHash)
        {
            stateHash = StableHash.NameHash(State);
            return true;
        }
    }

    [Fact]
    public void A_rig_file_builds_the_state_driven_camera_its_cameras_and_extensions()
    {
        var rig = CameraRigAsset
            .Read("cameras/test.camrig", Encoding.UTF8.GetBytes(Rig))
            .Build(new SceneObject("Rig"));

        Assert.Equal(new BlendDefinition(BlendStyle.Linear, 0.5f), rig.DefaultBlend);
        var walk = Assert.IsType<FreeLook>(rig.ChildCameras[0]);
        Assert.Equal(CustomCameraFlag.AutoLookAt, walk.CustomFlag);
        // A pair in the file keeps its order, so the second entry [2, 5] becomes Orbit(2, 5).
        Assert.Equal(new Orbit(2, 5), walk.Orbits[1]);
        var aim = Assert.IsType<VirtualCamera>(rig.ChildCameras[1]);
        Assert.IsType<Transposer>(aim.Body);
        Assert.IsType<Composer>(aim.Aim);
        var collider = rig.SceneObject.GetComponent<CameraColliderExtension>()!;
        Assert.Equal(
            (0.25f, 0.4f, CameraStage.Aim),
            (collider.CameraRadius, collider.Damping, collider.m_ApplyAfter)
        );
        Assert.Equal(0.5f, rig.SceneObject.GetComponent<CameraOffsetExtension>()!.m_Offset.X);
        // A child's own offset lives on that child alone, and its tween may run.
        Assert.Null(walk.GetExtension<CameraOffsetExtension>());
        var own = aim.GetExtension<CameraOffsetExtension>()!;
        // Switching on takes effect only where the tween is enabled, so the true read back below
        // also shows that the file's "tween" entry enabled it.
        own.SetTweenActive(true);
        Assert.Equal(
            (0.4f, 0.5f, true),
            (own.m_OffsetTween.X, own.m_OffsetTweenTime, own.m_OffsetTweenActive)
        );
    }

    [Fact]
    public void A_state_naming_a_missing_camera_is_logged_with_the_rig_and_keeps_the_live_camera()
    {
        var animator = new Animator();
        var eye = new SceneObject("Eye");
        eye.AddComponent<Camera>();
        eye.AddComponent<CameraBrain>();
        var rig = CameraRigAsset
            .Read("cameras/test.camrig", Encoding.UTF8.GetBytes(Rig))
            .Build(new SceneObject("Rig"));
        rig.AnimatedTarget = animator;
        Assert.Contains(Errors, e => e.Contains("cameras/test.camrig") && e.Contains("\"Scope\""));
        // The blend from Walk to Scope is dropped with its missing camera; the one from Walk to
        // Aim remains.
        Assert.Single(rig.CustomBlends!.Blends);

        animator.State = "Aim";
        Frames(3);
        Assert.Equal("Aim", rig.LiveChild!.SceneObject.Name);

        // Walk has the higher priority, 10 against 5. Aim staying live therefore shows that an
        // unmatched state does not fall back to priority.
        animator.State = "Scope";
        Frames(3);
        Assert.Equal("Aim", rig.LiveChild!.SceneObject.Name);
    }

    /// <summary>
    /// The cases fail at three depths: the root type, an empty camera list and an unknown kind.
    /// Read alone must throw, before anything is built.
    /// </summary>
    [Theory]
    [InlineData("[]", "a rig is a JSON object")]
    [InlineData("{\"cameras\": []}", "at least one camera")]
    [InlineData("{\"cameras\": [{\"name\": \"A\", \"kind\": \"drone\"}]}", "kind is")]
    public void Files_that_are_not_rigs_fail_naming_the_file(string text, string problem)
    {
        var e = Assert.Throws<ContentFormatException>(() =>
            CameraRigAsset.Read("cameras/bad.camrig", Encoding.UTF8.GetBytes(text))
        );
        Assert.Contains("cameras/bad.camrig", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Damaged_rig_files_fail_with_a_named_error_and_never_crash()
    {
        var seed = Encoding.UTF8.GetBytes(Rig);
        // The fixed seed makes each run damage the same bytes, so a failing round can be repeated.
        var random = new Random(1228);
        for (int round = 0; round < 1500; round++)
        {
            var bytes = (byte[])seed.Clone();
            // Overwrites one to three bytes with characters that matter to JSON, so many files
            // still parse part of the way. The length stays the same, and 18 is the number of
            // characters in the string; the two must change together.
            for (int i = 0, edits = 1 + random.Next(3); i < edits; i++)
                bytes[random.Next(bytes.Length)] = (byte)"[]{}\",:0-9.eatrunl"[random.Next(18)];
            var so = new SceneObject("Fuzz");
            // A damaged file may still be valid, so no exception is also a pass. Any exception
            // other than ContentFormatException escapes and fails the test.
            try
            {
                CameraRigAsset.Read("fuzz.camrig", bytes).Build(so);
            }
            catch (ContentFormatException e)
            {
                Assert.StartsWith("fuzz.camrig", e.Message);
            }
            // Runs after failed builds too, since Build may have added components before it threw,
            // and the 1500 rounds share one world.
            EngineObject.DestroyNow(so);
        }
    }
}
