using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// Draws a sprite in its rectangle: stretched, sliced by the sprite's borders, tiled, or filled part way
/// (horizontally, vertically, or radially about a corner, an edge or the centre). Without a sprite it is a
/// plain rectangle in its colour.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    /// <summary>How an image lays its sprite over its rectangle.</summary>
    public enum ImageType
    {
        /// <summary>The sprite stretched over the rectangle.</summary>
        Simple = 0,

        /// <summary>The borders kept at their size and the middle stretched (nine slices).</summary>
        Sliced = 1,

        /// <summary>The borders kept at their size and the middle repeated.</summary>
        Tiled = 2,

        /// <summary>Part of the sprite shown, as <see cref="FillMethod"/> and <see cref="FillAmount"/> say.</summary>
        Filled = 3,
    }

    /// <summary>How a filled image reveals its sprite.</summary>
    public enum FillMethodKind
    {
        /// <summary>Across, from the left or right.</summary>
        Horizontal = 0,

        /// <summary>Up or down, from the bottom or top.</summary>
        Vertical = 1,

        /// <summary>A sweep of a quarter turn about a corner.</summary>
        Radial90 = 2,

        /// <summary>A sweep of a half turn about the middle of an edge.</summary>
        Radial180 = 3,

        /// <summary>A sweep of a whole turn about the centre.</summary>
        Radial360 = 4,
    }

    /// <summary>Where a horizontal fill starts: 0 left, 1 right.</summary>
    public enum OriginHorizontal
    {
        /// <summary>From the left edge.</summary>
        Left = 0,

        /// <summary>From the right edge.</summary>
        Right = 1,
    }

    /// <summary>Where a vertical fill starts: 0 bottom, 1 top.</summary>
    public enum OriginVertical
    {
        /// <summary>From the bottom edge.</summary>
        Bottom = 0,

        /// <summary>From the top edge.</summary>
        Top = 1,
    }

    /// <summary>The corner a quarter fill turns about.</summary>
    public enum Origin90
    {
        /// <summary>About the bottom-left corner.</summary>
        BottomLeft = 0,

        /// <summary>About the top-left corner.</summary>
        TopLeft = 1,

        /// <summary>About the top-right corner.</summary>
        TopRight = 2,

        /// <summary>About the bottom-right corner.</summary>
        BottomRight = 3,
    }

    /// <summary>The edge a half fill turns about.</summary>
    public enum Origin180
    {
        /// <summary>About the middle of the bottom edge.</summary>
        Bottom = 0,

        /// <summary>About the middle of the left edge.</summary>
        Left = 1,

        /// <summary>About the middle of the top edge.</summary>
        Top = 2,

        /// <summary>About the middle of the right edge.</summary>
        Right = 3,
    }

    /// <summary>The edge a full turn starts from.</summary>
    public enum Origin360
    {
        /// <summary>Starting at the bottom.</summary>
        Bottom = 0,

        /// <summary>Starting at the right.</summary>
        Right = 1,

        /// <summary>Starting at the top.</summary>
        Top = 2,

        /// <summary>Starting at the left.</summary>
        Left = 3,
    }

    Sprite? m_Sprite;
    Sprite? m_OverrideSprite;
    ImageType m_Type;
    FillMethodKind m_FillMethod = FillMethodKind.Radial360;
    float m_FillAmount = 1f;
    int m_FillOrigin;
    bool m_FillClockwise = true;
    bool m_FillCenter = true;
    bool m_PreserveAspect;
    float m_PixelsPerUnitMultiplier = 1f;

    /// <summary>The sprite the image draws; null draws plain colour.</summary>
    public Sprite? Sprite
    {
        get => m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value))
                return;
            m_Sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a pressed or selected look).</summary>
    public Sprite? OverrideSprite
    {
        get => m_OverrideSprite ?? m_Sprite;
        set
        {
            if (ReferenceEquals(m_OverrideSprite, value))
                return;
            m_OverrideSprite = value;
            SetAllDirty();
        }
    }

    Sprite? ActiveSprite =>
        IsAlive(m_OverrideSprite) ? m_OverrideSprite
        : IsAlive(m_Sprite) ? m_Sprite
        : null;

    /// <summary>How the image lays its sprite over its rectangle.</summary>
    public ImageType Type
    {
        get => m_Type;
        set => SetField(ref m_Type, value);
    }

    /// <summary>How a filled image reveals its sprite.</summary>
    public FillMethodKind FillMethod
    {
        get => m_FillMethod;
        set => SetField(ref m_FillMethod, value);
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => SetField(ref m_FillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Where the fill starts: the value of the origin enumeration of <see cref="FillMethod"/>.</summary>
    public int FillOrigin
    {
        get => m_FillOrigin;
        set => SetField(ref m_FillOrigin, value);
    }

    /// <summary>Whether a radial fill sweeps clockwise.</summary>
    public bool FillClockwise
    {
        get => m_FillClockwise;
        set => SetField(ref m_FillClockwise, value);
    }

    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool FillCenter
    {
        get => m_FillCenter;
        set => SetField(ref m_FillCenter, value);
    }

    /// <summary>Whether a simple or filled image keeps the sprite's proportions inside its rectangle.</summary>
    public bool PreserveAspect
    {
        get => m_PreserveAspect;
        set => SetField(ref m_PreserveAspect, value);
    }

    /// <summary>Scales the borders and tiles of sliced and tiled images.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        set => SetField(ref m_PixelsPerUnitMultiplier, MathF.Max(0.01f, value));
    }

    /// <summary>The texture of the sprite shown, or white without one.</summary>
    public override Texture2D? MainTexture => ActiveSprite?.Texture ?? Texture2D.White;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var sprite = ActiveSprite;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return (sprite?.PixelsPerUnit ?? 100f) / reference * m_PixelsPerUnitMultiplier;
        }
    }

    void SetField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetMeshDirty();
    }

    /// <summary>
    /// Sizes the rectangle to the sprite's pixels at the image's pixels per unit; nothing without a sprite.
    /// </summary>
    public override void SetNativeSize()
    {
        var sprite = ActiveSprite;
        if (sprite == null)
            return;
        float ppu = PixelsPerUnit / m_PixelsPerUnitMultiplier;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(sprite.Rect.Width / ppu, sprite.Rect.Height / ppu);
        SetAllDirty();
    }

    /// <summary>Fills the mesh for the image type, in the rectangle's local units.</summary>
    protected override void OnFillMesh(MeshBuilder vh)
    {
        var sprite = ActiveSprite;
        var rect = RectTransform.Rect;
        if (sprite == null)
        {
            if (m_Type == ImageType.Filled)
                GenerateFilled(vh, rect, new Vector4(0f, 0f, 1f, 1f));
            else
                AddQuad(vh, rect, new Vector4(0f, 0f, 1f, 1f), Color);
            return;
        }
        switch (m_Type)
        {
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
                GenerateSliced(vh, rect, sprite);
                break;
            case ImageType.Tiled:
                GenerateTiled(vh, rect, sprite);
                break;
            case ImageType.Filled:
                GenerateFilled(vh, Aspect(rect, sprite), sprite.OuterUv);
                break;
            default:
                AddQuad(vh, Aspect(rect, sprite), sprite.OuterUv, Color);
                break;
        }
    }

    Rect Aspect(Rect rect, Sprite sprite)
    {
        if (!m_PreserveAspect || sprite.Rect.Height <= 0f || rect.Height <= 0f)
            return rect;
        float spriteRatio = sprite.Rect.Width / sprite.Rect.Height;
        float rectRatio = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        float w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    /// <summary>Borders in canvas units, shrunk together when the rectangle is smaller than they are.</summary>
    Vector4 AdjustedBorders(Sprite sprite, Rect rect)
    {
        var b = sprite.Border / PixelsPerUnit;
        float sx = b.X + b.Z,
            sy = b.Y + b.W;
        if (sx > rect.Width && sx > 0f)
        {
            float k = rect.Width / sx;
            b.X *= k;
            b.Z *= k;
        }
        if (sy > rect.Height && sy > 0f)
        {
            float k = rect.Height / sy;
            b.Y *= k;
            b.W *= k;
        }
        return b;
    }

    void GenerateSliced(MeshBuilder vh, Rect rect, Sprite sprite)
    {
        var outer = sprite.OuterUv;
        var inner = sprite.InnerUv;
        var b = AdjustedBorders(sprite, rect);
        Span<float> xs = [rect.X, rect.X + b.X, rect.XMax - b.Z, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + b.Y, rect.YMax - b.W, rect.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!m_FillCenter && x == 1 && y == 1)
                    continue;
                var r = new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]);
                if (r.Width <= 0f || r.Height <= 0f)
                    continue;
                AddQuad(vh, r, new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]), Color);
            }
        }
    }

    void GenerateTiled(MeshBuilder vh, Rect rect, Sprite sprite)
    {
        var outer = sprite.OuterUv;
        var inner = sprite.InnerUv;
        var b = sprite.Border == Vector4.Zero ? Vector4.Zero : AdjustedBorders(sprite, rect);
        if (b != Vector4.Zero)
        {
            // The edges slice as a sliced image does; the middle tiles.
            Span<float> xs = [rect.X, rect.X + b.X, rect.XMax - b.Z, rect.XMax];
            Span<float> ys = [rect.Y, rect.Y + b.Y, rect.YMax - b.W, rect.YMax];
            Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
            Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
            for (int x = 0; x < 3; x++)
            {
                for (int y = 0; y < 3; y++)
                {
                    if (x == 1 && y == 1)
                        continue;
                    var r = new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]);
                    if (r.Width > 0f && r.Height > 0f)
                        AddQuad(vh, r, new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]), Color);
                }
            }
            if (!m_FillCenter)
                return;
            rect = new Rect(xs[1], ys[1], xs[2] - xs[1], ys[2] - ys[1]);
        }
        float ppu = PixelsPerUnit;
        float tileW = (sprite.Rect.Width - sprite.Border.X - sprite.Border.Z) / ppu;
        float tileH = (sprite.Rect.Height - sprite.Border.Y - sprite.Border.W) / ppu;
        if (tileW <= 0f || tileH <= 0f || rect.Width <= 0f || rect.Height <= 0f)
            return;
        // A bounded number of tiles: a tiny tile in a big rectangle must not make millions of quads.
        const int MaxTiles = 16384;
        long count =
            (long)MathF.Ceiling(rect.Width / tileW) * (long)MathF.Ceiling(rect.Height / tileH);
        if (count > MaxTiles)
        {
            float k = MathF.Sqrt(count / (float)MaxTiles);
            tileW *= k;
            tileH *= k;
        }
        for (float y = rect.Y; y < rect.YMax - 1e-4f; y += tileH)
        {
            float h = MathF.Min(tileH, rect.YMax - y);
            float v1 = inner.Y + (inner.W - inner.Y) * (h / tileH);
            for (float x = rect.X; x < rect.XMax - 1e-4f; x += tileW)
            {
                float w = MathF.Min(tileW, rect.XMax - x);
                float u1 = inner.X + (inner.Z - inner.X) * (w / tileW);
                AddQuad(vh, new Rect(x, y, w, h), new Vector4(inner.X, inner.Y, u1, v1), Color);
            }
        }
    }

    void GenerateFilled(MeshBuilder vh, Rect rect, Vector4 uv)
    {
        float f = m_FillAmount;
        if (f <= 0f)
            return;
        switch (m_FillMethod)
        {
            case FillMethodKind.Horizontal:
            {
                float w = rect.Width * f;
                float du = (uv.Z - uv.X) * f;
                if (m_FillOrigin == (int)OriginHorizontal.Right)
                    AddQuad(
                        vh,
                        new Rect(rect.XMax - w, rect.Y, w, rect.Height),
                        new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W),
                        Color
                    );
                else
                    AddQuad(
                        vh,
                        new Rect(rect.X, rect.Y, w, rect.Height),
                        new Vector4(uv.X, uv.Y, uv.X + du, uv.W),
                        Color
                    );
                return;
            }
            case FillMethodKind.Vertical:
            {
                float h = rect.Height * f;
                float dv = (uv.W - uv.Y) * f;
                if (m_FillOrigin == (int)OriginVertical.Top)
                    AddQuad(
                        vh,
                        new Rect(rect.X, rect.YMax - h, rect.Width, h),
                        new Vector4(uv.X, uv.W - dv, uv.Z, uv.W),
                        Color
                    );
                else
                    AddQuad(
                        vh,
                        new Rect(rect.X, rect.Y, rect.Width, h),
                        new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv),
                        Color
                    );
                return;
            }
        }
        RadialFill(vh, rect, uv, f);
    }

    /// <summary>
    /// A radial fill: the part of the rectangle swept from a start direction about a corner (a quarter turn),
    /// an edge's middle (a half turn) or the centre (a full turn). The swept part is a fan about that point.
    /// </summary>
    void RadialFill(MeshBuilder vh, Rect rect, Vector4 uv, float fill)
    {
        Vector2 center;
        float startDegrees; // the direction the clockwise sweep starts from, counter-clockwise from +x
        float turn;
        int origin = m_FillOrigin & 3;
        switch (m_FillMethod)
        {
            case FillMethodKind.Radial90:
                turn = 90f;
                (center, startDegrees) = (Origin90)origin switch
                {
                    Origin90.BottomLeft => (new Vector2(rect.X, rect.Y), 90f),
                    Origin90.TopLeft => (new Vector2(rect.X, rect.YMax), 0f),
                    Origin90.TopRight => (new Vector2(rect.XMax, rect.YMax), 270f),
                    _ => (new Vector2(rect.XMax, rect.Y), 180f),
                };
                break;
            case FillMethodKind.Radial180:
                turn = 180f;
                (center, startDegrees) = (Origin180)origin switch
                {
                    Origin180.Bottom => (new Vector2(rect.X + rect.Width * 0.5f, rect.Y), 180f),
                    Origin180.Left => (new Vector2(rect.X, rect.Y + rect.Height * 0.5f), 90f),
                    Origin180.Top => (new Vector2(rect.X + rect.Width * 0.5f, rect.YMax), 0f),
                    _ => (new Vector2(rect.XMax, rect.Y + rect.Height * 0.5f), 270f),
                };
                break;
            default:
                turn = 360f;
                center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
                startDegrees = (Origin360)origin switch
                {
                    Origin360.Bottom => 270f,
                    Origin360.Right => 0f,
                    Origin360.Top => 90f,
                    _ => 180f,
                };
                break;
        }
        // A counter-clockwise fill starts where the clockwise one would end and runs back.
        float sweep = turn * fill;
        float direction = m_FillClockwise ? -1f : 1f;
        float from = m_FillClockwise ? startDegrees : startDegrees - turn;
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = 0f;
        Span<Vector2> corners =
        [
            new(rect.X, rect.Y),
            new(rect.X, rect.YMax),
            new(rect.XMax, rect.YMax),
            new(rect.XMax, rect.Y),
        ];
        foreach (var c in corners)
        {
            var d = c - center;
            if (d.LengthSquared() < 1e-8f)
                continue;
            float phi = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            float rel = Mod360((phi - from) * direction);
            if (rel > 1e-3f && rel < sweep - 1e-3f)
                angles[n++] = rel;
        }
        angles[n++] = sweep;
        angles[..n].Sort();

        int centerIndex = vh.CurrentVertCount;
        vh.AddVert(
            Vertex(
                center.X,
                center.Y,
                UvAt(center, rect, uv).X,
                UvAt(center, rect, uv).Y,
                Color,
                RectTransform.Rect
            )
        );
        int previous = -1;
        for (int i = 0; i < n; i++)
        {
            float degrees = from + direction * angles[i];
            var p = Exit(center, degrees, rect);
            var t = UvAt(p, rect, uv);
            int index = vh.CurrentVertCount;
            vh.AddVert(Vertex(p.X, p.Y, t.X, t.Y, Color, RectTransform.Rect));
            if (previous >= 0)
            {
                // Clockwise front faces; both faces draw, so the winding only keeps the mesh tidy.
                if (m_FillClockwise)
                    vh.AddTriangle(centerIndex, previous, index);
                else
                    vh.AddTriangle(centerIndex, index, previous);
            }
            previous = index;
        }
    }

    static float Mod360(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>Where a ray from a point inside (or on the edge of) the rectangle leaves it.</summary>
    static Vector2 Exit(Vector2 from, float degrees, Rect rect)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        if (d.X > 1e-6f)
            t = MathF.Min(t, (rect.XMax - from.X) / d.X);
        else if (d.X < -1e-6f)
            t = MathF.Min(t, (rect.X - from.X) / d.X);
        if (d.Y > 1e-6f)
            t = MathF.Min(t, (rect.YMax - from.Y) / d.Y);
        else if (d.Y < -1e-6f)
            t = MathF.Min(t, (rect.Y - from.Y) / d.Y);
        if (t == float.MaxValue || t < 0f)
            t = 0f;
        var p = from + d * t;
        return new Vector2(Math.Clamp(p.X, rect.X, rect.XMax), Math.Clamp(p.Y, rect.Y, rect.YMax));
    }

    static Vector2 UvAt(Vector2 p, Rect rect, Vector4 uv)
    {
        float x = rect.Width != 0f ? (p.X - rect.X) / rect.Width : 0f;
        float y = rect.Height != 0f ? (p.Y - rect.Y) / rect.Height : 0f;
        return new Vector2(uv.X + (uv.Z - uv.X) * x, uv.Y + (uv.W - uv.Y) * y);
    }

    // ---- Layout ----

    /// <summary>Nothing to work out: the sizes come from the sprite.</summary>
    public virtual void CalculateLayoutInputHorizontal() { }

    /// <summary>Nothing to work out: the sizes come from the sprite.</summary>
    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>The image asks for no least width.</summary>
    public virtual float MinWidth => 0f;

    /// <summary>
    /// The width of the sprite in canvas units (its borders only when sliced or tiled); 0 without a sprite.
    /// </summary>
    public virtual float PreferredWidth
    {
        get
        {
            var s = ActiveSprite;
            if (s == null)
                return 0f;
            return m_Type is ImageType.Sliced or ImageType.Tiled
                ? (s.Border.X + s.Border.Z) / PixelsPerUnit
                : s.Rect.Width / PixelsPerUnit;
        }
    }

    /// <summary>The image asks for no share of extra width.</summary>
    public virtual float FlexibleWidth => -1f;

    /// <summary>The image asks for no least height.</summary>
    public virtual float MinHeight => 0f;

    /// <summary>
    /// The height of the sprite in canvas units (its borders only when sliced or tiled); 0 without a sprite.
    /// </summary>
    public virtual float PreferredHeight
    {
        get
        {
            var s = ActiveSprite;
            if (s == null)
                return 0f;
            return m_Type is ImageType.Sliced or ImageType.Tiled
                ? (s.Border.Y + s.Border.W) / PixelsPerUnit
                : s.Rect.Height / PixelsPerUnit;
        }
    }

    /// <summary>The image asks for no share of extra height.</summary>
    public virtual float FlexibleHeight => -1f;

    /// <summary>The priority of the image's sizes against other layout elements on its object (0).</summary>
    public virtual int LayoutPriority => 0;
}
