using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.Quillet.Core;

/// <summary>How one control of the overlay looks: its text's size, colour and place, and its background.</summary>
public sealed class PanelStyle
{
    internal int FontSize = 14;
    internal Color TextColor = Color.White;
    internal BoxAlignment Alignment = BoxAlignment.UpperLeft;

    /// <summary>The background; none draws no background.</summary>
    internal Texture2D? Background;

    /// <summary>The background of a toggle that is on, or of a button held down; the plain one when null.</summary>
    internal Texture2D? OnBackground;

    public PanelStyle Copy() => (PanelStyle)MemberwiseClone();
}

/// <summary>The overlay's default looks of a button, a toggle and a box, and the grey area background.</summary>
public static class PanelSkin
{
    static Texture2D? s_Grey;
    static Texture2D? s_ButtonBack;
    static Texture2D? s_ButtonOn;
    static Texture2D? s_BoxBack;
    static Texture2D? s_CheckOff;
    static Texture2D? s_CheckOn;

    /// <summary>A 4 × 4 texture of one colour at the given alpha.</summary>
    public static Texture2D MakeTex(int width, int height, Color color, float alpha)
    {
        var texture = new Texture2D(width, height, "OverlayFill");
        var fill = new Color(color.R, color.G, color.B, alpha);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            texture.SetPixel(x, y, fill);
        texture.Apply();
        return texture;
    }

    static Texture2D Kept(ref Texture2D? texture, float grey, float alpha) =>
        EngineObject.IsAlive(texture)
            ? texture
            : texture = MakeTex(4, 4, new Color(grey, grey, grey), alpha);

    /// <summary>The plain grey background of an automatic-layout area.</summary>
    public static Texture2D GreyTexture => Kept(ref s_Grey, 0.5f, 0.5f);

    /// <summary>The square of a toggle, off and on.</summary>
    internal static Texture2D CheckOff => Kept(ref s_CheckOff, 0.15f, 0.9f);
    internal static Texture2D CheckOn => Kept(ref s_CheckOn, 0.85f, 1f);

    public static PanelStyle Button() =>
        new()
        {
            Alignment = BoxAlignment.MiddleCenter,
            Background = Kept(ref s_ButtonBack, 0.25f, 0.85f),
            OnBackground = Kept(ref s_ButtonOn, 0.45f, 0.95f),
        };

    public static PanelStyle Toggle() => new() { Alignment = BoxAlignment.MiddleLeft };

    public static PanelStyle Box() =>
        new()
        {
            Alignment = BoxAlignment.UpperCenter,
            Background = Kept(ref s_BoxBack, 0.1f, 0.6f),
        };
}

/// <summary>
/// Controls drawn anew each pass, as calls, on a canvas above every game panel. Rectangles are in screen pixels from
/// the top left. The canvas objects behind the calls are made once and reused, and a pass that draws what the last
/// one drew changes nothing on them. A button or toggle acts on the press of the pointer inside it.
/// </summary>
public sealed class OverlayGUI
{
    /// <summary>One control drawn in the last pass, for the panel's layout to be read back.</summary>
    public readonly record struct Drawn(string Kind, Rect Rect, string Text);

    const float AreaPadding = 4f;
    const float AreaSpacing = 4f;

    readonly SceneObject m_Root;
    readonly Canvas m_Canvas;
    readonly List<GuiSlot> m_Slots = [];
    readonly List<Drawn> m_Drawn = [];
    readonly List<Drawn> m_LastDrawn = [];
    readonly TextLayouter m_Measure = new();
    int m_Used;
    bool m_Pressed;
    Vector2 m_Pointer;

    bool m_InArea;
    Rect m_Area;
    float m_AreaY;

    public OverlayGUI(Transform parent, int sortingOrder)
    {
        m_Root = new SceneObject("OverlayGUI");
        m_Root.Transform.SetParent(parent, false);
        m_Canvas = m_Root.AddComponent<Canvas>();
        m_Canvas.SortingLayerName = SortingLayer.UiName;
        m_Canvas.SortingOrder = sortingOrder;
    }

    /// <summary>The controls of the last finished pass, in drawing order.</summary>
    public IReadOnlyList<Drawn> LastPass => m_LastDrawn;

    /// <summary>Where later controls draw: a lower depth draws above a higher one.</summary>
    public int Depth
    {
        set => m_Canvas.SortingOrder = -value + 32000;
    }

    /// <summary>The overlay whose pass is running, for callbacks that draw into it; null between passes.</summary>
    public static OverlayGUI? Current { get; private set; }

    public void Begin()
    {
        Current = this;
        m_Used = 0;
        m_Drawn.Clear();
        m_InArea = false;
        // A finger that touches down this frame presses as the mouse does. Both are measured from the bottom left.
        m_Pressed = Input.GetMouseButtonDown(0);
        var p = Input.MousePosition;
        for (int i = 0; i < Input.TouchCount && !m_Pressed; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began)
            {
                m_Pressed = true;
                p = touch.Position;
            }
        }
        m_Pointer = new Vector2(p.X, Device.ScreenHeight - p.Y);
    }

    public void End()
    {
        if (Current == this)
            Current = null;
        for (int i = m_Used; i < m_Slots.Count; i++)
        {
            m_Slots[i].Hide();
        }
        m_LastDrawn.Clear();
        m_LastDrawn.AddRange(m_Drawn);
    }

    /// <summary>The size of a text on one line per line break, in pixels.</summary>
    public Vector2 CalcSize(string text, PanelStyle style)
    {
        var settings = new TextSettings
        {
            Font = Font.Default,
            FontSize = style.FontSize,
            Alignment = BoxAlignment.UpperLeft,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            LineSpacing = 1f,
            Color = style.TextColor,
            ScaleFactor = 1f,
        };
        return new Vector2(
            m_Measure.GetPreferredWidth(text, settings),
            m_Measure.GetPreferredHeight(text, settings)
        );
    }

    public void Box(Rect rect, string text, PanelStyle style) =>
        Place("box", rect, text, style, style.Background);

    public void Label(Rect rect, string text, PanelStyle style) =>
        Place("label", rect, text, style, style.Background);

    /// <summary>Draws a button; true in the pass in which it is pressed.</summary>
    public bool Button(Rect rect, string text, PanelStyle style)
    {
        bool pressed = Hit(rect);
        Place(
            "button",
            rect,
            text,
            style,
            pressed && style.OnBackground != null ? style.OnBackground : style.Background
        );
        return pressed;
    }

    /// <summary>
    /// Draws a toggle with its square at the left edge and its text beside it; returns the value after this pass.
    /// A style with backgrounds draws it as a button that shows its "on" background while on.
    /// </summary>
    public bool Toggle(Rect rect, bool value, string text, PanelStyle style)
    {
        if (Hit(rect))
            value = !value;
        if (style.Background != null)
        {
            Place(
                value ? "toggle:on" : "toggle:off",
                rect,
                text,
                style,
                value && style.OnBackground != null ? style.OnBackground : style.Background
            );
            return value;
        }
        float side = MathF.Min(rect.Height, style.FontSize * 1.2f);
        var square = new Rect(rect.X, rect.Y + (rect.Height - side) / 2f, side, side);
        Place("check", square, "", style, value ? PanelSkin.CheckOn : PanelSkin.CheckOff);
        Place(
            value ? "toggle:on" : "toggle:off",
            new Rect(
                rect.X + side + 4f,
                rect.Y,
                MathF.Max(0f, rect.Width - side - 4f),
                rect.Height
            ),
            text,
            style,
            null
        );
        return value;
    }

    /// <summary>Starts an area in which the controls below stack from the top, as wide as it.</summary>
    public void BeginArea(Rect rect, PanelStyle style)
    {
        Place("area", rect, "", style, style.Background);
        m_InArea = true;
        m_Area = rect;
        m_AreaY = rect.Y + AreaPadding;
    }

    public void EndArea() => m_InArea = false;

    /// <summary>A box of the area's width holding one line of text.</summary>
    public void LayoutBox(string text, PanelStyle style) =>
        Box(NextInArea(text, style), text, style);

    /// <summary>A toggle of the area's width.</summary>
    public bool LayoutToggle(bool value, string text, PanelStyle style) =>
        Toggle(NextInArea(text, style), value, text, style);

    Rect NextInArea(string text, PanelStyle style)
    {
        if (!m_InArea)
            throw new InvalidOperationException(
                "overlay: a laid-out control needs BeginArea first"
            );
        float height = MathF.Ceiling(CalcSize(text, style).Y * 1.4f);
        var rect = new Rect(
            m_Area.X + AreaPadding,
            m_AreaY,
            m_Area.Width - 2f * AreaPadding,
            height
        );
        m_AreaY += height + AreaSpacing;
        return rect;
    }

    bool Hit(Rect rect) =>
        m_Pressed
        && m_Pointer.X >= rect.X
        && m_Pointer.X <= rect.X + rect.Width
        && m_Pointer.Y >= rect.Y
        && m_Pointer.Y <= rect.Y + rect.Height;

    void Place(string kind, Rect rect, string text, PanelStyle style, Texture2D? background)
    {
        m_Drawn.Add(new Drawn(kind, rect, text));
        var slot = m_Used < m_Slots.Count ? m_Slots[m_Used] : NewSlot();
        m_Used++;
        slot.Show(rect, text, style.FontSize, style.TextColor);
        slot.Back.Enabled = background != null;
        if (background != null && !ReferenceEquals(slot.Back.Texture, background))
            slot.Back.Texture = background;
        if (slot.Text.Alignment != style.Alignment)
            slot.Text.Alignment = style.Alignment;
    }

    GuiSlot NewSlot()
    {
        var slot = GuiSlot.Create(m_Root.Transform, new Vector2(4f, 0f));
        m_Slots.Add(slot);
        return slot;
    }
}
