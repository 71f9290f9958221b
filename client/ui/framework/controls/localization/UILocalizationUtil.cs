using VxGame.UI.Runtime.Localization;

namespace VxGame.UI.Runtime;

/// <summary>A fixed text that can show itself again in the current language.</summary>
public interface ILocalizedText
{
    void Relocalize();
}

/// <summary>
/// The process-wide text map by key, and the fixed texts alive on open panels: when the host's current language
/// changes, every one of them shows its text in the new language.
/// </summary>
public sealed class UILocalizationUtil
{
    static UILocalizationUtil? s_Instance;

    public static UILocalizationUtil Instance => s_Instance ??= new UILocalizationUtil();

    readonly Dictionary<int, UILocalizationItem> m_Map = [];
    readonly List<ILocalizedText> m_Texts = [];
    readonly List<ILocalizedText> m_Walk = [];
    int m_LanguageId;
    bool m_LanguageKnown;

    public void Init() { }

    public void Reset() => m_Map.Clear();

    public string GetString(int key) =>
        m_Map.TryGetValue(key, out var item) ? item.Value ?? "" : "";

    /// <summary>The fixed texts followed for language changes.</summary>
    public int TextCount => m_Texts.Count;

    public void AddText(ILocalizedText text)
    {
        if (!m_Texts.Contains(text))
            m_Texts.Add(text);
    }

    public void RemoveText(ILocalizedText text) => m_Texts.Remove(text);

    /// <summary>Each frame: when the current language differs from the one last seen, shows every fixed text anew.</summary>
    public void CheckLanguage()
    {
        int id = UIPackageProxy.CurrentLanguageId;
        if (m_LanguageKnown && id == m_LanguageId)
            return;
        bool first = !m_LanguageKnown;
        m_LanguageKnown = true;
        m_LanguageId = id;
        if (!first)
            Relocalize();
    }

    /// <summary>Shows every followed text in the current language.</summary>
    public void Relocalize()
    {
        // A text's refresh may run layouts and scripts that open or close panels: walk a copy.
        m_Walk.Clear();
        m_Walk.AddRange(m_Texts);
        foreach (var text in m_Walk)
            text.Relocalize();
        m_Walk.Clear();
    }
}
