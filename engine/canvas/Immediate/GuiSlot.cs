using System.Numerics;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// One reusable control of a pass-by-pass drawn interface: a box with a background image and a label inside it,
/// placed in screen pixels from the top left of its canvas. Each setter writes only what changed, so a control
/// drawn the same every pass rebuilds nothing.
/// </summary>
public sealed class GuiSlot
{
    /// <summary>The control's object, switched off while no pass draws it.</summary>
    public SceneObject Root { get; }

    /// <summary>The control's box.</summary>
    public RectTransform Rect { get; }

    /// <summary>The background, filling the box.</summary>
    public RawImage Back { get; }

    /// <summary>The label inside the box.</summary>
    public Text Text { get; }

    Rect m_Shown = new(float.NaN, 0f, 0f, 0f);

    GuiSlot(SceneObject root, RectTransform rect, RawImage back, Text text)
    {
        Root = root;
        Rect = rect;
        Back = back;
        Text = text;
    }

    /// <summary>A control under <paramref name="parent"/>, its label inset by <paramref name="labelInset"/> pixels in all.</summary>
    public static GuiSlot Create(Transform parent, Vector2 labelInset)
    {
        var root = new SceneObject("Control");
        root.Transform.SetParent(parent, false);
        var rect = RectTransform.Of(root);
        var back = root.AddComponent<RawImage>();
        back.RaycastTarget = false;
        var label = new SceneObject("Text");
        label.Transform.SetParent(root.Transform, false);
        RectTransform
            .Of(label)
            .SetLayout(
                Vector2.Zero,
                Vector2.One,
                new Vector2(0.5f, 0.5f),
                -labelInset,
                Vector2.Zero
            );
        var text = label.AddComponent<Text>();
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        return new GuiSlot(root, rect, back, text);
    }

    /// <summary>Shows the control at <paramref name="rect"/> with its label's text, size and colour.</summary>
    public void Show(Rect rect, string text, int fontSize, Color textColor)
    {
        if (!Root.ActiveSelf)
            Root.SetActive(true);
        if (m_Shown != rect)
        {
            m_Shown = rect;
            Rect.SetLayout(
                new Vector2(0f, 1f),
                new Vector2(0f, 1f),
                new Vector2(0f, 1f),
                new Vector2(rect.Width, rect.Height),
                new Vector2(rect.X, -rect.Y)
            );
        }
        Text.Value = text;
        if (Text.FontSize != fontSize)
            Text.FontSize = fontSize;
        if (Text.Color != textColor)
            Text.Color = textColor;
    }

    /// <summary>Takes the control off the screen until it is shown again.</summary>
    public void Hide()
    {
        if (Root.ActiveSelf)
            Root.SetActive(false);
    }
}
