using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Core;

namespace GameMain.UI;

/// <summary>
/// Moves a scene object into the canvas of another UI layer (a tip drawn above every panel, say) and lets it
/// follow this component: shown while it is enabled, hidden while not, destroyed with it.
/// </summary>
public class UIElementRelocateLayer : Behaviour
{
    internal UILayer TargetLayer;
    internal SceneObject? TargetGameObject;

    SceneObject? m_Element;

    /// <summary>The object it manages, known from its start on.</summary>
    public SceneObject? Element => m_Element;

    protected override void Start()
    {
        m_Element = TargetGameObject;
        if (TargetLayer == UILayer.Min || !IsAlive(m_Element))
            return;
        if (m_Element!.ActiveSelf != Enabled)
            m_Element.SetActive(Enabled);
        var canvas = UICanvasLayerManager.Instance.GetCanvasComponent<Canvas>(TargetLayer);
        if (IsAlive(canvas))
            MoveKeepingPlace(m_Element, canvas!.Transform);
    }

    // The transform keeps its world placement through the move, but a rectangle's anchors would place it again at
    // the next layout, by the old anchored position in the new parent: the anchored position takes up the difference.
    static void MoveKeepingPlace(SceneObject element, Transform parent)
    {
        var t = element.Transform;
        t.SetParent(parent, true);
        if (element.GetComponent<RectTransform>() is not { } rect)
            return;
        var local = t.LocalPosition;
        rect.AnchoredPosition += new Vector2(local.X, local.Y) - rect.LocalPivotPosition;
    }

    protected override void OnEnable()
    {
        if (IsAlive(m_Element))
            m_Element!.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (IsAlive(m_Element))
            m_Element!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(m_Element))
            Destroy(m_Element);
    }
}
