namespace VxGame.TresselStreaming;

/// <summary>One choice of an authoring drop-down: the text shown and the value it stands for.</summary>
public readonly record struct DropdownItem(string Text, int Value);

/// <summary>
/// One connection of a scene's region configuration: a region of its own, typically a passage, that links other
/// regions and stays enabled while any region it links is loaded.
/// </summary>
public sealed class ConnectionDefine
{
    /// <summary>Filled by authoring tools only; nothing adds to it at run time.</summary>
    public static List<ConnectionDefine> s_instanceList = [];

    public int RegionId = 1000;
    public string Name = "defaultConnection";
    public int[]? ConnectedRegions;

    /// <summary>The known regions as choices, read from the region list as the sequence is walked.</summary>
    public static IEnumerable<DropdownItem> AvaliableRegionList
    {
        get
        {
            foreach (var region in RegionDefine.InstanceList)
                yield return new DropdownItem(region.Name, region.RegionId);
        }
    }
}
