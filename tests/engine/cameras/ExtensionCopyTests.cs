/*
 * Checks that instantiating a scene object gives its camera extension a separate store of
 * per-camera state. StepCounter counts pipeline stages in that store, and the test compares the
 * number of entries in the original and the copy after both have been through frames.
 */
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Rendering;

namespace CameraTests;

public sealed class ExtensionCopyTests : IDisposable
{
    /// <summary>
    /// A reference type, so raising Count on the object returned by GetExtraState changes the
    /// stored state.
    /// </summary>
    sealed class Steps
    {
        public int Count;
    }

    /// <summary>Counts, per camera, the pipeline stages it has seen.</summary>
    sealed class StepCounter : CameraExtension
    {
        public override void PostPipelineStage(
            VirtualCameraBase camera,
            CameraStage stage,
            ref CameraState state,
            float deltaTime
        ) => GetExtraState<Steps>(camera).Count++;

        public int[] Counts() => [.. AllExtraStates.Select(s => ((Steps)s).Count)];
    }

    public ExtensionCopyTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    [Fact]
    public void A_copied_extension_keeps_states_of_its_own_and_leaves_the_originals_alone()
    {
        var eye = new SceneObject("Main Camera");
        eye.AddComponent<Camera>();
        eye.AddComponent<CameraBrain>();
        var so = new SceneObject("Follow");
        so.AddComponent<VirtualCamera>();
        var original = so.AddComponent<StepCounter>();
        Engine.Frame(1f / 30f);
        var before = original.Counts();
        Assert.Single(before);
        Assert.True(before[0] > 0, $"was {before[0]}, expected > 0");

        var copy = EngineObject.Instantiate(so).GetComponent<StepCounter>()!;
        // The higher priority makes the brain choose the copy, so its pipeline runs in the frames
        // below.
        copy.VirtualCamera!.Priority = so.GetComponent<VirtualCamera>()!.Priority + 1;
        for (int i = 0; i < 3; i++)
            Engine.Frame(1f / 30f);

        // A store shared by both extensions would show a second entry here, one for each camera.
        Assert.Single(original.Counts());
        var copied = copy.Counts();
        Assert.Single(copied);
        Assert.True(copied[0] > 0, $"was {copied[0]}, expected > 0");
    }
}
