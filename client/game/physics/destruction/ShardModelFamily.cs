using System.Numerics;
using VxEngine;

namespace Game.Physics;

// Field names follow the destruction records the models were authored for.
#pragma warning disable IDE1006

/// <summary>
/// The fracture state of one destructible model: its bonds and the actors they leave, each actor's pieces hung on
/// a pooled rigid body. Damage at a point breaks bonds, splits actors and pushes the pieces one frame later.
/// </summary>
public sealed class ShardModelFamily : Behaviour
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
    private readonly List<FractureActor> _newActors = new();
    public readonly List<Mesh> meshList = new();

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

    public void Initilize(ShardModelAsset asset)
    {
        _modelAsset = asset;
        _shardFamily = asset.shardAsset.ShardAssetCreateFamily(DEFAULT_HEALTHY);
        var first = _shardFamily.ShardFamilyCreateFirstActor();
        OnActorCreated(first, Vector3.Zero, Quaternion.Identity, false, null);
        _rootRigidbody = first.userData;
        if (_rootRigidbody is not null)
        {
            foreach (var chunk in asset.chunks)
                chunk.Transform.SetParent(_rootRigidbody.Transform, true);
            _rootRigidbody.IsKinematic = true;
        }
        _leafChunkCount = (uint)asset.shardAsset.ShardAssetGetLeafChunkCount;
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
        var visible = actor.ShardActorGetVisibleChunkIndices;
        Rigidbody body;
        bool kept;
        if (
            reuse
            && rigidbodyReused is not null
            && EngineObject.IsAlive(rigidbodyReused)
            && visible.Count > REUSED_CHUNK_COUNT_FLOOR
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
        foreach (int index in visible)
        {
            if ((uint)index >= (uint)chunks.Count)
                continue;
            var chunk = chunks[index];
            chunk.Transform.SetParent(t, true);
            chunk.SetActive(true);
            body.IsKinematic = false;
        }
        float mass = GetMass(t);
        if (mass > 0)
            body.Mass = mass;
        if (actor.ShardActorIsBoundToWorld)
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
        if (_shardFamily is null || _shardFamily.IsDisposed)
            return;
        // The actor's chunks are placed in the model's space; the body's frame is the family's at the start.
        int broke = _shardFamily.Family.ApplyRadialDamage(
            actor.Actor,
            localPosition,
            minRadius,
            maxRadius,
            compressive
        );
        if (broke > 0)
            Split(actor);
    }

    public void Split(ShardActor actor)
    {
        if (_shardFamily is null)
            return;
        var previous = new List<int>(actor.ShardActorGetVisibleChunkIndices);
        int made = _shardFamily.Family.Split(actor.Actor, _newActors);
        if (made == 0)
            return;
        Rigidbody? old = actor.userData;
        Vector3 p = Vector3.Zero;
        Quaternion r = Quaternion.Identity;
        if (old is not null)
        {
            p = old.Transform.LocalPosition;
            r = old.Transform.LocalRotation;
            _rigidbodyToActor.Remove(old);
        }
        bool reusedBody = false;
        ShardActor? reusing = null;
        var childrenVisible = new HashSet<int>();
        foreach (var a in _newActors)
        {
            var wrapped = new ShardActor(a);
            bool kept = OnActorCreated(wrapped, p, r, !reusedBody, reusedBody ? null : old);
            if (kept && !reusedBody)
            {
                reusedBody = true;
                reusing = wrapped;
            }
            else
                foreach (int c in a.VisibleChunkIndices)
                    childrenVisible.Add(c);
        }
        OnSplitEnd(reusedBody, actor, reusing, childrenVisible, previous, old);
    }

    private void OnSplitEnd(
        bool rigidbodyReused,
        ShardActor actor,
        ShardActor? actorReused,
        HashSet<int> childrenVisibleIndices,
        List<int> previous,
        Rigidbody? oldBody
    )
    {
        if (!rigidbodyReused)
        {
            if (oldBody is not null)
                OnActorDestroyed(actor, oldBody);
            return;
        }
        var keep = new HashSet<int>(actorReused!.ShardActorGetVisibleChunkIndices);
        var chunks = _modelAsset!.chunks;
        foreach (int c in previous)
            if (
                !keep.Contains(c)
                && !childrenVisibleIndices.Contains(c)
                && (uint)c < (uint)chunks.Count
            )
                chunks[c].SetActive(false);
    }

    private void OnActorDestroyed(ShardActor actor, Rigidbody body)
    {
        _rigidbodyToActor.Remove(body);
        // Its pieces went to the new actors' bodies; the empty body goes back to sleep.
        PhysicsDestructionManager.Instance.RecycleRigidbody(body, true);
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
        _shardFamily?.Dispose();
        _shardFamily = null;
        _modelAsset?.Dispose();
        DestroyMeshes();
        _isInit = false;
        _ = _leafChunkCount;
    }
}
