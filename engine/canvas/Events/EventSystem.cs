using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Canvas;

/// <summary>
/// Turns the pointers of <see cref="Input"/> (touches by finger id, the mouse as pointer 0) into events for the
/// topmost object they hit: enter and exit, down, up, click (counting quick repeats), drags that begin past a
/// threshold, drop and scroll; and sends select, deselect, submit and cancel to the selected object. On a
/// release the order is up, then click or drop, then end of drag. Losing focus releases every pointer.
/// </summary>
public class EventSystem : UIBehaviour
{
    static readonly List<EventSystem> s_Systems = [];

    Dictionary<int, PointerEventData> m_Pointers = [];
    List<RaycastResult> m_Results = [];
    List<int> m_Released = [];
    List<int> m_Ids = [];
    BaseEventData m_BaseData = new();
    SceneObject? m_Selected;
    bool m_Selecting;

    /// <summary>The event system that is enabled and was enabled last.</summary>
    public static EventSystem? Current => s_Systems.Count > 0 ? s_Systems[^1] : null;

    /// <summary>How far, in pixels, a pointer moves before a press turns into a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Presses within this many seconds on the same object count as one more click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>Whether the event system sends select, submit and cancel to the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The selected object, or null when none is selected or it was destroyed.</summary>
    public SceneObject? CurrentSelectedObject => IsAlive(m_Selected) ? m_Selected : null;

    /// <summary>Whether the mouse stands for pointer 0 (a touch screen sends touches instead).</summary>
    public bool MouseAsTouch { get; set; } = true;

    /// <summary>A copied event system starts without pointers or a selection of its own.</summary>
    protected override void OnCopied()
    {
        m_Pointers = [];
        m_Results = [];
        m_Released = [];
        m_Ids = [];
        m_BaseData = new();
        m_Selected = null;
    }

    /// <summary>Makes this event system the current one.</summary>
    protected override void OnEnable()
    {
        s_Systems.Remove(this);
        s_Systems.Add(this);
    }

    /// <summary>Releases every pointer and gives the current place to the event system enabled before.</summary>
    protected override void OnDisable()
    {
        ReleaseAllPointers();
        s_Systems.Remove(this);
    }

    /// <summary>Releases every pointer when the window loses focus.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
            ReleaseAllPointers();
    }

    /// <summary>Selects an object (deselecting the one before); null clears the selection.</summary>
    public void SetSelectedObject(SceneObject? selected, BaseEventData? data = null)
    {
        if (m_Selecting)
        {
            EngineLog.Error(
                $"event system: \"{selected?.Name}\" was selected while a selection was being made"
            );
            return;
        }
        if (ReferenceEquals(selected, CurrentSelectedObject))
            return;
        m_Selecting = true;
        data ??= BaseData();
        EventDispatch.Execute(CurrentSelectedObject, data, EventDispatch.DeselectHandler);
        m_Selected = selected;
        EventDispatch.Execute(selected, data, EventDispatch.SelectHandler);
        m_Selecting = false;
    }

    BaseEventData BaseData()
    {
        m_BaseData.Reset();
        m_BaseData.EventSystem = this;
        return m_BaseData;
    }

    /// <summary>Every hit under the pointer from every raycaster, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        CanvasUpdates.PlaceAndLayout();
        var raycasters = BaseRaycaster.All;
        for (int i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (IsAlive(r) && r.IsActiveAndEnabled)
                r.Raycast(eventData, results);
        }
        results.Sort(Compare);
    }

    static int Compare(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.Module, b.Module))
        {
            int c = b.Module!.SortPriority.CompareTo(a.Module!.SortPriority);
            if (c != 0)
                return c;
        }
        if (a.SortingLayer != b.SortingLayer)
            return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder)
            return b.SortingOrder.CompareTo(a.SortingOrder);
        if (!ReferenceEquals(a.Module, b.Module))
        {
            // Equal sorting: the canvas later in the hierarchy draws on top.
            var ca = (a.Module as GraphicRaycaster)?.Canvas;
            var cb = (b.Module as GraphicRaycaster)?.Canvas;
            if (ca != null && cb != null)
                return CanvasUpdates.HierarchyCompare(cb.Transform, ca.Transform);
        }
        if (a.Depth != b.Depth)
            return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance)
            return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>Whether a pointer (by id) is over an object of a canvas.</summary>
    public bool IsPointerOverObject(int pointerId = 0) =>
        m_Pointers.TryGetValue(pointerId, out var p) && p.PointerEnter != null;

    /// <summary>The data of a pointer the event system tracks, if any.</summary>
    public PointerEventData? GetPointer(int pointerId) =>
        m_Pointers.TryGetValue(pointerId, out var p) ? p : null;

    /// <summary>
    /// Lays out the canvases, then steps every pointer and sends the events of this frame; only the current event
    /// system does this.
    /// </summary>
    protected override void Update()
    {
        if (Current != this)
            return;
        // Pointers are tested against this frame's screen size and layouts.
        CanvasUpdates.PlaceAndLayout();
        ProcessPointers();
        ProcessSelected();
    }

    void ProcessSelected()
    {
        var selected = CurrentSelectedObject;
        if (selected == null)
            return;
        EventDispatch.Execute(selected, BaseData(), EventDispatch.SelectedUpdateHandler);
        if (!SendNavigationEvents)
            return;
        if (Input.GetKeyDown(Key.Enter))
            EventDispatch.Execute(CurrentSelectedObject, BaseData(), EventDispatch.SubmitHandler);
        if (Input.GetKeyDown(Key.Escape))
            EventDispatch.Execute(CurrentSelectedObject, BaseData(), EventDispatch.CancelHandler);
    }

    void ProcessPointers()
    {
        int touches = Input.TouchCount;
        for (int i = 0; i < touches; i++)
        {
            var touch = Input.GetTouch(i);
            var data = GetOrCreate(touch.FingerId, touch.Position, out _);
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A finger already down when it was first seen counts as pressed then.
            bool pressed = touch.Phase == TouchPhase.Began || (!data.m_IsDown && !released);
            Step(data, touch.Position, pressed, released, Vector2.Zero, hover: true, isTouch: true);
            if (released)
                m_Released.Add(touch.FingerId);
        }
        if (MouseAsTouch && touches == 0)
        {
            var mouse = Input.MousePosition;
            for (int button = 0; button < 3; button++)
            {
                int id = button == 0 ? 0 : -1 - button;
                bool down = Input.GetMouseButtonDown(button),
                    up = Input.GetMouseButtonUp(button);
                var data = GetOrCreate(id, mouse, out _);
                data.Button = (PointerButton)button;
                // The buttons share the mouse's place: only the first hovers and scrolls.
                Step(
                    data,
                    mouse,
                    down,
                    up,
                    button == 0 ? Input.MouseScroll : Vector2.Zero,
                    hover: button == 0,
                    isTouch: false
                );
            }
        }
        foreach (var id in m_Released)
        {
            // The data stays, so that the finger's next tap can count as a second click.
            if (m_Pointers.TryGetValue(id, out var data))
                HandleEnterExit(data, null);
        }
        m_Released.Clear();
    }

    PointerEventData GetOrCreate(int id, Vector2 position, out bool created)
    {
        created = false;
        if (m_Pointers.TryGetValue(id, out var data))
            return data;
        created = true;
        data = new PointerEventData
        {
            PointerId = id,
            Position = position,
            EventSystem = this,
        };
        m_Pointers[id] = data;
        return data;
    }

    void Step(
        PointerEventData data,
        Vector2 position,
        bool pressed,
        bool released,
        Vector2 scroll,
        bool hover,
        bool isTouch
    )
    {
        data.Reset();
        data.EventSystem = this;
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = scroll;
        RaycastAll(data, m_Results);
        data.PointerCurrentRaycast = m_Results.Count > 0 ? m_Results[0] : default;
        m_Results.Clear();
        var over = data.PointerCurrentRaycast.SceneObject;
        // A finger hovers only while it touches; the mouse hovers always.
        if (hover && !(isTouch && released))
            HandleEnterExit(data, over);
        if (pressed)
        {
            data.m_IsDown = true;
            Press(data, over);
        }
        if (!released && data.m_IsDown)
            Drag(data);
        if (released && data.m_IsDown)
        {
            data.m_IsDown = false;
            Release(data, over);
        }
        if (data.IsScrolling && over != null)
        {
            var handler = EventDispatch.GetEventHandler<IScrollHandler>(over);
            EventDispatch.ExecuteHierarchy(handler, data, EventDispatch.ScrollHandler);
        }
    }

    void Press(PointerEventData data, SceneObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        data.PressTime = Clock.UnscaledTime;
        // Pressing elsewhere than the selection deselects it.
        var selectHandler = EventDispatch.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, CurrentSelectedObject))
            SetSelectedObject(null, data);
        var pressed =
            EventDispatch.ExecuteHierarchy(over, data, EventDispatch.PointerDownHandler)
            ?? EventDispatch.GetEventHandler<IPointerClickHandler>(over);
        double now = Clock.UnscaledTime;
        if (
            pressed != null
            && ReferenceEquals(pressed, data.LastPress)
            && now - data.ClickTime < MultiClickTime
        )
            data.ClickCount++;
        else
            data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.LastPress = pressed;
        data.PointerDrag = EventDispatch.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag != null)
            EventDispatch.Execute(data.PointerDrag, data, EventDispatch.PotentialDragHandler);
    }

    void Drag(PointerEventData data)
    {
        if (data.PointerDrag == null || !IsAlive(data.PointerDrag))
            return;
        if (
            !data.Dragging && data.IsPointerMoving
            || !data.Dragging && data.Position != data.PressPosition
        )
        {
            float threshold = PixelDragThreshold;
            if (
                !data.UseDragThreshold
                || (data.Position - data.PressPosition).LengthSquared() >= threshold * threshold
            )
            {
                EventDispatch.Execute(data.PointerDrag, data, EventDispatch.BeginDragHandler);
                data.Dragging = true;
                data.EligibleForClick = false;
            }
        }
        if (data.Dragging && data.IsPointerMoving)
        {
            // A drag that began takes the press away: no click follows.
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerUpHandler);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            EventDispatch.Execute(data.PointerDrag, data, EventDispatch.DragHandler);
        }
    }

    void Release(PointerEventData data, SceneObject? over)
    {
        EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerUpHandler);
        var clickHandler = EventDispatch.GetEventHandler<IPointerClickHandler>(over);
        if (
            data.PointerPress != null
            && ReferenceEquals(data.PointerPress, clickHandler)
            && data.EligibleForClick
        )
        {
            data.PointerClick = clickHandler;
            EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerClickHandler);
        }
        else if (data.PointerDrag != null && data.Dragging && over != null)
            EventDispatch.ExecuteHierarchy(over, data, EventDispatch.DropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag != null && data.Dragging)
            EventDispatch.Execute(data.PointerDrag, data, EventDispatch.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    /// <summary>Ends every press and drag as if the pointers were lifted off everything (no clicks, no drops).</summary>
    public void ReleaseAllPointers()
    {
        m_Ids.Clear();
        foreach (var id in m_Pointers.Keys)
            m_Ids.Add(id);
        foreach (var id in m_Ids)
        {
            var data = m_Pointers[id];
            if (data.m_IsDown)
            {
                data.m_IsDown = false;
                Release(data, null);
            }
            HandleEnterExit(data, null);
        }
        m_Pointers.Clear();
        m_Ids.Clear();
    }

    void HandleEnterExit(PointerEventData data, SceneObject? enter)
    {
        // What the pointer was over may have been destroyed since (its panel closed under it): it gets no exit.
        if (!EngineObject.IsAlive(data.PointerEnter))
            data.PointerEnter = null;
        for (int i = data.Hovered.Count - 1; i >= 0; i--)
            if (!EngineObject.IsAlive(data.Hovered[i]))
                data.Hovered.RemoveAt(i);
        if (enter == null || data.PointerEnter == null)
        {
            for (int i = data.Hovered.Count - 1; i >= 0; i--)
                EventDispatch.Execute(data.Hovered[i], data, EventDispatch.PointerExitHandler);
            data.Hovered.Clear();
            if (enter == null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, enter))
            return;
        var common = CommonRoot(data.PointerEnter, enter);
        if (data.PointerEnter != null)
        {
            for (
                var t = data.PointerEnter.Transform;
                t != null && !ReferenceEquals(t, common);
                t = t.Parent
            )
            {
                EventDispatch.Execute(t.SceneObject, data, EventDispatch.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = enter;
        for (var t = enter.Transform; t != null && !ReferenceEquals(t, common); t = t.Parent)
        {
            EventDispatch.Execute(t.SceneObject, data, EventDispatch.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null)
            return null;
        for (var x = a.Transform; x != null; x = x.Parent)
        for (var y = b.Transform; y != null; y = y.Parent)
            if (ReferenceEquals(x, y))
                return x;
        return null;
    }
}
