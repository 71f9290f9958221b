using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace Game.Physics;

// Field names follow the destruction records the models were authored for.
#pragma warning disable IDE1006

/// <summary>
/// The fracture state of one destructible model: its bonds and the actors they leave, each actor's pieces hung on
/// a pooled rigid body. Damage at a point breaks bonds, splits actors and pushes the pieces one frame later.
/// </summary>
#pragma warning disable CA1001 // a behaviour ends in OnDestroy, which frees the family and its buffers
public sealed unsafe class ShardModelFamily : Behaviour
#pragma warning restore CA1001
{
    public const float DEFAULT_HEALTHY = 100f;
    public const int REUSED_CHUNK_COUNT_FLOOR = 2;

    private ShardModelAsset? _modelAsset;
    private ShardFamily? _shardFamily;
    private Rigidbody? _rootRigidbody;
    private uint _leafChunkCount;
    private bool _isInit;
    private readonly List<Rigidbody> _implusRigidbodyList = new();
    private readonly Dictionary<Rigidbody, ShardActor> _rigidbodyToActor = new();

    // The other new actors' visible chunks in the split under way, kept between splits: a hit that only wears
    // bonds down splits nothing and should make no garbage.
    private readonly HashSet<uint> _childrenVisible = new();
    private ShardFractureBuffers _fractureBuffers;
    private void** _newActorsBuffer;
    internal readonly List<Mesh> meshList = new();

    // The push of a damage, done on the frame after the hit.
    private bool m_PushPending;
    private long m_PushFrame;
    private Rigidbody? m_HitBody;
    private Vector3 m_HitPoint,
        m_Dir;
    private float m_Force;
    private Action<List<Rigidbody>>? m_Callback;

    public Rigidbody? RootRigidbody => _rootRigidbody;
    public IReadOnlyList<Rigidbody> ImplusRigidbodyList => _implusRigidbodyList;
    public ShardModelAsset? ModelAsset => _modelAsset;
    public int ActorCount => _rigidbodyToActor.Count;
    public bool IsInit => _isInit;

    public unsafe void Initilize(ShardModelAsset asset)
    {
        _modelAsset = asset;
        _shardFamily = new ShardFamily(asset.shardAsset);
        var first = new ShardActor(
            _shardFamily,
            new ShardActorDesc
            {
                uniformInitialBondHealth = DEFAULT_HEALTHY,
                uniformInitialLowerSupportChunkHealth = DEFAULT_HEALTHY,
            }
        );
        OnActorCreated(first, Vector3.Zero, Quaternion.Identity, false, null);
        _rootRigidbody = first.userData as Rigidbody;
        if (_rootRigidbody is not null)
        {
            foreach (var chunk in asset.chunks)
                chunk.Transform.SetParent(_rootRigidbody.Transform, true);
            _rootRigidbody.IsKinematic = true;
        }
        // The command arrays at their largest: one per chunk, one per bond, allocated once.
        uint chunks = asset.shardAsset.chunkCount,
            bonds = asset.shardAsset.bondCount;
        _fractureBuffers = new ShardFractureBuffers
        {
            chunkFractureCount = chunks,
            bondFractureCount = bonds,
            chunkFractures = (ShardChunkFractureData*)
                ShardWrapper.Alloc(chunks * sizeof(ShardChunkFractureData)),
            bondFractures = (ShardBondFractureData*)
                ShardWrapper.Alloc(bonds * sizeof(ShardBondFractureData)),
        };
        _leafChunkCount = asset.shardAsset.leafChunkCount;
        _newActorsBuffer = (void**)ShardWrapper.Alloc(_leafChunkCount * sizeof(void*));
        _isInit = true;
    }

    public bool IsShardCollider(BoxCollider collider) =>
        _modelAsset?.IsShardCollider(collider) ?? false;

    public void RegisterMesh(Mesh mesh) => meshList.Add(mesh);

    public void DestroyMeshes()
    {
        foreach (var m in meshList)
            if (EngineObject.IsAlive(m))
                EngineObject.Destroy(m);
        meshList.Clear();
    }

    /// <summary>The mass of the pieces directly under a body.</summary>
    public float GetMass(Transform body)
    {
        float mass = 0;
        for (int i = 0; i < body.ChildCount; i++)
        {
            var child = body.GetChild(i).SceneObject;
            if (_modelAsset is not null && _modelAsset.ChunkToMass.TryGetValue(child, out float m))
                mass += m;
            else if (child.ActiveSelf)
                mass += 1f;
        }
        return mass;
    }

    /// <summary>Gives a new actor its body; true when the offered body stayed with it.</summary>
    public bool OnActorCreated(
        ShardActor actor,
        Vector3 localPosition,
        Quaternion localRotation,
        bool reuse,
        Rigidbody? rigidbodyReused
    )
    {
        var pool = PhysicsDestructionManager.Instance;
        var visible = actor.visibleChunkIndices;
        Rigidbody body;
        bool kept;
        if (
            reuse
            && rigidbodyReused is not null
            && EngineObject.IsAlive(rigidbodyReused)
            && visible.Length > REUSED_CHUNK_COUNT_FLOOR
        )
        {
            body = rigidbodyReused;
            kept = true;
        }
        else
        {
            body = pool.GetRigidbody();
            kept = reuse && body == rigidbodyReused;
            if (_rigidbodyToActor.Remove(body, out var previous))
            {
                pool.RecycleRigidbody(body, false);
                previous.userData = null;
            }
        }
        var t = body.Transform;
        t.SetParent(Transform, false);
        t.LocalPosition = localPosition;
        t.LocalRotation = localRotation;
        body.SceneObject.Layer = SceneObject.Layer;
        var chunks = _modelAsset!.chunks;
        foreach (uint index in visible)
        {
            if (index >= (uint)chunks.Count)
                continue;
            var chunk = chunks[(int)index];
            chunk.Transform.SetParent(t, true);
            chunk.SetActive(true);
            body.IsKinematic = false;
        }
        float mass = GetMass(t);
        if (mass > 0)
            body.Mass = mass;
        if (actor.IsBoundToWorld)
            body.IsKinematic = false;
        else
            _implusRigidbodyList.Add(body);
        actor.userData = body;
        _rigidbodyToActor[body] = actor;
        return kept;
    }

    /// <summary>Damage at a world point on the actor that <paramref name="hitBody"/> carries; the push follows next frame.</summary>
    public void ApplyImplusDamage(
        Rigidbody? hitBody,
        Vector3 hitPoint,
        Vector3 dir,
        float damage,
        float maxRadius,
        float implusForce,
        Action<List<Rigidbody>>? callback
    )
    {
        _implusRigidbodyList.Clear();
        if (
            !EngineObject.IsAlive(hitBody)
            || !_rigidbodyToActor.TryGetValue(hitBody!, out var actor)
        )
            return;
        var local = hitBody!.Transform.InverseTransformPoint(hitPoint);
        // Pieces are stored mirrored in x: the hit point is mirrored to meet them.
        local.X = -local.X;
        ApplyDamage(actor, local, 0f, maxRadius, damage);
        m_PushPending = true;
        m_PushFrame = Clock.FrameCount;
        m_HitBody = hitBody;
        m_HitPoint = hitPoint;
        m_Dir = dir;
        m_Force = implusForce;
        m_Callback = callback;
    }

    public void ApplyDamage(
        ShardActor actor,
        Vector3 localPosition,
        float minRadius,
        float maxRadius,
        float compressive
    )
    {
        if (!_isInit || _shardFamily is null || actor.ptr == null)
            return;
        var shardAsset = _modelAsset!.shardAsset;
        _fractureBuffers.chunkFractureCount = shardAsset.chunkCount;
        _fractureBuffers.bondFractureCount = shardAsset.bondCount;
        var desc = (ShardExtRadialDamageDesc*)ShardWrapper.Alloc(sizeof(ShardExtRadialDamageDesc));
        *desc = new ShardExtRadialDamageDesc
        {
            damage = compressive,
            p0 = localPosition.X,
            p1 = localPosition.Y,
            p2 = localPosition.Z,
            minRadius = minRadius,
            maxRadius = maxRadius,
        };
        var programParams = new ShardExtProgramParams
        {
            damageDescBuffer = desc,
            material = null,
            accelerator = null,
        };
        fixed (ShardFractureBuffers* buffers = &_fractureBuffers)
        {
            actor.GenerateFracture(buffers, ShardExtShadersWrapper.ImpactSpread, &programParams);
            actor.ApplyFracture(buffers);
        }
        if (_fractureBuffers.bondFractureCount > 0 || _fractureBuffers.chunkFractureCount > 0)
            Split(actor);
        ShardWrapper.Free(desc);
    }

    public void Split(ShardActor actor)
    {
        if (!_isInit || _shardFamily is null)
            return;
        // Read (and cached) before the split: the old actor's chunks as they were.
        _ = actor.visibleChunkIndices;
        var result = new ShardActorSplitEvent { deletedActor = null, newActors = _newActorsBuffer };
        uint made = actor.Split(&result, _leafChunkCount);
        Rigidbody? old = null;
        Vector3 p = Vector3.Zero;
        Quaternion r = Quaternion.Identity;
        if (result.deletedActor != null && actor.userData is Rigidbody body)
        {
            old = body;
            p = old.Transform.LocalPosition;
            r = old.Transform.LocalRotation;
            _rigidbodyToActor.Remove(old);
        }
        bool reusedBody = false;
        ShardActor? reusing = null;
        var childrenVisible = _childrenVisible;
        childrenVisible.Clear();
        for (uint i = 0; i < made; i++)
        {
            var wrapped = new ShardActor(_shardFamily, _newActorsBuffer[i]);
            bool kept = OnActorCreated(wrapped, p, r, !reusedBody, reusedBody ? null : old);
            if (kept && !reusedBody)
            {
                reusedBody = true;
                reusing = wrapped;
            }
            else
                foreach (uint c in wrapped.visibleChunkIndices)
                    childrenVisible.Add(c);
        }
        if (result.deletedActor == null)
            return;
        OnSplitEnd(reusedBody, actor, reusing, childrenVisible);
    }

    /// <summary>
    /// Ends a split: with no new actor on the old body the old actor is gone; otherwise the old body's chunks that
    /// neither the actor now on it nor any other new actor holds are hidden.
    /// </summary>
    public void OnSplitEnd(
        bool rigidbodyReused,
        ShardActor actor,
        ShardActor? actorReused,
        HashSet<uint> childrenVisibleIndices
    )
    {
        if (!rigidbodyReused || actorReused is null)
        {
            OnActorDestroyed(actor);
            return;
        }
        var previous = actor.visibleChunkIndices;
        var kept = actorReused.visibleChunkIndices;
        // Both lists ascend (one whose last entry is below its first is walked from its end): each chunk the
        // reusing actor holds marks the same entry of the old list, advancing through it.
        var marked = new bool[previous.Length];
        int at = 0;
        bool oldBackwards = previous.Length > 1 && previous[^1] < previous[0];
        bool keptBackwards = kept.Length > 1 && kept[^1] < kept[0];
        for (int k = 0; k < kept.Length && at < previous.Length; k++)
        {
            uint chunk = kept[keptBackwards ? kept.Length - 1 - k : k];
            while (at < previous.Length && Entry(previous, at, oldBackwards) != chunk)
                at++;
            if (at < previous.Length)
                marked[oldBackwards ? previous.Length - 1 - at : at] = true;
        }
        var chunks = _modelAsset!.chunks;
        for (int i = 0; i < previous.Length; i++)
            if (
                !marked[i]
                && !childrenVisibleIndices.Contains(previous[i])
                && previous[i] < (uint)chunks.Count
            )
                chunks[(int)previous[i]].SetActive(false);
    }

    private static uint Entry(uint[] list, int i, bool backwards) =>
        list[backwards ? list.Length - 1 - i : i];

    public void OnActorDestroyed(ShardActor actor)
    {
        // A full pool may have handed the old body to one of the new actors: then it stays with that one.
        if (actor.userData is Rigidbody body && !_rigidbodyToActor.ContainsKey(body))
        {
            // Its pieces went to the new actors' bodies; the empty body goes back to sleep.
            PhysicsDestructionManager.Instance.RecycleRigidbody(body, true);
        }
        actor.userData = null;
    }

    protected override void Update()
    {
        if (!m_PushPending || Clock.FrameCount == m_PushFrame)
            return;
        m_PushPending = false;
        var impulse = VxMath.SafeNormalize(m_Dir) * m_Force;
        if (_implusRigidbodyList.Count > 0)
        {
            foreach (var b in _implusRigidbodyList)
                if (EngineObject.IsAlive(b) && !b.IsKinematic)
                    b.AddForceAtPosition(impulse, m_HitPoint, ForceMode.Impulse);
            m_Callback?.Invoke(_implusRigidbodyList);
        }
        else if (EngineObject.IsAlive(m_HitBody))
        {
            if (!m_HitBody!.IsKinematic)
                m_HitBody.AddForceAtPosition(impulse, m_HitPoint, ForceMode.Impulse);
            m_Callback?.Invoke([m_HitBody]);
        }
    }

    protected override void OnDestroy()
    {
        var pool = PhysicsDestructionManager.Instance;
        pool.ReleaseModelFamily(this);
        // The pooled bodies go back to the pool instead of dying with the model; the pieces come back under it.
        foreach (var body in _rigidbodyToActor.Keys)
        {
            if (!EngineObject.IsAlive(body))
                continue;
            var t = body.Transform;
            while (t.ChildCount > 0)
                t.GetChild(0).SetParent(EngineObject.IsAlive(Transform) ? Transform : null, true);
            pool.RecycleRigidbody(body, true);
        }
        _rigidbodyToActor.Clear();
        _implusRigidbodyList.Clear();
        // The command arrays, the family and then its asset are native memory: all of it goes with the model.
        ShardWrapper.Free(_fractureBuffers.chunkFractures);
        ShardWrapper.Free(_fractureBuffers.bondFractures);
        _fractureBuffers = default;
        ShardWrapper.Free(_newActorsBuffer);
        _newActorsBuffer = null;
        _shardFamily?.Dispose();
        _shardFamily = null;
        _modelAsset?.Dispose();
        DestroyMeshes();
        _isInit = false;
    }
}
