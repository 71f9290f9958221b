using System.Numerics;
using VxEngine;
using VxEngine.Canvas;

namespace Cinematic;

/// <summary>
/// A full-screen colour over everything else: the screen is covered with plain white tinted by
/// <see cref="fadeColor"/> while its alpha is above 0. Handlers of <see cref="OnScreenFadeGUI"/> take the colour
/// instead when there are any.
/// </summary>
public sealed class CinematicGUI : Behaviour
{
    // Above every panel of the game UI.
    private const int SortingOrder = 30000;

    /// <summary>Handlers that draw the fade themselves; while any is subscribed the overlay colour stays.</summary>
    public static event Action<Color>? OnScreenFadeGUI;

    /// <summary>The overlay's colour; nothing is drawn while its alpha is 0.</summary>
    public static Color fadeColor;

    private SceneObject? m_Overlay;
    private RawImage? m_Image;

    /// <summary>Hands the colour to the fade handlers, or makes it the overlay's colour when there are none.</summary>
    public static void UpdateFade(Color color)
    {
        if (OnScreenFadeGUI is { } handlers)
            handlers(color);
        else
            fadeColor = color;
    }

    /// <summary>Whether the overlay covers the screen this frame.</summary>
    public bool IsDrawing => EngineObject.IsAlive(m_Overlay) && m_Overlay!.ActiveSelf;

    // The GUI pass: the overlay shows the stored colour, or is switched off.
    protected override void LateUpdate()
    {
        bool draw = fadeColor.A > 0f;
        if (draw && !EngineObject.IsAlive(m_Overlay))
            MakeOverlay();
        if (EngineObject.IsAlive(m_Overlay))
        {
            if (m_Overlay!.ActiveSelf != draw)
                m_Overlay.SetActive(draw);
            if (draw)
                m_Image!.Color = fadeColor;
        }
    }

    protected override void OnDisable()
    {
        UpdateFade(new Color(0, 0, 0, 0));
        if (EngineObject.IsAlive(m_Overlay))
            m_Overlay!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(m_Overlay))
            Destroy(m_Overlay!);
    }

    private void MakeOverlay()
    {
        m_Overlay = new SceneObject("CinematicGUI");
        m_Overlay.Transform.SetParent(Transform, false);
        var canvas = m_Overlay.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        var cover = new SceneObject("Cover");
        cover.Transform.SetParent(m_Overlay.Transform, false);
        var rect = RectTransform.Of(cover);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        m_Image = cover.AddComponent<RawImage>();
        m_Image.RaycastTarget = false;
    }
}
