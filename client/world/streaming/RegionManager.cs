using System.Numerics;
using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>A scene's region configuration: its regions, the connections between them, and the regions that need no terrain.</summary>
public sealed class RegionConfig() : EngineObject("RegionConfig")
{
    public RegionDefine[] Regions = [];
    public ConnectionDefine[] Connections = [];
    public int[] unloadTerrainRegions = [];
}

/// <summary>
/// Decides which regions of the streamed world are enabled in the drivers. Region 0 (the default) and -1 are
/// enabled from the start.
/// </summary>
// TODO(world/streaming): gates, scopes, connections, delayed unloads and terrain switching from the region triggers.
public sealed class RegionManager
{
    private bool m_Dirty;
    private bool m_IsTriggerDirty = true;

    /// <summary>The scopes whose volume holds the reference position; emptied when the player is transported.</summary>
    public readonly HashSet<int> m_ScopeTriggersIn = [];

    public RegionManager(RegionConfig? regionConfig)
    {
        LoadRegion(0);
        LoadRegion(-1);
    }

    public void Update(Vector3 refPosition, Vector3 lastPosition) => m_IsTriggerDirty = false;

    /// <summary>Whether a region was enabled or disabled since the last call; clears the mark.</summary>
    public bool CheckDirty()
    {
        bool dirty = m_Dirty;
        m_Dirty = false;
        return dirty;
    }

    /// <summary>True when no trigger arrived since the last update.</summary>
    public bool IsNewTriggerUpdated() => !m_IsTriggerDirty;

    public void LoadRegion(int regionId) => EnableRegion(regionId);

    public void UnloadRegion(int regionId) => DisableRegion(regionId);

    public void EnableRegion(int regionId)
    {
        if (StreamingManager.Instance is { } manager)
            foreach (var driver in manager.Drivers)
                driver.EnableRegion(regionId);
        m_Dirty = true;
    }

    public void DisableRegion(int regionId)
    {
        if (StreamingManager.Instance is { } manager)
            foreach (var driver in manager.Drivers)
                driver.DisableRegion(regionId);
        m_Dirty = true;
    }
}
