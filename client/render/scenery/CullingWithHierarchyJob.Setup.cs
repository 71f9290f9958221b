/*
 * Prepares the culling job on the main struct before it is scheduled. InitJobData builds one
 * native entry per group and fixes its level range, then InitJobWithCamera writes viewer origins
 * into those entries, so it has to run second. One of the SetupFrustumCulling overloads or
 * SetupShadowCulling then chooses the volume, and the last one called wins, because each
 * overwrites the mode flags that DoCullWithHierarchy branches on. Scheduling copies the struct but
 * not the entries behind jobDataArray, so they must stay allocated until the job completes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Rendering;
using VxGame.Rendering;

namespace VxGame.HIMR;

public unsafe partial struct CullingWithHierarchyJob
{
    /// <summary>(Re)builds one entry per listed group; the array stays allocated while the list keeps its length.</summary>
    public void InitJobData(List<int> groups, PassType pass, int block)
    {
        // A changed group count frees the old entries first. With no groups the array stays null,
        // Valid is false and Schedule returns without a job.
        if (jobDataArray != null && jobDataLength != groups.Count)
            Release();
        if (jobDataArray == null && groups.Count > 0)
        {
            jobDataArray = (CullingJobData*)
                NativeMemory.AllocZeroed((nuint)(groups.Count * sizeof(CullingJobData)));
            jobDataLength = groups.Count;
        }
        for (int i = 0; i < groups.Count; i++)
            InitPerRendererJobData(
                jobDataArray + i,
                HIMRCollection.renderGroups[groups[i]],
                pass,
                block
            );
    }

    void InitPerRendererJobData(CullingJobData* entry, RenderGroup group, PassType pass, int block)
    {
        var data = group.rendererData;
        bool shadow = PassHelper.IsShadow(pass);
        bool proxy = shadow && data.useShadowProxy;
        // The raw pointer and length are captured here, so instances added or removed later are
        // only seen after another InitJobData.
        entry->instancesDataListPtr = group.instancesDataList->Ptr;
        entry->instancesDataListLength = group.instancesDataList->Length;
        entry->minLodBySettings = proxy ? data.minProxyLOD : data.minLOD;
        entry->maxLodBySettings = proxy ? data.maxProxyLOD : data.maxLOD;
        entry->qualitySettingsMaximumLODLevel = LODGroup.MaximumLOD;
        entry->enableDitheredLodFade = data.IsDitheringEnabledForPass(pass);
        var set = data.LodSetFor(pass);
        entry->meshLodCount = Math.Min(set.Length, SharedRendererData.kMaxLodCount);
        float bias = LODGroup.LodBias;
        for (int i = 0; i < SharedRendererData.kMaxLodCount; i++)
        {
            // Distances are stored squared so NarrowDownLodRange needs no square root: bias 2 and
            // maxDistance 50 give 100, stored as 10000. Unused levels get -1 directly, which every
            // squared distance exceeds.
            float d = i < entry->meshLodCount ? bias * set[i].maxDistance : -1f;
            entry->lodSqDistances[i] = i < entry->meshLodCount ? d * d : -1f;
        }
        var output = data.GetOutput(block);
        entry->writeBackOutputPtr = output;
        // A negative setting means no limit of its own: the minimum then falls back to the global
        // quality level, the maximum to the last mesh level.
        int minLod =
            entry->minLodBySettings >= 0
                ? entry->minLodBySettings
                : entry->qualitySettingsMaximumLODLevel;
        int maxLod = Math.Min(
            Math.Min(
                entry->maxLodBySettings >= 0 ? entry->maxLodBySettings : entry->meshLodCount - 1,
                entry->meshLodCount - 1
            ),
            3
        );
        // Keeps at least one level when the minimum asks for more than exist: with two meshes and
        // a quality level of 3, both ends become 1.
        minLod = Math.Min(minLod, maxLod);
        output->minLod = Math.Max(0, minLod);
        output->maxLod = maxLod;
        // Copied only after the clamped range is written, since Execute works on this copy and
        // finally writes it back over the shared output.
        entry->output = *output;
        popInvMatrix =
            entry->instancesDataListLength > 0
            && entry->instancesDataListPtr[0].invInstanceMatrices != null;
        popEnvReflection =
            entry->instancesDataListLength > 0
            && entry->instancesDataListPtr[0].envReflections != null;
    }

    /// <summary>Sets every entry's viewer origins: the camera's, or the two of a running level-of-detail fade.</summary>
    public void InitJobWithCamera(TemporalLODState? state, Vector3 cameraPosition)
    {
        for (int i = 0; i < jobDataLength; i++)
        {
            var e = jobDataArray + i;
            if (
                DitherFadeSwitch.s_EnableDither
                && e->enableDitheredLodFade
                && state != null
                && state.temporalLag > 0f
            )
            {
                e->useDitheredLodFade = true;
                // Set in the output copy too, because Execute publishes that copy through
                // writeBackOutputPtr.
                e->output.useDitheredLodFade = true;
                e->viewOrigin0 = state.viewOrigin0;
                e->viewOrigin1 = state.viewOrigin1;
            }
            else
            {
                e->useDitheredLodFade = false;
                e->output.useDitheredLodFade = false;
                // Equal origins reduce the nearest and farthest tests in NarrowDownLodRange to a
                // single viewer.
                e->viewOrigin0 = e->viewOrigin1 = cameraPosition;
            }
        }
    }

    // The camera's six planes of the set-up from rendering data; main thread only.
    static readonly Vector4[] s_FrustumPlanesTempBuffer = new Vector4[6];

    /// <summary>Culls against the camera's frustum, and the depth pyramid outside shadow passes.</summary>
    public void SetupFrustumCulling(RenderingData data, bool shadowCulling)
    {
        HIMRCollection.CalculateFrustumPlanes(data.ViewProjection, s_FrustumPlanesTempBuffer);
        SetupFrustumCulling(s_FrustumPlanesTempBuffer, shadowCulling);
    }

    /// <summary>Culls against <paramref name="planes"/> (at most 16), and the depth pyramid outside shadow passes.</summary>
    public void SetupFrustumCulling(ReadOnlySpan<Vector4> planes, bool shadowCulling)
    {
        fixed (float* p = cullingPlanes)
        {
            var packets = new Span<PlanePacket4>(p, MaxPackets);
            // The slice keeps the packing within the fixed buffer, dropping planes past the
            // sixteenth. Six planes give (6 + 3) / 4 = 2 packets, the last two lanes being filler.
            cullingPlanePackets = FrustumCulling.BuildSOAPlanePackets(
                planes[..Math.Min(planes.Length, 4 * MaxPackets)],
                packets
            );
        }
        isFrustumCulling = true;
        isShadowCulling = shadowCulling;
        // No baked occlusion data is made for our scenes: the test stays behind its interface, switched off.
        useBakedOcclusionCulling = false;
        if (!shadowCulling)
        {
            hiZBufferJobProxy = OCUtils.GetCurPassHiZBufferJobProxy();
            useHiZBuffer = OCUtils.UseHiZOcclusionCulling && hiZBufferJobProxy.IsValid;
        }
        else
        {
            hiZBufferJobProxy = default;
            useHiZBuffer = false;
        }
    }

    /// <summary>Culls against a shadow split's sphere in the light's axes.</summary>
    public void SetupShadowCulling(in Matrix4x4 lightLocalToWorld, Vector4 cullingSphere)
    {
        cullingPlanePackets = 0;
        // The matrix rows are the light's axes in world space. They must be perpendicular and of
        // unit length for projected distances to be comparable with the sphere's radius.
        lightAxisX = new Vector3(
            lightLocalToWorld.M11,
            lightLocalToWorld.M12,
            lightLocalToWorld.M13
        );
        lightAxisY = new Vector3(
            lightLocalToWorld.M21,
            lightLocalToWorld.M22,
            lightLocalToWorld.M23
        );
        lightAxisZ = new Vector3(
            lightLocalToWorld.M31,
            lightLocalToWorld.M32,
            lightLocalToWorld.M33
        );
        var c = MathTypeConversions.ToFloat3(cullingSphere);
        // Projected once here; ShadowCullRenderBounds projects each box centre onto the same axes.
        // Translation is left out on both sides, so it cancels in the differences.
        cascadeLightSpaceSphere = new Vector4(
            Vector3.Dot(c, lightAxisX),
            Vector3.Dot(c, lightAxisY),
            Vector3.Dot(c, lightAxisZ),
            cullingSphere.W
        );
        isFrustumCulling = false;
        isShadowCulling = true;
        useBakedOcclusionCulling = false;
        hiZBufferJobProxy = default;
        useHiZBuffer = false;
    }

    /// <summary>
    /// Nulling the pointer makes a repeated call harmless to the heap and lets InitJobData allocate
    /// again. Call it only once scheduled jobs have finished, as their copies hold the same
    /// pointer.
    /// </summary>
    public void Release()
    {
        if (jobDataArray != null)
            NativeMemory.Free(jobDataArray);
        jobDataArray = null;
        jobDataLength = 0;
    }
}
