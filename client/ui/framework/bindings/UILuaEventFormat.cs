namespace VxGame.UI.Runtime.Bindings;

/// <summary>
/// Script handler names of the events an element lists by id alone: the format with the element's field key
/// put in, so that the Close button's click handler is "onCloseClick".
/// </summary>
public static class UILuaEventFormat
{
    static Dictionary<int, string>? m_Formats;

    static void InitFormats()
    {
        m_Formats = new Dictionary<int, string>(30)
        {
            [1] = "on{0}Click",
            [2] = "on{0}DoubleClick",
            [3] = "on{0}StickMove",
            [4] = "on{0}StickMoveStart",
            [5] = "on{0}StickMoveEnd",
            [6] = "on{0}MouseDown",
            [7] = "on{0}MouseUp",
            [8] = "on{0}DragStart",
            [9] = "on{0}Drag",
            [10] = "on{0}DragEnd",
            [11] = "on{0}Drop",
            [12] = "on{0}ToggleChange",
            [13] = "on{0}InputSubmit",
            [14] = "on{0}DataListChange",
            [16] = "on{0}ToggleShield",
            [17] = "on{0}PopupListSelected",
            [18] = "on{0}Touch",
            [19] = "on{0}TouchStateUpdate",
            [20] = "on{0}TouchZoom",
            [21] = "on{0}LongTouch",
            [22] = "on{0}ValueChange",
            [23] = "on{0}Enter",
            [24] = "on{0}Exit",
            [25] = "on{0}AnimEnd",
            [30] = "on{0}InputChange",
            [33] = "on{0}ListSlideToBottom",
            [34] = "on{0}CountDownChange",
        };
    }

    /// <summary>The name format of an event, or null for the events that have none.</summary>
    public static string? GetPropName(int type)
    {
        if (m_Formats == null)
            InitFormats();
        return m_Formats!.GetValueOrDefault(type);
    }

    public static int GetLuaEventKey(Models.EventInfo bindEvent) =>
        UIRuntimeTools.GetHashCode(bindEvent.BindFunctionName);
}
