using System.Numerics;
using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>
/// Decides which regions of the streamed world are enabled, from the movement of the streaming reference position
/// through streamed gates and scopes. Region 0 is loaded at start and whenever the last scope is left; a connection
/// stays enabled while any region it links is loaded; the scene's terrain is switched off while only regions that
/// do not need it are loaded.
/// </summary>
public sealed class RegionManager
{
    /// <summary>How long an unload request waits before it takes effect: 2 seconds, in 100-nanosecond ticks.</summary>
    public static long s_DelayUnloadTime = 20000000;

    private bool m_Dirty;
    private bool m_IsTriggerDirty;
    private readonly bool m_HasAnyRegion;
    private readonly Dictionary<int, TriggerInfo> m_GateTriggers = new();
    private readonly Dictionary<int, TriggerInfo> m_ScopeTriggers = new();
    private readonly Dictionary<int, TriggerInfo> m_GateTriggersIn = new();

    /// <summary>The scopes that hold the reference position; the streaming manager empties it when the player is transported.</summary>
    internal readonly Dictionary<int, TriggerInfo> m_ScopeTriggersIn = new();

    private readonly Dictionary<int, Dictionary<int, bool>> m_ConnectionStates = new();
    private readonly Dictionary<int, List<int>> m_RegionToConnections = new();
    private readonly HashSet<int> m_UnloadTerrainRegionIds = [];
    private readonly HashSet<int> m_EnabledNeedTerrainRegionIds = [];
    private readonly Dictionary<int, long> m_DelayUnloadTicks = new();
    private readonly SceneObject? m_TerrainGo;

    // Reused by the passes that change the maps they walk.
    private readonly List<int> m_Scratch = [];

    /// <summary>A region was enabled (true) or disabled (false) in the streaming drivers.</summary>
    public event Action<int, bool>? RegionSwitched;

    /// <summary>
    /// The time of unload requests in 100-nanosecond ticks: the engine clock's real time, unscaled, so that a
    /// stepped clock steps the delay too; tests may set their own.
    /// </summary>
    [Hook]
    internal static Func<long> UtcNowTicks = () => (long)(Clock.RealTimeSinceStartup * 10_000_000);

    public RegionManager(RegionConfig? regionConfig)
    {
        m_IsTriggerDirty = true;
        m_TerrainGo = SceneObject.Find("Terrain");
        if (regionConfig != null)
        {
            foreach (var c in regionConfig.Connections ?? [])
            {
                if (c is null)
                    continue;
                if (!m_ConnectionStates.TryGetValue(c.RegionId, out var states))
                    m_ConnectionStates.Add(c.RegionId, states = new Dictionary<int, bool>());
                foreach (int r in c.ConnectedRegions ?? [])
                {
                    if (!m_RegionToConnections.TryGetValue(r, out var list))
                        m_RegionToConnections.Add(r, list = []);
                    if (!list.Contains(c.RegionId))
                        list.Add(c.RegionId);
                    states[r] = false;
                }
            }
            foreach (int r in regionConfig.unloadTerrainRegions ?? [])
                m_UnloadTerrainRegionIds.Add(r);
        }
        LoadRegion(0);
        LoadRegion(-1);
        m_HasAnyRegion = m_ConnectionStates.Count > 0;
    }

    /// <summary>Whether the configuration has connections; without them triggers have no effect.</summary>
    public bool HasAnyRegion => m_HasAnyRegion;

    /// <summary>The loaded regions that need the terrain.</summary>
    public IReadOnlyCollection<int> EnabledNeedTerrainRegionIds => m_EnabledNeedTerrainRegionIds;

    public int GateCount => m_GateTriggers.Count;

    public int ScopeCount => m_ScopeTriggers.Count;

    /// <summary>Whether a connection is enabled: some region it links is loaded.</summary>
    public bool IsConnectionEnabled(int connectionId)
    {
        if (!m_ConnectionStates.TryGetValue(connectionId, out var states))
            return false;
        foreach (var loaded in states.Values)
            if (loaded)
                return true;
        return false;
    }

    /// <summary>Whether an unload of the region is waiting for its delay.</summary>
    public bool IsUnloadPending(int regionId) => m_DelayUnloadTicks.ContainsKey(regionId);

    /// <summary>True and cleared when a region was enabled or disabled since the last call.</summary>
    public bool CheckDirty()
    {
        bool dirty = m_Dirty;
        m_Dirty = false;
        return dirty;
    }

    /// <summary>False from a trigger's arrival until the next <see cref="Update"/>.</summary>
    public bool IsNewTriggerUpdated() => !m_IsTriggerDirty;

    public void AddTrigger(TriggerInfo info)
    {
        switch (info.Type)
        {
            case RegionTriggerType.Scope:
                m_ScopeTriggers[info.InstanceId] = info;
                break;
            case RegionTriggerType.Gate:
                m_GateTriggers[info.InstanceId] = info;
                break;
        }
        m_IsTriggerDirty = true;
    }

    public void RemoveTrigger(TriggerInfo info)
    {
        Remove(info.InstanceId, info.Type);
        m_IsTriggerDirty = true;
    }

    /// <summary>Removes a trigger that unloaded; one that held the reference position is simply dropped.</summary>
    public void RemoveTrigger(int instanceId, RegionTriggerType type) => Remove(instanceId, type);

    private void Remove(int instanceId, RegionTriggerType type)
    {
        switch (type)
        {
            case RegionTriggerType.Scope:
                m_ScopeTriggers.Remove(instanceId);
                m_ScopeTriggersIn.Remove(instanceId);
                break;
            case RegionTriggerType.Gate:
                m_GateTriggers.Remove(instanceId);
                m_GateTriggersIn.Remove(instanceId);
                break;
        }
    }

    public void LoadRegion(int regionId)
    {
        m_DelayUnloadTicks.Remove(regionId);
        if (
            m_RegionToConnections.ContainsKey(regionId)
            && !m_UnloadTerrainRegionIds.Contains(regionId)
        )
            m_EnabledNeedTerrainRegionIds.Add(regionId);
        EnableRegion(regionId);
        if (!m_RegionToConnections.TryGetValue(regionId, out var connections))
            return;
        foreach (int c in connections)
        {
            m_ConnectionStates[c][regionId] = true;
            EnableRegion(c);
        }
    }

    public void UnloadRegion(int regionId)
    {
        if (!m_UnloadTerrainRegionIds.Contains(regionId))
            m_EnabledNeedTerrainRegionIds.Remove(regionId);
        DisableRegion(regionId);
        if (!m_RegionToConnections.TryGetValue(regionId, out var connections))
            return;
        foreach (int c in connections)
        {
            m_ConnectionStates[c][regionId] = false;
            if (!IsConnectionEnabled(c))
                DisableRegion(c);
        }
    }

    /// <summary>Asks for the region's unload after the delay; a later request restarts it, a load cancels it.</summary>
    public void UnloadRegionDelay(int regionId) => m_DelayUnloadTicks[regionId] = UtcNowTicks();

    public void CheckDelayUnload()
    {
        if (m_DelayUnloadTicks.Count == 0)
            return;
        long now = UtcNowTicks();
        m_Scratch.Clear();
        foreach (var (region, since) in m_DelayUnloadTicks)
            if (now - since > s_DelayUnloadTime)
                m_Scratch.Add(region);
        foreach (int region in m_Scratch)
            UnloadRegion(region);
        foreach (int region in m_Scratch)
            m_DelayUnloadTicks.Remove(region);
        m_Scratch.Clear();
    }

    public void CheckTerrainEnable()
    {
        if (!EngineObject.IsAlive(m_TerrainGo))
            return;
        bool need = m_EnabledNeedTerrainRegionIds.Count > 0;
        if (need != m_TerrainGo!.ActiveSelf)
            m_TerrainGo.SetActive(need);
    }

    public void EnableRegion(int regionId)
    {
        if (StreamingManager.Instance is { } manager)
            foreach (var driver in manager.Drivers)
                driver.EnableRegion(regionId);
        RegionSwitched?.Invoke(regionId, true);
        m_Dirty = true;
    }

    public void DisableRegion(int regionId)
    {
        if (StreamingManager.Instance is { } manager)
            foreach (var driver in manager.Drivers)
                driver.DisableRegion(regionId);
        RegionSwitched?.Invoke(regionId, false);
        m_Dirty = true;
    }

    /// <summary>One pass of the trigger tests: gates entered and left, scopes entered and left, then the delayed unloads and the terrain.</summary>
    public void Update(Vector3 refPosition, Vector3 lastPosition)
    {
        if (m_HasAnyRegion)
        {
            foreach (var (id, gate) in m_GateTriggers)
            {
                if (m_GateTriggersIn.ContainsKey(id))
                    continue;
                if (!gate.Bounds.Contains(refPosition) || !gate.Contains(refPosition))
                    continue;
                Pass(gate, refPosition, lastPosition);
                m_GateTriggersIn.Add(id, gate);
            }

            m_Scratch.Clear();
            foreach (var (id, gate) in m_GateTriggersIn)
            {
                if (gate.Contains(refPosition))
                    continue;
                Pass(gate, refPosition, lastPosition);
                m_Scratch.Add(id);
            }
            foreach (int id in m_Scratch)
                m_GateTriggersIn.Remove(id);

            foreach (var (id, scope) in m_ScopeTriggers)
            {
                if (m_ScopeTriggersIn.ContainsKey(id))
                    continue;
                if (!scope.Bounds.Contains(refPosition) || !scope.Contains(refPosition))
                    continue;
                LoadRegion(scope.RegionId);
                m_ScopeTriggersIn.Add(id, scope);
            }

            int before = m_ScopeTriggersIn.Count;
            m_Scratch.Clear();
            foreach (var (id, scope) in m_ScopeTriggersIn)
                if (!scope.Contains(refPosition))
                    m_Scratch.Add(id);
            foreach (int id in m_Scratch)
                m_ScopeTriggersIn.Remove(id);
            m_Scratch.Clear();
            if (before > 0 && m_ScopeTriggersIn.Count == 0)
                LoadRegion(0);

            CheckDelayUnload();
            CheckTerrainEnable();
        }
        m_IsTriggerDirty = false;
    }

    // Towards the gate's local −z loads its region, the other way asks for its unload; no movement, or no last
    // position, does neither.
    private void Pass(TriggerInfo gate, Vector3 refPosition, Vector3 lastPosition)
    {
        float direction = gate.Direction(refPosition, lastPosition);
        if (direction > 0)
            LoadRegion(gate.RegionId);
        else if (direction < 0)
            UnloadRegionDelay(gate.RegionId);
    }

    /// <summary>The world box that encloses a local box mapped by a matrix.</summary>
    public static Bounds TransformBounds(in Matrix4x4 matrix, Bounds localBounds) =>
        localBounds.Transformed(matrix);

    /// <summary>One loaded gate or scope: the unit box of its local frame, mapped into the world by its transform.</summary>
    public sealed class TriggerInfo
    {
        public int InstanceId;

        /// <summary>The asset's world box, a quick pre-test.</summary>
        public Bounds Bounds;
        public int RegionId;
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 lossyScale = Vector3.One;
        public RegionTriggerType Type;

        private Matrix4x4 m_WorldToLocal;
        private bool m_HasInverse;
        private Vector3 m_InverseOf = new(float.NaN);
        private Quaternion m_InverseRotation;
        private Vector3 m_InverseScale;

        /// <summary>Whether the point lies in the trigger's unit box (bounds inclusive).</summary>
        public bool Contains(Vector3 point)
        {
            if (!Local(point, out var p))
                return false;
            return MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f && MathF.Abs(p.Z) <= 0.5f;
        }

        public float GetBoundsCenterY() => Bounds.Center.Y;

        /// <summary>The movement's component towards local −z: positive when it goes that way.</summary>
        internal float Direction(Vector3 refPosition, Vector3 lastPosition)
        {
            if (
                !float.IsFinite(lastPosition.X + lastPosition.Y + lastPosition.Z)
                || !Local(refPosition, out var a)
                || !Local(lastPosition, out var b)
            )
                return float.NaN;
            return Vector3.Dot(a - b, new Vector3(0, 0, -1));
        }

        private bool Local(Vector3 world, out Vector3 local)
        {
            if (
                m_InverseOf != position
                || m_InverseRotation != rotation
                || m_InverseScale != lossyScale
            )
            {
                var m =
                    Matrix4x4.CreateScale(lossyScale)
                    * Matrix4x4.CreateFromQuaternion(rotation)
                    * Matrix4x4.CreateTranslation(position);
                m_HasInverse = Matrix4x4.Invert(m, out m_WorldToLocal);
                m_InverseOf = position;
                m_InverseRotation = rotation;
                m_InverseScale = lossyScale;
            }
            if (!m_HasInverse)
            {
                local = default;
                return false;
            }
            local = Vector3.Transform(world, m_WorldToLocal);
            return true;
        }
    }
}
