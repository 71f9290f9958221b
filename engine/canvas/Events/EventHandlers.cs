namespace VxEngine;

/// <summary>The base of every handler that events reach.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and release on the same object, without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Told at the press that a drag may follow (a scroll view stops its inertia here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>A drag ended over this object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}

/// <summary>Called every frame on the selected object (text fields read keys here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}

public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}

/// <summary>Lets a component refuse pointers at some points of its object (and everything below it).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>Sends events to the handlers on objects.</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (
        h,
        d
    ) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, d) =>
        h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, d) =>
        h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, d) =>
        h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (
        h,
        d
    ) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<
        IInitializePotentialDragHandler,
        BaseEventData
    > InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, d) =>
        h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, d) =>
        h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, d) =>
        h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, d) =>
        h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, d) =>
        h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, d) =>
        h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, d) =>
        h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = (
        h,
        d
    ) => h.OnUpdateSelected(d);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, d) =>
        h.OnSubmit(d);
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
