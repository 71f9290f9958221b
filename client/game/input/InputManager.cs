using System.Numerics;
using Assets.Scripts.ViDizurevoz.IO;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Lua;
using ViDizurevoz.Runtime.IO;
using VxEngine;
using VxEngine.Scripting;

[assembly: ScriptBoundType(typeof(BaseManager<ViDizurevoz.IO.InputManager>))]
[assembly: ScriptBoundType(typeof(HashSet<string>))]

namespace ViDizurevoz.IO;

/// <summary>
/// The manager of device input. Each frame it turns the desktop's mouse, wheel, keys and gamepad into touches
/// (<see cref="DesktopTouches"/>), runs the touch tracker, which hands every touch and pinch to the UI's touch
/// handlers, and polls the mouse and the watched keys: mouse clicks, drags and the wheel reach "OnMouse",
/// "onMouseDrag" and "onMouseScroll", and the keys that scripts registered reach "onHandleCSKeyEvent".
/// </summary>
[ScriptBound]
public sealed partial class InputManager : BaseManager<InputManager>, IGameManager, IUpdater
{
    internal const string LogModule = "InputManager";

    [ScriptHidden]
    public const string LUA_FUNCTION_NAME_ON_MOUSE = "OnMouse";

    [ScriptHidden]
    public const string LUA_FUNCTION_NAME_ON_HANDLE_KEY_EVENT = "onHandleCSKeyEvent";

    [ScriptHidden]
    public const string LUA_FUNCTION_NAME_ON_MOUSE_DRAG = "onMouseDrag";

    [ScriptHidden]
    public const string LUA_FUNCTION_NAME_ON_MOUSE_SCROLL = "onMouseScroll";

    /// <summary>Left press outside the UI, with the mouse position.</summary>
    public Action<float, float>? OnClickEvent;

    /// <summary>Raised only by <see cref="OnDoubleClick"/>; no poll raises it.</summary>
    public Action<float, float>? OnDoubleClickEvent;

    /// <summary>Right press outside the UI.</summary>
    public Action<float, float>? OnDragStartEvent;

    /// <summary>Right button held while the mouse moves, with the mouse axes.</summary>
    public Action<float, float>? OnDragEvent;

    /// <summary>Right button released after a drag start.</summary>
    public Action<float, float>? OnDragEndEvent;

    /// <summary>The mouse axes moved.</summary>
    public Action<float, float>? OnMouseMoveEvent;

    /// <summary>The wheel moved, or (0, 0) once when it stopped.</summary>
    public Action<float, float>? OnMouseScrollEvent;

    /// <summary>Every mouse poll: the normalised axes and the position's change.</summary>
    public Action<Vector2, Vector2>? OnMouseMovePositionChangedEvent;

    /// <summary>Key names whose events reach "onHandleCSKeyEvent"; one set for the whole process.</summary>
    public static HashSet<string> LuaKeyEventSet = new(StringComparer.Ordinal);

    bool m_RightButtonDown;
    bool m_MouseClick;
    Vector2 lastMousePosition;
    readonly Dictionary<string, KeyDef> m_KeyDefs = new(StringComparer.Ordinal);

    // The definitions in registration order, and the copy that one poll walks: a script that registers a key
    // from inside a key event changes the list, never the walk under way.
    readonly List<KeyDef> m_KeyOrder = [];
    readonly List<KeyDef> m_KeyWalk = [];
    bool m_enableKeyEvent = true;
    bool m_isEndScroll = true;

    /// <summary>Switches the key poll on or off (a text field that takes the keyboard switches it off).</summary>
    public bool EnableKeyEvent
    {
        set => m_enableKeyEvent = value;
    }

    /// <summary>Whether the key poll runs, for client code (scripts only write it).</summary>
    [ScriptHidden]
    public bool KeyEventsEnabled => m_enableKeyEvent;

    [ScriptHidden]
    public void OnAwake()
    {
        InputTemplates.Register();
        DesktopTouches.Install();
    }

    [ScriptHidden]
    public void OnStart() { }

    [ScriptHidden]
    public void OnReset() { }

    [ScriptHidden]
    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        InputTouchHelper.Instance.TouchUpdate();
        // The desktop has a mouse and keys: they are polled every frame.
        UpdateMouseMove();
        UpdateKeyEvent();
    }

    [ScriptHidden]
    public void OnDispose()
    {
        OnClickEvent = null;
        OnDoubleClickEvent = null;
        OnDragStartEvent = null;
        OnDragEvent = null;
        OnDragEndEvent = null;
        OnMouseMoveEvent = null;
        LuaKeyEventSet.Clear();
        m_RightButtonDown = false;
        m_MouseClick = false;
        m_KeyDefs.Clear();
        m_KeyOrder.Clear();
        m_KeyWalk.Clear();
        DesktopTouches.Uninstall();
    }
}
