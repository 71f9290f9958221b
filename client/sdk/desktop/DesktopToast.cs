using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace ZtSDK.Desktop;

/// <summary>
/// A phone's short notice, as the desktop shows it: a dark box with the text, low in the middle of the screen, for
/// two seconds (three and a half for a long one). A new notice takes the place of the one showing.
/// </summary>
public sealed class DesktopToast : Behaviour
{
    /// <summary>Seconds a short notice shows.</summary>
    public const float ShortSeconds = 2f;

    /// <summary>Seconds a long notice shows.</summary>
    public const float LongSeconds = 3.5f;

    private static DesktopToast? s_Current;
    private Text? m_Text;
    private SceneObject? m_Box;
    private double m_HideAt;

    /// <summary>The text showing now; none when no notice shows.</summary>
    public static string? Showing =>
        EngineObject.IsAlive(s_Current) && s_Current!.m_Box!.ActiveSelf
            ? s_Current.m_Text!.Value
            : null;

    /// <summary>Shows a notice; duration 0 is short, any other long.</summary>
    public static void Show(string text, int duration)
    {
        if (!EngineObject.IsAlive(s_Current))
        {
            var holder = new SceneObject("DesktopToast");
            SceneObject.KeepAlive(holder);
            s_Current = holder.AddComponent<DesktopToast>();
            s_Current.Build();
        }
        var toast = s_Current!;
        toast.m_Text!.Value = text;
        toast.m_Box!.SetActive(true);
        toast.m_HideAt = Clock.UnscaledTime + (duration == 0 ? ShortSeconds : LongSeconds);
    }

    /// <summary>Takes the notice away (the desktop side is taken down).</summary>
    public static void Remove()
    {
        if (EngineObject.IsAlive(s_Current))
            EngineObject.Destroy(s_Current!.SceneObject);
        s_Current = null;
    }

    protected override void Update()
    {
        if (m_Box!.ActiveSelf && Clock.UnscaledTime >= m_HideAt)
            m_Box.SetActive(false);
    }

    private void Build()
    {
        var canvas = SceneObject.AddComponent<Canvas>();
        canvas.SortingLayerName = SortingLayer.UiName;
        canvas.SortingOrder = short.MaxValue - 1;
        m_Box = new SceneObject("Box");
        m_Box.Transform.SetParent(SceneObject.Transform, false);
        var bottom = new Vector2(0.5f, 0f);
        RectTransform
            .Of(m_Box)
            .SetLayout(bottom, bottom, bottom, new Vector2(640f, 44f), new Vector2(0f, 96f));
        var box = m_Box.AddComponent<Image>();
        box.Color = new Color(0.08f, 0.08f, 0.1f, 0.85f);
        box.RaycastTarget = false;
        var line = new SceneObject("Text");
        line.Transform.SetParent(m_Box.Transform, false);
        RectTransform
            .Of(line)
            .SetLayout(
                Vector2.Zero,
                Vector2.One,
                new Vector2(0.5f, 0.5f),
                new Vector2(-24f, 0f),
                Vector2.Zero
            );
        m_Text = line.AddComponent<Text>();
        m_Text.FontSize = 18;
        m_Text.Color = Color.White;
        m_Text.Alignment = BoxAlignment.MiddleCenter;
        m_Text.SupportRichText = false;
        m_Text.RaycastTarget = false;
    }
}
