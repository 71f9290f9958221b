using VxEngine;
using VxEngine.Rendering;

namespace VxGame.HIMR;

public static unsafe partial class HIMRCollection
{
    static BatchGroup? s_BatchGroup;
    static readonly Dictionary<int, nint> m_ForwardCullingRemapper = [];
    static readonly Dictionary<int, nint> m_ShadowCullingRemapper = [];
    static int m_CurrentShadowPassForBatchRenderGroupIndex;

    /// <summary>Holds the wait for the camera culling the batches draw from ("HIMR DrawObjectFence").</summary>
    public static readonly CommandList s_DrawObjectFence = new("HIMR DrawObjectFence");

    /// <summary>Holds the wait for a shadow slice's culling when the batch group's callback schedules it.</summary>
    public static readonly CommandList s_DrawShadowFence = new("HIMR DrawShadowFence");

    /// <summary>Whether the last shadow culling callback pointed the batches at a shadow block.</summary>
    internal static bool ShadowSliceCulled { get; private set; }

    /// <summary>The engine batch group that draws the scenery, or none.</summary>
    public static BatchGroup? BatchGroup => s_BatchGroup;

    public static int ForwardBatchCount => m_ForwardCullingRemapper.Count;

    public static int ShadowBatchCount => m_ShadowCullingRemapper.Count;

    /// <summary>Rebuilds the batches of every group from the registry.</summary>
    public static void FlushRenderers()
    {
        Clear();
        if (!HierarchicalInstancedRendering.s_EnableBatchRenderGroup)
            return;
        foreach (var group in renderGroups)
        {
            var data = group.rendererData;
            if (data.PrepareCullMainThread(PassType.DrawObject))
                data.ExtractOpaqueRenderers(s_BatchGroup!, m_ForwardCullingRemapper);
            if (data.PrepareCullMainThread(PassType.ShadowCast))
                data.ExtractShadowRenderers(s_BatchGroup!, m_ShadowCullingRemapper);
        }
    }

    /// <summary>Drops the batched draws; in batched mode an empty group takes their place.</summary>
    public static void Clear()
    {
        s_BatchGroup?.Dispose();
        s_BatchGroup = HierarchicalInstancedRendering.s_EnableBatchRenderGroup
            ? new BatchGroup(OnPerformCulling)
            : null;
        m_ForwardCullingRemapper.Clear();
        m_ShadowCullingRemapper.Clear();
        s_DrawObjectFence.Clear();
        s_DrawShadowFence.Clear();
    }

    /// <summary>Disposes the batched draws; the next camera rebuilds them.</summary>
    public static void Release()
    {
        s_BatchGroup?.Dispose();
        s_BatchGroup = null;
        m_ForwardCullingRemapper.Clear();
        m_ShadowCullingRemapper.Clear();
        s_DrawObjectFence.Clear();
        s_DrawShadowFence.Clear();
        SetRenderDataDirty();
    }

    /// <summary>Starts a camera's shadow slices from block 0.</summary>
    internal static void ResetShadowPassIndex() => m_CurrentShadowPassForBatchRenderGroupIndex = 0;

    /// <summary>The engine's culling callback, once per camera and shadow pass.</summary>
    public static JobHandle OnPerformCulling(BatchGroup group, BatchCullingContext context)
    {
        var visibility = context.Visibility;
        if (context.Mode != BatchCullingMode.RendererObjects)
            ShadowSliceCulled = false;
        var pass = HierarchicalInstancedRendering.s_CurrentPass;
        var camera = HierarchicalInstancedRendering.s_CurrentCamera;
        if (pass == null || camera == null || !IsAliveCamera(camera))
        {
            for (int i = 0; i < visibility.Length; i++)
                visibility[i].visibleCount = 0;
            return default;
        }
        // Other cameras never see the scenery's layers, so they neither cull it nor overwrite its reused results.
        if ((camera.CullingMask & combinedLayerMask) == 0)
        {
            for (int i = 0; i < visibility.Length; i++)
                visibility[i].visibleCount = 0;
            return default;
        }
        // The scenery is static: with the cached shadow of the static world on, it is drawn there and the moving
        // casters' map changes nothing; without the cache, that map is the whole shadow and is culled like one.
        if (context.Mode == BatchCullingMode.DynamicShadows && StaticShadowCache.IsActive)
            return default;
        if (context.Mode == BatchCullingMode.RendererObjects)
        {
            for (int k = 0; k < visibility.Length; k++)
                if (m_ForwardCullingRemapper.TryGetValue(k, out var record))
                {
                    visibility[k].visibleCount = -1;
                    visibility[k].deferredCullingResult = record;
                }
                else
                    visibility[k].visibleCount = 0;
            if (HierarchicalInstancedRendering.s_DrawCullLaterDispatch)
                return default;
            // The engine culls its batches inside its opaque pass, after this feature's pass has executed its
            // fence: the handle goes back to the engine, which waits for it just before the batches draw.
            return pass.DispatchForwardCulling(
                context.CullingPlanes,
                context.LodCameraPosition,
                default
            );
        }
        int s = m_CurrentShadowPassForBatchRenderGroupIndex;
        for (int k = 0; k < visibility.Length; k++)
            if (m_ShadowCullingRemapper.TryGetValue(k, out var record))
            {
                visibility[k].visibleCount = -1;
                visibility[k].deferredCullingResult = record + 4 * s * sizeof(InstanceRunRecord);
            }
            else
                visibility[k].visibleCount = 0;
        ShadowSliceCulled = true;
        // The slice's drawing callback, called before its batches draw, executes the fence.
        if (!HierarchicalInstancedRendering.s_ShadowCullEarlyDispatch)
        {
            var handle = pass.DispatchShadowCulling(
                context.CullingPlanes,
                context.LodCameraPosition,
                default
            );
            if (handle != default)
                s_DrawShadowFence.WaitForJob(handle);
        }
        m_CurrentShadowPassForBatchRenderGroupIndex = Math.Min(
            s + 1,
            SharedRendererData.kMaxShadowPassCount - 1
        );
        return default;
    }

    static bool IsAliveCamera(Camera camera) =>
        EngineObject.IsAlive(camera) && camera.IsActiveAndEnabled;
}
