using System.Numerics;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace Game.Physics;

// Field names follow the destruction code that shares this pool.
#pragma warning disable IDE1006

/// <summary>
/// The one owner of breakable things: a fixed pool of 50 rigid bodies shared by fracture pieces and explosions,
/// and the explosion that hangs an object's parts on pooled bodies and pushes them away. Bodies are never made or
/// destroyed per hit; when all are in use, the one in use that matters least is taken over.
/// </summary>
public sealed unsafe class PhysicsDestructionManager
{
    public const int PoolSize = 50;

    private static PhysicsDestructionManager? s_Instance;

    public static PhysicsDestructionManager Instance =>
        s_Instance ??= new PhysicsDestructionManager();

    /// <summary>Idle bodies: kinematic, detached.</summary>
    internal readonly List<Rigidbody> sleepingRigidbodyPool = new(PoolSize);

    /// <summary>Bodies in use, oldest use first.</summary>
    internal readonly List<Rigidbody> rigidbodyPool = new(PoolSize);

    private readonly HashSet<ShardModelFamily> _modelFamilySet = new();

    /// <summary>The destruction library's serializer, made once.</summary>
    internal readonly void* serializer;

    /// <summary>The material whose shader baked skinned pieces draw with.</summary>
    public const string CHARACTER_ITEM_MATERIAL_PATH = "Shader/CharacterItem.mat";

    /// <summary>
    /// Reads a material file by path, or gives null. Material files are read above this layer, so the world layer
    /// installs its reader at start-up; left unset, baked pieces keep their own materials.
    /// </summary>
    [Hook]
    public static Func<string, Material?>? LoadMaterial { get; set; }

    private readonly Material? _characterItemMaterial;

    private PhysicsDestructionManager()
    {
        for (int i = 0; i < PoolSize; i++)
            sleepingRigidbodyPool.Add(NewBody(i));
        serializer = s_Serializer;
        _characterItemMaterial = LoadMaterial?.Invoke(CHARACTER_ITEM_MATERIAL_PATH);
    }

    // One serializer for the process: the pool is rebuilt after a scene reset, the library's state is not.
    private static readonly void* s_Serializer =
        ShardExtSerializationWrapper.ShardExtSerializationCreate();

    /// <summary>Forgets the pool (its bodies die with their scene); the next use builds a new one.</summary>
    public static void Reset()
    {
        // The next pool reads the material again, so this one's copy goes.
        if (s_Instance is { } old && EngineObject.IsAlive(old._characterItemMaterial))
            EngineObject.Destroy(old._characterItemMaterial);
        s_Instance = null;
    }

    public int InUse => rigidbodyPool.Count;

    public Material? CharacterItemMaterial => _characterItemMaterial;

    // The shader baked pieces draw with when the character item material loaded.
    private Shader? _characterItemShader =>
        EngineObject.IsAlive(_characterItemMaterial) ? _characterItemMaterial.Shader : null;

    private static readonly List<SkinnedMeshRenderer> s_Skinned = new(4);
    private static readonly List<BoxCollider> s_BakedBoxes = new(4);

    /// <summary>
    /// Freezes every skinned renderer under <paramref name="model"/> (inactive ones too) into a mesh of its current
    /// pose, drawn by a mesh renderer with the same materials, so that its pieces can fall as rigid bodies. With a
    /// <see cref="PiecesInfo"/>, the boxes on each baked object move by the baked mesh's centre less that piece's
    /// recorded centre. The meshes are the family's, destroyed with it.
    /// </summary>
    public void BakeSkinnedMesh(SceneObject model, ShardModelFamily family)
    {
        var info = model.GetComponent<PiecesInfo>();
        s_Skinned.Clear();
        model.GetComponentsInChildren(s_Skinned, includeInactive: true);
        for (int i = 0; i < s_Skinned.Count; i++)
        {
            var skinned = s_Skinned[i];
            var shared = skinned.SharedMesh;
            if (!EngineObject.IsAlive(shared))
                continue;
            var mesh = new Mesh(shared.Name);
            skinned.BakeMesh(mesh);
            skinned.Enabled = false;
            var renderer =
                skinned.SceneObject.GetComponent<MeshRenderer>()
                ?? skinned.SceneObject.AddComponent<MeshRenderer>();
            renderer.Materials = (Material[])skinned.Materials.Clone();
            if (_characterItemShader is { } shader)
                foreach (var m in renderer.InstanceMaterials)
                    if (EngineObject.IsAlive(m))
                        m.Shader = shader;
            renderer.Mesh = mesh;
            mesh.RecalculateBounds();
            // A piece with no recorded centre keeps its boxes where they are.
            if (info is not null && i < info.PiecePositionList.Count)
            {
                var offset = mesh.Bounds.Center - info.PiecePositionList[i];
                s_BakedBoxes.Clear();
                skinned.SceneObject.GetComponents(s_BakedBoxes);
                foreach (var box in s_BakedBoxes)
                    box.Center += offset;
            }
            family.RegisterMesh(mesh);
        }
        s_Skinned.Clear();
        s_BakedBoxes.Clear();
    }

    // A body holds the piece of each explosion that took it, hidden ones included, until its scene goes.
    private const int PiecesRoom = 4;

    private static Rigidbody NewBody(int index)
    {
        var so = new SceneObject($"PooledRigidbody{index}");
        // Room for the pieces it will hold is made with the body, so that the first explosion to take it, in play,
        // makes none.
        so.Transform.ReserveChildren(PiecesRoom);
        var body = so.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        return body;
    }

    /// <summary>A body to hang pieces on: an idle one, else the one in use whose loss shows least.</summary>
    public Rigidbody GetRigidbody()
    {
        Rigidbody body;
        if (sleepingRigidbodyPool.Count > 0)
        {
            body = Alive(sleepingRigidbodyPool, 0);
            sleepingRigidbodyPool.RemoveAt(0);
            rigidbodyPool.Add(body);
        }
        else
        {
            int chosen = -1;
            int largest = 0,
                firstNonZero = 0,
                smallest = int.MaxValue;
            for (int i = 0; i < rigidbodyPool.Count; i++)
            {
                var b = rigidbodyPool[i];
                int children = EngineObject.IsAlive(b) ? b.Transform.ChildCount : 0;
                if (children > largest)
                {
                    largest = children;
                    if (firstNonZero == 0)
                        firstNonZero = children;
                }
                if (children < smallest)
                {
                    bool sleeping = EngineObject.IsAlive(b) && b.IsSleeping;
                    if (sleeping || largest == firstNonZero)
                        chosen = i;
                    smallest = children;
                }
            }
            if (chosen < 0)
                chosen = 0;
            body = Alive(rigidbodyPool, chosen);
            RevertRigidbodyChildren(body);
            rigidbodyPool.RemoveAt(chosen);
            rigidbodyPool.Add(body);
        }
        body.IsKinematic = false;
        return body;
    }

    // A pooled body that died with its scene is made again in its place, so that the pool keeps its size.
    private static Rigidbody Alive(List<Rigidbody> list, int index)
    {
        if (!EngineObject.IsAlive(list[index]))
            list[index] = NewBody(index);
        return list[index];
    }

    public static void RevertRigidbodyChildren(Rigidbody body)
    {
        var t = body.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject;
            if (c.ActiveSelf)
                c.SetActive(false);
        }
    }

    /// <summary>Puts the body's pieces away; a sleeping one is also detached, made kinematic and idle.</summary>
    public void RecycleRigidbody(Rigidbody body, bool sleeping)
    {
        if (!EngineObject.IsAlive(body))
            return;
        RevertRigidbodyChildren(body);
        if (!sleeping)
            return;
        body.Transform.SetParent(null, true);
        body.IsKinematic = true;
        if (rigidbodyPool.Remove(body))
            sleepingRigidbodyPool.Add(body);
    }

    /// <summary>
    /// Hangs each direct child of <paramref name="item"/> on a pooled body, with the mass registered under its
    /// name, and pushes the bodies away from <paramref name="explosionPosition"/>. The two collider scales have no
    /// effect.
    /// </summary>
    public List<Rigidbody> ExplodeItem(
        SceneObject item,
        int layer,
        Vector3 explosionPosition,
        Dictionary<string, float>? fragMass,
        float colliderScale,
        float colliderScaleAfter,
        float explosionRadius,
        float explosionForce,
        Action<List<Rigidbody>>? callback
    )
    {
        item.Layer = layer;
        var bodies = new List<Rigidbody>(item.Transform.ChildCount);
        var t = item.Transform;
        while (t.ChildCount > 0)
        {
            var child = t.GetChild(0);
            var body = GetRigidbody();
            body.SceneObject.Layer = layer;
            if (
                fragMass is not null
                && fragMass.TryGetValue(child.SceneObject.Name, out float mass)
                && mass > 0
            )
                body.Mass = mass;
            body.Transform.SetParent(null, false);
            body.Transform.SetPositionAndRotation(child.Position, Quaternion.Identity);
            child.SetParent(body.Transform, true);
            bodies.Add(body);
        }
        // The bodies' new colliders must be in the world before they can be pushed.
        VxEngine.Physics.Physics.SyncTransforms();
        foreach (var body in bodies)
        {
            var centre = body.WorldCenterOfMass;
            var d = centre - explosionPosition;
            float distance = Math.Clamp(d.Length(), 0.001f, 100f);
            var impulse =
                VxMath.SafeNormalize(d) * (explosionRadius * explosionForce / distance / 5f);
            body.AddForce(impulse, ForceMode.Impulse);
        }
        callback?.Invoke(bodies);
        return bodies;
    }

    public void ReleaseModelFamily(ShardModelFamily family) => _modelFamilySet.Remove(family);

    public int FamilyCount => _modelFamilySet.Count;

    /// <summary>
    /// The fracture state of a model from its asset's bytes: none for bytes that do not decode (the fault is logged
    /// with the asset's path). A layer of 1 or more is given to the model first.
    /// </summary>
    public ShardModelFamily? GetShardModelFamily(
        SceneObject model,
        TextAsset asset,
        string path,
        int layer = 0
    )
    {
        if (layer >= 1)
            model.Layer = layer;
        ReadOnlySpan<byte> bytes = asset.Bytes;
        void* native = null;
        if (!bytes.IsEmpty)
            fixed (byte* p = bytes)
                native = ShardExtSerializationWrapper.VxDeserializeFromBuffer(
                    serializer,
                    p,
                    (ulong)bytes.Length,
                    null
                );
        if (native == null)
        {
            ViDizurevoz.VxLog.Error(
                "Physics",
                $"{path}: {(bytes.IsEmpty ? "empty" : Shard.ShardExtSerializationGetLastError(serializer))}",
                false
            );
            return null;
        }
        var modelAsset = new ShardModelAsset(new ShardAsset(native), model);
        var family = model.AddComponent<ShardModelFamily>();
        BakeSkinnedMesh(model, family);
        family.Initilize(modelAsset);
        _modelFamilySet.Add(family);
        return family;
    }

    public void ApplyImplusDamage(
        ShardModelFamily family,
        Rigidbody? rigidbody,
        Vector3 hitPoint,
        Vector3 dir,
        float damage,
        float maxRadius,
        float implusForce,
        Action<List<Rigidbody>>? callback
    ) =>
        family.ApplyImplusDamage(
            rigidbody,
            hitPoint,
            dir,
            damage,
            maxRadius,
            implusForce,
            callback
        );
}
