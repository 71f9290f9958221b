/*
 * Works by the order in which its three bound properties arrive: Position and SizeDelta are merely
 * stored, while Text fills the rich text child and then runs Place, which reads both.
 * RegistDataBind hands BindAction to the binding; it subscribes to a property and applies its
 * present value, whereas BindData applies one value without subscribing. Place works out the
 * height, converts the touched position to canvas units, picks the side and finally shifts the tip
 * vertically if it would leave the band.
 */
using System.Numerics;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>
/// A tip bubble beside the element the player touched: it shows a rich text, takes its height from it within
/// limits, opens on the side that faces the screen centre and stays inside the canvas's safe band. Scripts give
/// the touched element's position and size, then the text, which places the tip.
/// </summary>
public class UIPopTip : BaseElementMono
{
    internal UISimpleRichText? richTextComp;
    public ScrollView? scrollRect;
    public float maxHeight = 650;
    public float minHeight = 100;
    public float contentPaddingTop;
    public float contentPaddingBottom;
    public float safePaddingTop;
    public float safePaddingBottom;

    Vector3 m_startPosition;
    Vector2 m_startSize;
    bool m_isInitStartPos;
    bool m_isInitStartSize;
    RectTransform? richTextRectTran;
    Action<string?>? m_OnText;
    Action<Vector3>? m_OnPosition,
        m_OnSize;

    protected override void OnCopied()
    {
        base.OnCopied();
        // The cached delegates are bound to the element that made them, and the cached rectangle
        // belongs to its text; the copy must build its own.
        m_OnText = null;
        m_OnPosition = m_OnSize = null;
        richTextRectTran = null;
    }

    public override void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindAction);

    public void BindAction(int propertyType, PropertyObject propertyObject)
    {
        switch ((DynamicPropertyType)propertyType)
        {
            case DynamicPropertyType.Text when propertyObject is PropertyString s:
                s.RegisterAction(this, m_OnText ??= SetText);
                SetText(s.Value);
                break;
            case DynamicPropertyType.SizeDelta when propertyObject is PropertyVxVector3 v:
                v.RegisterAction(this, m_OnSize ??= SetStartSize);
                SetStartSize(v.Value);
                break;
            case DynamicPropertyType.Position when propertyObject is PropertyVxVector3 v:
                v.RegisterAction(this, m_OnPosition ??= SetStartPosition);
                SetStartPosition(v.Value);
                break;
        }
    }

    public override bool BindData(int type, PropertyObject property)
    {
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Text:
                if (property is PropertyString s)
                    SetText(s.Value);
                // The type counts as handled even when the property is of another class and
                // nothing was applied.
                return true;
            case DynamicPropertyType.SizeDelta:
                if (property is PropertyVxVector3 size)
                    SetStartSize(size.Value);
                return true;
            case DynamicPropertyType.Position:
                if (property is PropertyVxVector3 position)
                    SetStartPosition(position.Value);
                return true;
            default:
                return false;
        }
    }

    void SetStartSize(Vector3 size)
    {
        m_startSize = new Vector2(size.X, size.Y);
        m_isInitStartSize = true;
    }

    void SetStartPosition(Vector3 position)
    {
        m_startPosition = position;
        m_isInitStartPos = true;
    }

    void SetText(string? text)
    {
        if (richTextComp == null)
            return;
        richTextComp.SetContentText(text);
        Place();
    }

    /// <summary>Sizes the tip to its content and puts it beside the touched element.</summary>
    public void Place()
    {
        if (richTextComp == null)
            return;
        richTextRectTran ??= RectTransform.Of(richTextComp.SceneObject);
        float h = richTextRectTran.Size.Y;
        var camera = UICanvasLayerManager.Instance.UICamera;
        // Zero is a valid position and size, so flags rather than values tell whether both have
        // been given.
        if (!m_isInitStartPos || !m_isInitStartSize)
            return;
        // The paddings come on top of the limits: a text of 800 with limits 100 and 650 and
        // paddings of 20 each gives 690. The inner Max keeps Clamp from throwing when minHeight
        // exceeds maxHeight; minHeight then wins.
        float height =
            Math.Clamp(h, minHeight, Math.Max(minHeight, maxHeight))
            + contentPaddingTop
            + contentPaddingBottom;
        // Overlay canvases have no UI camera: their world space is the screen's pixels.
        var screen = EngineObject.IsAlive(camera)
            ? camera!.WorldToScreenPoint(m_startPosition)
            : m_startPosition;
        var p = AdapterUtils.ScreenRTToScreen(screen);
        AdapterUtils.Screen2CanvasPoint(p, out var c, false);
        var rect = RectTransform.Of(SceneObject);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        if (scrollRect != null && scrollRect.Viewport is { } viewport)
        {
            viewport.OffsetMin = new Vector2(viewport.OffsetMin.X, contentPaddingBottom);
            viewport.OffsetMax = new Vector2(viewport.OffsetMax.X, -contentPaddingTop);
        }
        // The side is judged in canvas units, as the placement is: screen pixels differ once the canvas is scaled.
        bool right = c.X > AdapterUtils.UICanvasWidth / 2;
        bool top = c.Y > AdapterUtils.UICanvasHeight / 2;
        // The pivot is the tip's corner at the element, so a tip for an element at the upper right
        // grows left and down.
        rect.Pivot = new Vector2(right ? 1 : 0, top ? 1 : 0);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        // Steps half the element's width toward the centre: with c.X at 900 and a width of 100, a
        // tip on the right half ends at 850.
        float x = right ? c.X - m_startSize.X / 2 : c.X + m_startSize.X / 2;
        float y = c.Y;
        rect.AnchoredPosition = new Vector2(x, y);
        // Checks the edge the tip grows toward. Growing down from y 600 with height 690 and no
        // padding would end at -90, so y becomes 690; growing up from 500 in a canvas 1080 high
        // would reach 1190, so y becomes 390.
        float safe = y;
        if (top && y - height < safePaddingBottom)
            safe = height + safePaddingBottom;
        else if (!top && y + height > AdapterUtils.UICanvasHeight - safePaddingTop)
            safe = AdapterUtils.UICanvasHeight - safePaddingTop - height;
        if (safe != y)
            rect.AnchoredPosition = new Vector2(x, safe);
    }
}
