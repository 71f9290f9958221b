using System.Numerics;

namespace VxEngine.Navigation;

// The crowd of agents that walk this mesh: one native crowd, made when the first agent is placed.
public sealed unsafe partial class NavMeshData
{
    internal const int MaxAgents = 128;

    private nint m_Crowd;
    private readonly NavMeshAgent?[] m_Slots = new NavMeshAgent?[MaxAgents];
    private readonly NativeAgentState[] m_States = new NativeAgentState[MaxAgents];
    private int m_Agents;

    /// <summary>The agents walking this mesh now.</summary>
    public int AgentCount => m_Agents;

    /// <summary>Adds the agent at a world point (snapped to the mesh near it); the crowd slot, or -1 when full.</summary>
    internal int Place(NavMeshAgent agent, Vector3 world)
    {
        if (m_Mesh == 0)
            return -1;
        if (m_Crowd == 0)
        {
            m_Crowd = NavigationNative.nav_crowd_create(
                m_Mesh,
                MaxAgents,
                MathF.Max(m_Settings.AgentRadius, 0.1f)
            );
            if (m_Crowd == 0)
                return -1;
            NavMesh.ApplyAreaCosts(this);
        }
        var p = ToLocal(world);
        var ps = agent.NativeParams(m_Settings);
        int slot = NavigationNative.nav_crowd_add(m_Crowd, &p, &ps);
        if (slot < 0)
            return -1;
        m_Slots[slot] = agent;
        m_Agents++;
        return slot;
    }

    internal void Unplace(int slot)
    {
        if (m_Crowd == 0 || m_Slots[slot] is null)
            return;
        NavigationNative.nav_crowd_remove(m_Crowd, slot);
        m_Slots[slot] = null;
        m_Agents--;
    }

    internal bool SetTarget(int slot, Vector3 world)
    {
        var p = ToLocal(world);
        var e = Extents;
        return NavigationNative.nav_crowd_set_target(m_Crowd, slot, &p, &e) != 0;
    }

    internal void ResetTarget(int slot) => NavigationNative.nav_crowd_reset_target(m_Crowd, slot);

    internal void Move(int slot, Vector3 world)
    {
        var p = ToLocal(world);
        NavigationNative.nav_crowd_move(m_Crowd, slot, &p);
    }

    internal void SetParams(int slot, NavMeshAgent agent)
    {
        var ps = agent.NativeParams(m_Settings);
        NavigationNative.nav_crowd_set_params(m_Crowd, slot, &ps);
    }

    internal void SetCrowdAreaCost(int area, float cost)
    {
        if (m_Crowd != 0)
            NavigationNative.nav_crowd_set_area_cost(m_Crowd, area, cost);
    }

    /// <summary>Advances every agent's simulated position and reads their states back.</summary>
    internal void StepCrowd(float dt)
    {
        if (m_Crowd == 0 || m_Agents == 0)
            return;
        NavigationNative.nav_crowd_update(m_Crowd, dt);
        int n;
        fixed (NativeAgentState* s = m_States)
            n = NavigationNative.nav_crowd_read(m_Crowd, s, MaxAgents);
        for (int i = 0; i < n; i++)
            if (m_Slots[i] is { } agent && m_States[i].Active != 0)
                agent.Read(this, in m_States[i]);
    }

    // The mesh is about to go: its agents lose their places and find new ones at the next step.
    private void DropCrowd()
    {
        for (int i = 0; i < MaxAgents; i++)
        {
            if (m_Slots[i] is { } agent)
                agent.LosePlace();
            m_Slots[i] = null;
        }
        m_Agents = 0;
        FreeCrowd();
    }

    private void FreeCrowd()
    {
        if (m_Crowd != 0)
            NavigationNative.nav_crowd_destroy(m_Crowd);
        m_Crowd = 0;
    }

    internal void DropAgents() => DropCrowd();
}
