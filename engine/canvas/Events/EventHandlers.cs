using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Canvas;

/// <summary>The base of every handler that events reach.</summary>
public interface IEventSystemHandler { }

/// <summary>A handler told when a pointer comes over its object or a child of it.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    /// <summary>
    /// Called when the pointer comes over the object, on the main thread during the event system's update.
    /// </summary>
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>A handler told when a pointer leaves its object and every child of it.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    /// <summary>
    /// Called when the pointer leaves the object, on the main thread during the event system's update.
    /// </summary>
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>A handler told when a pointer is pressed on its object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>
    /// Called when the pointer is pressed on the object; a handler here also receives the pointer's up and click.
    /// </summary>
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>A handler told when a pointer pressed on its object is released, wherever it is then.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer that was pressed on the object is released.</summary>
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and release on the same object, without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called on the object pressed when the pointer is released over it without a drag in between.</summary>
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Told at the press that a drag may follow (a scroll view stops its inertia here).</summary>
public interface IPotentialDragHandler : IEventSystemHandler
{
    /// <summary>Called when a pointer is pressed on the object and a drag may follow.</summary>
    void OnPotentialDrag(PointerEventData eventData);
}

/// <summary>A handler told when a drag of its object begins.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer pressed on the object first moves past the drag threshold.</summary>
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>A handler that follows a drag of its object; its object receives the drag's begin and end too.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Called each frame the pointer moves during a drag of the object.</summary>
    void OnDrag(PointerEventData eventData);
}

/// <summary>A handler told when a drag of its object ends.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer that dragged the object is released, after the up and the drop.</summary>
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>A drag ended over this object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    /// <summary>Called on the object under the pointer when a drag ends over it.</summary>
    void OnDrop(PointerEventData eventData);
}

/// <summary>A handler for the wheel over its object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    /// <summary>Called each frame the wheel moves while the pointer is over the object.</summary>
    void OnScroll(PointerEventData eventData);
}

/// <summary>A handler told when its object becomes the selected one.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    /// <summary>Called when the object is selected.</summary>
    void OnSelect(BaseEventData eventData);
}

/// <summary>A handler told when its object stops being the selected one.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    /// <summary>Called when another object is selected or the selection is cleared.</summary>
    void OnDeselect(BaseEventData eventData);
}

/// <summary>Called every frame on the selected object (text fields read keys here).</summary>
public interface ISelectedUpdateHandler : IEventSystemHandler
{
    /// <summary>Called once a frame while the object is selected.</summary>
    void OnSelectedUpdate(BaseEventData eventData);
}

/// <summary>A handler for submit (the Enter key) on the selected object.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    /// <summary>Called when submit is pressed while the object is selected.</summary>
    void OnSubmit(BaseEventData eventData);
}

/// <summary>A handler for cancel (the Escape key) on the selected object.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    /// <summary>Called when cancel is pressed while the object is selected.</summary>
    void OnCancel(BaseEventData eventData);
}

/// <summary>
/// A graphic that takes some pointers only (a control that only the desktop's own fingers may press, letting the
/// mouse through to what lies behind).
/// </summary>
public interface IPointerFilter
{
    /// <summary>Whether the pointer with this id may hit the graphic; false lets it through to what lies behind.</summary>
    bool TakesPointer(int pointerId);
}

/// <summary>Lets a component refuse pointers at some points of its object (and everything below it).</summary>
public interface IRaycastFilter
{
    /// <summary>
    /// Whether the pointer at <paramref name="screenPoint"/> (pixels from the bottom left of the window) may hit the
    /// graphic; false lets it through to what lies behind.
    /// </summary>
    bool AcceptsPointAt(System.Numerics.Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>Sends events to the handlers on objects.</summary>
public static class EventDispatch
{
    /// <summary>Sends pointer enter to an <see cref="IPointerEnterHandler"/>.</summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (
        h,
        d
    ) => h.OnPointerEnter((PointerEventData)d);

    /// <summary>Sends pointer exit to an <see cref="IPointerExitHandler"/>.</summary>
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, d) =>
        h.OnPointerExit((PointerEventData)d);

    /// <summary>Sends pointer down to an <see cref="IPointerDownHandler"/>.</summary>
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, d) =>
        h.OnPointerDown((PointerEventData)d);

    /// <summary>Sends pointer up to an <see cref="IPointerUpHandler"/>.</summary>
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, d) =>
        h.OnPointerUp((PointerEventData)d);

    /// <summary>Sends a click to an <see cref="IPointerClickHandler"/>.</summary>
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (
        h,
        d
    ) => h.OnPointerClick((PointerEventData)d);

    /// <summary>Sends a possible drag to an <see cref="IPotentialDragHandler"/>.</summary>
    public static readonly Action<IPotentialDragHandler, BaseEventData> PotentialDragHandler = (
        h,
        d
    ) => h.OnPotentialDrag((PointerEventData)d);

    /// <summary>Sends the start of a drag to an <see cref="IBeginDragHandler"/>.</summary>
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, d) =>
        h.OnBeginDrag((PointerEventData)d);

    /// <summary>Sends a drag step to an <see cref="IDragHandler"/>.</summary>
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, d) =>
        h.OnDrag((PointerEventData)d);

    /// <summary>Sends the end of a drag to an <see cref="IEndDragHandler"/>.</summary>
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, d) =>
        h.OnEndDrag((PointerEventData)d);

    /// <summary>Sends a drop to an <see cref="IDropHandler"/>.</summary>
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, d) =>
        h.OnDrop((PointerEventData)d);

    /// <summary>Sends a wheel step to an <see cref="IScrollHandler"/>.</summary>
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, d) =>
        h.OnScroll((PointerEventData)d);

    /// <summary>Sends a selection to an <see cref="ISelectHandler"/>.</summary>
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, d) =>
        h.OnSelect(d);

    /// <summary>Sends a deselection to an <see cref="IDeselectHandler"/>.</summary>
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, d) =>
        h.OnDeselect(d);

    /// <summary>
    /// Sends the once-a-frame update of the selected object to an <see cref="ISelectedUpdateHandler"/>.
    /// </summary>
    public static readonly Action<ISelectedUpdateHandler, BaseEventData> SelectedUpdateHandler = (
        h,
        d
    ) => h.OnSelectedUpdate(d);

    /// <summary>Sends submit to an <see cref="ISubmitHandler"/>.</summary>
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, d) =>
        h.OnSubmit(d);

    /// <summary>Sends cancel to an <see cref="ICancelHandler"/>.</summary>
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = (h, d) =>
        h.OnCancel(d);

    /// <summary>Calls the handlers of type T on the object that are enabled; true when there was one.</summary>
    public static bool Execute<T>(
        SceneObject? target,
        BaseEventData data,
        Action<T, BaseEventData> functor
    )
        where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target))
            return false;
        var handlers = ListPool<T>.Get();
        target.GetComponents(handlers);
        bool any = false;
        for (int i = 0; i < handlers.Count; i++)
        {
            var h = handlers[i];
            if (h is Behaviour b && (!EngineObject.IsAlive(b) || !b.IsActiveAndEnabled))
                continue;
            any = true;
            try
            {
                functor(h, data);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        ListPool<T>.Release(handlers);
        return any;
    }

    /// <summary>Sends the event to the first object from this one up that handles it; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(
        SceneObject? root,
        BaseEventData data,
        Action<T, BaseEventData> functor
    )
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler != null)
            Execute(handler, data, functor);
        return handler;
    }

    /// <summary>Whether the object has an enabled handler of type T.</summary>
    public static bool CanHandle<T>(SceneObject so)
        where T : class, IEventSystemHandler
    {
        var handlers = ListPool<T>.Get();
        so.GetComponents(handlers);
        bool any = false;
        foreach (var h in handlers)
            if (h is not Behaviour b || (EngineObject.IsAlive(b) && b.IsActiveAndEnabled))
                any = true;
        ListPool<T>.Release(handlers);
        return any;
    }

    /// <summary>The first object from this one up with an enabled handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root))
            return null;
        for (var t = root.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject))
                return t.SceneObject;
        return null;
    }
}
