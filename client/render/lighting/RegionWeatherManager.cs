using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.Regions;

namespace VxGame.WeatherSystem;

/// <summary>A dictionary stored as two lists, which come back into the dictionary when it is read.</summary>
public class SerializedDictionary<TKey, TValue> : Dictionary<TKey, TValue>
    where TKey : notnull
{
#pragma warning disable CA1051, IDE1006 // The stored lists.
    internal List<TKey> m_Keys = [];
    internal List<TValue> m_Values = [];
#pragma warning restore CA1051, IDE1006

    /// <summary>Fills the two lists from the dictionary.</summary>
    public void OnBeforeSerialize()
    {
        m_Keys.Clear();
        m_Values.Clear();
        foreach (var (k, v) in this)
        {
            m_Keys.Add(k);
            m_Values.Add(v);
        }
    }

    /// <summary>Fills the dictionary from the two lists, which must be as long as each other, and empties them.</summary>
    public void OnAfterDeserialize()
    {
        if (m_Keys.Count != m_Values.Count)
            throw new InvalidDataException(
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "there are {0} keys and {1} values after deserialization. Make sure that both key and value types are serializable.",
                    m_Keys.Count,
                    m_Values.Count
                )
            );
        for (int i = 0; i < m_Keys.Count; i++)
            Add(m_Keys[i], m_Values[i]);
        m_Keys.Clear();
        m_Values.Clear();
    }
}

/// <summary>Region ids to profile list paths.</summary>
public sealed class IntToStringDic : SerializedDictionary<int, string>;

/// <summary>
/// A scene's map from weather region ids to profile lists; key 0 names the default list. Stored as JSON, the map as
/// the two lists it keeps: <c>{"RegionIdToWeatherListPath": {"m_Keys": [0, 11], "m_Values": ["a.list", "b.list"]}}</c>.
/// </summary>
public sealed class RuntimeRegionWeatherConfig
{
    /// <summary>The most regions one configuration may map.</summary>
    public const int MaxRegions = 4096;

    /// <summary>Region id to the asset path of its profile list.</summary>
    public IntToStringDic RegionIdToWeatherListPath { get; } = new();

    static readonly System.Text.Json.JsonDocumentOptions s_Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
        MaxDepth = 8,
    };

    /// <summary>
    /// Reads a stored configuration; throws <see cref="InvalidDataException"/> naming <paramref name="file"/> when the
    /// text, a key, a path, or the pairing of keys and values is bad.
    /// </summary>
    public static RuntimeRegionWeatherConfig Read(string file, ReadOnlySpan<byte> json)
    {
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];
        try
        {
            using var doc = JsonText.Parse(json.ToArray(), s_Options);
            var root = doc.RootElement;
            if (
                root.ValueKind != System.Text.Json.JsonValueKind.Object
                || !root.TryGetProperty("RegionIdToWeatherListPath", out var map)
                || map.ValueKind != System.Text.Json.JsonValueKind.Object
            )
                throw Bad(file, "expected an object \"RegionIdToWeatherListPath\"");
            var config = new RuntimeRegionWeatherConfig();
            var dic = config.RegionIdToWeatherListPath;
            if (map.TryGetProperty("m_Keys", out var keys))
            {
                foreach (var k in Items(file, keys, "m_Keys"))
                {
                    if (
                        k.ValueKind != System.Text.Json.JsonValueKind.Number
                        || !k.TryGetInt32(out int id)
                        || id < 0
                    )
                        throw Bad(file, "m_Keys: a region id is a whole number from 0");
                    dic.m_Keys.Add(id);
                }
            }
            if (map.TryGetProperty("m_Values", out var values))
            {
                foreach (var v in Items(file, values, "m_Values"))
                {
                    if (v.ValueKind != System.Text.Json.JsonValueKind.String)
                        throw Bad(file, "m_Values: a list path is a string");
                    string path = v.GetString()!;
                    // Paths come from data: they must name a file inside the content.
                    if (!VfsPath.IsSafe(path))
                        throw Bad(file, $"m_Values: \"{Short(path)}\" is not a content path");
                    dic.m_Values.Add(path);
                }
            }
            try
            {
                dic.OnAfterDeserialize();
            }
            catch (ArgumentException)
            {
                throw Bad(file, "a region id is given twice");
            }
            return config;
        }
        catch (System.Text.Json.JsonException e)
        {
            throw Bad(file, e.Message);
        }
        catch (InvalidOperationException e)
        {
            // Names and strings decode as they are read: bytes that are not UTF-8 surface here.
            throw Bad(file, e.Message);
        }
        catch (InvalidDataException e)
            when (!e.Message.StartsWith(file + ": ", StringComparison.Ordinal))
        {
            throw Bad(file, e.Message);
        }
    }

    /// <summary>The stored form, the map written out as its two lists.</summary>
    public string ToJson()
    {
        var dic = RegionIdToWeatherListPath;
        dic.OnBeforeSerialize();
        string text = System.Text.Json.JsonSerializer.Serialize(
            new Dictionary<string, object>
            {
                ["RegionIdToWeatherListPath"] = new Dictionary<string, object>
                {
                    ["m_Keys"] = dic.m_Keys,
                    ["m_Values"] = dic.m_Values,
                },
            }
        );
        dic.m_Keys.Clear();
        dic.m_Values.Clear();
        return text;
    }

    static System.Text.Json.JsonElement.ArrayEnumerator Items(
        string file,
        System.Text.Json.JsonElement list,
        string name
    )
    {
        if (list.ValueKind != System.Text.Json.JsonValueKind.Array)
            throw Bad(file, name + " is a list");
        if (list.GetArrayLength() > MaxRegions)
            throw Bad(file, $"{name} holds {list.GetArrayLength()} entries; at most {MaxRegions}");
        return list.EnumerateArray();
    }

    static string Short(string s) => s.Length > 64 ? s[..64] + "..." : s;

    static InvalidDataException Bad(string file, string what) => new($"{file}: {what}");
}

/// <summary>
/// Follows the weather region the player stands in and hands its profile list to the weather, which blends to it
/// over 3 seconds; region 0 is the scene's default list. While scripts own the weather, region changes are
/// tracked but not applied.
/// </summary>
public sealed class RegionWeatherManager : IRegionEnvntReceiver
{
    public const string k_defaultWeatherListFormatter =
        "Scene/{0}/ReleaseData/Weather/{0}_Default_List.asset";
    public const string k_regionWeatherConfigFormatter =
        "Scene/{0}/ReleaseData/RuntimeRegionWeatherConfig.asset";
    public const float k_weatherLerpTime = 3.0f;
    public const float k_waitTime = 3.0f;

    static bool s_overriding;
    static WeatherProfileList? s_currentRegionWeatherList;

    WeatherProfileList? m_defaultWeatherList;
    RuntimeRegionWeatherConfig? m_regionWeatherConfig;
    IReadOnlyDictionary<int, string>? m_regionIdToWeatherListPath;
    int m_currentRegionId;
    float m_switchTimer;
    string m_sceneName = "";

    /// <summary>Loads assets by path; the game installs the asset system's loader (null when missing).</summary>
    [Hook]
    internal static Func<string, object?> LoadAsset { get; set; } = WeatherAssets.Load;

    /// <summary>Releases a loaded asset.</summary>
    [Hook]
    internal static Action<object> UnloadAsset { get; set; } = WeatherAssets.Release;

    /// <summary>The top weather region's id now (0 for none).</summary>
    [Hook]
    internal static Func<int> TopRegionId { get; set; } =
        () =>
            RuntimeRegionManager.HasInstance
                ? RuntimeRegionManager.Instance.GetTopPriorityRegionId(RegionType.Weather)
                : 0;

    /// <summary>The region last switched to.</summary>
    public int CurrentRegionId => m_currentRegionId;

    /// <summary>The list of the current region.</summary>
    public static WeatherProfileList? CurrentRegionWeatherList => s_currentRegionWeatherList;

    string GetAssetPath(string formatter) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, formatter, m_sceneName)
            .ToLowerInvariant();

    /// <inheritdoc/>
    public void Init(string sceneName)
    {
        m_sceneName = sceneName;
        LoadConfig();
        LoadDefaultList();
        SwitchRegionWeatherList(0);
    }

    void LoadConfig()
    {
        string path = GetAssetPath(k_regionWeatherConfigFormatter);
        if (m_regionWeatherConfig != null)
            UnloadAsset(m_regionWeatherConfig);
        m_regionWeatherConfig = LoadAsset(path) as RuntimeRegionWeatherConfig;
        if (m_regionWeatherConfig == null)
        {
            WeatherLog.Error("cannot find RuntimeRegionWeatherConfig at: " + path);
            return;
        }
        m_regionIdToWeatherListPath = m_regionWeatherConfig.RegionIdToWeatherListPath;
    }

    void LoadDefaultList()
    {
        string path =
            m_regionIdToWeatherListPath != null
            && m_regionIdToWeatherListPath.TryGetValue(0, out var stored)
                ? stored
                : GetAssetPath(k_defaultWeatherListFormatter);
        if (m_defaultWeatherList != null)
            UnloadAsset(m_defaultWeatherList);
        m_defaultWeatherList = LoadAsset(path) as WeatherProfileList;
        if (m_defaultWeatherList == null)
            WeatherLog.Error("cannot find default WeatherProfileList at: " + path);
    }

    /// <inheritdoc/>
    public void Release()
    {
        s_overriding = false;
        if (m_regionWeatherConfig != null)
            UnloadAsset(m_regionWeatherConfig);
        if (m_defaultWeatherList != null)
            UnloadAsset(m_defaultWeatherList);
        ReleaseCurrentRegionList();
        s_currentRegionWeatherList = null;
        m_regionWeatherConfig = null;
        m_defaultWeatherList = null;
    }

    void ReleaseCurrentRegionList()
    {
        if (
            s_currentRegionWeatherList != null
            && !ReferenceEquals(s_currentRegionWeatherList, m_defaultWeatherList)
        )
            UnloadAsset(s_currentRegionWeatherList);
    }

    /// <inheritdoc/>
    public void Update()
    {
        m_switchTimer -= Clock.DeltaTime;
        int id = TopRegionId();
        if (id != m_currentRegionId && m_switchTimer < 0f)
            SwitchRegionWeatherList(id);
    }

    /// <inheritdoc/>
    public void SwitchRegion(int regionId)
    {
        if (m_switchTimer > 0f)
            return;
        SwitchRegionWeatherList(regionId);
    }

    /// <inheritdoc/>
    public RegionType GetRegionType() => RegionType.Weather;

    /// <summary>Switches to a region's list: the default for 0, the mapped one, or the previous when unmapped.</summary>
    public void SwitchRegionWeatherList(int regionId)
    {
        m_currentRegionId = regionId;
        if (m_defaultWeatherList == null)
            return;
        if (regionId == 0)
        {
            // The region list held before is let go here too, not only when another region's list replaces it.
            ReleaseCurrentRegionList();
            s_currentRegionWeatherList = m_defaultWeatherList;
        }
        else if (
            m_regionIdToWeatherListPath != null
            && m_regionIdToWeatherListPath.TryGetValue(regionId, out var path)
        )
        {
            ReleaseCurrentRegionList();
            var list = LoadAsset(path) as WeatherProfileList;
            if (list == null)
            {
                WeatherLog.Error("cannot find weatherProfileList at: " + path);
                list = m_defaultWeatherList;
            }
            s_currentRegionWeatherList = list;
        }
        if (
            s_currentRegionWeatherList == null
            || ReferenceEquals(s_currentRegionWeatherList, WeatherSystem.GetProfileList())
        )
            return;
        if (s_overriding)
            return;
        WeatherSystem.SetProfileList(s_currentRegionWeatherList, k_weatherLerpTime);
        m_switchTimer = k_waitTime;
    }

    /// <summary>Whether scripts hold the weather now.</summary>
    public static bool IsOverriding => s_overriding;

    /// <summary>Scripts take the weather (on) or give it back (off: the region's list applies at once).</summary>
    public static void SetRegionWeatherOverrideState(bool state)
    {
        s_overriding = state;
        if (!state && s_currentRegionWeatherList != null)
            WeatherSystem.SetProfileList(s_currentRegionWeatherList, 0f);
    }
}
