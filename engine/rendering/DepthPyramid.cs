using System.Numerics;
using System.Runtime.InteropServices;

namespace VxEngine.Rendering;

/// <summary>
/// The farthest depth of the main camera's last picture at falling resolutions, kept in memory so that culling
/// jobs can ask whether a box may be visible. Each level halves the one before; a texel holds the farthest depth
/// of the four below it. Boxes are projected with the matrix the picture was drawn with, so a camera that moved
/// since sees what it saw then: the test is conservative about anything in front of what was drawn.
/// </summary>
public sealed unsafe partial class DepthPyramid : IDisposable
{
    const int MaxLevels = 16;

    float* m_Data;
    int m_Capacity;
    readonly int* m_Offsets = (int*)NativeMemory.AllocZeroed(MaxLevels * sizeof(int));
    int m_Width;
    int m_Height;
    int m_Levels;
    Matrix4x4 m_ViewProj;
    float m_Near;
    float m_Far;
    bool m_Orthographic;
    bool m_Valid;
    bool m_Disposed;

    /// <summary>The pyramid that culling tests boxes against: the main camera's last frame once one was built.</summary>
    public static DepthPyramid? Main { get; set; }

    /// <summary>The camera whose view is being culled now; the engine sets it before each camera's culling.</summary>
    public static Camera? PassCamera { get; set; }

    /// <summary>
    /// The view of the main pyramid for the pass being culled, or the empty view: the main camera's picture says
    /// nothing of what other cameras see.
    /// </summary>
    public static DepthPyramidView Current =>
        Main is { m_Valid: true } p && (PassCamera == null || PassCamera == Camera.Main)
            ? p.View
            : default;

    /// <summary>Pyramids built since the run began, for tests and statistics.</summary>
    public int Builds { get; private set; }

    /// <summary>A view for jobs, comparing with the pipeline's depth bias and scale as they are now; valid until the next <see cref="Build"/>.</summary>
    public DepthPyramidView View =>
        m_Valid
            ? new DepthPyramidView(
                m_Data,
                m_Offsets,
                m_Width,
                m_Height,
                m_Levels,
                m_ViewProj,
                new DepthPyramidView.Comparison(
                    m_Near,
                    m_Far,
                    m_Orthographic,
                    RenderPipeline.Asset.HiZDepthBias,
                    RenderPipeline.Asset.HiZDepthScale
                )
            )
            : default;

    /// <summary>
    /// Builds the pyramid from a depth picture (rows from the bottom, depth 0 near to 1 far) drawn with
    /// <paramref name="viewProj"/>. The finest level is the picture halved, rounding up. With the camera's
    /// <paramref name="near"/> and <paramref name="far"/> planes the pipeline's depth bias and scale apply to the
    /// tests; without them boxes are compared with the depths as they are.
    /// </summary>
    public void Build(
        ReadOnlySpan<float> depth,
        int width,
        int height,
        in Matrix4x4 viewProj,
        float near = 0f,
        float far = 0f,
        bool orthographic = false
    )
    {
        if (width <= 0 || height <= 0 || depth.Length < width * height)
            throw new ArgumentException("depth picture smaller than its size");
        Layout(width, height);
        int w = m_Width,
            h = m_Height;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float d = 0f;
            for (int dy = 0; dy < 2; dy++)
            for (int dx = 0; dx < 2; dx++)
            {
                int sx = Math.Min(width - 1, 2 * x + dx),
                    sy = Math.Min(height - 1, 2 * y + dy);
                d = MathF.Max(d, depth[sy * width + sx]);
            }
            m_Data[y * w + x] = d;
        }
        int pw = w,
            ph = h;
        for (int l = 1; l < m_Levels; l++)
        {
            int lw = Math.Max(1, (pw + 1) / 2),
                lh = Math.Max(1, (ph + 1) / 2);
            float* src = m_Data + m_Offsets[l - 1];
            float* dst = m_Data + m_Offsets[l];
            for (int y = 0; y < lh; y++)
            for (int x = 0; x < lw; x++)
            {
                float d = 0f;
                for (int dy = 0; dy < 2; dy++)
                for (int dx = 0; dx < 2; dx++)
                {
                    int sx = Math.Min(pw - 1, 2 * x + dx),
                        sy = Math.Min(ph - 1, 2 * y + dy);
                    d = MathF.Max(d, src[sy * pw + sx]);
                }
                dst[y * lw + x] = d;
            }
            pw = lw;
            ph = lh;
        }
        Validate(viewProj, near, far, orthographic);
    }

    /// <summary>Sizes and places the levels for a picture of this size; the memory is made large enough.</summary>
    int Layout(int width, int height)
    {
        int w = Math.Max(1, (width + 1) / 2),
            h = Math.Max(1, (height + 1) / 2);
        int total = 0,
            levels = 0;
        for (
            int lw = w, lh = h;
            levels < MaxLevels;
            lw = Math.Max(1, (lw + 1) / 2), lh = Math.Max(1, (lh + 1) / 2)
        )
        {
            m_Offsets[levels++] = total;
            total += lw * lh;
            if (lw == 1 && lh == 1)
                break;
        }
        if (total > m_Capacity)
        {
            NativeMemory.Free(m_Data);
            m_Data = (float*)NativeMemory.Alloc((nuint)(total * sizeof(float)));
            m_Capacity = total;
        }
        m_Width = w;
        m_Height = h;
        m_Levels = levels;
        return total;
    }

    // The levels hold a picture drawn with this view: boxes are tested against it from now on.
    void Validate(in Matrix4x4 viewProj, float near, float far, bool orthographic)
    {
        m_ViewProj = viewProj;
        m_Near = near;
        m_Far = far;
        m_Orthographic = orthographic;
        m_Valid = true;
        Builds++;
    }

    /// <summary>The depth at texel (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="level"/>, rows from the bottom.</summary>
    public float DepthAt(int level, int x, int y)
    {
        if (!m_Valid || (uint)level >= (uint)m_Levels)
            throw new ArgumentOutOfRangeException(nameof(level));
        int lw = m_Width,
            lh = m_Height;
        for (int l = 0; l < level; l++)
        {
            lw = Math.Max(1, (lw + 1) / 2);
            lh = Math.Max(1, (lh + 1) / 2);
        }
        if ((uint)x >= (uint)lw || (uint)y >= (uint)lh)
            throw new ArgumentOutOfRangeException(nameof(x));
        return m_Data[m_Offsets[level] + y * lw + x];
    }

    /// <summary>Texels across and up of <paramref name="level"/>.</summary>
    public (int Width, int Height) SizeOf(int level)
    {
        LevelSize(level, out int w, out int h);
        return (w, h);
    }

    /// <summary>The levels, finest first.</summary>
    public int Levels => m_Valid ? m_Levels : 0;

    /// <summary>Whether boxes are tested against a picture now.</summary>
    public bool IsValid => m_Valid;

    /// <summary>Forgets the picture: boxes are no longer tested until the next build.</summary>
    public void Invalidate() => m_Valid = false;

    /// <summary>Frees the pyramid's memory; views taken from it must no longer be used.</summary>
    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        ReleaseGpu();
        NativeMemory.Free(m_Data);
        NativeMemory.Free(m_Offsets);
        m_Data = null;
        m_Capacity = 0;
        m_Valid = false;
        if (Main == this)
            Main = null;
    }
}

/// <summary>A read-only view of a <see cref="DepthPyramid"/> that worker jobs may test boxes against.</summary>
public readonly unsafe struct DepthPyramidView
{
    readonly float* m_Data;
    readonly int* m_Offsets;
    readonly int m_Width;
    readonly int m_Height;
    readonly int m_Levels;
    readonly Matrix4x4 m_ViewProj;
    readonly Comparison m_Comparison;

    // How a box's depth meets a texel's: as they are, or in metres from the camera with the pipeline's bias and scale.
    internal readonly struct Comparison(
        float near,
        float far,
        bool orthographic,
        float bias,
        float scale
    )
    {
        readonly float m_Near = near,
            m_Far = far,
            m_Bias = bias,
            m_Scale = scale;
        readonly bool m_Orthographic = orthographic;

        // With neither bias nor scale, or without the planes to measure in metres, the depths compare as they are.
        readonly bool m_Exact = (bias == 0f && scale == 1f) || !(far > near && near > 0f);

        public bool InFront(float boxDepth, float texelDepth)
        {
            if (m_Exact)
                return boxDepth <= texelDepth;
            return Metres(boxDepth) <= Metres(texelDepth) * m_Scale + m_Bias;
        }

        float Metres(float d) =>
            m_Orthographic
                ? m_Near + d * (m_Far - m_Near)
                : m_Near * m_Far / (m_Far - d * (m_Far - m_Near));
    }

    internal DepthPyramidView(
        float* data,
        int* offsets,
        int width,
        int height,
        int levels,
        in Matrix4x4 viewProj,
        Comparison comparison
    )
    {
        m_Comparison = comparison;
        m_Data = data;
        m_Offsets = offsets;
        m_Width = width;
        m_Height = height;
        m_Levels = levels;
        m_ViewProj = viewProj;
    }

    /// <summary>Whether the view holds a pyramid; the empty view holds none.</summary>
    public bool IsValid => m_Data != null;

    /// <summary>
    /// Whether any part of the box may be in front of what the picture shows: false only when the box lies wholly
    /// behind the farthest depth of every texel it covers (by more than the pipeline's depth bias, against that
    /// depth times its scale, when they are set). A box reaching behind the camera counts as visible.
    /// </summary>
    public bool IsVisible(Vector3 center, Vector3 extents)
    {
        if (m_Data == null)
            return true;
        float minX = float.MaxValue,
            minY = float.MaxValue,
            maxX = float.MinValue,
            maxY = float.MinValue,
            nearest = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                center.X + ((i & 1) != 0 ? extents.X : -extents.X),
                center.Y + ((i & 2) != 0 ? extents.Y : -extents.Y),
                center.Z + ((i & 4) != 0 ? extents.Z : -extents.Z)
            );
            var clip = Vector4.Transform(new Vector4(corner, 1f), m_ViewProj);
            if (clip.W <= 1e-4f)
                return true;
            float x = clip.X / clip.W,
                y = clip.Y / clip.W,
                z = clip.Z / clip.W; // depth runs 0 to 1 in clip space
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
            nearest = MathF.Min(nearest, z);
        }
        if (maxX < -1f || minX > 1f || maxY < -1f || minY > 1f)
            return true; // outside the picture: the frustum test decides
        if (nearest <= 0f)
            return true;
        // Texel rectangle at the finest level, then the level where it spans at most two texels a side.
        float u0 = (MathF.Max(minX, -1f) * 0.5f + 0.5f) * m_Width,
            u1 = (MathF.Min(maxX, 1f) * 0.5f + 0.5f) * m_Width,
            v0 = (MathF.Max(minY, -1f) * 0.5f + 0.5f) * m_Height,
            v1 = (MathF.Min(maxY, 1f) * 0.5f + 0.5f) * m_Height;
        float span = MathF.Max(u1 - u0, v1 - v0);
        int level = span <= 1f ? 0 : Math.Min(m_Levels - 1, (int)MathF.Ceiling(MathF.Log2(span)));
        int lw = m_Width,
            lh = m_Height;
        for (int l = 0; l < level; l++)
        {
            lw = Math.Max(1, (lw + 1) / 2);
            lh = Math.Max(1, (lh + 1) / 2);
        }
        float scale = 1f / (1 << level);
        int x0 = Math.Clamp((int)(u0 * scale), 0, lw - 1),
            x1 = Math.Clamp((int)(u1 * scale), 0, lw - 1),
            y0 = Math.Clamp((int)(v0 * scale), 0, lh - 1),
            y1 = Math.Clamp((int)(v1 * scale), 0, lh - 1);
        float* texels = m_Data + m_Offsets[level];
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
            if (m_Comparison.InFront(nearest, texels[y * lw + x]))
                return true;
        return false;
    }
}
