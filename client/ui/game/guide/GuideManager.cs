using System.Numerics;
using ViDizurevoz.Event;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Models;
using EventArgs = ViDizurevoz.Event.EventArgs;

namespace Game.UI;

/// <summary>
/// The registry of controls that tutorial guides point at: the UI reports each control bound with a guide id, and
/// guide scripts ask where it is, place a hint beside it and press it for the player. Ids hold their panel's id
/// in the thousands (id / 1000).
/// </summary>
[ScriptBound]
public sealed class GuideManager : ViDizurevoz.Common.Singleton<GuideManager>
{
    /// <summary>One guided control: every rectangle registered for it, newest live one first.</summary>
    public sealed class UIGuideElement
    {
        public readonly List<RectTransform> rectTransform;
        public int property;
        public object? component;

        public UIGuideElement(RectTransform rect, int property, object? component)
        {
            rectTransform = [rect];
            this.property = property;
            this.component = component;
        }

        /// <summary>
        /// Appends a transform. The destroyed ones go first: none of them can be the answer again, and each would
        /// keep its closed panel's whole tree alive while the control is reported anew at every open.
        /// </summary>
        public void AddRectTransform(RectTransform rect)
        {
            rectTransform.RemoveAll(static r => !EngineObject.IsAlive(r));
            rectTransform.Add(rect);
        }

        /// <summary>The newest live rectangle; destroyed ones at the end are dropped on the way.</summary>
        public RectTransform? GetRectTransform()
        {
            while (rectTransform.Count > 0)
            {
                var last = rectTransform[^1];
                if (EngineObject.IsAlive(last))
                    return last;
                rectTransform.RemoveAt(rectTransform.Count - 1);
            }
            return null;
        }
    }

    readonly Dictionary<int, UIGuideElement> m_StaticElementMap = [];
    readonly Dictionary<int, List<UIGuideElement>> m_DynamicElementMap = [];
    readonly List<int> m_CleanIdList = new(20);
    readonly List<Vector3> m_Pivots = [];
    readonly PointerEventData m_EventData = new();
    Action<EventArgs>? m_OnTrigger;

    public void Init()
    {
        // A game that starts again initialises again: the alignments are set, not added to.
        m_Pivots.Clear();
        m_Pivots.Add(new Vector3(0.5f, 0.5f, 0));
        m_Pivots.Add(new Vector3(0, 0.5f, 0));
        m_Pivots.Add(new Vector3(1, 0.5f, 0));
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_GUIDE_ELEMENT_TRIGGER,
            this,
            m_OnTrigger ??= OnElementTrigger
        );
    }

    public void Reset() =>
        EventManager.Instance.RemoveEventListener(EventDefine.ON_GUIDE_ELEMENT_TRIGGER, this);

    void OnElementTrigger(EventArgs arg)
    {
        if (arg is not GuideEventArg guide || guide.Rect == null)
            return;
        Register(guide.Id, guide.Property, guide.Rect, guide.Component);
    }

    void Register(int id, int property, RectTransform rect, object? component)
    {
        if (property != 0)
        {
            if (!m_DynamicElementMap.TryGetValue(id, out var list))
                m_DynamicElementMap[id] = list = new List<UIGuideElement>(20);
            foreach (var e in list)
                if (e.property == property)
                {
                    e.AddRectTransform(rect);
                    e.component = component;
                    return;
                }
            list.Add(new UIGuideElement(rect, property, component));
            return;
        }
        if (m_StaticElementMap.TryGetValue(id, out var element))
        {
            element.AddRectTransform(rect);
            element.component = component;
        }
        else
            m_StaticElementMap[id] = new UIGuideElement(rect, 0, component);
    }

    UIGuideElement? GetUIGuideElement(int id, int? param)
    {
        if (param is not { } p)
            return m_StaticElementMap.GetValueOrDefault(id);
        if (!m_DynamicElementMap.TryGetValue(id, out var list))
            return null;
        foreach (var e in list)
            if (e.property == p)
                return e;
        return null;
    }

    // The rectangle's centre in its parent's space, worked in double precision from the pivot.
    static bool GetGuideElementLocalPosition(
        UIGuideElement? element,
        out RectTransform? rect,
        out Vector3 centre,
        out Vector3 size
    )
    {
        rect = element?.GetRectTransform();
        centre = size = Vector3.Zero;
        if (rect == null)
            return false;
        double w = rect.Rect.Width,
            h = rect.Rect.Height;
        var local = rect.Transform.LocalPosition;
        double x = (0.5 - rect.Pivot.X) * w + local.X;
        double y = (0.5 - rect.Pivot.Y) * h + local.Y;
        centre = new Vector3((float)x, (float)y, 0);
        size = new Vector3((float)w, (float)h, 0);
        return true;
    }

    static Vector3 ToWorld(RectTransform rect, Vector3 local) =>
        rect.Transform.Parent is { } parent ? parent.TransformPoint(local) : local;

    public void GetGuideElementPositionAndSize(int id, out Vector3 position, out Vector3 size) =>
        PositionAndSize(GetUIGuideElement(id, null), out position, out size);

    public void GetGuideElementPositionAndSize(
        int id,
        int param,
        out Vector3 position,
        out Vector3 size
    ) => PositionAndSize(GetUIGuideElement(id, param), out position, out size);

    static void PositionAndSize(UIGuideElement? element, out Vector3 position, out Vector3 size)
    {
        position = Vector3.Zero;
        if (GetGuideElementLocalPosition(element, out var rect, out var centre, out size))
            position = ToWorld(rect!, centre);
    }

    public void ClickGuideElement(int id) => Click(GetUIGuideElement(id, null));

    public void ClickGuideElement(int id, int param) => Click(GetUIGuideElement(id, param));

    // Down, click, up, in that order: controls that act on release rely on having seen the press.
    void Click(UIGuideElement? element)
    {
        if (element?.component is not { } target)
            return;
        m_EventData.ClickTime = Clock.RealTimeSinceStartup;
        (target as IPointerDownHandler)?.OnPointerDown(m_EventData);
        (target as IPointerClickHandler)?.OnPointerClick(m_EventData);
        (target as IPointerUpHandler)?.OnPointerUp(m_EventData);
    }

    public void SetGuideTextPosition(
        int posPropertyId,
        int pivotPropertyId,
        float offsetX,
        float offsetY,
        int bindingId,
        int alignType
    ) => PlaceText(posPropertyId, pivotPropertyId, offsetX, offsetY, bindingId, null, alignType);

    public void SetGuideTextPosition(
        int posPropertyId,
        int pivotPropertyId,
        float offsetX,
        float offsetY,
        int bindingId,
        int bindingParam,
        int alignType
    ) =>
        PlaceText(
            posPropertyId,
            pivotPropertyId,
            offsetX,
            offsetY,
            bindingId,
            bindingParam,
            alignType
        );

    void PlaceText(
        int posPropertyId,
        int pivotPropertyId,
        float offsetX,
        float offsetY,
        int bindingId,
        int? bindingParam,
        int alignType
    )
    {
        if (PropertyObject.GetPropByKey(posPropertyId) is not PropertyVxVector3 position)
            return;
        // An alignment the pivots do not hold changes nothing rather than failing the guide's script.
        if ((uint)alignType >= (uint)m_Pivots.Count)
            return;
        if (PropertyObject.GetPropByKey(pivotPropertyId) is PropertyVxVector3 pivot)
        {
            pivot.Value = m_Pivots[alignType];
            if (
                GetGuideElementLocalPosition(
                    GetUIGuideElement(bindingId, bindingParam),
                    out var rect,
                    out var centre,
                    out _
                )
            )
            {
                position.Value = ToWorld(rect!, centre + new Vector3(offsetX, offsetY, 0));
                return;
            }
        }
        position.Value = Vector3.Zero;
    }

    public void Clean()
    {
        m_StaticElementMap.Clear();
        m_DynamicElementMap.Clear();
    }

    public void CleanByPanelId(int panelId)
    {
        m_CleanIdList.Clear();
        foreach (var id in m_StaticElementMap.Keys)
            if (id / 1000 == panelId)
                m_CleanIdList.Add(id);
        foreach (var id in m_CleanIdList)
            m_StaticElementMap.Remove(id);
        m_CleanIdList.Clear();
        foreach (var id in m_DynamicElementMap.Keys)
            if (id / 1000 == panelId)
                m_CleanIdList.Add(id);
        foreach (var id in m_CleanIdList)
            m_DynamicElementMap.Remove(id);
    }
}
