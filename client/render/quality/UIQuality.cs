using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Rendering;
using VxGame.QualityManager;
using VxGame.UI.Runtime.Core;

namespace Game.UI;

/// <summary>Switches the interface camera's post-processing with the quality level.</summary>
public sealed class UIQuality : QualityComponent
{
#pragma warning disable CA1051 // A setting as the quality files write it.
    [JsonInclude]
    internal bool enablePostProcessing;
#pragma warning restore CA1051

    /// <summary>
    /// Enables or disables the post-process layer of the UI camera; without the camera or its layer nothing changes.
    /// </summary>
    public override void Apply()
    {
        var camera = UICanvasLayerManager.Instance.UICamera;
        if (!EngineObject.IsAlive(camera))
            return;
        if (camera.SceneObject.GetComponent<PostProcessLayer>() is { } layer)
            layer.Enabled = enablePostProcessing;
    }
}
