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
    /// <summary>A filler lane's plane distance: every box whose centre x is above its negative passes it.</summary>
    public const float FillerDistance = 32786.0f;

    public const int MaxPackets = 4;

    public PerRendererJobData* jobDataArray;
    public int jobDataLength;
    public fixed float cullingPlanes[MaxPackets * 16];
    public int cullingPlanePackets;
    public bool isFrustumCulling;
    public bool isShadowCulling;
    public bool useHiZBuffer;
    public HiZBufferJobProxy hiZBufferJobProxy;
    public bool useBakedOcclusionCulling;
    public GCHandle bakedOcclusionBuffer;
    public Vector3 lightAxisX;
    public Vector3 lightAxisY;
    public Vector3 lightAxisZ;
    public Vector4 cascadeLightSpaceSphere;
    public bool popInvMatrix;
    public bool popEnvReflection;

    public readonly bool Valid => jobDataArray != null;

    // ---- packets and box tests ----

    /// <summary>
    /// Packs <paramref name="planes"/> four to a packet; the remaining lanes of the last packet get the plane
    /// (1, 0, 0) at <see cref="FillerDistance"/>. Gives the number of packets written.
    /// </summary>
    public static int BuildSOAPlanePackets(ReadOnlySpan<Vector4> planes, Span<PlanePacket4> packets)
    {
        int count = (planes.Length + 3) / 4;
        for (int p = 0; p < count; p++)
        {
            var packet = new PlanePacket4();
            for (int lane = 0; lane < 4; lane++)
            {
                int i = p * 4 + lane;
                var plane = i < planes.Length ? planes[i] : new Vector4(1f, 0f, 0f, FillerDistance);
                SetLane(ref packet.Xs, lane, plane.X);
                SetLane(ref packet.Ys, lane, plane.Y);
                SetLane(ref packet.Zs, lane, plane.Z);
                SetLane(ref packet.Distances, lane, plane.W);
            }
            packets[p] = packet;
        }
        return count;
    }

    static void SetLane(ref Vector4 v, int lane, float value)
    {
        switch (lane)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            case 2:
                v.Z = value;
                break;
            default:
                v.W = value;
                break;
        }
    }

    /// <summary>How a box (centre and extents) lies against packed planes; with no packets, wholly inside.</summary>
    public static AABBCullResult IntersectAABB(ReadOnlySpan<PlanePacket4> packets, AABB box)
    {
        var c = box.center;
        var e = box.extents;
        int inside = 0;
        for (int p = 0; p < packets.Length; p++)
        {
            ref readonly var k = ref packets[p];
            var d = k.Xs * c.X + k.Ys * c.Y + k.Zs * c.Z + k.Distances;
            var r = Vector4.Abs(k.Xs) * e.X + Vector4.Abs(k.Ys) * e.Y + Vector4.Abs(k.Zs) * e.Z;
            var sum = d + r;
            if (sum.X <= 0f || sum.Y <= 0f || sum.Z <= 0f || sum.W <= 0f)
                return AABBCullResult.Culled;
            inside +=
                (d.X > r.X ? 1 : 0)
                + (d.Y > r.Y ? 1 : 0)
                + (d.Z > r.Z ? 1 : 0)
                + (d.W > r.W ? 1 : 0);
        }
        return inside == 4 * packets.Length
            ? AABBCullResult.FullyInside
            : AABBCullResult.PartiallyInside;
    }

    /// <summary>
    /// The six planes of a clip matrix (rows are for column vectors; System.Numerics keeps the transposed form),
    /// normalised: left, right, bottom, top, near, far.
    /// </summary>
    public static void CalculateFrustumPlanes(in Matrix4x4 viewProj, Span<Vector4> planes)
    {
        // Rows of the column-vector matrix are the columns of the row-vector one.
        var r0 = new Vector4(viewProj.M11, viewProj.M21, viewProj.M31, viewProj.M41);
        var r1 = new Vector4(viewProj.M12, viewProj.M22, viewProj.M32, viewProj.M42);
        var r2 = new Vector4(viewProj.M13, viewProj.M23, viewProj.M33, viewProj.M43);
        var r3 = new Vector4(viewProj.M14, viewProj.M24, viewProj.M34, viewProj.M44);
        planes[0] = r3 + r0;
        planes[1] = r3 - r0;
        planes[2] = r3 + r1;
        planes[3] = r3 - r1;
        planes[4] = r3 + r2;
        planes[5] = r3 - r2;
        for (int i = 0; i < 6; i++)
        {
            float length = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (length > 0f)
                planes[i] /= length;
        }
    }

    ReadOnlySpan<PlanePacket4> Packets
    {
        get
        {
            fixed (float* p = cullingPlanes)
                return new ReadOnlySpan<PlanePacket4>(p, cullingPlanePackets);
        }
    }

    public AABBCullResult FrustumCullRenderBounds(AABB box) => IntersectAABB(Packets, box);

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
            if (shadow == AABBCullResult.Culled || !bakedOcclusionBuffer.IsAllocated)
                return shadow;
        }
        if (
            !bakedOcclusionBuffer.IsAllocated
            || bakedOcclusionBuffer.Target is not IBakedOcclusionCuller culler
        )
            return shadowCulling ? ShadowCullRenderBounds(box) : FrustumCullRenderBounds(box);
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
        for (int k = 0; k < data->instancesDataLength; k++)
            DoCullWithHierarchy(data, k);
        ref var output = ref data->output;
        for (int l = output.minLod; l <= output.maxLod; l++)
        {
            var starts = output.rangeBuffers[l];
            var sizes = output.rangeSizes[l];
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
            record.worldToObjectRangeBuffers = popInvMatrix ? output.rangeInvBuffers[l]->Ptr : null;
            record.envReflectionRangeBuffers = popEnvReflection
                ? output.rangeEnvBuffers[l]->Ptr
                : null;
        }
        *data->writeBackOutputPtr = output;
    }

    public static void ClearRunList(PerRendererJobData* data)
    {
        ref var output = ref data->output;
        for (int l = 0; l < SharedRendererData.kMaxLodCount; l++)
        {
            output.rangeBuffers[l]->Clear();
            output.rangeInvBuffers[l]->Clear();
            output.rangeEnvBuffers[l]->Clear();
            output.rangeSizes[l]->Clear();
            output.totalCountPtr[l] = 0;
            output.deferredCullingResults[l] = default;
        }
    }

    /// <summary>Walks the bounding tree of the group's record <paramref name="k"/> and adds its visible runs.</summary>
    public void DoCullWithHierarchy(PerRendererJobData* data, int k)
    {
        var block = data->instancesData + k;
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
    public static int NarrowDownLodRange(
        PerRendererJobData* data,
        ref int min,
        ref int max,
        AABB box
    )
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
        PerRendererJobData* data,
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
        PerRendererJobData* data,
        int first,
        int last,
        InstancedRenderData* block,
        int min,
        int max
    )
    {
        if (last <= first)
            return;
        ref var output = ref data->output;
        nint start = (nint)(block->instanceMatrices + first);
        uint count = (uint)(last - first);
        for (int l = min; l <= max; l++)
        {
            var starts = output.rangeBuffers[l];
            var sizes = output.rangeSizes[l];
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
                output.rangeInvBuffers[l]->Add((nint)(block->invInstanceMatrices + first));
            if (block->envReflections != null)
                output.rangeEnvBuffers[l]->Add((nint)(block->envReflections + first));
            sizes->Add(count);
        }
    }
}
