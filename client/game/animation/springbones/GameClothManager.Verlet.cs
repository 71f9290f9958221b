using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Rendering;

namespace Game.Cloth;

/// <summary>
/// Verlet cloth for scripts: the marked vertices of a view object's skinned meshes hang as cloth, kept out of the
/// sphere and capsule colliders put on another view object's bones (a cape on the body that wears it).
/// </summary>
public sealed partial class GameClothManager
{
    readonly Dictionary<int, VerletCloth[]> m_Cloths = [];
    readonly List<SkinnedMeshRenderer> m_Skins = [];
    readonly List<ClothCollider> m_Colliders = [];

    /// <summary>The share of its character's travel that registered cloth feels (see <see cref="VerletCloth.WorldInertia"/>).</summary>
    public const float ClothWorldInertia = 0.3f;

    /// <summary>
    /// Puts a collider on the node <paramref name="nodeName"/> of a view object: a sphere of
    /// <paramref name="radius"/> when <paramref name="height"/> is 0, else a capsule that long along the node's y, its
    /// middle at the given local offset. False, with one line, when the view object or the node is missing or a
    /// number is not finite.
    /// </summary>
    public bool AddClothCollider(
        int viewId,
        string nodeName,
        float radius,
        float height,
        float centerX,
        float centerY,
        float centerZ
    )
    {
        const string Call = "GameClothManager.AddClothCollider";
        if (
            !float.IsFinite(radius + height + centerX + centerY + centerZ)
            || radius <= 0f
            || height < 0f
        )
        {
            VxLog.Error(
                "Cloth",
                Call
                    + ": the radius, height and centre must be finite, the radius above 0; ignored",
                false
            );
            return false;
        }
        if (Find(viewId) is not { } vo)
            return false;
        var node = vo.GetNode(nodeName);
        if (!EngineObject.IsAlive(node))
        {
            VxLog.Error(
                "Cloth",
                Call + ": no node \"" + nodeName + "\" in " + vo.GetName() + "; left off",
                false
            );
            return false;
        }
        var collider = node.SceneObject.AddComponent<ClothCollider>();
        collider.Kind = height > 0f ? ClothCollider.Shape.Capsule : ClothCollider.Shape.Sphere;
        collider.Radius = radius;
        collider.Height = height;
        collider.Center = new Vector3(centerX, centerY, centerZ);
        return true;
    }

    /// <summary>
    /// Makes cloth of the marked vertices of every skinned mesh in the view object, kept out of the colliders put on
    /// <paramref name="bodyViewId"/> (none when it is 0 or has none). Returns how many meshes became cloth; 0 when
    /// the view object is missing, has no marked mesh, or is registered already.
    /// </summary>
    public int RegisterCloth(int viewId, int bodyViewId)
    {
        if (m_Cloths.ContainsKey(viewId) || Find(viewId) is not { } vo)
            return 0;
        m_Colliders.Clear();
        if (bodyViewId != 0 && Find(bodyViewId) is { } body)
            body.GameObject!.GetComponentsInChildren(m_Colliders);
        m_Skins.Clear();
        vo.GameObject!.GetComponentsInChildren(m_Skins);
        var made = new List<VerletCloth>();
        foreach (var skin in m_Skins)
        {
            if (!Marked(skin.SharedMesh))
                continue;
            var cloth =
                skin.SceneObject.GetComponent<VerletCloth>()
                ?? skin.SceneObject.AddComponent<VerletCloth>();
            cloth.Source = skin;
            // A character's root moves in jolts (logic ticks, steps, the capsule settling): felt whole, they fling
            // a cape over its shoulders, where a camera behind sees it edge on. The cloth takes a third of them.
            cloth.WorldInertia = ClothWorldInertia;
            cloth.Colliders.Clear();
            cloth.Colliders.AddRange(m_Colliders);
            cloth.Enabled = true;
            made.Add(cloth);
        }
        m_Skins.Clear();
        m_Colliders.Clear();
        if (made.Count > 0)
            m_Cloths.Add(viewId, [.. made]);
        return made.Count;
    }

    /// <summary>Stops the view object's cloth: its skinned meshes are drawn as the skin bends them again.</summary>
    public void UnregisterCloth(int viewId)
    {
        if (!m_Cloths.Remove(viewId, out var cloths))
            return;
        foreach (var cloth in cloths)
            if (EngineObject.IsAlive(cloth))
                cloth.Enabled = false;
    }

    void ResetCloths()
    {
        foreach (var cloths in m_Cloths.Values)
        foreach (var cloth in cloths)
            if (EngineObject.IsAlive(cloth))
                cloth.Enabled = false;
        m_Cloths.Clear();
    }

    static BaseViewObject? Find(int viewId) =>
        ViewObjectManager.Instance.GetViewObject(viewId) is BaseViewObject vo
        && EngineObject.IsAlive(vo.GameObject)
            ? vo
            : null;

    static bool Marked(Mesh? mesh)
    {
        if (!EngineObject.IsAlive(mesh))
            return false;
        foreach (var c in mesh.Colors)
            if (c.R > 0f)
                return true;
        return false;
    }
}
