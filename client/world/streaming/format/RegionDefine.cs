namespace VxGame.TresselStreaming;

/// <summary>One region of a scene's region configuration.</summary>
public sealed class RegionDefine
{
    /// <summary>The definitions that authoring tools offer when a region is picked.</summary>
    public static List<RegionDefine> InstanceList { get; private set; } = [];

    public int RegionId;
    public string Name = "defaultRegion";

    /// <summary>Replaces the offered definitions.</summary>
    public static void Refresh(IEnumerable<RegionDefine> insts) => InstanceList = [.. insts];
}
