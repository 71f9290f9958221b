using System.Numerics;
using System.Text;
using VxEngine;

namespace VxGame.Quillet.Core;

// The overlay on screen: a canvas above every game panel, with the tap regions read from the pointer, the panel of
// lines while it is open and the notice while one shows. The texts are set only when they change.
public sealed partial class QuilletRuntimeGUI
{
    const int OverlayOrder = 32000;

    SceneObject? m_Overlay;
    SceneObject? m_PanelRoot;
    Text? m_PanelText;
    SceneObject? m_NoticeRoot;
    Text? m_NoticeText;
    string? m_ShownNotice;
    long m_PanelRefreshFrame = -1;
    readonly StringBuilder m_Lines = new();

    protected override void Update()
    {
        if (ShowsTapRegions && Input.GetMouseButtonDown(0))
        {
            float w = Device.ScreenWidth,
                h = Device.ScreenHeight;
            var p = Input.MousePosition;
            // The regions are laid out from the top left, the pointer from the bottom left.
            float y = h - p.Y;
            if (y >= 0.1f * h && y <= 0.5f * h)
            {
                if (p.X >= 0.1f * w - 1 && p.X <= 0.5f * w - 1)
                    Tap("L");
                else if (p.X >= 0.5f * w + 1 && p.X <= 0.9f * w + 1)
                    Tap("R");
            }
        }
        TimeCheck();
        Draw();
    }

    void Draw()
    {
        bool shown = IsShown;
        var notice = NoticeToDraw();
        if (m_Overlay == null && !shown && notice == null)
            return;
        BuildOverlay();
        m_PanelRoot!.SetActive(shown);
        if (shown)
        {
            if (Input.GetMouseButtonDown(0))
            {
                // "去掉Quillet提示": a tap on the open panel puts it away.
                DisplayDebugPanel(false);
                m_PanelRoot.SetActive(false);
            }
            else if (Clock.FrameCount >= m_PanelRefreshFrame)
            {
                m_PanelRefreshFrame = Clock.FrameCount + 30;
                m_Lines.Clear();
                m_Lines.Append("去掉Quillet提示 (tap)\n");
                foreach (var line in InfoLines())
                    m_Lines.Append(line).Append('\n');
                if (DebugInfo != null)
                    m_Lines.Append(DebugInfo).Append('\n');
                // The plug-ins' lines, drawn through DrawLabel while their callbacks run.
                s_Drawing = this;
                try
                {
                    OnQuilletRuntimeGUI?.Invoke();
                }
                finally
                {
                    s_Drawing = null;
                }
                m_Lines
                    .Append(QuilletGUI.Name)
                    .Append(": 是否允许本设备被发现 ")
                    .Append(QuilletGUI.m_AllowQuilletRegisterDevice ? "on" : "off");
                var text = m_Lines.ToString();
                if (m_PanelText!.Value != text)
                    m_PanelText.Value = text;
            }
        }
        if (!ReferenceEquals(notice, m_ShownNotice))
        {
            m_ShownNotice = notice;
            m_NoticeRoot!.SetActive(notice != null);
            if (notice != null)
                m_NoticeText!.Value = notice;
        }
    }

    static QuilletRuntimeGUI? s_Drawing;

    /// <summary>The open panel's text as last drawn; null before it first opens.</summary>
    internal string? PanelText => m_PanelText?.Value;

    /// <summary>
    /// Adds one line to the open panel; plug-ins call it from their <see cref="OnQuilletRuntimeGUI"/> callback.
    /// Outside that callback, or with an empty text, it draws nothing.
    /// </summary>
    public static void DrawLabel(string? text)
    {
        if (s_Drawing == null || string.IsNullOrEmpty(text))
            return;
        s_Drawing.m_Lines.Append(text).Append('\n');
    }

    void BuildOverlay()
    {
        if (m_Overlay != null)
            return;
        m_Overlay = new SceneObject("QuilletOverlay");
        m_Overlay.Transform.SetParent(SceneObject.Transform, false);
        var canvas = m_Overlay.AddComponent<Canvas>();
        canvas.SortingLayerName = SortingLayer.UiName;
        canvas.SortingOrder = OverlayOrder;
        int small = Math.Max(10, Math.Min(Device.ScreenWidth, Device.ScreenHeight) / 36);
        int big = Math.Max(12, Math.Min(Device.ScreenWidth, Device.ScreenHeight) / 20);
        (m_PanelRoot, m_PanelText) = Box(
            "Panel",
            new Vector2(0f, 1f),
            new Vector2(10f, -small * 1.2f + 5f),
            new Vector2(560f, small * 12f),
            small,
            BoxAlignment.UpperLeft
        );
        (m_NoticeRoot, m_NoticeText) = Box(
            "Notice",
            new Vector2(0.5f, 1f),
            new Vector2(0f, -0.1f * Device.ScreenHeight),
            new Vector2(big * 16f, big * 1.6f),
            big,
            BoxAlignment.MiddleCenter
        );
        m_PanelRoot.SetActive(false);
        m_NoticeRoot.SetActive(false);
    }

    (SceneObject, Text) Box(
        string name,
        Vector2 anchor,
        Vector2 position,
        Vector2 size,
        int fontSize,
        BoxAlignment alignment
    )
    {
        var box = new SceneObject(name);
        box.Transform.SetParent(m_Overlay!.Transform, false);
        RectTransform.Of(box).SetLayout(anchor, anchor, new Vector2(anchor.X, 1f), size, position);
        var background = box.AddComponent<Image>();
        background.Color = new Color(0f, 0f, 0f, 0.3f);
        background.RaycastTarget = false;
        var label = new SceneObject("Text");
        label.Transform.SetParent(box.Transform, false);
        RectTransform
            .Of(label)
            .SetLayout(
                Vector2.Zero,
                Vector2.One,
                new Vector2(0.5f, 0.5f),
                new Vector2(-2f * LEFT_PADDING, 0f),
                Vector2.Zero
            );
        var text = label.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = Color.White;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return (box, text);
    }
}
