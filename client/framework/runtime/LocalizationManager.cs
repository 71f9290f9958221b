using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;
using VxEngine.Scripting;

namespace ViDizurevoz.Localization;

/// <summary>
/// The current language: its code picks the language package "languages/" + code, the start-up texts, the sound
/// bank language and the UI texts. Chosen at start from the saved choice or the device's language.
/// </summary>
[ScriptBound]
public sealed class LocalizationManager : BaseManager<LocalizationManager>, IGameManager
{
    public const string PreferredLanguageKey = "PreferredLanguage";

    public string CurrentLanguage = "zh_cn";
    public int CurrentLanguageId = -1;

    /// <summary>Takes the saved choice when there is one, else the device's language (and saves it).</summary>
    public void Init()
    {
        if (Preferences.HasKey(PreferredLanguageKey))
            ChangeLanguage(Preferences.GetString(PreferredLanguageKey, ""));
        else
            ChangeLanguage(GetSystemLanguageStr());
    }

    /// <summary>The device's language as a code; a language the build does not name gets the build's default.</summary>
    public string GetSystemLanguageStr()
    {
        var info =
            AppBuildInfo.Instance
            ?? throw new InvalidOperationException(
                $"{AppBuildInfo.FileName}: missing from the packaged folder, so the default language is unknown"
            );
        string device = Device.Language;
        int cut = device.IndexOfAny(['-', '_']);
        string primary = (cut >= 0 ? device[..cut] : device).ToLowerInvariant();
        return primary switch
        {
            "zh" => "zh_cn",
            "en" => "en_us",
            "ja" => "ja_jp",
            _ => info.DefaultLanguage,
        };
    }

    /// <summary>Switches the language and saves the choice at once, so it holds after a restart.</summary>
    public void ChangeLanguage(string newLanguage)
    {
        SetLanguage(newLanguage);
        Preferences.SetString(PreferredLanguageKey, CurrentLanguage);
        Preferences.Save();
    }

    /// <summary>Switches the language for this run only.</summary>
    public void SetLanguage(string newLanguage)
    {
        CurrentLanguage = newLanguage ?? "";
        CurrentLanguageId = LanguageId(CurrentLanguage);
    }

    /// <summary>
    /// The id of a language code, compared without case: the 32-bit string hash of the code with A-Z
    /// lower-cased. UI localization data stores these ids, so the function must not change.
    /// </summary>
    public static int LanguageId(string code)
    {
        Span<char> lower = code.Length <= 64 ? stackalloc char[code.Length] : new char[code.Length];
        code.AsSpan().CopyTo(lower);
        StableHash.LowerAscii(lower);
        return new string(lower).HashCodeEx();
    }

    public void OnAwake() { }

    public void OnStart() { }

    public void OnReset() { }

    public void OnDispose() { }
}
