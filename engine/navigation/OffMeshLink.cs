using System.Numerics;

namespace VxEngine.Navigation;

/// <summary>
/// A way across that the mesh does not show (a jump, a ladder, a gap): from <see cref="StartTransform"/> to
/// <see cref="EndTransform"/>, baked into the meshes of every agent type whose volume holds its start. Agents
/// cross it in a straight line and say so (<see cref="NavMeshAgent.OffMeshLinkEntered"/>). A change shows at the
/// next bake of its tile.
/// </summary>
public sealed class OffMeshLink : Behaviour
{
    private static readonly Dictionary<uint, OffMeshLink> s_ById = new();
    private static readonly List<OffMeshLink> s_Active = new();
    private static uint s_NextId;

    private uint m_Id = uint.MaxValue;

    /// <summary>Where the link starts; its own object when none.</summary>
    public Transform? StartTransform { get; set; }

    /// <summary>Where the link ends.</summary>
    public Transform? EndTransform { get; set; }

    /// <summary>Whether agents may cross it from the end to the start too.</summary>
    public bool BiDirectional { get; set; } = true;

    /// <summary>The area it counts as (2, jump, by default), for costs and masks.</summary>
    public int Area { get; set; } = 2;

    /// <summary>How near its ends an agent must come to take it, metres.</summary>
    public float Radius { get; set; } = 0.5f;

    internal uint Id => m_Id;

    internal Vector3 StartPoint => (IsAlive(StartTransform) ? StartTransform! : Transform).Position;

    internal Vector3 EndPoint => IsAlive(EndTransform) ? EndTransform!.Position : StartPoint;

    internal static IReadOnlyList<OffMeshLink> Active => s_Active;

    internal static OffMeshLink? Find(uint id) =>
        s_ById.TryGetValue(id, out var link) && IsAlive(link) ? link : null;

    /// <summary>Joins the links that bakes take.</summary>
    protected override void OnEnable()
    {
        if (m_Id == uint.MaxValue)
            m_Id = s_NextId++;
        s_ById[m_Id] = this;
        s_Active.Add(this);
    }

    /// <summary>Leaves the links that bakes take.</summary>
    protected override void OnDisable()
    {
        s_Active.Remove(this);
        s_ById.Remove(m_Id);
    }
}

/// <summary>
/// The area that the colliders on this object bake into (0 walkable, 1 not walkable, or a game area up to 15), so
/// that paths can cost more across it or avoid it.
/// </summary>
public sealed class NavMeshArea : Behaviour
{
    /// <summary>The area of this object's colliders.</summary>
    public int Area { get; set; }
}
