using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace ViDizurevoz.CameraManagement;

/// <summary>
/// The table between pitch angles in degrees and the free-look's vertical axis values, sampled in hundredths of a
/// degree and ten-thousandths of the axis. Lookups walk outward from the rounded key, so a table must have entries
/// closer together than the search reaches.
/// </summary>
public sealed class CameraPitchData : EngineObject
{
    public const int PITCH_MULTI = 100;
    public const int Y_AXIS_MULTI = 10000;
    public const float MIN_PITCH = -89f;
    public const float MAX_PITCH = 89f;
    public const float PITCH_DIVIDE = 0.01f;
    public const float Y_AXIS_DIVIDE = 0.0001f;
    public const int SEARCH_TIMES = 100;

    /// <summary>The file extension of pitch tables.</summary>
    public const string Extension = ".pitch";

    public List<int> BigPitchList = [];
    public List<int> BigYAxisList = [];

    readonly Dictionary<int, int> m_PitchToYAxisDict = [];
    readonly Dictionary<int, int> m_YAxisToPitchDict = [];

    public CameraPitchData()
        : base("CameraPitchData") { }

    public CameraPitchData(string name)
        : base(name) { }

    /// <summary>Builds both lookups from the lists; a repeated key keeps the later pair.</summary>
    public void GenDict()
    {
        m_PitchToYAxisDict.Clear();
        m_YAxisToPitchDict.Clear();
        for (int i = 0; i < BigPitchList.Count; i++)
        {
            // A y-axis list shorter than the pitch list is a data error, reported by the index.
            m_PitchToYAxisDict[BigPitchList[i]] = BigYAxisList[i];
            m_YAxisToPitchDict[BigYAxisList[i]] = BigPitchList[i];
        }
    }

    public bool GetNearestPitch(float yAxis, out float pitch)
    {
        int key = (int)
            MathF.Round(Math.Clamp(yAxis, 0f, 1f) * Y_AXIS_MULTI, MidpointRounding.ToEven);
        if (Search(m_YAxisToPitchDict, key, out int value))
        {
            pitch = value * PITCH_DIVIDE;
            return true;
        }
        pitch = 0f;
        return false;
    }

    public bool GetNearestYAxis(float pitch, out float yAxis)
    {
        int key = (int)
            MathF.Round(
                Math.Clamp(pitch, MIN_PITCH, MAX_PITCH) * PITCH_MULTI,
                MidpointRounding.ToEven
            );
        if (Search(m_PitchToYAxisDict, key, out int value))
        {
            yAxis = value * Y_AXIS_DIVIDE;
            return true;
        }
        yAxis = 0f;
        return false;
    }

    // Outward from the key one unit at a time, the larger key first at each distance.
    static bool Search(Dictionary<int, int> map, int key, out int value)
    {
        for (int d = 0; d < SEARCH_TIMES; d++)
        {
            if (map.TryGetValue(key + d, out value) || map.TryGetValue(key - d, out value))
                return true;
        }
        value = 0;
        return false;
    }

    /// <summary>
    /// Reads a table file: JSON with "BigPitchList" and "BigYAxisList", integer arrays of one length. A table whose
    /// neighbouring entries lie further apart than a lookup searches, in either list, would answer nothing between
    /// them; it is refused with the pair it breaks at.
    /// </summary>
    public static CameraPitchData Read(string path, ReadOnlySpan<byte> bytes) =>
        Build(path, Parse(path, bytes));

    /// <summary>The two lists of a table file, checked; no engine object is made, so it may run off the main thread.</summary>
    public static (List<int> Pitches, List<int> YAxes) Parse(string path, ReadOnlySpan<byte> bytes)
    {
        const int MaxEntries = 1 << 16;
        var data = (BigPitchList: new List<int>(), BigYAxisList: new List<int>());
        try
        {
            var reader = new Utf8JsonReader(
                bytes,
                new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 4 }
            );
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new InvalidDataException("the file is not a JSON object");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName)
                    throw new InvalidDataException("expected a field name");
                string name = reader.GetString()!;
                reader.Read();
                if (name == "BigPitchList")
                    ReadInts(ref reader, data.BigPitchList, MaxEntries, name);
                else if (name == "BigYAxisList")
                    ReadInts(ref reader, data.BigYAxisList, MaxEntries, name);
                else
                    reader.Skip();
            }
        }
        catch (Exception e)
            when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            throw new ContentFormatException(path, e.Message);
        }
        if (data.BigPitchList.Count != data.BigYAxisList.Count)
            throw new ContentFormatException(
                path,
                $"BigPitchList has {data.BigPitchList.Count} entries and BigYAxisList {data.BigYAxisList.Count}; they pair by index"
            );
        CheckSpacing(path, data.BigPitchList, "BigPitchList", "hundredths of a degree");
        CheckSpacing(path, data.BigYAxisList, "BigYAxisList", "ten-thousandths");
        return (data.BigPitchList, data.BigYAxisList);
    }

    static CameraPitchData Build(string path, (List<int> Pitches, List<int> YAxes) lists)
    {
        var data = new CameraPitchData(Path.GetFileNameWithoutExtension(path))
        {
            BigPitchList = lists.Pitches,
            BigYAxisList = lists.YAxes,
        };
        data.GenDict();
        return data;
    }

    static void ReadInts(ref Utf8JsonReader reader, List<int> into, int max, string name)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new InvalidDataException($"{name} is not an array");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v))
                throw new InvalidDataException($"{name} holds something other than whole numbers");
            if (into.Count == max)
                throw new InvalidDataException($"{name} has more than {max} entries");
            into.Add(v);
        }
    }

    // Sorted, neighbours less than two search reaches apart, so that every key between two entries finds one.
    static void CheckSpacing(string path, List<int> values, string name, string unit)
    {
        if (values.Count == 0)
            throw new ContentFormatException(path, $"{name} is empty");
        var sorted = new List<int>(values);
        sorted.Sort();
        for (int i = 1; i < sorted.Count; i++)
        {
            if (sorted[i] - sorted[i - 1] >= 2 * SEARCH_TIMES)
                throw new ContentFormatException(
                    path,
                    $"{name} jumps from {sorted[i - 1]} to {sorted[i]} {unit}; entries must lie less than {2 * SEARCH_TIMES} apart or lookups between them find nothing"
                );
        }
    }

    /// <summary>Lets the file system load pitch tables.</summary>
    public static void Register() =>
        VxFileSystem.RegisterLoader(
            Extension,
            (path, bytes) => Parse(path, bytes),
            (path, parsed) => [Build(path, ((List<int>, List<int>))parsed)]
        );
}
