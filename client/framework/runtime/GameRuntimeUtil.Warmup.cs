using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace Game.Runtime;

// Shader warm-up: the render layer's warm-up manager installs these when it wakes.
public partial class GameRuntimeUtil
{
    [ScriptHidden]
    [Hook]
    public static Action<string>? WarmUpSceneVariantHook { get; set; }

    [ScriptHidden]
    [Hook]
    public static Func<float>? GetWarmUpProgressHook { get; set; }

    [ScriptHidden]
    [Hook]
    public static Action? UploadShaderKeywordInfoHook { get; set; }

    /// <summary>Starts compiling the shader variants a scene is known to use, a few a frame.</summary>
    public static void WarmUpSceneVariant(string sceneName) =>
        WarmUpSceneVariantHook?.Invoke(sceneName);

    /// <summary>The share of the scene's loading warm-up done; 1 when none runs.</summary>
    public static float GetWarmUpProgress() => GetWarmUpProgressHook?.Invoke() ?? 1f;

    /// <summary>Writes and uploads the record of shader compiles that still happened.</summary>
    public static void UploadShaderKeywordInfo() => UploadShaderKeywordInfoHook?.Invoke();
}
