using System.Numerics;

namespace VxEngine.Worlds;

/// <summary>An entity's position: in the world for a root, in its parent's space for a child.</summary>
public struct Translation : IComponentData
{
    /// <summary>The position.</summary>
    public Vector3 Value;
}

/// <summary>An entity's rotation: in the world for a root, in its parent's space for a child.</summary>
public struct Rotation : IComponentData
{
    /// <summary>The rotation.</summary>
    public Quaternion Value;
}

/// <summary>An entity's scale along its own axes.</summary>
public struct NonUniformScale : IComponentData
{
    /// <summary>The scale.</summary>
    public Vector3 Value;
}

/// <summary>The entity that an entity's transform is relative to.</summary>
public struct Parent : IComponentData
{
    /// <summary>The parent.</summary>
    public WorldEntity Value;
}

/// <summary>A child's matrix in its parent's space: made from its translation, rotation and scale when it has them.</summary>
public struct LocalToParent : IComponentData
{
    /// <summary>The matrix (row vectors: scale, then rotation, then translation).</summary>
    public Matrix4x4 Value;
}

/// <summary>An entity's matrix into the world, worked out by the transform system; what rendering and physics read.</summary>
public struct LocalToWorld : IComponentData
{
    /// <summary>The matrix (row vectors).</summary>
    public Matrix4x4 Value;

    /// <summary>The world position.</summary>
    public readonly Vector3 Position => Value.Translation;
}

/// <summary>
/// Works out <see cref="LocalToWorld"/> (and <see cref="LocalToParent"/>) from translation, rotation, scale and
/// parents. Only chunks whose inputs changed since its last run are written, so static entities cost a check
/// per chunk, and their matrices keep their change version for the systems after it.
/// </summary>
public sealed class TransformSystem : WorldSystem
{
    EntityQuery? m_Roots;
    EntityQuery? m_Children;
    uint[] m_Done = new uint[256];
    uint[] m_Changed = new uint[256];
    uint m_Pass;

    /// <summary>Builds the queries.</summary>
    protected internal override void OnCreate()
    {
        var any = new ComponentType[]
        {
            ComponentType.ReadOnly<Translation>(),
            ComponentType.ReadOnly<Rotation>(),
            ComponentType.ReadOnly<NonUniformScale>(),
        };
        m_Roots = GetEntityQuery(
            new EntityQueryDesc
            {
                All = [ComponentType.ReadWrite<LocalToWorld>()],
                Any = any,
                None = [ComponentType.ReadOnly<Parent>()],
                Options = EntityQueryOptions.IncludeDisabled,
            }
        );
        m_Children = GetEntityQuery(
            new EntityQueryDesc
            {
                All = [ComponentType.ReadWrite<LocalToWorld>(), ComponentType.ReadOnly<Parent>()],
                Options = EntityQueryOptions.IncludeDisabled,
            }
        );
    }

    /// <summary>Updates the matrices that changed.</summary>
    protected internal override void OnUpdate()
    {
        var m = EntityManager;
        uint last = LastSystemVersion;
        var tType = m.GetComponentTypeHandle<Translation>(true);
        var rType = m.GetComponentTypeHandle<Rotation>(true);
        var sType = m.GetComponentTypeHandle<NonUniformScale>(true);
        var l2wType = m.GetComponentTypeHandle<LocalToWorld>(false);
        var l2pType = m.GetComponentTypeHandle<LocalToParent>(false);
        var parentType = m.GetComponentTypeHandle<Parent>(true);
        bool rootsChanged = false;
        foreach (var chunk in m_Roots!)
        {
            if (
                !chunk.DidChange(tType, last)
                && !chunk.DidChange(rType, last)
                && !chunk.DidChange(sType, last)
            )
                continue;
            rootsChanged = true;
            var t = chunk.Read(tType);
            var r = chunk.Read(rType);
            var s = chunk.Read(sType);
            var l2w = chunk.Write(l2wType);
            for (int i = 0; i < l2w.Length; i++)
                l2w[i].Value = Local(t, r, s, i);
        }
        bool childInputs = false;
        foreach (var chunk in m_Children!)
        {
            if (
                chunk.DidChange(tType, last)
                || chunk.DidChange(rType, last)
                || chunk.DidChange(sType, last)
                || chunk.DidChange(parentType, last)
                || chunk.DidChange(l2pType, last)
            )
            {
                childInputs = true;
                break;
            }
        }
        if (!rootsChanged && !childInputs)
            return;
        if (++m_Pass == 0)
            m_Pass = 1;
        int capacity = m.EntityCapacity;
        if (m_Done.Length < capacity)
        {
            Array.Resize(ref m_Done, Math.Max(capacity, m_Done.Length * 2));
            Array.Resize(ref m_Changed, m_Done.Length);
        }
        foreach (var chunk in m_Children)
        {
            var entities = chunk.GetEntities();
            for (int i = 0; i < entities.Length; i++)
                Resolve(m, entities[i], last);
        }
    }

    static Matrix4x4 Local(
        ReadOnlySpan<Translation> t,
        ReadOnlySpan<Rotation> r,
        ReadOnlySpan<NonUniformScale> s,
        int i
    )
    {
        var m = r.Length > 0 ? Matrix4x4.CreateFromQuaternion(r[i].Value) : Matrix4x4.Identity;
        if (s.Length > 0)
            m = Matrix4x4.CreateScale(s[i].Value) * m;
        if (t.Length > 0)
            m.Translation = t[i].Value;
        return m;
    }

    /// <summary>Works out a child's matrix after its parent's; answers whether it changed in this pass.</summary>
    bool Resolve(EntityManager m, WorldEntity e, uint last)
    {
        if (m_Done[e.Index] == m_Pass)
            return m_Changed[e.Index] == m_Pass;
        m_Done[e.Index] = m_Pass; // set first: a cycle of parents ends here instead of recursing forever
        var chunk = m.GetChunk(e);
        int i = m.IndexInChunk(e);
        var parent = m.GetComponentData<Parent>(e).Value;
        bool parentChanged;
        Matrix4x4 parentMatrix;
        if (m.Exists(parent) && m.HasComponent<LocalToWorld>(parent))
        {
            var pc = m.GetChunk(parent);
            parentChanged = m.HasComponent<Parent>(parent)
                ? Resolve(m, parent, last)
                : pc.DidChange(TypeManager.IndexOf<LocalToWorld>(), last);
            parentMatrix = m.GetComponentData<LocalToWorld>(parent).Value;
        }
        else
        {
            parentChanged = false;
            parentMatrix = Matrix4x4.Identity;
        }
        bool selfChanged =
            chunk.DidChange(TypeManager.IndexOf<Translation>(), last)
            || chunk.DidChange(TypeManager.IndexOf<Rotation>(), last)
            || chunk.DidChange(TypeManager.IndexOf<NonUniformScale>(), last)
            || chunk.DidChange(TypeManager.IndexOf<Parent>(), last)
            || chunk.DidChange(TypeManager.IndexOf<LocalToParent>(), last);
        if (!parentChanged && !selfChanged)
            return false;
        bool trs =
            chunk.Has<Translation>() || chunk.Has<Rotation>() || chunk.Has<NonUniformScale>();
        Matrix4x4 local;
        if (trs)
        {
            local = Matrix4x4.CreateFromQuaternion(
                chunk.Has<Rotation>() ? m.GetComponentData<Rotation>(e).Value : Quaternion.Identity
            );
            if (chunk.Has<NonUniformScale>())
                local = Matrix4x4.CreateScale(m.GetComponentData<NonUniformScale>(e).Value) * local;
            if (chunk.Has<Translation>())
                local.Translation = m.GetComponentData<Translation>(e).Value;
            if (chunk.Has<LocalToParent>())
                m.SetComponentData(e, new LocalToParent { Value = local });
        }
        else
            local = chunk.Has<LocalToParent>()
                ? m.GetComponentData<LocalToParent>(e).Value
                : Matrix4x4.Identity;
        m.SetComponentData(e, new LocalToWorld { Value = local * parentMatrix });
        m_Changed[e.Index] = m_Pass;
        _ = i;
        return true;
    }
}
