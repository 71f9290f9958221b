using System.Numerics;

namespace VxEngine.Navigation;

/// <summary>
/// The navigation world: the agent types, the area costs, the meshes that queries and agents see, the queries
/// themselves, and the step that advances agents and finishes bakes (in the engine's animation step, after the
/// behaviours' updates). Main thread only. A query that finds no mesh, or is given a point that is not finite,
/// answers "no path" or nothing found; it never throws.
/// </summary>
public static unsafe class NavMesh
{
    /// <summary>The mask of every area.</summary>
    public const int AllAreas = -1;

    /// <summary>The agent types there are: 0 and 1 for the player and the default, then a pool.</summary>
    public const int SettingsCount = 20;

    /// <summary>The areas there are; 0 walkable, 1 not walkable, 2 jump (off-mesh links), the rest the game's.</summary>
    public const int AreaCount = 16;

    private static readonly NavMeshBuildSettings[] s_Settings = DefaultSettings();
    private static readonly float[] s_AreaCosts = DefaultCosts();
    private static readonly List<NavMeshData> s_Data = new(8);
    private static readonly List<NavMeshAgent> s_Agents = new(64);
    private static NavMeshAgent[] s_AgentSnapshot = new NavMeshAgent[64];
    private static readonly List<NavMeshBakeOperation> s_Bakes = new(4);
    private static NavMeshBakeOperation[] s_BakeSnapshot = new NavMeshBakeOperation[4];

    private static NavMeshBuildSettings[] DefaultSettings()
    {
        var s = new NavMeshBuildSettings[SettingsCount];
        for (int i = 0; i < s.Length; i++)
            s[i] = new NavMeshBuildSettings { AgentTypeID = i };
        return s;
    }

    private static float[] DefaultCosts()
    {
        var c = new float[AreaCount];
        Array.Fill(c, 1f);
        c[2] = 2f;
        return c;
    }

    /// <summary>How many agent types there are.</summary>
    public static int GetSettingsCount() => SettingsCount;

    /// <summary>The agent type at <paramref name="index"/> (0..19).</summary>
    public static NavMeshBuildSettings GetSettingsByIndex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(
            (uint)index,
            (uint)SettingsCount,
            nameof(index)
        );
        return s_Settings[index];
    }

    /// <summary>The agent type with id <paramref name="agentTypeID"/>; the type of index 0 when there is none.</summary>
    public static NavMeshBuildSettings GetSettingsByID(int agentTypeID)
    {
        foreach (var s in s_Settings)
            if (s.AgentTypeID == agentTypeID)
                return s;
        return s_Settings[0];
    }

    /// <summary>Sets the agent type at <paramref name="index"/>; meshes baked from now on use it.</summary>
    public static void SetSettings(int index, NavMeshBuildSettings settings)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(
            (uint)index,
            (uint)SettingsCount,
            nameof(index)
        );
        if (
            !(settings.AgentRadius > 0 && settings.AgentHeight > 0 && settings.AgentClimb >= 0)
            || !(settings.AgentSlope >= 0 && settings.AgentSlope <= 90)
        )
            throw new ArgumentException(
                $"agent type {index}: the radius and height must be positive, the climb not negative and the slope within 0..90 degrees"
            );
        s_Settings[index] = settings;
    }

    /// <summary>What crossing a metre of <paramref name="area"/> costs a path (1 by default, 2 for jumps).</summary>
    public static float GetAreaCost(int area) => (uint)area < AreaCount ? s_AreaCosts[area] : 1f;

    /// <summary>Sets the cost of crossing a metre of <paramref name="area"/> (at least 1) for every mesh and agent.</summary>
    public static void SetAreaCost(int area, float cost)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(
            (uint)area,
            (uint)AreaCount,
            nameof(area)
        );
        if (!(cost >= 1f) || !float.IsFinite(cost))
            throw new ArgumentOutOfRangeException(
                nameof(cost),
                cost,
                "an area costs at least 1 a metre"
            );
        s_AreaCosts[area] = cost;
        foreach (var d in s_Data)
            ApplyAreaCosts(d);
    }

    internal static void ApplyAreaCosts(nint mesh)
    {
        for (int a = 0; a < AreaCount; a++)
            NavigationNative.nav_mesh_set_area_cost(mesh, a, s_AreaCosts[a]);
    }

    internal static void ApplyAreaCosts(NavMeshData d)
    {
        if (d.m_Mesh != 0)
            ApplyAreaCosts(d.m_Mesh);
        for (int a = 0; a < AreaCount; a++)
            d.SetCrowdAreaCost(a, s_AreaCosts[a]);
    }

    /// <summary>The meshes that queries and agents see now, in the order they were added.</summary>
    public static IReadOnlyList<NavMeshData> Data => s_Data;

    /// <summary>Lets queries and agents see <paramref name="data"/>; adding it twice changes nothing.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Attach();
        if (!data.m_Added)
        {
            data.m_Added = true;
            s_Data.Add(data);
            ApplyAreaCosts(data);
        }
        return new NavMeshDataInstance(data);
    }

    /// <summary>Takes <paramref name="data"/> out of the queries; its agents lose their places.</summary>
    public static void RemoveNavMeshData(NavMeshData data)
    {
        if (data is null || !data.m_Added)
            return;
        data.m_Added = false;
        s_Data.Remove(data);
        data.DropAgents();
    }

    /// <summary>Takes the data of an instance out of the queries.</summary>
    public static void RemoveNavMeshData(NavMeshDataInstance instance) =>
        RemoveNavMeshData(instance.Data!);

    /// <summary>Takes every mesh out, drops the agents and bakes, and restores the agent types and costs (tests).</summary>
    public static void Reset()
    {
        for (int i = s_Data.Count - 1; i >= 0; i--)
            RemoveNavMeshData(s_Data[i]);
        foreach (var b in s_Bakes)
            b.Cancel();
        for (int i = 0; i < s_Bakes.Count; i++)
            s_Bakes[i].Finish();
        s_Bakes.Clear();
        s_Agents.Clear();
        var s = DefaultSettings();
        s.CopyTo(s_Settings, 0);
        DefaultCosts().CopyTo(s_AreaCosts, 0);
        Attach();
    }

    /// <summary>Puts the navigation step on the engine's animation step (again after <see cref="Engine.Reset"/>).</summary>
    public static void Attach()
    {
        // Every bake, agent and mesh added asks for the step: the engine's listeners are copied each time they
        // change, so a step already on them stays as it is.
        if (s_Attached)
            return;
        Engine.Animate -= Step;
        Engine.Animate += Step;
        s_Attached = true;
        if (!s_Bound)
        {
            VxNativeLibrary.BindAll(typeof(NavigationNative));
            s_Bound = true;
        }
        Engine.AddResetHook(s_Detach);
    }

    // An engine reset drops every listener, the navigation step with them.
    private static bool s_Attached;
    private static readonly Action s_Detach = static () => s_Attached = false;

    // The library's functions are bound once a process, at the first attach.
    private static bool s_Bound;

    /// <summary>The mesh of an agent type that a query from <paramref name="world"/> runs on: one over the point, else the first.</summary>
    public static NavMeshData? FindData(int agentTypeID, Vector3 world)
    {
        NavMeshData? first = null;
        foreach (var d in s_Data)
        {
            if (d.AgentTypeID != agentTypeID || d.m_Mesh == 0)
                continue;
            if (d.Covers(world))
                return d;
            first ??= d;
        }
        return first;
    }

    /// <summary>A path on agent type 0's mesh across the areas of <paramref name="areaMask"/>.</summary>
    public static bool CalculatePath(
        Vector3 source,
        Vector3 target,
        int areaMask,
        NavMeshPath path
    ) => CalculatePath(source, target, new NavMeshQueryFilter { AreaMask = areaMask }, path);

    /// <summary>
    /// The path from <paramref name="source"/> to <paramref name="target"/> into <paramref name="path"/>: true with
    /// a complete or partial path, false with none (no mesh near either end, or a point that is not finite).
    /// </summary>
    public static bool CalculatePath(
        Vector3 source,
        Vector3 target,
        NavMeshQueryFilter filter,
        NavMeshPath path
    )
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!Finite(source) || !Finite(target))
            return false;
        var d = FindData(filter.AgentTypeID, source);
        if (d is null)
            return false;
        var s = d.ToLocal(source);
        var t = d.ToLocal(target);
        var e = d.Extents;
        int corners,
            polys,
            status;
        fixed (uint* p = path.m_Polys)
        fixed (Vector3* c = path.m_Corners)
        fixed (byte* f = path.m_Flags)
            status = NavigationNative.nav_find_path(
                d.m_Mesh,
                &s,
                &t,
                &e,
                filter.AreaMask & 0xffff,
                p,
                NavMeshPath.MaxPolys,
                c,
                f,
                NavMeshPath.MaxCorners,
                &corners,
                &polys
            );
        if (status == 0)
            return false;
        path.m_CornerCount = corners;
        for (int i = 0; i < corners; i++)
            path.m_Corners[i] = d.ToWorld(path.m_Corners[i]);
        path.Status = status == 2 ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>The point of agent type 0's mesh nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(
        Vector3 sourcePosition,
        out NavMeshHit hit,
        float maxDistance,
        int areaMask
    ) =>
        SamplePosition(
            sourcePosition,
            out hit,
            maxDistance,
            new NavMeshQueryFilter { AreaMask = areaMask }
        );

    /// <summary>
    /// The point of the filter's mesh nearest to <paramref name="sourcePosition"/>, no farther than
    /// <paramref name="maxDistance"/>; false when there is none.
    /// </summary>
    public static bool SamplePosition(
        Vector3 sourcePosition,
        out NavMeshHit hit,
        float maxDistance,
        NavMeshQueryFilter filter
    )
    {
        hit = default;
        if (!Finite(sourcePosition) || !(maxDistance > 0) || !(maxDistance <= Far))
            return false;
        var d = FindData(filter.AgentTypeID, sourcePosition);
        if (d is null)
            return false;
        var p = d.ToLocal(sourcePosition);
        var e = new Vector3(maxDistance);
        Vector3 r;
        int area;
        if (
            NavigationNative.nav_nearest(d.m_Mesh, &p, &e, filter.AreaMask & 0xffff, &r, &area) == 0
        )
            return false;
        var w = d.ToWorld(r);
        float dist = Vector3.Distance(w, sourcePosition);
        if (dist > maxDistance)
            return false;
        hit = new NavMeshHit
        {
            Position = w,
            Distance = dist,
            Mask = area >= 0 ? 1 << area : 0,
            Hit = true,
        };
        return true;
    }

    /// <summary>Walks agent type 0's mesh from <paramref name="sourcePosition"/> towards <paramref name="targetPosition"/>.</summary>
    public static bool Raycast(
        Vector3 sourcePosition,
        Vector3 targetPosition,
        out NavMeshHit hit,
        int areaMask
    ) =>
        Raycast(
            sourcePosition,
            targetPosition,
            out hit,
            new NavMeshQueryFilter { AreaMask = areaMask }
        );

    /// <summary>
    /// Walks the mesh in a straight line from <paramref name="sourcePosition"/> towards
    /// <paramref name="targetPosition"/>: true when an edge of the mesh stops it (the hit holds where, and the
    /// edge's normal), false when it gets through (the hit holds the end) or does not start on the mesh.
    /// </summary>
    public static bool Raycast(
        Vector3 sourcePosition,
        Vector3 targetPosition,
        out NavMeshHit hit,
        NavMeshQueryFilter filter
    )
    {
        hit = default;
        if (!Finite(sourcePosition) || !Finite(targetPosition))
            return false;
        var d = FindData(filter.AgentTypeID, sourcePosition);
        if (d is null)
            return false;
        var s = d.ToLocal(sourcePosition);
        var t = d.ToLocal(targetPosition);
        var e = d.Extents;
        Vector3 p,
            n;
        int r = NavigationNative.nav_raycast(
            d.m_Mesh,
            &s,
            &t,
            &e,
            filter.AreaMask & 0xffff,
            &p,
            &n
        );
        if (r < 0)
            return false;
        var w = d.ToWorld(p);
        hit = new NavMeshHit
        {
            Position = w,
            Normal = d.DirectionToWorld(n),
            Distance = Vector3.Distance(sourcePosition, w),
            Hit = r == 1,
        };
        return r == 1;
    }

    internal static void Register(NavMeshAgent agent)
    {
        Attach();
        if (!s_Agents.Contains(agent))
            s_Agents.Add(agent);
    }

    internal static void Unregister(NavMeshAgent agent) => s_Agents.Remove(agent);

    internal static void Track(NavMeshBakeOperation bake)
    {
        Attach();
        s_Bakes.Add(bake);
    }

    /// <summary>Finishes bakes whose work is done, then advances every agent by the frame's time.</summary>
    public static void Step() => Step(Clock.DeltaTime);

    internal static void Step(float dt)
    {
        int bakes = s_Bakes.Count;
        if (bakes > 0)
        {
            if (s_BakeSnapshot.Length < bakes)
                s_BakeSnapshot = new NavMeshBakeOperation[bakes * 2];
            s_Bakes.CopyTo(s_BakeSnapshot);
            for (int i = 0; i < bakes; i++)
            {
                var b = s_BakeSnapshot[i];
                if (b.Poll())
                    s_Bakes.Remove(b);
                s_BakeSnapshot[i] = null!;
            }
        }
        // Callbacks may add or remove agents: walk a copy.
        int n = s_Agents.Count;
        if (s_AgentSnapshot.Length < n)
            s_AgentSnapshot = new NavMeshAgent[n * 2];
        s_Agents.CopyTo(s_AgentSnapshot);
        for (int i = 0; i < n; i++)
            s_AgentSnapshot[i].BeforeStep();
        foreach (var d in s_Data)
            d.StepCrowd(dt);
        for (int i = 0; i < n; i++)
        {
            var a = s_AgentSnapshot[i];
            s_AgentSnapshot[i] = null!;
            a.AfterStep(dt);
        }
    }

    // Points farther out than this are refused like NaN: the library's distances would overflow.
    internal const float Far = 1e7f;

    /// <summary>Whether a point may be handed to the library: finite and within 10,000 km.</summary>
    internal static bool Finite(Vector3 v) => Near(v.X) && Near(v.Y) && Near(v.Z);

    private static bool Near(float x) => x >= -Far && x <= Far;

    internal static void CheckFinite(Vector3 v, string where)
    {
        if (!Finite(v))
            throw new ArgumentException($"{where}: {v} is not a finite point within 10,000 km");
    }
}

/// <summary>Data added to the navigation world, for taking it out again.</summary>
public readonly record struct NavMeshDataInstance(NavMeshData? Data)
{
    /// <summary>Whether the data is still added.</summary>
    public bool Valid => Data is { IsAdded: true };

    /// <summary>Takes the data out of the queries.</summary>
    public void Remove()
    {
        if (Data is not null)
            NavMesh.RemoveNavMeshData(Data);
    }
}
