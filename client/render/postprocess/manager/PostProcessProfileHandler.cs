using ViDizurevoz.PostProcessManagement.Models;
using VxEngine;
using VxGame.PostProcessing;

namespace ViDizurevoz.PostProcessManagement;

/// <summary>Loads an effect file; calls back with whether it loaded, and the loaded asset (released by the handler).</summary>
public delegate void PostProcessLoad(string path, Action<bool, object?> completion);

/// <summary>
/// One layer's global volume and the requests stored for it. Whenever the requests change, the volume's own
/// profile is reconciled with them: one effect of each type, earlier requests winning; effects nobody wants are
/// removed and their files released; newly wanted ones are loaded and added.
/// </summary>
public sealed class PostProcessProfileHandler
{
    readonly PostProcessProfile m_PostProcessProfile;
    readonly PostProcessVolume m_PostProcessVolume;

    // Enumeration order matters to the reconciliation: insertion order, a new entry taking the most recently
    // removed entry's place.
    readonly Dictionary<int, PostProcessInfo> m_PostProcessInfoDict = [];
    readonly List<int> m_RemoveList = [];
    readonly Dictionary<string, int> m_Winners = new(10, StringComparer.Ordinal);
    readonly HashSet<int> m_OffIds = [];
    readonly HashSet<string> m_OffNames = new(StringComparer.Ordinal);
    readonly List<string> m_ToLoad = [];
    int m_LoadSerial;

    /// <summary>How effect files load; the resource system by default, asynchronously.</summary>
    [Hook]
    public static PostProcessLoad Load { get; set; } = PostProcessAssets.LoadThroughResources;

    /// <summary>Releases a loaded effect file; the resource system by default.</summary>
    [Hook]
    internal static Action<object?> Release { get; set; } =
        PostProcessAssets.ReleaseThroughResources;

    public PostProcessProfileHandler(string volumeName, int layer, int priority)
    {
        var so = new SceneObject(volumeName);
        SceneObject.KeepAlive(so);
        so.Layer = layer;
        m_PostProcessVolume = so.AddComponent<PostProcessVolume>();
        m_PostProcessVolume.isGlobal = true;
        m_PostProcessVolume.priority = priority;
        m_PostProcessVolume.sharedProfile = new PostProcessProfile { Name = volumeName };
        m_PostProcessProfile = m_PostProcessVolume.profile!;
    }

    /// <summary>The volume of the layer.</summary>
    public PostProcessVolume Volume => m_PostProcessVolume;

    /// <summary>The profile the handler edits.</summary>
    public PostProcessProfile Profile => m_PostProcessProfile;

    /// <summary>The stored requests, in the store's order.</summary>
    public IEnumerable<PostProcessInfo> Requests => m_PostProcessInfoDict.Values;

    public bool IsSpecPlayById(int postProcessId) =>
        m_PostProcessInfoDict.TryGetValue(postProcessId, out var info)
        && info.state == PostProcessInfo.State.Play;

    public bool IsSpecPlayBySettingName(string settingName)
    {
        foreach (var info in m_PostProcessInfoDict.Values)
            if (
                info.state == PostProcessInfo.State.Play
                && string.Equals(info.SettingName, settingName, StringComparison.Ordinal)
            )
                return true;
        return false;
    }

    /// <summary>Stores a request unless it plays already or something that blocks it plays; then reconciles.</summary>
    public void AddPostProcess(PostProcessInfo postProcessInfo)
    {
        ArgumentNullException.ThrowIfNull(postProcessInfo);
        if (IsSpecPlayById(postProcessInfo.Id))
            return;
        foreach (int id in postProcessInfo.BlockIdList)
            if (IsSpecPlayById(id))
                return;
        foreach (var name in postProcessInfo.BlockSettingNameList)
            if (IsSpecPlayBySettingName(name))
                return;
        m_PostProcessInfoDict[postProcessInfo.Id] = postProcessInfo;
        RefreshPostProcess();
    }

    /// <summary>Brings the profile in line with the stored requests.</summary>
    public void RefreshPostProcess()
    {
        m_Winners.Clear();
        m_OffIds.Clear();
        m_OffNames.Clear();
        foreach (var info in m_PostProcessInfoDict.Values)
        {
            if (
                m_Winners.ContainsKey(info.SettingName)
                || m_OffIds.Contains(info.Id)
                || m_OffNames.Contains(info.SettingName)
            )
                continue;
            foreach (int id in info.OffIdList)
                m_OffIds.Add(id);
            foreach (var name in info.OffSettingNameList)
                m_OffNames.Add(name);
            m_Winners[info.SettingName] = info.Id;
        }
        var settings = m_PostProcessProfile.settings;
        for (int i = settings.Count - 1; i >= 0; i--)
        {
            var s = settings[i];
            var name = s.GetType().Name;
            if (m_Winners.TryGetValue(name, out int winnerId) && IsShownBy(winnerId, s))
            {
                m_Winners.Remove(name);
                continue;
            }
            RemoveSetting(s);
        }
        // A request displaced while it played goes back to waiting, so that it comes back when it wins again.
        foreach (var info in m_PostProcessInfoDict.Values)
        {
            if (info.state != PostProcessInfo.State.Play)
                continue;
            bool wins = m_Winners.TryGetValue(info.SettingName, out int w) && w == info.Id;
            bool shown = info.Setting != null && ContainsSetting(info.Setting);
            if (!wins && !shown && info.Setting != null)
            {
                info.Setting = null;
                info.ResetPlayData();
            }
        }
        m_ToLoad.Clear();
        foreach (var name in m_Winners.Keys)
            m_ToLoad.Add(name);
        foreach (var name in m_ToLoad)
        {
            var info = m_PostProcessInfoDict[m_Winners[name]];
            if (info.state == PostProcessInfo.State.Play)
                continue;
            info.state = PostProcessInfo.State.Play;
            int serial = info.LoadSerial = ++m_LoadSerial;
            Load(info.SettingAssetPath, (ok, asset) => OnLoaded(info, serial, ok, asset));
        }
    }

    int WinnerOf(string settingName)
    {
        m_OffIds.Clear();
        m_OffNames.Clear();
        foreach (var info in m_PostProcessInfoDict.Values)
        {
            if (m_OffIds.Contains(info.Id) || m_OffNames.Contains(info.SettingName))
                continue;
            if (string.Equals(info.SettingName, settingName, StringComparison.Ordinal))
                return info.Id;
            foreach (int id in info.OffIdList)
                m_OffIds.Add(id);
            foreach (var name in info.OffSettingNameList)
                m_OffNames.Add(name);
        }
        return int.MinValue;
    }

    bool IsShownBy(int id, PostProcessEffectSettings setting) =>
        m_PostProcessInfoDict.TryGetValue(id, out var info)
        && ReferenceEquals(info.Setting, setting);

    bool ContainsSetting(PostProcessEffectSettings setting)
    {
        foreach (var s in m_PostProcessProfile.settings)
            if (ReferenceEquals(s, setting))
                return true;
        return false;
    }

    void OnLoaded(PostProcessInfo info, int serial, bool ok, object? asset)
    {
        // A completion for a request that left the store, or for an earlier load of a request stored again under
        // the same id, only gives its file back.
        if (
            !ok
            || !m_PostProcessInfoDict.TryGetValue(info.Id, out var stored)
            || !ReferenceEquals(stored, info)
            || info.LoadSerial != serial
        )
        {
            Release(asset);
            return;
        }
        if (WinnerOf(info.SettingName) != info.Id)
        {
            // Displaced while it loaded: it waits again.
            Release(asset);
            info.ResetPlayData();
            return;
        }
        if (PostProcessAssets.SettingOf(asset) is not { } loaded)
            return;
        var copy = loaded.Clone();
        copy.asset = asset;
        copy.enabled.value = true;
        copy.PlayTime = 0f;
        copy.SetArgs(info.SettingArgs, false);
        var held = m_PostProcessProfile.AddSettings(copy);
        if (held == null)
        {
            VxLog.Error("DEFAULT", "Not support in AddNewPostProcess " + info.SettingName, false);
            return;
        }
        info.LifeTime =
            copy.Infinity ? null
            : copy.Duration > 0f ? copy.Duration
            : null;
        copy.Duration = 0f;
        info.Setting = held;
    }

    void RemoveSetting(PostProcessEffectSettings s)
    {
        m_PostProcessProfile.RemoveSettings(s);
        Release(s.asset);
    }

    /// <summary>Removes a request and its own effect; its exit effect, if it has one, comes back in its place.</summary>
    public void RemovePostProcess(int postProcessId)
    {
        if (!m_PostProcessInfoDict.TryGetValue(postProcessId, out var info))
            return;
        // Only the request's own setting leaves: a request that waited (or whose load is under way) takes away
        // nothing that another request shows.
        if (info.Setting != null && ContainsSetting(info.Setting))
            RemoveSetting(info.Setting);
        info.Setting = null;
        m_PostProcessInfoDict.Remove(postProcessId);
        if (!string.IsNullOrEmpty(info.ExitSettingAssetPath))
        {
            info.Change2ExitPostProcessInfo();
            AddPostProcess(info);
        }
        RefreshPostProcess();
    }

    /// <summary>Writes arguments into a stored request and re-applies them to its shown setting.</summary>
    public void RefreshArgs(int postProcessId, IReadOnlyDictionary<string, object?> settingArgs)
    {
        if (!m_PostProcessInfoDict.TryGetValue(postProcessId, out var info))
            return;
        foreach (var (k, v) in settingArgs)
            info.SettingArgs[k] = v;
        info.Setting?.SetArgs(info.SettingArgs, true);
    }

    /// <summary>Removes every setting and request; no exit effects follow.</summary>
    public void RemoveAllPostProcess()
    {
        var settings = m_PostProcessProfile.settings;
        for (int i = settings.Count - 1; i >= 0; i--)
            RemoveSetting(settings[i]);
        m_PostProcessInfoDict.Clear();
    }

    public void EnableAllPostProcess() => m_PostProcessVolume.Enabled = true;

    public void DisableAllPostProcess() => m_PostProcessVolume.Enabled = false;

    /// <summary>Counts timed requests down by the game's scaled time and removes those that ran out.</summary>
    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        foreach (var info in m_PostProcessInfoDict.Values)
        {
            if (info.LifeTime is not float left)
                continue;
            left -= elapseSeconds;
            info.LifeTime = left;
            if (left <= 0f)
                m_RemoveList.Add(info.Id);
        }
        foreach (int id in m_RemoveList)
            RemovePostProcess(id);
        m_RemoveList.Clear();
    }
}
