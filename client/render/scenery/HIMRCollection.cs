using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.HIMR;

/// <summary>The enabled blocks of one shared data: their instance records and renderers, in the same order.</summary>
public sealed unsafe class RenderGroup
{
    public SharedRendererData rendererData = null!;
    internal UnsafeList<InstancedRenderData>* instancesDataList;
    public List<HierarchicalInstancedMeshRenderer> himrList = [];
}

/// <summary>
/// The registry of instanced scenery: one group per shared data in use, ordered so that groups without alpha
/// testing come first, the layers they draw on, and the engine batch group that draws them, whose culling
/// callback schedules the culling jobs of every pass.
/// </summary>
public static unsafe partial class HIMRCollection
{
    public static readonly List<RenderGroup> renderGroups = new(32);
    public static readonly RenderOrderComparer sortOrder = new();
    static bool renderDataIsDirty = true;
    static int combinedLayerMask;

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

    public static void SetRenderDataDirty() => renderDataIsDirty = true;

    public static bool GetRenderDataDirty() => renderDataIsDirty;

    public static int GetCombinedLayerMask() => combinedLayerMask;

    public static void AddRenderer(HierarchicalInstancedMeshRenderer renderer)
    {
        var data = renderer.rendererData;
        if (data == null)
            return;
        data.AllocBuffers();
        if (data.groupIndex == -1)
        {
            var group = new RenderGroup
            {
                rendererData = data,
                instancesDataList = UnsafeList<InstancedRenderData>.Create(8),
            };
            group.instancesDataList->Add(renderer.instancesData);
            group.himrList.Add(renderer);
            renderer.indexInGroup = 0;
            renderGroups.Add(group);
            data.groupIndex = renderGroups.Count - 1;
        }
        else
        {
            var group = renderGroups[data.groupIndex];
            group.instancesDataList->Add(renderer.instancesData);
            group.himrList.Add(renderer);
            renderer.indexInGroup = group.himrList.Count - 1;
        }
        SetRenderDataDirty();
    }

    public static void RemoveRenderer(HierarchicalInstancedMeshRenderer renderer)
    {
        var data = renderer.rendererData;
        if (data != null && data.groupIndex == -1)
            return;
        if (data != null)
        {
            if (renderer.indexInGroup < 0)
            {
                EngineLog.Error("Himr Renderer disabled twice!");
                return;
            }
            var group = renderGroups[data.groupIndex];
            int at = renderer.indexInGroup;
            int last = group.himrList.Count - 1;
            var list = group.instancesDataList;
            list->Ptr[at] = list->Ptr[last];
            list->Length--;
            var moved = group.himrList[last];
            group.himrList[at] = moved;
            group.himrList.RemoveAt(last);
            moved.indexInGroup = at;
            renderer.indexInGroup = -1;
            if (group.himrList.Count == 0)
            {
                UnsafeList<InstancedRenderData>.Destroy(group.instancesDataList);
                group.instancesDataList = null;
                int gi = data.groupIndex;
                int gl = renderGroups.Count - 1;
                renderGroups[gi] = renderGroups[gl];
                renderGroups.RemoveAt(gl);
                if (gi < renderGroups.Count)
                    renderGroups[gi].rendererData.groupIndex = gi;
                data.groupIndex = -1;
            }
        }
        SetRenderDataDirty();
    }

    /// <summary>Copies the renderer's record (after its hidden list changed) into its slot of the group list.</summary>
    public static void SyncMutableInstancesData(HierarchicalInstancedMeshRenderer renderer)
    {
        var data = renderer.rendererData;
        if (data == null || data.groupIndex < 0 || renderer.indexInGroup < 0)
            return;
        renderGroups[data.groupIndex].instancesDataList->Ptr[renderer.indexInGroup] =
            renderer.instancesData;
    }

    /// <summary>Re-sorts the groups and rebuilds the layer mask and the batched draws when the registry changed.</summary>
    public static void UpdateOrderAndLayerMaskIfNeeded()
    {
        if (!renderDataIsDirty)
            return;
        renderDataIsDirty = false;
        Reorder();
    }

    // Apart from the check, because the sort's comparison captures a local: the compiler makes the capture's object
    // on entry to the method that declares it, which on the clean path was garbage every camera.
    static void Reorder()
    {
        // A stable sort: groups of equal keys keep their order, so the picture does not depend on the sort.
        var sorted = new RenderGroup[renderGroups.Count];
        renderGroups.CopyTo(sorted);
        var keys = new int[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
            keys[i] = i;
        Array.Sort(
            keys,
            (a, b) =>
            {
                int c = sortOrder.Compare(sorted[a], sorted[b]);
                return c != 0 ? c : a.CompareTo(b);
            }
        );
        renderGroups.Clear();
        foreach (int k in keys)
            renderGroups.Add(sorted[k]);
        combinedLayerMask = 0;
        for (int i = 0; i < renderGroups.Count; i++)
        {
            renderGroups[i].rendererData.groupIndex = i;
            combinedLayerMask |= 1 << (renderGroups[i].rendererData.layer & 31);
        }
        FlushRenderers();
    }

    /// <summary>Orders groups: without alpha-tested materials first.</summary>
    public sealed class RenderOrderComparer : IComparer<RenderGroup>
    {
        public int Compare(RenderGroup? a, RenderGroup? b) => Key(a) - Key(b);

        static int Key(RenderGroup? g) =>
            g == null
                ? 0
                : 100 * (g.rendererData.hasAlphaTest ? 1 : 0)
                    + (g.rendererData.shadowHasAlphaTest ? 1 : 0);
    }
}
