using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace ViDizurevoz.CameraManagement;

// The UI-model camera draws with a renderer of its own, which the render layer gives the UI's neutral lighting: the
// models in a panel look the same whatever the weather and time of day of the world behind it.
public partial class CameraManager
{
    /// <summary>The name of the pipeline renderer the UI-model camera draws with.</summary>
    public const string UIModelRendererName = "UIModelRenderer";

    /// <summary>The index of the UI-model renderer in <paramref name="asset"/>, added at the end when it has none.</summary>
    [ScriptHidden]
    public static int EnsureUIModelRenderer(RenderPipelineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        int index = asset.IndexOfRenderer(UIModelRendererName);
        if (index >= 0)
            return index;
        asset.AddRenderer(new PipelineRenderer(UIModelRendererName));
        return asset.Renderers.Count - 1;
    }

    static void UseUIModelRenderer(Camera? camera)
    {
        if (EngineObject.IsAlive(camera))
            camera.RendererIndex = EnsureUIModelRenderer(RenderPipeline.Asset);
    }
}
