using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Scripting;

namespace Game.Physics;

// Destructible view objects: pre-fractured models that break where they are hit.
public sealed partial class GamePhysicsManager
{
    private readonly Dictionary<int, ShardModelFamily?> m_ShardModelFamilies = new();
    private readonly Dictionary<string, TextAsset> m_ShardAssets = new(
        StringComparer.OrdinalIgnoreCase
    );
    private static readonly RaycastHit[] s_DamageHits = new RaycastHit[64];

    /// <summary>The extension of fracture assets, which load as text assets and decode when a model registers.</summary>
    public const string FractureExtension = ".fracture";

    private static void RegisterFractureAssets()
    {
        VxFileSystem.RegisterDecoder(
            FractureExtension,
            static (path, bytes) =>
                [new TextAsset(System.IO.Path.GetFileNameWithoutExtension(path), bytes)]
        );
        TemplateComponents.Register(nameof(PiecesInfo), PiecesInfo.Read);
    }

    /// <summary>
    /// Makes a view destructible with the fracture asset at <paramref name="assetPath"/>. False without the view or the
    /// asset, and for an asset that does not decode (which leaves the view recorded without a family).
    /// </summary>
    public bool RegisterDestructible(int viewId, string assetPath, int layer)
    {
        if (SceneView(viewId) is not { GameObject: { } go })
            return false;
        var text =
            m_ShardAssets.GetValueOrDefault(assetPath)
            ?? ResourceSystem.LoadAsset<TextAsset>(assetPath, "", false);
        if (text is null)
            return false;
        var family = PhysicsDestructionManager.Instance.GetShardModelFamily(
            go,
            text,
            assetPath,
            layer
        );
        m_ShardModelFamilies[viewId] = family;
        // A file that does not decode is no destructible: the caller hears so, unlike a broken asset that says yes.
        return family is not null;
    }

    public void UnregisterDestructible(int viewId)
    {
        if (!m_ShardModelFamilies.Remove(viewId, out var family) || family is null)
            return;
        if (EngineObject.IsAlive(family))
            EngineObject.Destroy(family);
        PhysicsDestructionManager.Instance.ReleaseModelFamily(family);
    }

    public void ApplyImplusDamage(
        int viewId,
        Vector3 hitPoint,
        Vector3 dir,
        float damage,
        float maxRadius,
        float implusForce
    )
    {
        if (
            !m_ShardModelFamilies.TryGetValue(viewId, out var family)
            || !EngineObject.IsAlive(family)
        )
        {
            VxLog.Error(
                "Physics",
                $"tesp@ApplyImplusDamage but shardFamily is null, view id is {viewId}",
                false
            );
            return;
        }
        if (family!.RootRigidbody is { } root && EngineObject.IsAlive(root))
            family.ApplyImplusDamage(root, hitPoint, dir, damage, maxRadius, implusForce, null);
    }

    /// <summary>Damage where a ray first meets a piece of any destructible.</summary>
    public void DoRayImplusDamage(
        Vector3 start,
        Vector3 dir,
        float distance,
        int layerMask,
        float damage,
        float maxRadius,
        float implusForce
    )
    {
        int n = VxEngine.Physics.Physics.RaycastNonAlloc(
            start,
            dir,
            s_DamageHits,
            distance,
            layerMask,
            QueryTriggerInteraction.Ignore
        );
        for (int i = 0; i < n; i++)
        {
            var hit = s_DamageHits[i];
            if (hit.Collider is not BoxCollider box || FindColliderFamily(box) is not { } family)
                continue;
            family.ApplyImplusDamage(
                box.AttachedRigidbody,
                hit.Point,
                dir,
                damage,
                maxRadius,
                implusForce,
                null
            );
            return;
        }
    }

    public ShardModelFamily? FindColliderFamily(BoxCollider collider)
    {
        foreach (var f in m_ShardModelFamilies.Values)
            if (f is not null && EngineObject.IsAlive(f) && f.IsShardCollider(collider))
                return f;
        return null;
    }

    /// <summary>Views recorded as destructible, with a family or without.</summary>
    [ScriptHidden]
    public int DestructibleCount => m_ShardModelFamilies.Count;

    // A view stays recorded until scripts unregister it, and a game that ends leaves its views recorded with the
    // families its world took with it. A new game starts without those: nothing can damage a destroyed family,
    // and each reboot would keep the last game's with their models. A view recorded without a family (its asset
    // did not decode) goes when its model has gone, or a view of the new game under the same number would be
    // taken for it.
    private void DropDestroyedFamilies()
    {
        List<int>? dead = null;
        foreach (var (viewId, family) in m_ShardModelFamilies)
            if (
                family is not null
                    ? !EngineObject.IsAlive(family)
                    : SceneView(viewId) is not { GameObject: { } model }
                        || !EngineObject.IsAlive(model)
            )
                (dead ??= []).Add(viewId);
        if (dead is null)
            return;
        foreach (int viewId in dead)
            UnregisterDestructible(viewId);
    }

    public void PreloadShardAsset(string assetPath)
    {
        if (m_ShardAssets.ContainsKey(assetPath))
            return;
        if (ResourceSystem.LoadAsset<TextAsset>(assetPath, "", false) is { } text)
            m_ShardAssets[assetPath] = text;
    }

    public void UnloadShardAsset(string assetPath) => m_ShardAssets.Remove(assetPath);
}
