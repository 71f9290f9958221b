using VxEngine.Canvas;
using VxEngine.Scripting;

// The UI's rectangles, opened to scripts as the engine's classes are: only while RuntimeUtil.EnableUseEngineAPI is
// on. Scripts read back where layouts put things (RectTransform.Of(node).AnchoredPosition, .SizeDelta).
[assembly: ScriptBoundType(typeof(RectTransform), Lazy = true)]
