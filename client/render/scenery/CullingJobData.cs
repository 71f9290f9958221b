using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.HIMR;

/// <summary>How a box lies against a culling volume.</summary>
public enum AABBCullResult
{
    Culled = 0,
    PartiallyInside = 1,
    FullyInside = 2,
}

/// <summary>Four planes in packed form, tested together: normal x, y, z and distance per lane.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct PlanePacket4
{
    internal Vector4 Xs;
    internal Vector4 Ys;
    internal Vector4 Zs;
    internal Vector4 Distances;
}

/// <summary>
/// The culling results of one pass block of one group: per level of detail four run lists (matrix, inverse and
/// reflection start addresses, and run lengths), the instance totals, and the records that the draws read.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct CullingJobOutput
{
    /// <summary>Run lists of block b start at entry 4 b of the shared data's 48 lists.</summary>
    internal UnsafeList<nint>** rangeBuffers;
    internal UnsafeList<nint>** rangeInvBuffers;
    internal UnsafeList<nint>** rangeEnvBuffers;
    internal UnsafeList<uint>** rangeSizes;

    /// <summary>Instances per level of detail (4 entries).</summary>
    internal uint* totalCountPtr;

    /// <summary>The draws' records of this block (4 entries, one per level of detail).</summary>
    internal InstanceRunRecord* deferredCullingResults;
    internal int minLod;
    internal int maxLod;
    internal bool useDitheredLodFade;
}

/// <summary>What the culling of one group needs: its instance records, its level-of-detail set-up and its output.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct CullingJobData
{
    internal InstancedRenderData* instancesDataListPtr;
    internal int instancesDataListLength;

    /// <summary>The shared data's level limits for the pass; -1 means none.</summary>
    internal int minLodBySettings;
    internal int maxLodBySettings;
    internal int qualitySettingsMaximumLODLevel;
    internal bool enableDitheredLodFade;
    internal bool useDitheredLodFade;
    internal Vector3 viewOrigin0;
    internal Vector3 viewOrigin1;
    internal int meshLodCount;
    internal fixed float lodSqDistances[4];
    internal CullingJobOutput* writeBackOutputPtr;
    internal CullingJobOutput output;
}

/// <summary>The baked occlusion data of a pass, which boxes are tested against when a camera has it.</summary>
public interface IBakedOcclusionCuller
{
    /// <summary>How a box lies against the baked occluders; <paramref name="testFull"/> asks for a whole-inside answer.</summary>
    AABBCullResult Test(Vector3 min, Vector3 max, bool testFull);
}

/// <summary>The job-side handle of a pass's depth pyramid; the empty handle tests nothing.</summary>
public readonly struct HiZBufferJobProxy
{
    internal readonly DepthPyramidView View;

    public HiZBufferJobProxy(DepthPyramidView view) => View = view;

    public bool IsValid => View.IsValid;
}

/// <summary>The pipeline's switches and current pass handle of hierarchical-depth occlusion culling.</summary>
public static class OCUtils
{
    /// <summary>Whether scenery and terrain test their boxes against the depth pyramid.</summary>
    public static bool UseHiZOcclusionCulling
    {
        get => DepthPyramid.UseOcclusionCulling;
        set => DepthPyramid.UseOcclusionCulling = value;
    }

    /// <summary>
    /// The hierarchical depth of the pass being culled: the main camera's pyramid, built from its last frame's depth
    /// read back from the GPU; empty for other cameras or before one was built.
    /// </summary>
    public static DepthPyramidView CurPassHiZBuffer => DepthPyramid.Current;

    /// <summary>The depth pyramid of the pass being culled, or the empty handle when the test is off or none exists.</summary>
    public static HiZBufferJobProxy GetCurPassHiZBufferJobProxy() =>
        UseHiZOcclusionCulling && CurPassHiZBuffer.IsValid
            ? new HiZBufferJobProxy(CurPassHiZBuffer)
            : default;
}

/// <summary>Conversions between the vector types the culling uses.</summary>
public static class MathTypeConversions
{
    public static Vector3 ToFloat3(Vector4 v) => new(v.X, v.Y, v.Z);
}
