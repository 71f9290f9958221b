using System.Numerics;
using ViDizurevoz.Timer;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;

/// <summary>
/// Sizes and places its rectangle as fractions of the enclosing canvas, again whenever the canvas changes size,
/// and tells its scene object two seconds later. Kept outside any namespace, with its spelling: panels store it.
/// </summary>
public class AjustPanel : UIBehaviour
{
    internal Vector2 RatioVector;
    internal Vector2 RatioPosVector;
    RectTransform? m_ParentCanvasRectTransform;
    RectTransform? m_Rect;

    // Protected under their stored names, so that a panel variant can read the last layout.
    protected float canvasWidth,
        canvasHeight;
    protected bool canvasDirty = true;
    Action? m_Notify;

    protected override void OnCopied()
    {
        base.OnCopied();
        canvasDirty = true;
        m_Notify = null;
    }

    protected override void Start()
    {
        base.Start();
        m_Rect = SceneObject.GetComponent<RectTransform>();
        for (var t = SceneObject.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() != null)
            {
                m_ParentCanvasRectTransform = t.SceneObject.GetComponent<RectTransform>();
                break;
            }
    }

    protected override void Update()
    {
        if (!IsAlive(m_ParentCanvasRectTransform))
            return;
        var rect = m_ParentCanvasRectTransform!.Rect;
        float w = rect.Width,
            h = rect.Height;
        if (w != canvasWidth || h != canvasHeight)
            canvasDirty = true;
        if (!canvasDirty || !IsAlive(m_Rect))
            return;
        canvasWidth = w;
        canvasHeight = h;
        m_Rect!.SizeDelta = new Vector2(MathF.Abs(w * RatioVector.X), MathF.Abs(h * RatioVector.Y));
        var s = UIScreenAdapter.ScreenOffset;
        m_Rect.AnchoredPosition = new Vector2(
            s.X + MathF.Abs(w * RatioPosVector.X),
            MathF.Abs(h * RatioPosVector.Y)
        );
        TimerManager.Instance.AddTimer(2000, m_Notify ??= Notify, -1, 0);
        canvasDirty = false;
    }

    void Notify()
    {
        if (!IsAlive(this))
            return;
        var receivers = new List<IPanelSizeChangeReceiver>();
        SceneObject.GetComponents(receivers);
        foreach (var r in receivers)
            r.OnPanelSizeChange();
    }
}
