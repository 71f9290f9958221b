using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.Quillet.Core;

// The overlay's pass, each frame: the tap regions while the secret is awaited, the panel of lines and the switch
// panel while it is open, and the notice while one shows. The panel's background is the box measured in the pass
// before, so that it always fits what was drawn.
public sealed partial class QuilletRuntimeGUI
{
    const int OverlayOrder = 32000;

    OverlayGUI? m_GUI;
    bool m_ControlSwitchPanelStatus;
    int m_NextY;
    PanelStyle? m_SmallFontStyle;
    PanelStyle? m_BigFontStyle;
    PanelStyle? m_TransparentStyle;
    PanelStyle? m_InfoPanelStyle;
    PanelStyle? m_ButtonStyle;
    Rect m_BoxRect;
    Rect m_BoxRectForDraw;
    List<string>? m_InfoLines;
    long m_InfoRefreshFrame = -1;
    int m_StyleMinSide = -1;

    static QuilletRuntimeGUI? s_Drawing;

    static int MinSide => Math.Max(1, Math.Min(Device.ScreenWidth, Device.ScreenHeight));

    PanelStyle SmallFontStyle =>
        m_SmallFontStyle ??= new PanelStyle { FontSize = Math.Max(1, MinSide / 36) };

    PanelStyle BigFontStyle =>
        m_BigFontStyle ??= new PanelStyle
        {
            FontSize = Math.Max(1, MinSide / 20),
            Alignment = BoxAlignment.MiddleCenter,
            Background = PanelSkin.MakeTex(4, 4, Color.Black, 0.3f),
        };

    PanelStyle InfoPanelStyle =>
        m_InfoPanelStyle ??= new PanelStyle
        {
            Background = PanelSkin.MakeTex(4, 4, Color.Black, 0.3f),
        };

    PanelStyle TransparentStyle =>
        m_TransparentStyle ??= new PanelStyle
        {
            Background = PanelSkin.MakeTex(4, 4, Color.Black, 0f),
        };

    PanelStyle ButtonStyle
    {
        get
        {
            if (m_ButtonStyle == null)
            {
                m_ButtonStyle = PanelSkin.Button();
                m_ButtonStyle.FontSize = SmallFontStyle.FontSize;
            }
            return m_ButtonStyle;
        }
    }

    /// <summary>The height of one line of small text.</summary>
    int LEVEL_HEIGHT => (int)(SmallFontStyle.FontSize * 1.2f);

    /// <summary>The controls the last pass drew, in order; empty before the first.</summary>
    public IReadOnlyList<OverlayGUI.Drawn> LastPass =>
        m_GUI?.LastPass ?? (IReadOnlyList<OverlayGUI.Drawn>)[];

    /// <summary>Whether the switch panel is open.</summary>
    public bool SwitchPanelOpen => m_ControlSwitchPanelStatus;

    protected override void Update() => OnGUIPass();

    void OnGUIPass()
    {
        var notice = NoticeToDraw();
        bool tapRegions = ShowsTapRegions;
        if (m_GUI == null && !tapRegions && !IsShown && notice == null)
            return;
        // A screen of another size gets styles of its sizes.
        if (m_StyleMinSide != MinSide)
        {
            m_StyleMinSide = MinSide;
            m_SmallFontStyle = m_BigFontStyle = m_ButtonStyle = null;
            ControlStyle.Reset();
        }
        m_GUI ??= new OverlayGUI(SceneObject.Transform, OverlayOrder);
        m_GUI.Begin();
        float w = Device.ScreenWidth,
            h = Device.ScreenHeight;
        if (tapRegions)
        {
            if (
                m_GUI.Button(
                    new Rect(0.1f * w - 1, 0.1f * h, 0.4f * w, 0.4f * h),
                    "",
                    TransparentStyle
                )
            )
                m_GUIStateMachine.Handle(0, "L");
            if (
                m_GUI.Button(
                    new Rect(0.5f * w + 1, 0.1f * h, 0.4f * w, 0.4f * h),
                    "",
                    TransparentStyle
                )
            )
                m_GUIStateMachine.Handle(0, "R");
            m_GUIStateMachine.Handle(1, null);
        }
        else if (IsShown)
        {
            DrawPanel();
        }
        if (notice != null)
        {
            var size = m_GUI.CalcSize(notice, BigFontStyle) * 1.3f;
            m_GUI.Box(new Rect((w - size.X) / 2f, 0.1f * h, size.X, size.Y), notice, BigFontStyle);
        }
        m_GUI.End();
    }

    void DrawPanel()
    {
        var gui = m_GUI!;
        gui.Depth = 0;
        m_NextY = LEVEL_HEIGHT;
        m_BoxRect = m_BoxRect with { Y = LEVEL_HEIGHT - 5 };
        gui.Box(m_BoxRectForDraw, "", InfoPanelStyle);
        if (DrawButton("去掉Quillet提示"))
            m_GUIStateMachine.State = m_GUIStateMachine.IdleState;
        m_BoxRect = m_BoxRect with { X = 10 };
        // The lines change rarely: made again once a second, not each pass.
        if (m_InfoLines == null || Clock.FrameCount >= m_InfoRefreshFrame)
        {
            m_InfoLines = InfoLines();
            m_InfoRefreshFrame = Clock.FrameCount + 30;
        }
        s_Drawing = this;
        try
        {
            foreach (var line in m_InfoLines)
                DrawLabel(line);
            OnQuilletRuntimeGUI?.Invoke();
            if (m_DebugInfo != null)
                DrawLabel(m_DebugInfo);
        }
        finally
        {
            s_Drawing = null;
        }
        m_ControlSwitchPanelStatus = DrawToggleUseButtonStyle(
            "Quillet开关面板",
            m_ControlSwitchPanelStatus
        );
        if (m_ControlSwitchPanelStatus)
        {
            gui.BeginArea(
                new Rect(m_BoxRect.X, m_NextY + 5, 350, 400),
                ControlStyle.CommonAreaStyle
            );
            m_ControlSwitchPanelActionManager.Invoke();
            gui.EndArea();
        }
        m_BoxRect = m_BoxRect with { Height = m_NextY + 5 - m_BoxRect.Y };
        m_BoxRectForDraw = m_BoxRect;
    }

    /// <summary>The open panel's texts as last drawn, one a line; null before it first opens.</summary>
    internal string? PanelText
    {
        get
        {
            if (m_GUI == null || m_GUI.LastPass.Count == 0)
                return null;
            var texts = new List<string>();
            foreach (var control in m_GUI.LastPass)
            {
                if (control.Text.Length > 0)
                    texts.Add(control.Text);
            }
            return string.Join('\n', texts);
        }
    }

    /// <summary>
    /// Adds one line of small text to the open panel; plug-ins call it from their <see cref="OnQuilletRuntimeGUI"/>
    /// callback. Outside that callback, or with an empty text, it draws nothing.
    /// </summary>
    public static void DrawLabel(string? labelStr)
    {
        var panel = s_Drawing;
        if (panel == null || string.IsNullOrEmpty(labelStr))
            return;
        var size = panel.Measure(labelStr, panel.SmallFontStyle);
        panel.m_GUI!.Label(
            new Rect(LEFT_PADDING, panel.m_NextY, size.X, size.Y * 2),
            labelStr,
            panel.SmallFontStyle
        );
        panel.m_NextY += panel.LEVEL_HEIGHT;
    }

    bool DrawButton(string labelStr)
    {
        var size = Measure(labelStr, SmallFontStyle);
        bool pressed = m_GUI!.Button(
            new Rect(LEFT_PADDING, m_NextY, size.X * 1.2f, size.Y * 1.5f),
            labelStr,
            ButtonStyle
        );
        m_NextY += (int)(LEVEL_HEIGHT * 1.5f);
        return pressed;
    }

    bool DrawToggleUseButtonStyle(string labelStr, bool value)
    {
        var size = Measure(labelStr, SmallFontStyle);
        value = m_GUI!.Toggle(
            new Rect(LEFT_PADDING, m_NextY, size.X * 1.2f, size.Y * 1.5f),
            value,
            labelStr,
            ButtonStyle
        );
        m_NextY += (int)(LEVEL_HEIGHT * 1.5f);
        return value;
    }

    // Measures a text and widens the panel's box to hold it; the box never narrows while the panel lives.
    System.Numerics.Vector2 Measure(string text, PanelStyle style)
    {
        var size = m_GUI!.CalcSize(text, style);
        if (m_BoxRect.Width < size.X + 10)
            m_BoxRect = m_BoxRect with { Width = size.X + 10 };
        return size;
    }
}

/// <summary>The looks the switch panel's entries share, sized to the screen and made on first use.</summary>
public static class ControlStyle
{
    static PanelStyle? s_CommonAreaStyle;
    static PanelStyle? s_CommonToggleStyle;
    static PanelStyle? s_CommonBoxTitleStyle;

    static int MinSide => Math.Max(1, Math.Min(Device.ScreenWidth, Device.ScreenHeight));

    public static PanelStyle CommonAreaStyle =>
        s_CommonAreaStyle ??= new PanelStyle { Background = PanelSkin.GreyTexture };

    public static PanelStyle CommonToggleStyle
    {
        get
        {
            if (s_CommonToggleStyle == null)
            {
                s_CommonToggleStyle = PanelSkin.Toggle();
                s_CommonToggleStyle.FontSize = Math.Max(1, MinSide / 35);
            }
            return s_CommonToggleStyle;
        }
    }

    public static PanelStyle CommonBoxTitleStyle
    {
        get
        {
            if (s_CommonBoxTitleStyle == null)
            {
                s_CommonBoxTitleStyle = PanelSkin.Box();
                s_CommonBoxTitleStyle.FontSize = Math.Max(1, MinSide / 25);
            }
            return s_CommonBoxTitleStyle;
        }
    }

    internal static void Reset() =>
        s_CommonAreaStyle = s_CommonToggleStyle = s_CommonBoxTitleStyle = null;
}
