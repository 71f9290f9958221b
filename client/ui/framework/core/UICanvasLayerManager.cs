using VxEngine;

namespace VxGame.UI.Runtime.Core;

/// <summary>The UI root with its camera and one canvas for each layer.</summary>
public sealed class UICanvasLayerManager : UISingleton<UICanvasLayerManager>
{
    /// <summary>The camera that draws the UI; screen positions of elements are measured with it.</summary>
    public Camera? UICamera { get; set; }
    // TODO(ui): the UI root, the layer canvases and the layer groups.
}
