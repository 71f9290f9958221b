using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Core;

/// <summary>
/// Fits the UI, laid out for one design resolution, to the real screen: tells the layer canvases whether to scale
/// by width or height, pulls a panel's safe area in by the notch offset on very long screens, and keeps full-screen
/// backgrounds covering the screen. The ratios are measured on first use and again by <see cref="UpdateScreenData"/>,
/// which the UI manager also calls when the window changes size.
/// </summary>
public static class UIScreenAdapter
{
    static bool s_Measured;
    static int s_ScreenWidth,
        s_ScreenHeight;
    static float s_DevelopRate,
        s_ScreenRate,
        s_MatchWidthCanvasHeight,
        s_MatchHeightCanvasWidth;
    static Vector2 s_LandscapeOffset,
        s_PortraitOffset;
    static Vector3 m_ScreenCenter;

    public static int ScreenWidth
    {
        get
        {
            Measure();
            return s_ScreenWidth;
        }
    }
    public static int ScreenHeight
    {
        get
        {
            Measure();
            return s_ScreenHeight;
        }
    }

    /// <summary>Design width / design height.</summary>
    public static float DevelopRate
    {
        get
        {
            Measure();
            return s_DevelopRate;
        }
    }

    /// <summary>Screen width / screen height.</summary>
    public static float ScreenRate
    {
        get
        {
            Measure();
            return s_ScreenRate;
        }
    }

    /// <summary>The canvas height when the canvas is scaled to match the design width.</summary>
    public static float MatchWidthCanvasHeight
    {
        get
        {
            Measure();
            return s_MatchWidthCanvasHeight;
        }
    }

    /// <summary>The canvas width when the canvas is scaled to match the design height.</summary>
    public static float MatchHeightCanvasWidth
    {
        get
        {
            Measure();
            return s_MatchHeightCanvasWidth;
        }
    }

    public static Vector2 LandscapeOffset
    {
        get
        {
            Measure();
            return s_LandscapeOffset;
        }
    }
    public static Vector2 PortraitOffset
    {
        get
        {
            Measure();
            return s_PortraitOffset;
        }
    }

    public static int DesignWidth => (int)UIPackageConfig.Current.DesignResolution.X;
    public static int DesignHeight => (int)UIPackageConfig.Current.DesignResolution.Y;

    public static bool CheckIsLandscapeMode() => UIPackageConfig.Current.IsLandscape;

    /// <summary>The notch offset in whole canvas units (110.7 gives 110).</summary>
    public static float GetUIAdapterOffset =>
        MathF.Truncate(UIPackageConfig.Current.SafeAreaOffset);

    /// <summary>1 (scale the canvas by height) when the screen is at least as wide as the design, else 0 (by width).</summary>
    public static float GetAdaptRate() => DevelopRate <= ScreenRate ? 1f : 0f;

    /// <summary>The notch offset where the screen is 2:1 or longer in landscape (1:2 in portrait), else zero.</summary>
    public static Vector2 ScreenOffset
    {
        get
        {
            if (CheckIsLandscapeMode())
                return ScreenRate >= 2f ? LandscapeOffset : Vector2.Zero;
            return ScreenRate <= 0.5f ? PortraitOffset : Vector2.Zero;
        }
    }

    public static int SceneRTWidth => (int)UIPackageProxy.GetScreenRTResolution().X;
    public static int SceneRTHeight => (int)UIPackageProxy.GetScreenRTResolution().Y;

    /// <summary>The centre of the scene render target; the last value is kept.</summary>
    public static Vector3 ScreenCenter
    {
        get
        {
            m_ScreenCenter = new Vector3(SceneRTWidth * 0.5f, SceneRTHeight * 0.5f, 0f);
            return m_ScreenCenter;
        }
    }

    /// <summary>Stores a new notch offset first unless it is −1, then measures the screen again.</summary>
    public static void UpdateScreenData(float safeAreaOffset = -1f)
    {
        if (safeAreaOffset != -1f)
            UIPackageConfig.Current.SafeAreaOffset = safeAreaOffset;
        s_ScreenWidth = Device.ScreenWidth;
        s_ScreenHeight = Device.ScreenHeight;
        var design = UIPackageConfig.Current.DesignResolution;
        s_DevelopRate = design.X / design.Y;
        s_ScreenRate = (float)s_ScreenWidth / s_ScreenHeight;
        s_MatchWidthCanvasHeight = design.X / s_ScreenWidth * s_ScreenHeight;
        s_MatchHeightCanvasWidth = design.Y / s_ScreenHeight * s_ScreenWidth;
        float offset = GetUIAdapterOffset;
        s_LandscapeOffset = new Vector2(offset, 0f);
        s_PortraitOffset = new Vector2(0f, offset);
        s_Measured = true;
    }

    /// <summary>Forgets the measures, so that the next use takes the screen and configuration as they are then.</summary>
    internal static void Forget() => s_Measured = false;

    /// <summary>A render-texture size for a UI rectangle: one scale for both sides, so that it keeps its proportions.</summary>
    public static void GetUIRTSize(
        float rectWidth,
        float rectHeight,
        out int rtWidth,
        out int rtHeight
    )
    {
        float scale =
            DevelopRate < ScreenRate
                ? (float)SceneRTHeight / DesignHeight
                : (float)SceneRTWidth / DesignWidth;
        rtWidth = (int)(scale * rectWidth);
        rtHeight = (int)(scale * rectHeight);
    }

    /// <summary>Fits a panel being shown: its rectangle, safe area, full-screen background and dynamic background.</summary>
    public static void AdapterPanel(VxPanel panel, UILayer layer)
    {
        if (layer == UILayer.Hud || panel.PanelObject == null)
            return;
        var binding = panel.PanelDataBinding;
        var content = binding?.PanelRectNode ?? panel.PanelObject.GetComponent<RectTransform>();
        AdapterRectTransform(
            content,
            binding?.FullScreenRectNode,
            binding?.FullScreenBGRectNode,
            panel.Background,
            layer
        );
    }

    public static void AdapterRectTransform(
        RectTransform? panelRectTransform,
        RectTransform? safeAreaRectTransfrom,
        RectTransform? backgroundRectTransform,
        RectTransform? autoBackRectTransform,
        UILayer layer = UILayer.Min
    )
    {
        SetOffsets(panelRectTransform, Vector2.Zero, Vector2.Zero);
        bool landscape = CheckIsLandscapeMode();
        bool longer = landscape ? DevelopRate < ScreenRate : DevelopRate > ScreenRate;
        if (longer)
        {
            var v = ScreenOffset;
            SetOffsets(safeAreaRectTransfrom, v, -v);
            SetOffsets(autoBackRectTransform, -v, v);
            if (EngineObject.IsAlive(backgroundRectTransform))
            {
                var size = backgroundRectTransform.Rect;
                float ratio = size.Height > 0 ? size.Width / size.Height : 0f;
                if (landscape && ScreenRate > ratio)
                    AdjustTransformWithWidth(backgroundRectTransform);
                else if (!landscape && ScreenRate < ratio)
                    AdjustTransformWithHeight(backgroundRectTransform);
            }
            return;
        }
        if (layer == UILayer.Main)
            return;
        var extra = landscape
            ? new Vector2(0f, (MatchWidthCanvasHeight - DesignHeight) * 0.5f)
            : new Vector2((MatchHeightCanvasWidth - DesignWidth) * 0.5f, 0f);
        if (SetOffsets(safeAreaRectTransfrom, -extra, extra))
            safeAreaRectTransfrom!.SizeDelta = Vector2.Zero;
        SetOffsets(autoBackRectTransform, -extra, extra);
        if (EngineObject.IsAlive(backgroundRectTransform))
        {
            if (landscape)
                AdjustTransformWithHeight(backgroundRectTransform);
            else
                AdjustTransformWithWidth(backgroundRectTransform);
        }
    }

    /// <summary>Scales the rectangle evenly so that its scaled width is the canvas width.</summary>
    public static void AdjustTransformWithWidth(RectTransform rect)
    {
        float width = rect.Transform.LocalScale.X * rect.Rect.Width;
        if (width > 0f)
            rect.Transform.LocalScale *= MatchHeightCanvasWidth / width;
    }

    /// <summary>Scales the rectangle evenly so that its scaled height is the canvas height.</summary>
    public static void AdjustTransformWithHeight(RectTransform rect)
    {
        float height = rect.Transform.LocalScale.Y * rect.Rect.Height;
        if (height > 0f)
            rect.Transform.LocalScale *= MatchWidthCanvasHeight / height;
    }

    static bool SetOffsets(RectTransform? rect, Vector2 lowerLeft, Vector2 upperRight)
    {
        if (!EngineObject.IsAlive(rect))
            return false;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = lowerLeft;
        rect.OffsetMax = upperRight;
        return true;
    }

    static void Measure()
    {
        if (!s_Measured)
            UpdateScreenData();
    }
}
