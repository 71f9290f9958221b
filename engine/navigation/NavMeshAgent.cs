using System.Numerics;

namespace VxEngine.Navigation;

/// <summary>
/// Walks its object's stand-in along the navigation mesh of its agent type: it finds a path to the destination
/// and advances a simulated position (<see cref="NextPosition"/>) along it at <see cref="Speed"/>, steering round
/// other agents, each navigation step. It never moves the transform: the game reads the next position and moves
/// the object itself (and may hand the agent a corrected position). It tells its listeners when it arrives, when
/// it stops making way, and when it starts across an off-mesh link. A destination that is not finite, or that no
/// mesh is near, gives "no path" (false, <see cref="NavMeshPathStatus.PathInvalid"/>).
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private int m_AgentTypeID;
    private float m_Speed = 3.5f;
    private float m_Acceleration = 8f;
    private float m_StoppingDistance;
    private bool m_IsStopped;
    private bool m_AutoBraking = true;

    private NavMeshData? m_Data;
    private int m_Slot = -1;
    private Vector3 m_NextPosition;
    private Vector3 m_Velocity;
    private Vector3 m_Destination;
    private bool m_HasDestination;
    private bool m_Arrived;
    private bool m_Pending;
    private bool m_TargetSet;
    private NavMeshPathStatus m_Status = NavMeshPathStatus.PathInvalid;
    private float m_Remaining = float.PositiveInfinity;
    private Vector3 m_PathEnd;
    private int m_State;
    private int m_StateBefore;
    private OffMeshLink? m_Link;
    private float m_StuckClock;
    private Vector3 m_StuckFrom;

    /// <summary>Raised once when the agent comes within <see cref="StoppingDistance"/> of its path's end.</summary>
    public event Action<NavMeshAgent>? Arrived;

    /// <summary>Raised each <see cref="StuckSeconds"/> in which a moving agent covered less than a tenth of what its speed allows.</summary>
    public event Action<NavMeshAgent>? Stuck;

    /// <summary>Raised when the agent starts across an off-mesh link (the link, when it is still in the scene).</summary>
    public event Action<NavMeshAgent, OffMeshLink?>? OffMeshLinkEntered;

    /// <summary>The agent type whose mesh it walks; changing it moves the agent to that mesh.</summary>
    public int AgentTypeID
    {
        get => m_AgentTypeID;
        set
        {
            if (m_AgentTypeID == value)
                return;
            m_AgentTypeID = value;
            Unplace();
            if (IsActiveAndEnabled)
                TryPlace();
        }
    }

    /// <summary>The most speed it walks at, metres a second.</summary>
    public float Speed
    {
        get => m_Speed;
        set
        {
            m_Speed = Positive(value, "Speed");
            PushParams();
        }
    }

    /// <summary>How fast it gets up to speed and slows down, metres a second squared.</summary>
    public float Acceleration
    {
        get => m_Acceleration;
        set
        {
            m_Acceleration = Positive(value, "Acceleration");
            PushParams();
        }
    }

    /// <summary>How near its path's end it counts as arrived (and stops), metres.</summary>
    public float StoppingDistance
    {
        get => m_StoppingDistance;
        set => m_StoppingDistance = Positive(value, "StoppingDistance");
    }

    /// <summary>
    /// Whether it slows down as it nears its path's end; without, it keeps its speed until it arrives and stops there.
    /// </summary>
    public bool AutoBraking
    {
        get => m_AutoBraking;
        set
        {
            if (m_AutoBraking == value)
                return;
            m_AutoBraking = value;
            PushParams();
        }
    }

    /// <summary>The time over which <see cref="Stuck"/> judges progress, seconds.</summary>
    public float StuckSeconds { get; set; } = 2f;

    /// <summary>Whether it holds still; its destination is kept for when it goes on.</summary>
    public bool IsStopped
    {
        get => m_IsStopped;
        set
        {
            if (m_IsStopped == value)
                return;
            m_IsStopped = value;
            if (m_Data is null)
                return;
            if (value)
            {
                m_Data.ResetTarget(m_Slot);
                m_TargetSet = false;
            }
            else if (m_HasDestination && !m_Arrived)
                Request();
        }
    }

    /// <summary>Its simulated position; setting it moves the agent there along the mesh, keeping its path.</summary>
    public Vector3 NextPosition
    {
        get => m_NextPosition;
        set
        {
            if (!NavMesh.Finite(value))
                return;
            m_NextPosition = value;
            if (m_Data is not null)
                m_Data.Move(m_Slot, value);
        }
    }

    /// <summary>Its simulated velocity, metres a second.</summary>
    public Vector3 Velocity => m_Velocity;

    /// <summary>Where it was last sent.</summary>
    public Vector3 Destination => m_Destination;

    /// <summary>Whether it has a path it is following or has followed (not waiting, not refused).</summary>
    public bool HasPath =>
        m_HasDestination && !m_Pending && m_Status != NavMeshPathStatus.PathInvalid;

    /// <summary>Whether its path is still being worked out.</summary>
    public bool PathPending => m_Pending;

    /// <summary>Whether its path reaches the destination.</summary>
    public NavMeshPathStatus PathStatus => m_Status;

    /// <summary>How far it still has to walk along its path; infinite while there is none.</summary>
    public float RemainingDistance => m_Remaining;

    /// <summary>Where its path ends: the destination, or the nearest reachable point of a partial path.</summary>
    public Vector3 PathEndPosition => m_PathEnd;

    /// <summary>Whether it stands on a mesh of its type.</summary>
    public bool IsOnNavMesh => m_Data is not null && m_State != NavigationNative.StateInvalid;

    /// <summary>Whether it is crossing an off-mesh link now.</summary>
    public bool IsOnOffMeshLink => m_Data is not null && m_State == NavigationNative.StateOffMesh;

    /// <summary>The link it is crossing, when it is crossing one that is still in the scene.</summary>
    public OffMeshLink? CurrentOffMeshLink => IsOnOffMeshLink ? m_Link : null;

    /// <summary>The mesh it walks, if it has found one.</summary>
    public NavMeshData? NavMeshOwner => m_Data;

    /// <summary>
    /// Sends it to <paramref name="target"/>: true when a path is being worked out; false ("no path") for a point
    /// that is not finite or an agent with no mesh near it or near the point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!NavMesh.Finite(target))
        {
            EngineLog.Warning(
                $"navigation agent \"{Name}\": destination {target} is not a finite point"
            );
            Refuse();
            return false;
        }
        m_Destination = target;
        m_HasDestination = true;
        m_Arrived = false;
        m_StuckClock = 0;
        m_StuckFrom = m_NextPosition;
        if (m_Data is null)
            TryPlace();
        if (m_Data is null)
        {
            Refuse();
            return false;
        }
        if (m_IsStopped)
        {
            m_Pending = true;
            return true;
        }
        return Request();
    }

    /// <summary>Forgets the destination and its path; the agent slows to a halt.</summary>
    public void ResetPath()
    {
        m_HasDestination = false;
        m_Pending = false;
        m_Status = NavMeshPathStatus.PathInvalid;
        m_Remaining = float.PositiveInfinity;
        if (m_Data is not null && m_TargetSet)
            m_Data.ResetTarget(m_Slot);
        m_TargetSet = false;
    }

    /// <summary>Puts the agent at <paramref name="position"/> (on the mesh near it) without walking; false when there is no mesh there.</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavMesh.Finite(position))
            return false;
        Unplace();
        m_NextPosition = position;
        m_HasDestination = false;
        m_Pending = false;
        TryPlace();
        return m_Data is not null;
    }

    /// <summary>A path from the agent's simulated position to <paramref name="target"/> on its mesh.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path) =>
        NavMesh.CalculatePath(
            m_NextPosition,
            target,
            new NavMeshQueryFilter { AgentTypeID = m_AgentTypeID },
            path
        );

    /// <summary>Places the agent at its object's position and joins the navigation step.</summary>
    protected override void OnEnable()
    {
        m_NextPosition = Transform.Position;
        m_State = NavigationNative.StateInvalid;
        NavMesh.Register(this);
        TryPlace();
    }

    /// <summary>Leaves its mesh and the navigation step; its destination is forgotten.</summary>
    protected override void OnDisable()
    {
        Unplace();
        NavMesh.Unregister(this);
        m_HasDestination = false;
        m_Pending = false;
        m_Status = NavMeshPathStatus.PathInvalid;
        m_Remaining = float.PositiveInfinity;
    }

    internal NativeAgentParams NativeParams(in NavMeshBuildSettings type) =>
        new()
        {
            Radius = type.AgentRadius,
            Height = type.AgentHeight,
            MaxAcceleration = m_Acceleration,
            MaxSpeed = m_Speed,
            SeparationWeight = 2f,
            UpdateFlags = NavigationNative.AllUpdateFlags,
            AvoidanceType = 0,
            AutoBraking = m_AutoBraking ? 1 : 0,
        };

    private bool Request()
    {
        if (!m_Data!.SetTarget(m_Slot, m_Destination))
        {
            Refuse();
            return false;
        }
        m_TargetSet = true;
        m_Pending = true;
        return true;
    }

    private void Refuse()
    {
        m_Pending = false;
        m_Status = NavMeshPathStatus.PathInvalid;
        m_Remaining = float.PositiveInfinity;
    }

    private void TryPlace()
    {
        if (m_Data is not null)
            return;
        var d = NavMesh.FindData(m_AgentTypeID, m_NextPosition);
        if (d is null)
            return;
        int slot = d.Place(this, m_NextPosition);
        if (slot < 0)
            return;
        m_Data = d;
        m_Slot = slot;
        m_State = 1;
        m_TargetSet = false;
        if (m_HasDestination && !m_Arrived && !m_IsStopped)
            Request();
    }

    private void Unplace()
    {
        m_Data?.Unplace(m_Slot);
        LosePlace();
    }

    /// <summary>Its mesh went (removed, or baked anew): it finds a place again at the next step.</summary>
    internal void LosePlace()
    {
        m_Data = null;
        m_Slot = -1;
        m_State = NavigationNative.StateInvalid;
        m_TargetSet = false;
        if (m_HasDestination && !m_Arrived)
            m_Pending = true;
    }

    private void PushParams()
    {
        if (m_Data is not null)
            m_Data.SetParams(m_Slot, this);
    }

    internal void BeforeStep()
    {
        m_StateBefore = m_State;
        if (m_Data is null && IsAlive(this) && IsActiveAndEnabled)
            TryPlace();
    }

    internal void Read(NavMeshData data, in NativeAgentState s)
    {
        m_NextPosition = data.ToWorld(s.Position);
        m_Velocity = data.DirectionToWorld(s.Velocity);
        m_State = s.State;
        if (
            m_State == NavigationNative.StateOffMesh
            && m_StateBefore != NavigationNative.StateOffMesh
        )
            m_Link = OffMeshLink.Find(s.OffMeshUserId);
        if (!m_TargetSet)
            return;
        m_Pending = s.TargetState >= 3 && s.TargetState <= 5;
        if (m_Pending)
            return;
        if (s.TargetState == NavigationNative.TargetFailed)
        {
            Refuse();
            return;
        }
        m_Status = s.Partial != 0 ? NavMeshPathStatus.PathPartial : NavMeshPathStatus.PathComplete;
        m_Remaining = s.Remaining;
        m_PathEnd = data.ToWorld(s.Target);
    }

    internal void AfterStep(float dt)
    {
        if (!IsAlive(this))
            return;
        if (
            m_State == NavigationNative.StateOffMesh
            && m_StateBefore != NavigationNative.StateOffMesh
        )
            OffMeshLinkEntered?.Invoke(this, m_Link);
        if (!m_HasDestination || m_Arrived || m_Pending || m_Data is null || !m_TargetSet)
            return;
        if (m_Status == NavMeshPathStatus.PathInvalid || m_State != 1)
            return;
        if (m_Remaining <= m_StoppingDistance + 0.01f)
        {
            // Stopped where it is: the crowd slows it to a halt.
            m_Arrived = true;
            m_Data.ResetTarget(m_Slot);
            m_TargetSet = false;
            Arrived?.Invoke(this);
            return;
        }
        m_StuckClock += dt;
        if (m_StuckClock >= StuckSeconds)
        {
            bool stuck =
                Vector3.Distance(m_NextPosition, m_StuckFrom) < 0.1f * m_Speed * m_StuckClock;
            m_StuckClock = 0;
            m_StuckFrom = m_NextPosition;
            if (stuck && !m_IsStopped)
                Stuck?.Invoke(this);
        }
    }

    private float Positive(float value, string what)
    {
        if (!(value >= 0) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(
                nameof(value),
                value,
                $"navigation agent \"{Name}\": {what} is a finite number, not negative"
            );
        return value;
    }
}
