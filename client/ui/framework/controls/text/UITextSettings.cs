using System.Text.Json;
using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// The text package's settings, read from the settings asset (gui/fonts/sdfsettings.asset by default, JSON) by the
/// UI asset loader when the UI starts: how large a size tag in player text may go, and whether player input may
/// carry rich-text tags.
/// </summary>
public sealed class UITextSettings
{
    /// <summary>The installed settings; none until the loader found them (then the rules take no limit and strip tags).</summary>
    public static UITextSettings? Current { get; set; }

    /// <summary>The largest size a size tag of player text may ask for; 0 or less leaves sizes alone.</summary>
    [JsonInclude]
    internal int RichTextMaxSize;

    /// <summary>Whether player input may carry rich-text tags.</summary>
    [JsonInclude]
    internal bool InputRichTextAllowed;

    static readonly JsonSerializerOptions s_Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 4,
    };

    /// <summary>Reads the settings; a malformed file throws a <see cref="ContentFormatException"/> that names it.</summary>
    public static UITextSettings Parse(string path, ReadOnlySpan<byte> json)
    {
        UITextSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<UITextSettings>(json, s_Json);
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(path, e.Message);
        }
        if (settings == null)
            throw new ContentFormatException(path, "not a JSON object of text settings");
        if (settings.RichTextMaxSize > 1000)
            throw new ContentFormatException(path, "RichTextMaxSize must be at most 1000");
        return settings;
    }
}
