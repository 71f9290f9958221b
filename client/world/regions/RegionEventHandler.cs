using VxEngine;
using VxGame.LodDistance;

namespace VxGame.Regions;

/// <summary>
/// Holds the region receivers, one of every implementation of <see cref="IRegionEnvntReceiver"/>, keyed by the
/// region type it serves, and passes region switches to them.
/// </summary>
public static class RegionEventHandler
{
    private static Dictionary<RegionType, IRegionEnvntReceiver>? ms_regionInstances;

    // Receivers are walked over a snapshot: a receiver's call may release or rebuild the handler.
    private static readonly List<IRegionEnvntReceiver> s_Walk = [];

    /// <summary>
    /// Makes the receivers, in registration order: one of every implementation found in the modules that can see
    /// the interface. Tests put their own receivers here.
    /// </summary>
    [Hook]
    internal static Func<IReadOnlyList<IRegionEnvntReceiver>> Discover { get; set; } =
        ReflectionUtility.GetInterfaceInstances<IRegionEnvntReceiver>;

    /// <summary>Whether receivers are registered (between <see cref="Init"/> and <see cref="Release"/>).</summary>
    public static bool IsInitialized => ms_regionInstances != null;

    /// <summary>Makes one of every receiver in discovery order and starts each for the scene; a later receiver of a type replaces an earlier one.</summary>
    public static void Init(string sceneName)
    {
        ms_regionInstances = [];
        foreach (var receiver in Discover())
        {
            ms_regionInstances[receiver.GetRegionType()] = receiver;
            receiver.Init(sceneName);
        }
    }

    /// <summary>Releases every receiver in map order and forgets them.</summary>
    public static void Release()
    {
        if (ms_regionInstances == null)
            return;
        Snapshot();
        ms_regionInstances.Clear();
        ms_regionInstances = null;
        foreach (var receiver in s_Walk)
            receiver.Release();
        s_Walk.Clear();
    }

    /// <summary>Every receiver's per-tick update, in map order.</summary>
    public static void Update()
    {
        if (ms_regionInstances == null)
            return;
        Snapshot();
        foreach (var receiver in s_Walk)
            receiver.Update();
        s_Walk.Clear();
    }

    /// <summary>Tells every receiver that the top region is now <paramref name="regionId"/>.</summary>
    public static void SwitchRegion(int regionId)
    {
        if (ms_regionInstances == null)
            return;
        Snapshot();
        foreach (var receiver in s_Walk)
            receiver.SwitchRegion(regionId);
        s_Walk.Clear();
    }

    /// <summary>Tells the receiver of <paramref name="regionType"/>; a type without one is an error.</summary>
    public static void SwitchRegion(int regionId, RegionType regionType)
    {
        if (ms_regionInstances == null)
            return;
        if (!ms_regionInstances.TryGetValue(regionType, out var receiver))
            throw new KeyNotFoundException($"regions: no receiver serves region type {regionType}");
        receiver.SwitchRegion(regionId);
    }

    /// <summary>The registered types, in the map's key order.</summary>
    public static List<RegionType> RegionInstancesTypes()
    {
        var types = new List<RegionType>();
        if (ms_regionInstances != null)
            foreach (var type in ms_regionInstances.Keys)
                types.Add(type);
        return types;
    }

    private static void Snapshot()
    {
        s_Walk.Clear();
        foreach (var receiver in ms_regionInstances!.Values)
            s_Walk.Add(receiver);
    }
}
