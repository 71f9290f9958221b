namespace Game.UI;

/// <summary>
/// The game's own UI event ids, raised through a widget's binding beside the framework's event types. They reach
/// scripts only from widgets bound to a node.
/// </summary>
public enum UIGameEventType
{
    Min = 10000,
    OnPaletteChoose = 10001,
    OnArcScrollDragToIndex = 10002,
    OnCircularScrollDragToIndex = 10003,
    OnCircularClickIndex = 10004,
    OnCircularSilderDrag = 10005,
    OnCircularSliderClick = 10006,
    Max = 10007,
}
