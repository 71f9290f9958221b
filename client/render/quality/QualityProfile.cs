using System.Text.Json;

namespace VxGame.QualityManager;

/// <summary>A named quality level of a profile.</summary>
public sealed class QualityLevel
{
    internal string key = "";
    internal QualityLevelProfile profile = null!;
}

/// <summary>An ordered list of named quality levels; a level's index is its place in the list.</summary>
public sealed class QualityProfile
{
    internal string name = "";
    internal List<QualityLevel> qualityLevels = [];
    readonly Dictionary<string, QualityLevelProfile> _keyProfiles = new(StringComparer.Ordinal);
    readonly Dictionary<int, QualityLevelProfile> _levelProfiles = [];
    readonly Dictionary<int, string> _levelKeys = [];
    readonly Dictionary<string, int> _keyLevels = new(StringComparer.Ordinal);
    readonly List<string> m_Keys = [];

    /// <summary>The number of levels minus one.</summary>
    public int MaxQualityLevel => qualityLevels.Count - 1;

    /// <summary>The keys of the levels.</summary>
    public IReadOnlyList<string> QualityKeys => m_Keys;

    /// <summary>Rebuilds the lookups from the list; a key that occurs twice keeps its last place.</summary>
    public void Rebuild()
    {
        _keyProfiles.Clear();
        _levelProfiles.Clear();
        _levelKeys.Clear();
        _keyLevels.Clear();
        m_Keys.Clear();
        for (int i = 0; i < qualityLevels.Count; i++)
        {
            var l = qualityLevels[i];
            if (!_keyProfiles.ContainsKey(l.key))
                m_Keys.Add(l.key);
            _keyProfiles[l.key] = l.profile;
            _levelProfiles[i] = l.profile;
            _levelKeys[i] = l.key;
            _keyLevels[l.key] = i;
        }
    }

    public string? GetQualityLevelProfileKey(int level) => _levelKeys.GetValueOrDefault(level);

    public QualityLevelProfile? GetQualityLevelProfile(int level) =>
        _levelProfiles.GetValueOrDefault(level);

    public QualityLevelProfile? GetQualityLevelProfile(string key) =>
        key == null ? null : _keyProfiles.GetValueOrDefault(key);

    public int GetQualityLevel(string key) =>
        key != null && _keyLevels.TryGetValue(key, out int i) ? i : -1;

    internal static QualityProfile Read(string file, string name, JsonElement root)
    {
        QualityJson.Object(file, "a quality profile", root);
        var profile = new QualityProfile { name = name };
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name != "qualityLevels")
                throw QualityJson.Unknown(file, p.Name);
            foreach (var item in QualityJson.List(file, p))
            {
                QualityJson.Object(file, "a quality level", item);
                var level = new QualityLevel();
                QualityLevelProfile? lp = null;
                foreach (var f in item.EnumerateObject())
                {
                    if (f.Name == "key")
                        level.key = QualityJson.Text(file, f);
                    else if (f.Name == "profile")
                        lp = (QualityLevelProfile)
                            QualityAssets.Reference(
                                file,
                                "level \"" + level.key + "\"",
                                f.Value,
                                typeof(QualityLevelProfile)
                            );
                    else
                        throw QualityJson.Unknown(file, f.Name);
                }
                level.profile =
                    lp ?? throw QualityJson.Bad(file, $"level \"{level.key}\" has no \"profile\"");
                profile.qualityLevels.Add(level);
            }
        }
        profile.Rebuild();
        return profile;
    }
}

/// <summary>
/// One quality level: the toggles, each with the toggle level to use. Copies made at run time (the game's custom
/// levels) are transient and compute their derived values when made.
/// </summary>
public sealed class QualityLevelProfile
{
    internal string name = "";
    internal List<QualityToggle> qualityToggles = [];
    internal List<int> toggleLevels = [];

#pragma warning disable IDE1006
    internal HardwareFeatures _combinedHardwareFeatures;
    internal int _requestScore;
#pragma warning restore IDE1006

    /// <summary>Whether this is a copy made at run time.</summary>
    public bool IsTransient { get; private set; }

    /// <summary>Whether the copy was released by its owner.</summary>
    public bool IsReleased { get; private set; }

    public int RequestScore => _requestScore;

    public HardwareFeatures CombinedHardwareFeatures => _combinedHardwareFeatures;

    /// <summary>Every level is available on every device.</summary>
    public bool IsAvailable(DeviceInfo deviceInfo) => true;

    /// <summary>
    /// Request score times 100 over the device's score. A device classified by a rule has score 0: its load is the
    /// largest int for a positive request score (and 0 for none).
    /// </summary>
    public int PerformanceLoad
    {
        get
        {
            int score = QualityManager.Instance.GetDeviceInfo().Score;
            if (score == 0)
                return _requestScore > 0 ? int.MaxValue : 0;
            double load = _requestScore * 100.0 / score;
            return load >= int.MaxValue ? int.MaxValue
                : load <= int.MinValue ? int.MinValue
                : (int)load;
        }
    }

    /// <summary>Works out the combined features and the request score from the toggles and their levels.</summary>
    public void ComputeDerived()
    {
        var features = HardwareFeatures.None;
        int score = 0;
        for (int i = 0; i < qualityToggles.Count; i++)
        {
            var t = qualityToggles[i];
            int l = i < toggleLevels.Count ? toggleLevels[i] : 0;
            features |= t.GetHardwareFeatures(l);
            int m = t.MaxToggleLevel;
            int c = m == 0 ? 0 : l * t.requestScore / m;
            score += c + 10;
        }
        _combinedHardwareFeatures = features;
        _requestScore = score;
    }

    /// <summary>A transient copy: the same toggles, its own levels, its derived values computed now.</summary>
    public QualityLevelProfile CreateTransientCopy()
    {
        var copy = new QualityLevelProfile
        {
            name = name,
            qualityToggles = [.. qualityToggles],
            toggleLevels = [.. toggleLevels],
            IsTransient = true,
        };
        copy.ComputeDerived();
        return copy;
    }

    /// <summary>Releases a transient copy; a copy once released is not applied again.</summary>
    public void Release()
    {
        if (IsTransient)
            IsReleased = true;
    }

    /// <summary>The index of the first toggle with the name (ordinal), or -1.</summary>
    public int IndexOfToggle(string name)
    {
        for (int i = 0; i < qualityToggles.Count; i++)
        {
            if (string.Equals(qualityToggles[i].name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    internal static QualityLevelProfile Read(string file, string name, JsonElement root)
    {
        QualityJson.Object(file, "a level profile", root);
        var lp = new QualityLevelProfile { name = name };
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    lp.name = QualityJson.Text(file, p);
                    break;
                case "qualityToggles":
                    foreach (var t in QualityJson.List(file, p))
                        lp.qualityToggles.Add(
                            (QualityToggle)
                                QualityAssets.Reference(file, "a toggle", t, typeof(QualityToggle))
                        );
                    break;
                case "toggleLevels":
                    foreach (var l in QualityJson.List(file, p))
                        lp.toggleLevels.Add(QualityJson.Int(file, p.Name, l));
                    break;
                default:
                    throw QualityJson.Unknown(file, p.Name);
            }
        }
        if (lp.toggleLevels.Count != lp.qualityToggles.Count)
            throw QualityJson.Bad(
                file,
                $"level profile \"{lp.name}\": {lp.qualityToggles.Count} toggles but {lp.toggleLevels.Count} toggle levels"
            );
        lp.ComputeDerived();
        return lp;
    }
}
