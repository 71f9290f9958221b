namespace VxGame.UI.Runtime;

/// <summary>
/// The UI events that elements raise to the scripts. Stored in panel files as numbers; 29 was never given out.
/// Game events take ids from 10000 up and travel through the integer forms of the binding record.
/// </summary>
public enum UIEventType
{
    Min = 0,
    OnClick = 1,
    OnDoubleClick = 2,

    [EventParam("direction, delta, isSprint")]
    OnStickMove = 3,
    OnStickMoveStart = 4,
    OnStickMoveEnd = 5,
    OnMouseDown = 6,
    OnMouseUp = 7,

    [EventParam("position, delta")]
    OnDragStart = 8,

    [EventParam("position, delta")]
    OnDrag = 9,
    OnDragEnd = 10,

    [EventParam("position")]
    OnDrop = 11,

    [EventParam("isOn")]
    OnToggleChange = 12,

    [EventParam("property")]
    OnInputSubmit = 13,
    OnDataListChange = 14,
    OnAnimationAuto = 15,

    [EventParam("isOn")]
    OnToggleShield = 16,

    [EventParam("index")]
    OnPopupListSelected = 17,

    [EventParam("touch")]
    OnTouch = 18,

    [EventParam("touchCount")]
    OnTouchStateUpdate = 19,

    [EventParam("gesture, deltaDis")]
    OnTouchZoom = 20,
    OnLongTouch = 21,
    OnValueChange = 22,
    OnEnter = 23,
    OnExit = 24,
    OnAnimEnd = 25,
    OnStartPlay = 26,
    OnPopupListOpen = 27,
    OnPopupListClose = 28,

    [EventParam("property")]
    OnInputChange = 30,

    [EventParam("currentIndex")]
    OnBrowseIndexChange = 31,
    OnTouchZoomEnd = 32,
    OnListSlideToBottom = 33,

    [EventParam("currentPercent")]
    OnCountDownChange = 34,

    [EventParam("currentIndex")]
    OnListStopScroll = 35,
    OnDisableClick = 36,
    Max = 37,
}

/// <summary>Names, comma-separated, what an event passes to its handler after the key.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EventParamAttribute : Attribute
{
    internal string param;

    public EventParamAttribute(string param) => this.param = param;
}
