namespace VxGame.UI.Runtime.Localization;

/// <summary>
/// The localisation record of a fixed text: its id in the panel's text table, its length limit, and the languages
/// in which the designer's own text is shown (then it is shown in no other).
/// </summary>
[Serializable]
public sealed class UILocalizationInfo
{
    internal int m_Id;
    internal int m_LengthLimit;
    internal string[]? m_LanguageSet;
    internal UIPanelLocalizationData? m_PanelLoacalizationData;

    /// <summary>The text to show in the current language; <paramref name="defaultStr"/> is the designer's text.</summary>
    public string GetString(string defaultStr)
    {
        int language = UIPackageProxy.CurrentLanguageId;
        if (m_LanguageSet is { Length: > 0 })
        {
            foreach (var name in m_LanguageSet)
                if (UILanguage.Id(name) == language)
                    return defaultStr;
            return "";
        }
        string candidate = "";
        if (m_PanelLoacalizationData != null && m_PanelLoacalizationData.LanguageType == language)
            candidate = m_PanelLoacalizationData.GetText(m_Id);
        if (string.IsNullOrEmpty(candidate))
            return UIPackageProxy.IsBundleMode() && m_Id != 0
                ? m_Id.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : defaultStr;
        return candidate;
    }

    public bool Enable() => true;

    public int GetLengthLimit() => m_LengthLimit;

    /// <summary>Whether the text is one to export for translation: it names no languages of its own.</summary>
    public bool IsNeddExport() => m_LanguageSet == null || m_LanguageSet.Length == 0;
}
