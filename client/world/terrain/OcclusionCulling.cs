using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Terrain;

/// <summary>The pipeline's hierarchical-depth occlusion switch, as the terrain's culling jobs see it.</summary>
internal static class OCUtils
{
    /// <summary>
    /// Whether the terrain's culling tests node boxes against the main camera's depth pyramid (off by default: the
    /// terrain is most of what the pyramid is drawn from).
    /// </summary>
    public static bool UseHiZOcclusionCulling;

    /// <summary>The job-side handle of the depth pyramid of the pass being culled; the empty handle while off.</summary>
    public static HiZBufferJobProxy GetCurPassHiZBufferJobProxy() =>
        UseHiZOcclusionCulling && DepthPyramid.UseOcclusionCulling
            ? new(DepthPyramid.Current)
            : default;
}

/// <summary>
/// A job-side view of one pass's hierarchical depth: box occlusion tests from worker threads. The empty handle
/// sees every box.
/// </summary>
internal readonly struct HiZBufferJobProxy(DepthPyramidView view)
{
    private readonly DepthPyramidView m_View = view;

    public bool IsEmpty => !m_View.IsValid;

    /// <summary>Whether the box, by its centre and half-extents, may be seen past the pass's depth.</summary>
    public bool IsBoxVisible(Vector3 center, Vector3 extents) => m_View.IsVisible(center, extents);
}
