using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine;

namespace VxGame.HIMR;

/// <summary>
/// Culls the instanced scenery of a pass, one group per job index: walks each block's bounding tree, skips or
/// takes whole subtrees against the pass's volume, narrows the levels of detail by distance, and writes runs of
/// visible instances into the group's lists and draw records. The record is copied when it is scheduled.
/// </summary>
public unsafe partial struct CullingWithHierarchyJob
{
    public const int MaxPackets = 4;

    internal CullingJobData* jobDataArray;
    internal int jobDataLength;
    internal fixed float cullingPlanes[MaxPackets * 16];
    internal int cullingPlanePackets;
    internal bool isFrustumCulling;
    internal bool isShadowCulling;
    internal bool useHiZBuffer;
    internal HiZBufferJobProxy hiZBufferJobProxy;
    internal bool useBakedOcclusionCulling;
    internal GCHandle bakedOcclusionBuffer;

    /// <summary>The shadow light's baked occlusion culler (an <see cref="IBakedOcclusionCuller"/>), when it has one.</summary>
    internal GCHandle bakedShadowCuller;
    internal Vector3 lightAxisX;
    internal Vector3 lightAxisY;
    internal Vector3 lightAxisZ;
    internal Vector4 cascadeLightSpaceSphere;
    internal bool popInvMatrix;
    internal bool popEnvReflection;

    public readonly bool Valid => jobDataArray != null;

    /// <summary>The per-group entries, one per job index.</summary>
    public readonly CullingJobData* GetJobDataArrayPtr() => jobDataArray;

    /// <summary>The run start list of one level of an entry's output (matrix arrays).</summary>
    public static UnsafeList<nint>* GetRangeBuffersPtr(CullingJobData* data, int lod) =>
        data->output.rangeBuffers[lod];

    /// <summary>The run start list of one level of an entry's output (inverse-matrix arrays).</summary>
    public static UnsafeList<nint>* GetRangeInvBuffersPtr(CullingJobData* data, int lod) =>
        data->output.rangeInvBuffers[lod];

    /// <summary>The run start list of one level of an entry's output (reflection arrays).</summary>
    public static UnsafeList<nint>* GetRangeEnvBuffersPtr(CullingJobData* data, int lod) =>
        data->output.rangeEnvBuffers[lod];

    /// <summary>The run length list of one level of an entry's output.</summary>
    public static UnsafeList<uint>* GetRangeSizesPtr(CullingJobData* data, int lod) =>
        data->output.rangeSizes[lod];

    // ---- box tests ----

    ReadOnlySpan<PlanePacket4> Packets
    {
        get
        {
            fixed (float* p = cullingPlanes)
                return new ReadOnlySpan<PlanePacket4>(p, cullingPlanePackets);
        }
    }

    public AABBCullResult FrustumCullRenderBounds(AABB box) =>
        FrustumCulling.IntersectAABB(Packets, box);

    public AABBCullResult HiZCullRenderBounds(AABB box)
    {
        if (FrustumCullRenderBounds(box) == AABBCullResult.Culled)
            return AABBCullResult.Culled;
        return hiZBufferJobProxy.View.IsVisible(box.center, box.extents)
            ? AABBCullResult.PartiallyInside
            : AABBCullResult.Culled;
    }

    public AABBCullResult OcclusionCullRenderBounds(AABB box, bool shadowCulling, bool testFull)
    {
        if (shadowCulling)
        {
            var shadow = ShadowCullRenderBounds(box);
            if (
                shadow == AABBCullResult.Culled
                || !bakedShadowCuller.IsAllocated
                || bakedShadowCuller.Target is not IBakedOcclusionCuller caster
            )
                return shadow;
            return caster.Test(box.Min, box.Max, testFull);
        }
        if (
            !bakedOcclusionBuffer.IsAllocated
            || bakedOcclusionBuffer.Target is not IBakedOcclusionCuller culler
        )
            return FrustumCullRenderBounds(box);
        return culler.Test(box.Min, box.Max, testFull);
    }

    public AABBCullResult ShadowCullRenderBounds(AABB box)
    {
        var s = cascadeLightSpaceSphere;
        var c = box.center;
        float px = Vector3.Dot(c, lightAxisX),
            py = Vector3.Dot(c, lightAxisY);
        float r = box.extents.Length();
        float dxy = (s.X - px) * (s.X - px) + (s.Y - py) * (s.Y - py);
        float limit = (r + s.W) * (r + s.W);
        if (dxy > limit)
            return AABBCullResult.Culled;
        float pz = Vector3.Dot(c, lightAxisZ);
        float d3;
        if (pz <= s.Z)
            d3 = -1f;
        else
        {
            d3 = dxy + (s.Z - pz) * (s.Z - pz);
            if (d3 > limit)
                return AABBCullResult.Culled;
        }
        float i = s.W - r;
        if (i <= 0f || dxy >= i * i)
            return AABBCullResult.PartiallyInside;
        return d3 < i * i || pz < s.Z ? AABBCullResult.FullyInside : AABBCullResult.PartiallyInside;
    }

    // ---- the job body ----

    /// <summary>Schedules one job index per group; the record is copied, so later changes do not reach the job.</summary>
    public JobHandle Schedule(int innerBatchCount, JobHandle dependency = default)
    {
        if (!Valid || jobDataLength == 0)
            return default;
        return Jobs.ScheduleParallelFor(
            jobDataLength,
            Math.Max(1, innerBatchCount),
            static (index, job) => job.Execute(index),
            this,
            dependency
        );
    }

    public void ScheduleAndComplete(int innerBatchCount) => Schedule(innerBatchCount).Complete();

    /// <summary>Culls group <paramref name="index"/>.</summary>
    public void Execute(int index)
    {
        var data = jobDataArray + index;
        ClearRunList(data);
        for (int k = 0; k < data->instancesDataListLength; k++)
            DoCullWithHierarchy(data, k);
        ref var output = ref data->output;
        for (int l = output.minLod; l <= output.maxLod; l++)
        {
            var starts = GetRangeBuffersPtr(data, l);
            var sizes = GetRangeSizesPtr(data, l);
            uint total = 0;
            for (int r = 0; r < sizes->Length; r++)
                total += sizes->Ptr[r];
            output.totalCountPtr[l] = total;
            ref var record = ref output.deferredCullingResults[l];
            if (sizes->Length == 0)
            {
                record = default;
                continue;
            }
            record.objectToWorldRangeBuffers = starts->Ptr;
            record.ranges = sizes->Ptr;
            record.rangeCount = sizes->Length;
            record.totalInstanceCount = (int)total;
            record.worldToObjectRangeBuffers = popInvMatrix
                ? GetRangeInvBuffersPtr(data, l)->Ptr
                : null;
            record.envReflectionRangeBuffers = popEnvReflection
                ? GetRangeEnvBuffersPtr(data, l)->Ptr
                : null;
        }
        *data->writeBackOutputPtr = output;
    }

    public static void ClearRunList(CullingJobData* data)
    {
        ref var output = ref data->output;
        for (int l = 0; l < SharedRendererData.kMaxLodCount; l++)
        {
            GetRangeBuffersPtr(data, l)->Clear();
            GetRangeInvBuffersPtr(data, l)->Clear();
            GetRangeEnvBuffersPtr(data, l)->Clear();
            GetRangeSizesPtr(data, l)->Clear();
            output.totalCountPtr[l] = 0;
            output.deferredCullingResults[l] = default;
        }
    }

    /// <summary>Walks the bounding tree of the group's record <paramref name="k"/> and adds its visible runs.</summary>
    public void DoCullWithHierarchy(CullingJobData* data, int k)
    {
        var block = data->instancesDataListPtr + k;
        if (
            block->numInstances < 1
            || block->instanceMatrices == null
            || block->numNodes < 1
            || block->renderBounds == null
        )
            return;
        int cursor = 0;
        int a = 0;
        while (a < block->numNodes)
        {
            ref var node = ref block->renderBounds[a];
            int minLod = data->output.minLod,
                maxLod = data->output.maxLod;
            int f = NarrowDownLodRange(data, ref minLod, ref maxLod, node.pivotBoundingBox);
            AABBCullResult g;
            if (useHiZBuffer && !isShadowCulling)
                g = HiZCullRenderBounds(node.boundingBox);
            else if (useBakedOcclusionCulling)
                g = OcclusionCullRenderBounds(
                    node.boundingBox,
                    isShadowCulling,
                    node.subtreeLength != 1
                );
            else if (isFrustumCulling)
                g = FrustumCullRenderBounds(node.boundingBox);
            else
                g = ShadowCullRenderBounds(node.boundingBox);
            if (f == 0 || g == AABBCullResult.Culled)
            {
                a += node.subtreeLength;
                continue;
            }
            if (
                node.subtreeLength > 1
                && !(f == 2 && g == AABBCullResult.FullyInside && minLod == maxLod)
            )
            {
                a += 1;
                continue;
            }
            if (minLod < maxLod && !data->useDitheredLodFade)
                maxLod = minLod;
            AddRangeWithHiddenInstances(
                data,
                block->instanceRanges[a],
                block,
                minLod,
                maxLod,
                ref cursor
            );
            a += node.subtreeLength;
        }
    }

    /// <summary>
    /// Narrows [min, max] to the levels of detail the box can show at from either viewer origin: 0 when it lies
    /// beyond the last level, 2 when the whole box lies within the range, else 1.
    /// </summary>
    public static int NarrowDownLodRange(CullingJobData* data, ref int min, ref int max, AABB box)
    {
        float near = MathF.Min(
            DistanceSq(box, data->viewOrigin0),
            DistanceSq(box, data->viewOrigin1)
        );
        float far = MathF.Max(FarSq(box, data->viewOrigin0), FarSq(box, data->viewOrigin1));
        if (near > data->lodSqDistances[max])
            return 0;
        while (min < max && near > data->lodSqDistances[min])
            min++;
        while (max > min && far < data->lodSqDistances[max - 1])
            max--;
        return far < data->lodSqDistances[max] ? 2 : 1;
    }

    static float DistanceSq(AABB box, Vector3 p)
    {
        var d = Vector3.Max(Vector3.Abs(p - box.center) - box.extents, Vector3.Zero);
        return d.LengthSquared();
    }

    static float FarSq(AABB box, Vector3 p)
    {
        var d = Vector3.Abs(p - box.center) + box.extents;
        return d.LengthSquared();
    }

    /// <summary>Adds [first, last) minus the record's hidden instances; the cursor walks the hidden list once.</summary>
    public static void AddRangeWithHiddenInstances(
        CullingJobData* data,
        RenderInstanceRange range,
        InstancedRenderData* block,
        int min,
        int max,
        ref int cursor
    )
    {
        int first = range.firstInstance,
            last = range.lastInstance;
        int* hidden = block->hiddenInstanceListPtr;
        int count = hidden == null ? 0 : block->numHiddenInstances;
        while (cursor < count && hidden[cursor] < first)
            cursor++;
        if (cursor < count && hidden[cursor] < last)
        {
            int j = first;
            while (cursor < count && hidden[cursor] < last)
            {
                int h = hidden[cursor];
                if (j < h)
                    AddRange(data, j, h, block, min, max);
                cursor++;
                j = h + 1;
            }
            if (j < last)
                AddRange(data, j, last, block, min, max);
            return;
        }
        AddRange(data, first, last, block, min, max);
    }

    /// <summary>Appends the run [first, last) at every level from min to max, merging it with a run it continues.</summary>
    public static void AddRange(
        CullingJobData* data,
        int first,
        int last,
        InstancedRenderData* block,
        int min,
        int max
    )
    {
        if (last <= first)
            return;
        nint start = (nint)(block->instanceMatrices + first);
        uint count = (uint)(last - first);
        for (int l = min; l <= max; l++)
        {
            var starts = GetRangeBuffersPtr(data, l);
            var sizes = GetRangeSizesPtr(data, l);
            if (
                sizes->Length > 0
                && starts->Ptr[starts->Length - 1] + 64 * (nint)sizes->Ptr[sizes->Length - 1]
                    == start
            )
            {
                sizes->Ptr[sizes->Length - 1] += count;
                continue;
            }
            starts->Add(start);
            if (block->invInstanceMatrices != null)
                GetRangeInvBuffersPtr(data, l)->Add((nint)(block->invInstanceMatrices + first));
            if (block->envReflections != null)
                GetRangeEnvBuffersPtr(data, l)->Add((nint)(block->envReflections + first));
            sizes->Add(count);
        }
    }
}
