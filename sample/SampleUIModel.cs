using ViDizurevoz.CameraManagement;
using VxEngine;
using VxEngine.Scripting;

namespace Game.Sample;

/// <summary>
/// What the UI-model camera has drawn, for the guide panel's status line: how much of its picture a model covers,
/// against the plain backdrop the camera clears to.
/// </summary>
[ScriptBound]
public static class SampleUIModel
{
    /// <summary>
    /// The percentage of the camera's picture that differs from its backdrop (its lower left pixel); -1 while the
    /// camera has no picture.
    /// </summary>
    public static int Covered(int cameraViewId)
    {
        var texture = CameraManager.Instance.GetTargetTexture(cameraViewId);
        if (texture is null || texture.ReadPixels() is not { Length: >= 4 } pixels)
            return -1;
        int covered = 0,
            count = pixels.Length / 4;
        for (int i = 0; i < pixels.Length; i += 4)
            if (
                Math.Abs(pixels[i] - pixels[0]) > 8
                || Math.Abs(pixels[i + 1] - pixels[1]) > 8
                || Math.Abs(pixels[i + 2] - pixels[2]) > 8
            )
                covered++;
        return covered * 100 / count;
    }
}
