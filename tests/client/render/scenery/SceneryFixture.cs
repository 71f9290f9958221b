using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.HIMR;

namespace VxGame.WeatherSystem.Tests;

/// <summary>
/// Instanced scenery for tests: shared data with a given set of level distances, and blocks baked from instance
/// positions by the content builder's writer, loaded into renderers that join the registry.
/// </summary>
static class SceneryFixture
{
    /// <summary>Forgets every group, pass and switch that the scenery keeps per process.</summary>
    public static void Reset()
    {
        foreach (var pass in HierarchicalInstancedRendering.s_RenderPasses.ToArray())
            pass.Release();
        HierarchicalInstancedRendering.s_RenderPasses.Clear();
        HierarchicalInstancedRendering.s_CurrentPass = null;
        HierarchicalInstancedRendering.s_CurrentCamera = null;
        HIMRCollection.renderGroups.Clear();
        HIMRCollection.Release();
        Rendering.DitherFadeSwitch.s_EnableDither = true;
        // Quality levels elsewhere in the run change the level-of-detail bias the distances are scaled by.
        LODGroup.LodBias = 1f;
        HIMRScriptableRenderPass.CullingFrameGap = 1;
        HierarchicalInstancedRendering.s_EnableBatchRenderGroup = true;
        HierarchicalInstancedRendering.s_DrawCullLaterDispatch = true;
        HierarchicalInstancedRendering.s_ShadowCullEarlyDispatch = true;
        HierarchicalInstancedRendering.s_EnableDepthPrePass = true;
        WindSupportManager.Release();
    }

    public static SharedRendererData Data(
        string name,
        Material material,
        params float[] lodDistances
    )
    {
        var data = new SharedRendererData(name) { materials = [material], layer = 17 };
        data.meshLOD = new InstancedMeshLOD[lodDistances.Length];
        for (int i = 0; i < lodDistances.Length; i++)
            data.meshLOD[i] = new InstancedMeshLOD
            {
                mesh = Mesh.Cube,
                maxDistance = lodDistances[i],
            };
        return data;
    }

    /// <summary>A block of unit cubes at <paramref name="positions"/>, baked and handed over as streaming does.</summary>
    public static byte[] Block(
        IEnumerable<Vector3> positions,
        float scale = 1f,
        Vector3? size = null
    )
    {
        var raw = new RawInstancesData();
        foreach (var p in positions)
            raw.instances.Add(
                new RawInstance
                {
                    position = p,
                    rotation = Quaternion.Identity,
                    scale = size ?? new Vector3(scale),
                }
            );
        return InstanceBlockWriter.Bake(raw, new Vector3(-0.5f), new Vector3(0.5f));
    }

    /// <summary>An enabled renderer of <paramref name="data"/> that loaded <paramref name="block"/>.</summary>
    public static HierarchicalInstancedMeshRenderer Renderer(
        SharedRendererData data,
        byte[] block,
        string name = "block"
    )
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        var renderer = go.AddComponent<HierarchicalInstancedMeshRenderer>();
        renderer.rendererData = data;
        renderer.SetSerializedRenderData(block);
        go.SetActive(true);
        return renderer;
    }

    /// <summary>A row of <paramref name="count"/> positions along x, <paramref name="step"/> apart, at depth z.</summary>
    public static IEnumerable<Vector3> Row(int count, float step, float z, float x0 = 0f)
    {
        for (int i = 0; i < count; i++)
            yield return new Vector3(x0 + i * step, 0f, z);
    }

    /// <summary>Culls group 0 for the opaque block against planes from a camera at the origin looking along +z.</summary>
    public static unsafe void Cull(
        ReadOnlySpan<Vector4> planes,
        Vector3 eye,
        TemporalLODState? state = null,
        int group = 0
    )
    {
        var job = new CullingWithHierarchyJob();
        job.InitJobData([group], PassType.DrawObject, SharedRendererData.kOpaquePassIndex);
        job.InitJobWithCamera(state, eye);
        job.SetupFrustumCulling(planes, false);
        job.ScheduleAndComplete(1);
        job.Release();
    }

    /// <summary>Runs of a record as (first instance, count) pairs, first instance counted from the block's matrices.</summary>
    public static unsafe List<(int First, int Count)> Runs(
        SharedRendererData data,
        int lod,
        HierarchicalInstancedMeshRenderer block
    )
    {
        var record = data.GetRecord(SharedRendererData.kOpaquePassIndex, lod);
        var runs = new List<(int, int)>();
        for (int k = 0; k < record->rangeCount; k++)
        {
            long first =
                (record->objectToWorldRangeBuffers[k] - (nint)block.instancesData.instanceMatrices)
                / 64;
            runs.Add(((int)first, (int)record->ranges[k]));
        }
        return runs;
    }

    /// <summary>The planes of a camera at the origin looking along +z with a 90° view, 0.1 to 1000 m.</summary>
    public static Vector4[] ForwardPlanes(Vector3 eye)
    {
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, eye + Vector3.UnitZ, VxMath.WorldUp);
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
            MathF.PI / 2f,
            1f,
            0.1f,
            1000f
        );
        var planes = new Vector4[6];
        HIMRCollection.CalculateFrustumPlanes(view * projection, planes);
        return planes;
    }
}
