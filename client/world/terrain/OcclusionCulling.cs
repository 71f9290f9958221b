using System.Numerics;

namespace VxGame.Terrain;

/// <summary>
/// The pipeline's hierarchical-depth occlusion switch, as the terrain's culling jobs see it. No pass builds a
/// hierarchical depth buffer yet, so the switch stays off and every handle is the empty one.
/// </summary>
internal static class OCUtils
{
    /// <summary>Whether culling passes test boxes against the pass's hierarchical depth.</summary>
    public static bool UseHiZOcclusionCulling;

    /// <summary>The job-side handle of the depth pyramid of the pass being culled; the empty handle while off.</summary>
    public static HiZBufferJobProxy GetCurPassHiZBufferJobProxy() =>
        // TODO(render): the depth pyramid of the current pass, once the render pipeline builds one.
        new(null);
}

/// <summary>
/// A job-side view of one pass's hierarchical depth: box occlusion tests from worker threads. The empty handle
/// (made with none) sees every box.
/// </summary>
internal readonly struct HiZBufferJobProxy(float[]? depthPyramid)
{
    private readonly float[]? m_DepthPyramid = depthPyramid;

    public bool IsEmpty => m_DepthPyramid is null;

    /// <summary>Whether the box, by its centre and half-extents, may be seen past the pass's depth.</summary>
    public bool IsBoxVisible(Vector3 center, Vector3 extents) =>
        // TODO(render): project the box into the pyramid and compare its nearest depth.
        true;
}
