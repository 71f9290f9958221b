using System.Numerics;
using System.Text.Json;

namespace VxTools.ContentBuilder;

/// <summary>
/// Reading the hand-written settings of a bake (lighting, reflections): any fault of the text or its fields comes
/// out as one error that names the file.
/// </summary>
static class BakeSettingsJson
{
    /// <summary>Parses <paramref name="json"/> and reads its root with <paramref name="read"/>.</summary>
    public static T Read<T>(string json, string file, Func<JsonElement, T> read)
    {
        try
        {
            using var doc = VxEngine.Content.JsonText.Parse(json);
            return read(doc.RootElement);
        }
        catch (Exception e)
            when (e
                    is JsonException
                        or KeyNotFoundException
                        or InvalidOperationException
                        or FormatException
            )
        {
            throw new InvalidDataException($"{file}: {e.Message}");
        }
    }

    /// <summary>An array of exactly <paramref name="n"/> numbers.</summary>
    public static float[] Numbers(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
            throw new FormatException($"expected {n} numbers");
        var v = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
            v[i++] = x.GetSingle();
        return v;
    }

    public static Vector3 V3(JsonElement e)
    {
        var v = Numbers(e, 3);
        return new Vector3(v[0], v[1], v[2]);
    }
}
