using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using EventArgs = ViDizurevoz.Event.EventArgs;

namespace Game.UI;

/// <summary>A tutorial guide's element that the UI bound: its guide id, property, rectangle and component.</summary>
public sealed class GuideEventArg(int id, int property, RectTransform? rect, object? component)
    : EventArgs
{
    public int Id { get; } = id;

    public int Property { get; } = property;

    public RectTransform? Rect { get; } = rect;

    public object? Component { get; } = component;
}
