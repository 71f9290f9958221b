using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace VxGame.SoundSystem;

/// <summary>A template event whose media are external sources chosen when it is posted.</summary>
public sealed class ExternalSourceTemplateEvent
{
    public string DisplayName = "";
    public string EventName = "";

    [JsonInclude]
    internal int ExternalSourceNum;

    [JsonInclude]
    internal string[] ExternalSourceNames = [];
    public uint EventId;

    public void OnExternalSourceNumChanged()
    {
        ExternalSourceNames = new string[Math.Max(0, ExternalSourceNum)];
        for (int i = 0; i < ExternalSourceNames.Length; i++)
            ExternalSourceNames[i] = string.Format(
                CultureInfo.InvariantCulture,
                "ExternalSource_{0}",
                i
            );
    }

    public void TrimEventName()
    {
        if (!string.IsNullOrEmpty(EventName))
            EventName = EventName.Trim();
    }
}

/// <summary>The files of one language for the slots of a template, and the parameters to set first.</summary>
public sealed class MultiLanguageExternalSources
{
    public string? Language;

    [JsonInclude]
    internal string?[]? ExternalSources;
    public bool Valid = true;
    public RTPC[]? Rtpcs;

    public MultiLanguageExternalSources() { }

    public MultiLanguageExternalSources(string? language, string?[]? sources)
    {
        Language = language;
        ExternalSources = sources;
    }

    public MultiLanguageExternalSources Clone() => (MultiLanguageExternalSources)MemberwiseClone();
}

/// <summary>A spoken line: its template event and, per language, the files of the template's slots.</summary>
public class SimpleVoiceInfo : IComparable<SimpleVoiceInfo>
{
    private static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true };

    public int Id;

    [JsonInclude]
    internal MultiLanguageExternalSources[]? ExternalSources;

    [JsonInclude]
    internal uint TemplateEventId;

    public bool IsEmpty()
    {
        if (ExternalSources == null)
            return true;
        foreach (var entry in ExternalSources)
        {
            if (entry.Language == null || entry.ExternalSources == null)
                continue;
            foreach (string? file in entry.ExternalSources)
            {
                if (!string.IsNullOrEmpty(file))
                    return false;
            }
        }
        return true;
    }

    public string?[]? DefaultExternalSources =>
        ExternalSources is { Length: > 0 } ? ExternalSources[0].ExternalSources : null;

    public int CompareTo(SimpleVoiceInfo? other) => other == null ? 1 : Id.CompareTo(other.Id);

    public override bool Equals(object? obj) =>
        obj is SimpleVoiceInfo other
        && JsonSerializer.Serialize(this, GetType(), s_Json)
            == JsonSerializer.Serialize(other, other.GetType(), s_Json);

    // Identity: voice lines are compared by content but hashed as objects.
    public override int GetHashCode() =>
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}

/// <summary>The authoring form of a voice line: the voice table's columns beside the played record.</summary>
public sealed class VoiceInfo : SimpleVoiceInfo
{
    [JsonInclude]
    internal string TalkerName = "";
    public string Tags = "";
    public string Content = "";
    public float Duration;

    [JsonInclude]
    internal string TemplateEvent = "";

    [JsonInclude]
    internal IntegratedAudioActionData? AudioActionData;

    [JsonInclude]
    internal List<string> OriginalExternalSources = [];

    [JsonInclude]
    internal string? ExternalSource_0,
        ExternalSource_1,
        ExternalSource_2,
        ExternalSource_3,
        ExternalSource_4,
        ExternalSource_5;

    [JsonInclude]
    internal string? ExternalSource_6,
        ExternalSource_7,
        ExternalSource_8,
        ExternalSource_9,
        ExternalSource_10;

    /// <summary>The template events the settings offer, as (shown name, event name) for a drop-down.</summary>
    public static List<(string Text, string Value)> GetTemplateEvents()
    {
        var items = new List<(string, string)>();
        foreach (var t in SoundSystemUtils.GetSettings()?.ExternalSourceTemplates ?? [])
            items.Add((t.DisplayName, t.EventName));
        return items;
    }
}
