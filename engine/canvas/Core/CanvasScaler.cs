using System.Numerics;
using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>
/// Sets the scale factor of the screen-space canvas on its object: a fixed factor, or one that follows the
/// screen against a reference resolution, matching its width, its height or a blend of both.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    /// <summary>How the scaler picks the canvas's scale factor.</summary>
    public enum ScaleMode
    {
        /// <summary>A fixed factor, <see cref="ScaleFactor"/>.</summary>
        ConstantPixelSize = 0,

        /// <summary>A factor that follows the screen against <see cref="ReferenceResolution"/>.</summary>
        ScaleWithScreenSize = 1,
    }

    /// <summary>How a screen of other proportions is matched against the reference resolution.</summary>
    public enum ScreenMatchMode
    {
        /// <summary>Blend width and height by <see cref="MatchWidthOrHeight"/> (0 width, 1 height), on a log scale.</summary>
        MatchWidthOrHeight = 0,

        /// <summary>The whole reference area fits on the screen.</summary>
        Expand = 1,

        /// <summary>The screen is covered by the reference area.</summary>
        Shrink = 2,
    }

    /// <summary>How the scaler picks the canvas's scale factor.</summary>
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The screen size, in pixels, that the UI was designed for; at that size the factor is 1.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    /// <summary>How a screen of other proportions is matched against the reference resolution.</summary>
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>
    /// For <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height, between blends them.
    /// </summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Pixels of a sprite that make one canvas unit at scale 1; handed to the canvas.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The factor for a screen of this size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f)
            return 1f;
        float w = screenWidth / reference.X,
            h = screenHeight / reference.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(
                2f,
                float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(MatchWidthOrHeight, 0f, 1f))
            ),
        };
    }

    /// <summary>Sets the canvas's factor for the current screen; the frame does this before layout.</summary>
    public void Handle()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas == null || !canvas.IsRootCanvas)
            return;
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
        if (canvas.RenderMode == RenderMode.WorldSpace)
            return;
        canvas.ScaleFactor = ScaleFor(Device.ScreenWidth, Device.ScreenHeight);
    }
}
