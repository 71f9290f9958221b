using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Rendering;

namespace Game.ComponentManagement;

// Per-object shadowed lights' casters and receivers, the bounds of a model's meshes, the door side test and the
// debug-drawing entry points that scripts call.
public sealed partial class GameComponentManager
{
    readonly List<MaterialRenderer> renders = [];
    MeshRenderer? meshFilter;
    readonly Vector3[] boundsArray = new Vector3[2];
    readonly GetMaterialsByRendererAction m_GetMaterials;

    GameComponentManager()
    {
        m_GetMaterials = GetMaterialsByRenderer;
    }

    /// <summary>The shadowed light below the light view and the root of the other view, when both are there.</summary>
    static bool ShadowPair(
        int lightViewId,
        int otherViewId,
        out PerObjectShadowedLight light,
        out Transform root
    )
    {
        light = null!;
        root = null!;
        var views = Game.ViewObject.GameViewObjectManager.Instance;
        if (
            views.GetViewObject(lightViewId) is not BaseViewObject { GameObject: { } go }
            || !EngineObject.IsAlive(go)
        )
            return false;
        if (
            views.GetViewObject(otherViewId) is not BaseViewObject { Transform: { } t }
            || !EngineObject.IsAlive(t)
        )
            return false;
        if (go.GetComponentInChildren<PerObjectShadowedLight>() is not { } found)
            return false;
        light = found;
        root = t;
        return true;
    }

    public void AddPerObjectShadowedLightCaster(int lightViewId, int casterRootViewId)
    {
        if (ShadowPair(lightViewId, casterRootViewId, out var light, out var root))
            light.AddCasters(root);
    }

    public void RemovePerObjectShadowedLightCaster(int lightViewId, int casterRootViewId)
    {
        if (ShadowPair(lightViewId, casterRootViewId, out var light, out var root))
            light.RemoveCasters(root);
    }

    public void AddPerObjectShadowedLightReceiver(int lightViewId, int casterRootViewId)
    {
        if (ShadowPair(lightViewId, casterRootViewId, out var light, out var root))
            light.AddReceivers(root);
    }

    public void RemovePerObjectShadowedLightReceiver(int lightViewId, int casterRootViewId)
    {
        if (ShadowPair(lightViewId, casterRootViewId, out var light, out var root))
            light.RemoveReceivers(root);
    }

    /// <summary>Fills the list with the renderer's cached materials in slot order; leaves it as it came without a cache.</summary>
    public void GetMaterialsByRenderer(MaterialRenderer renderer, List<Material> materials)
    {
        if (!m_CacheMaterials.TryGetValue(renderer, out var cached))
            return;
        materials.Clear();
        materials.AddRange(cached);
    }

    /// <summary>
    /// The combined bounds of the view's meshes as authored (each in its own space), as [centre, size]: the same
    /// array every call, overwritten; none for a view that is not a scene view object.
    /// </summary>
    public Vector3[]? GetBounds(int viewId)
    {
        if (
            Game.ViewObject.GameViewObjectManager.Instance.GetViewObject(viewId)
            is not BaseViewObject vo
        )
            return null;
        CheckCacheMaterials(viewId);
        renders.Clear();
        if (vo.GameObject is { } go && EngineObject.IsAlive(go))
            go.GetComponentsInChildren(renders);
        var box = default(Bounds);
        bool empty = true;
        foreach (var r in renders)
        {
            if (r.Materials.Length == 0)
                continue;
            Mesh? mesh;
            if (r is MeshRenderer m)
            {
                meshFilter = m;
                mesh = m.Mesh;
            }
            else if (r is SkinnedMeshRenderer s)
                mesh = s.SharedMesh;
            else
                continue;
            if (!EngineObject.IsAlive(mesh))
                continue;
            if (empty)
            {
                box = mesh.Bounds;
                empty = false;
            }
            else
                box.Encapsulate(mesh.Bounds);
        }
        renders.Clear();
        boundsArray[0] = box.Center;
        boundsArray[1] = box.Extents * 2f;
        return boundsArray;
    }

    /// <summary>Whether the entity stands behind the door's front face; true whenever that cannot be told.</summary>
    public bool IsOutSideDoor(int entViewId, int doorViewId)
    {
        var views = Game.ViewObject.GameViewObjectManager.Instance;
        if (
            views.GetViewObject(doorViewId) is not BaseViewObject door
            || views.GetViewObject(entViewId) is not BaseViewObject ent
        )
            return true;
        var d = ent.GetPosition() - door.GetPosition();
        return Vector3.Dot(d, door.GetForward()) < 0f;
    }

    /// <summary>Kept for scripts; draws nothing.</summary>
    public void DrawBones(int viewId, bool needDraw, bool ignoreHP, bool ignoreCamera) { }

    /// <summary>Kept for scripts; draws nothing.</summary>
    public void DrawRoot(int viewId, bool needDraw, string nodeName) { }

    /// <summary>Kept for scripts; draws nothing.</summary>
    public void AddClimbOverRaycastDebug(
        Vector3 startPos,
        Vector3 endPos,
        int colorType,
        bool isHit,
        Vector3 hitPos
    ) { }

    /// <summary>Kept for scripts; draws nothing.</summary>
    public void ClearClimbOverRaycastDebug() { }
}
