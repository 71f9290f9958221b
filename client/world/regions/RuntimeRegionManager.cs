using System.Numerics;
using ViDizurevoz;
using VxEngine;
using VxGame.TresselStreaming;

namespace VxGame.Regions;

/// <summary>
/// Keeps the loaded regions and, after each streaming tick, finds which hold the streaming reference position;
/// for every region type it picks the containing region of highest priority and tells that type's receiver when
/// the pick changes. One lazily made instance, which the region loader makes and disposes.
/// </summary>
public sealed class RuntimeRegionManager
{
    /// <summary>A loaded region with the box of the asset that carried it.</summary>
    public struct RuntimeRegionData
    {
        internal Bounds bounds;
        internal StreamingAssetRegionData streamingRegionData;
    }

    /// <summary>The winner of one region type.</summary>
    public sealed class DetectResult
    {
        internal int tempId;
        internal int priority = int.MinValue;
        internal int lastTopId;
        internal RegionType type;
    }

    /// <summary>Compared with the squared distance moved: detection runs after about 0.71 m.</summary>
    public const float k_calcRegionDistanceThreshold = 0.5f;

    private static RuntimeRegionManager? s_Instance;

    // A plain dictionary enumerates in insertion order, a new entry taking the most recently freed place.
    private readonly Dictionary<int, RuntimeRegionData> m_RegionDic = [];
    private RuntimeRegionData[] m_regionArray = new RuntimeRegionData[10];
    private readonly List<int> m_enteredRegionIdList = [];
    private bool b_needUpdateRegionArray;
    private Vector3 m_lastPosition = new(0f, 0.00001f, 0f);
    private readonly List<DetectResult> m_results = [];

    private RuntimeRegionManager()
    {
        RegionEventHandler.Init(StreamingManager.Instance?.SceneName ?? "");
        foreach (var type in RegionEventHandler.RegionInstancesTypes())
            m_results.Add(new DetectResult { type = type });
    }

    /// <summary>The single manager; the first call makes it and starts the receivers.</summary>
    public static RuntimeRegionManager Instance => s_Instance ??= new RuntimeRegionManager();

    /// <summary>Whether the manager exists, without making it.</summary>
    public static bool HasInstance => s_Instance != null;

    /// <summary>Ids of the regions that held the position at the last detection, in array order.</summary>
    public List<int> EnteredRegionIdList => m_enteredRegionIdList;

    /// <summary>Stores a region under its id, replacing one of the same id.</summary>
    public void AddRegion(StreamingAssetRegionData region, Bounds bounds)
    {
        m_RegionDic[region.regionId] = new RuntimeRegionData
        {
            bounds = bounds,
            streamingRegionData = region,
        };
        b_needUpdateRegionArray = true;
    }

    /// <summary>Forgets the region of that id, if loaded.</summary>
    public void RemoveRegion(StreamingAssetRegionData region)
    {
        m_RegionDic.Remove(region.regionId);
        b_needUpdateRegionArray = true;
    }

    /// <summary>The streaming reference position now.</summary>
    public static Vector3 GetPlayerPos() => LogicInterface.StreamingRefPosition();

    /// <summary>The top region last announced for the type; 0 when none or when no receiver serves it.</summary>
    public int GetTopPriorityRegionId(RegionType type)
    {
        foreach (var result in m_results)
            if (result.type == type)
                return result.lastTopId;
        return 0;
    }

    /// <summary>Announces the region again when it is still the top of its type: its resources became ready after the switch.</summary>
    public void FinishResourceLoad(int regionId, RegionType type)
    {
        foreach (var result in m_results)
        {
            if (result.type != type)
                continue;
            if (result.lastTopId == regionId)
                RegionEventHandler.SwitchRegion(regionId, type);
            return;
        }
    }

    /// <summary>The per-tick step, run after every streaming tick.</summary>
    public void UpdateRegion()
    {
        RegionEventHandler.Update();
        if (m_RegionDic.Count == 0 && !AnyAnnounced())
            return;
        if (b_needUpdateRegionArray)
        {
            if (m_regionArray.Length < m_RegionDic.Count)
                m_regionArray = new RuntimeRegionData[m_RegionDic.Count * 2];
            int k = 0;
            foreach (var region in m_RegionDic.Values)
                m_regionArray[k++] = region;
            b_needUpdateRegionArray = false;
        }
        var p = GetPlayerPos();
        if (Vector3.DistanceSquared(m_lastPosition, p) < k_calcRegionDistanceThreshold)
            return;
        m_lastPosition = p;
        Detect(p, m_RegionDic.Count);
        foreach (var result in m_results)
        {
            if (result.tempId == result.lastTopId)
                continue;
            RegionEventHandler.SwitchRegion(result.tempId, result.type);
            result.lastTopId = result.tempId;
        }
    }

    private bool AnyAnnounced()
    {
        foreach (var result in m_results)
            if (result.lastTopId != 0)
                return true;
        return false;
    }

    private void Detect(Vector3 p, int n)
    {
        m_enteredRegionIdList.Clear();
        foreach (var result in m_results)
        {
            result.tempId = 0;
            result.priority = int.MinValue;
        }
        for (int i = 0; i < n; i++)
        {
            ref var region = ref m_regionArray[i];
            var data = region.streamingRegionData;
            if (
                !region.bounds.Contains(p)
                || !RuntimeRegionUtility.IsContainsPoint(data.pointList, p)
            )
                continue;
            m_enteredRegionIdList.Add(data.regionId);
            foreach (var result in m_results)
            {
                if ((data.typeMask & (uint)result.type) == 0 || data.priority <= result.priority)
                    continue;
                result.priority = data.priority;
                result.tempId = data.regionId;
            }
        }
    }

    /// <summary>
    /// The type-blind search: lists every region of the first <paramref name="count"/> entries that holds the
    /// point and answers the one of highest priority (the first met among equals), 0 when none.
    /// </summary>
    public static int DetectPointInRegions(
        Vector3 point,
        int count,
        RuntimeRegionData[] regionArray,
        ref List<int> regionIdList
    )
    {
        regionIdList.Clear();
        int top = 0;
        long best = long.MinValue;
        for (int i = 0; i < count; i++)
        {
            var data = regionArray[i].streamingRegionData;
            if (
                !regionArray[i].bounds.Contains(point)
                || !RuntimeRegionUtility.IsContainsPoint(data.pointList, point)
            )
                continue;
            regionIdList.Add(data.regionId);
            if (data.priority > best)
            {
                best = data.priority;
                top = data.regionId;
            }
        }
        return top;
    }

    /// <summary>Releases the receivers, forgets the regions and the results, and forgets the instance.</summary>
    public void Dispose()
    {
        RegionEventHandler.Release();
        m_RegionDic.Clear();
        m_results.Clear();
        if (ReferenceEquals(s_Instance, this))
            s_Instance = null;
    }
}
