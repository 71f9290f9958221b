using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// Tap outside to close: a touch that begins on none of the graphics of the panel's canvas asks the panel's
/// script to close it. The desktop reports the mouse as a touch, so a click outside closes too.
/// </summary>
public class UIMouseClickHide : UIBehaviour
{
    public static bool Enable = true;

    internal int PanelId = 100005;
    internal GraphicRaycaster? Raycaster;
    internal int TriggerCount;
    internal bool AutoFindCanvas;
    PointerEventData m_EventDataCurrentPosition = new();
    List<RaycastResult> m_castList = [];

    protected override void OnCopied()
    {
        base.OnCopied();
        m_EventDataCurrentPosition = new PointerEventData();
        m_castList = [];
    }

    protected override void Awake()
    {
        base.Awake();
        m_EventDataCurrentPosition.EventSystem = EventSystem.Current;
    }

    protected override void Update()
    {
        if (!Enable || Input.TouchCount == 0)
            return;
        var touch = Input.GetTouch(Input.TouchCount - 1);
        if (touch.Phase == TouchPhase.Began)
            Check(touch.Position);
    }

    /// <summary>Looks at one touch that began at this screen point.</summary>
    public void Check(System.Numerics.Vector2 position)
    {
        if (AutoFindCanvas && (Raycaster == null || !IsAlive(Raycaster)))
            for (var p = Transform; p != null; p = p.Parent)
                if (p.SceneObject.GetComponent<GraphicRaycaster>() is { } found)
                {
                    Raycaster = found;
                    break;
                }
        TriggerCount--;
        if (TriggerCount > 0)
            return;
        if (Raycaster == null || !IsAlive(Raycaster))
            return;
        m_castList.Clear();
        m_EventDataCurrentPosition.Position = position;
        Raycaster.Raycast(m_EventDataCurrentPosition, m_castList);
        if (m_castList.Count == 0)
        {
            TriggerCount = 0;
            UIManager.Instance.TriggerPanelClose(PanelId);
        }
        else
            TriggerCount++;
    }
}

/// <summary>The click-away hiding that every panel of the Floating layer gets when its object is made.</summary>
internal static class ClickAwayHide
{
    public static void AddTo(VxPanel panel)
    {
        var root = panel.PanelObject;
        if (root == null || root.GetComponent<UIMouseClickHide>() != null)
            return;
        var hide = root.AddComponent<UIMouseClickHide>();
        hide.PanelId = panel.PanelId;
        hide.Raycaster = root.GetComponent<GraphicRaycaster>();
        hide.AutoFindCanvas = true;
    }
}
