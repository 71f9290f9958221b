using VxEngine.Canvas;

namespace VxEngine.Canvas.Format;

/// <summary>
/// The names of the canvas components that templates may hold. The canvas registers a reader for each, and the
/// content builder checks templates against them without loading the canvas.
/// </summary>
public static class CanvasTemplateTypes
{
    /// <summary>The component types, by the name templates write.</summary>
    public static readonly string[] Names =
    [
        "RectTransform",
        "Canvas",
        "CanvasScaler",
        "CanvasGroup",
        "GraphicRaycaster",
        "RectMask",
        "EventSystem",
        "Image",
        "RawImage",
        "Text",
        "Button",
        "Toggle",
        "ToggleGroup",
        "Slider",
        "Scrollbar",
        "ScrollView",
        "InputField",
        "HorizontalLayoutGroup",
        "VerticalLayoutGroup",
        "GridLayoutGroup",
        "ContentSizeFitter",
        "LayoutElement",
        "ClipPlayer",
    ];
}
