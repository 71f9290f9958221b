/*
 * Holds a piecewise-linear curve as a public list of keys, evaluates it, and parses it from JSON.
 * Evaluate walks the keys in order and depends on their times not going back; Read enforces that,
 * while keys given to the constructor or added to the list are stored as they come. Read expects
 * the reader to stand on the outer array's opening token and leaves it on the closing one, taking
 * each pair's numbers through ReadFloat.
 */
using System.Text.Json;

namespace ViDizurevoz.CameraManagement;

/// <summary>Keyframes of time in seconds and a value, read between keys along straight lines and held past the ends.</summary>
public sealed class CameraCurve
{
    public readonly List<(float Time, float Value)> Keys = [];

    public CameraCurve() { }

    public CameraCurve(params (float Time, float Value)[] keys) => Keys.AddRange(keys);

    public int Length => Keys.Count;

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0)
            return 0f;
        if (time <= keys[0].Time)
            return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            // The first key at or after the time ends the segment. With keys (0, 0) and (2, 10),
            // time 0.5 gives 0 + 10 * 0.5 / 2 = 2.5. Two keys at one time make a step: time 1 on
            // (1, 2), (1, 8) reads 2, and later times start from 8.
            var (t1, v1) = keys[i];
            if (time <= t1)
            {
                var (t0, v0) = keys[i - 1];
                return t1 > t0 ? v0 + (v1 - v0) * (time - t0) / (t1 - t0) : v1;
            }
        }
        return keys[^1].Value;
    }

    /// <summary>Reads [[time, value], ...] with times that never go back; at most <paramref name="maxKeys"/> keys.</summary>
    internal static CameraCurve Read(ref Utf8JsonReader reader, string name, int maxKeys)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new InvalidDataException($"{name} is not an array of [time, value] keys");
        var curve = new CameraCurve();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new InvalidDataException($"{name}: a key is not a [time, value] pair");
            float t = ReadFloat(ref reader, name),
                v = ReadFloat(ref reader, name);
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
                throw new InvalidDataException($"{name}: a key has more than two numbers");
            // Tested before the add, so exactly maxKeys keys pass and the next one is refused.
            if (curve.Keys.Count == maxKeys)
                throw new InvalidDataException($"{name} has more than {maxKeys} keys");
            if (curve.Keys.Count > 0 && t < curve.Keys[^1].Time)
                throw new InvalidDataException(
                    $"{name}: key times go back from {curve.Keys[^1].Time} to {t}"
                );
            curve.Keys.Add((t, v));
        }
        return curve;
    }

    static float ReadFloat(ref Utf8JsonReader reader, string name)
    {
        if (
            !reader.Read()
            || reader.TokenType != JsonTokenType.Number
            || !reader.TryGetSingle(out float f)
            || !float.IsFinite(f)
        )
            throw new InvalidDataException(
                $"{name}: a key holds something other than two finite numbers"
            );
        return f;
    }
}
