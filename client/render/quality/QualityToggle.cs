using System.Text.Json;

namespace VxGame.QualityManager;

/// <summary>
/// One switch of the game's look with several toggle levels; each level lists the components applied at it. The
/// toggle's name (its file name) is how scripts name it.
/// </summary>
public sealed class QualityToggle
{
    internal string name = "";
    internal List<int> keys = [];
    internal List<QualityComponent> values = [];
    internal int requestScore = 60;
    readonly SortedDictionary<int, List<QualityComponent>> m_Components = [];

    /// <summary>Components by toggle level, each list in first-appearance order without repeats.</summary>
    public IReadOnlyDictionary<int, List<QualityComponent>> QualityComponents => m_Components;

    /// <summary>The number of levels minus one; -1 without levels.</summary>
    public int MaxToggleLevel => m_Components.Count - 1;

    /// <summary>Whether the toggle has a level and its first level a component.</summary>
    public bool IsValid => m_Components.Count > 0 && m_Components.First().Value.Count > 0;

    /// <summary>Regroups the pairs by level; a key without a value is a level with no components.</summary>
    public void Rebuild()
    {
        m_Components.Clear();
        for (int i = 0; i < keys.Count; i++)
        {
            if (!m_Components.TryGetValue(keys[i], out var list))
                m_Components[keys[i]] = list = [];
            if (i < values.Count && !list.Contains(values[i]))
                list.Add(values[i]);
        }
    }

    /// <summary>Applies the level's components in ascending apply order; a failing one is logged and skipped.</summary>
    public void Apply(int level)
    {
        if (!m_Components.TryGetValue(level, out var list))
        {
            VxEngine.EngineLog.Write(
                VxEngine.LogType.Error,
                $"omkel @ Quality toggle {name} dose not contains level {level}.",
                Environment.StackTrace
            );
            return;
        }
        // Stable by apply order: equal orders keep their authored order.
        var ordered = new List<QualityComponent>(list);
        for (int i = 1; i < ordered.Count; i++)
        {
            var c = ordered[i];
            int j = i - 1;
            while (j >= 0 && ordered[j].ApplyOrder() > c.ApplyOrder())
            {
                ordered[j + 1] = ordered[j];
                j--;
            }
            ordered[j + 1] = c;
        }
        foreach (var c in ordered)
        {
            try
            {
                c.Apply();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                QualityLog.Error($"{c.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>The features the level's components need (OR); None with an error above the highest level.</summary>
    public HardwareFeatures GetHardwareFeatures(int level)
    {
        if (level > MaxToggleLevel)
        {
            QualityLog.Error("超出开关最大级别");
            return HardwareFeatures.None;
        }
        var f = HardwareFeatures.None;
        if (m_Components.TryGetValue(level, out var list))
            foreach (var c in list)
                f |= c.RequestHardwareFeature();
        return f;
    }

    /// <summary>The shader levels the level's components allow (AND); None with an error above the highest level.</summary>
    public ShaderLod GetShaderLod(int level)
    {
        if (level > MaxToggleLevel)
        {
            QualityLog.Error("超出开关最大级别");
            return ShaderLod.None;
        }
        var s = ShaderLod.All;
        if (m_Components.TryGetValue(level, out var list))
            foreach (var c in list)
                s &= c.RequestShaderLod();
        return s;
    }

    internal static QualityToggle Read(string file, string name, JsonElement root)
    {
        QualityJson.Object(file, "a toggle", root);
        var t = new QualityToggle { name = name };
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "requestScore":
                    t.requestScore = QualityJson.Int(file, p);
                    break;
                case "keys":
                    foreach (var k in QualityJson.List(file, p))
                        t.keys.Add(QualityJson.Int(file, p.Name, k));
                    break;
                case "values":
                    foreach (var v in QualityJson.List(file, p))
                        t.values.Add(
                            (QualityComponent)
                                QualityAssets.Reference(
                                    file,
                                    "a component",
                                    v,
                                    typeof(QualityComponent)
                                )
                        );
                    break;
                default:
                    throw QualityJson.Unknown(file, p.Name);
            }
        }
        t.Rebuild();
        return t;
    }
}
