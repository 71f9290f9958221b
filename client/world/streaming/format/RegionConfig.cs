using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>The two kinds of region trigger volume.</summary>
public enum RegionTriggerType
{
    /// <summary>A box with a direction: passed towards its local −z it loads its region, the other way it unloads it later.</summary>
    Gate = 0,

    /// <summary>A box: entering loads its region; leaving the last scope loads region 0 again.</summary>
    Scope = 1,
}

/// <summary>A scene's region configuration: its regions, the connections between them, and the regions that need no terrain.</summary>
public sealed class RegionConfig() : EngineObject("RegionConfig")
{
    public RegionDefine[] Regions = [];
    public ConnectionDefine[] Connections = [];
    public int[] unloadTerrainRegions = [];
}
