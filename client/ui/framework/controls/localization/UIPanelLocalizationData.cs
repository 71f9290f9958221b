/*
 * Turns the JSON bytes of a text table into an object that answers lookups by id. Register hooks
 * Read into the file system as the decoder for the extension; Read checks the structure and fills
 * LanguageType and Items, but not the id map. GetText builds that map through Init on first use,
 * so a repeated id passes Read and is logged only at the first lookup.
 */
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Localization;

/// <summary>
/// A panel's texts in one language, read from a ".uitext" file: <c>{ "language": "zh_cn", "items": [ { "id": 1,
/// "value": "...", "length": 0 } ] }</c> (or <c>"languageType"</c>, the language's id as a number).
/// </summary>
public sealed class UIPanelLocalizationData(string name) : EngineObject(name)
{
    public const string Extension = ".uitext";

    /// <summary>
    /// Compared with the current language id by UILocalizationInfo, so it must be the number
    /// UILanguage.Id yields; it stays 0 when the file names no language.
    /// </summary>
    internal int LanguageType;
    public List<UILocalizationItem> Items = [];
    Dictionary<int, UILocalizationItem>? m_TextMap;

    /// <summary>Builds the id map; a repeated id stops the build there, and the ids before it still serve.</summary>
    public void Init()
    {
        if (Items.Count == 0)
            return;
        // Assigned before filling, so the entries added before a repeated id survive the exception
        // and GetText does not build again. Ids 1, 2, 1, 3 leave 1 and 2 usable, while 3 is not
        // found. Items added later are not seen until Init runs again.
        m_TextMap = new Dictionary<int, UILocalizationItem>(Items.Count);
        foreach (var item in Items)
            if (item != null)
                m_TextMap.Add(item.Id, item);
    }

    public string GetText(int id)
    {
        if (m_TextMap == null)
        {
            try
            {
                Init();
            }
            catch (ArgumentException e)
            {
                UILog.Error(Name + ": text table holds an id twice: " + e.Message);
            }
        }
        // An unknown id gives an empty text, which UILocalizationInfo takes as its cue to fall
        // back to the id or the designer's text.
        return m_TextMap != null && m_TextMap.TryGetValue(id, out var item) ? item.Value ?? "" : "";
    }

    public static void Register() =>
        VxFileSystem.RegisterDecoder(Extension, static (path, bytes) => [Read(path, bytes)]);

    /// <summary>Reads a table; a fault names the file.</summary>
    public static UIPanelLocalizationData Read(string path, byte[] bytes)
    {
        try
        {
            // The document is disposed on return, so only copied strings and numbers may leave
            // this method, never a JsonElement.
            using var doc = JsonText.Parse(
                bytes,
                new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                    MaxDepth = 8,
                }
            );
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("must be a JSON object");
            var data = new UIPanelLocalizationData(Path.GetFileNameWithoutExtension(path));
            // When both properties are present, "language" wins and "languageType" is not read.
            if (root.TryGetProperty("language", out var language))
                data.LanguageType = UILanguage.Id(
                    language.ValueKind == JsonValueKind.String
                        ? language.GetString()
                        : throw new FormatException("\"language\" must be a language code")
                );
            else if (root.TryGetProperty("languageType", out var type))
                data.LanguageType = type.TryGetInt32(out int id)
                    ? id
                    : throw new FormatException("\"languageType\" must be a whole number");
            if (root.TryGetProperty("items", out var items))
            {
                if (items.ValueKind != JsonValueKind.Array)
                    throw new FormatException("\"items\" must be an array");
                foreach (var e in items.EnumerateArray())
                {
                    // TryGetInt32 returns false for a number such as 1.5 but throws
                    // InvalidOperationException for a non-number such as "7"; the catch below
                    // turns both into the same kind of error.
                    if (
                        e.ValueKind != JsonValueKind.Object
                        || !e.TryGetProperty("id", out var idValue)
                        || !idValue.TryGetInt32(out int itemId)
                    )
                        throw new FormatException("each item needs a whole-number \"id\"");
                    string value =
                        e.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.String
                            ? v.GetString()!
                            : "";
                    // Missing or fractional lengths become 0, but a length given as a string
                    // throws and rejects the whole file, unlike a non-string value, which becomes
                    // an empty text.
                    int length =
                        e.TryGetProperty("length", out var l) && l.TryGetInt32(out int n) ? n : 0;
                    data.Items.Add(new UILocalizationItem(itemId, value, length));
                }
            }
            return data;
        }
        catch (Exception e)
            when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new ContentFormatException(path, e.Message);
        }
    }
}
