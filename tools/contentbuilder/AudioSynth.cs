/*
 * Synthesises short mono sounds from a JSON description. Make checks the length, lets Tone or
 * Noise fill a buffer of doubles, then scales that buffer to its own peak, fades both ends and
 * converts it to 16-bit samples. The generators may therefore work at any loudness, since only the
 * final step sets the level. A fixed seed drives the noise, so the same description gives the same
 * samples on each run.
 */
using System.Text.Json;

namespace VxTools.ContentBuilder;

/// <summary>
/// Makes the sample's sounds from seeded code, so that git holds no recorded audio: tones, chords, melodies,
/// filtered noise (wind, rain) and footstep bursts, 16-bit mono at 48 kHz.
/// </summary>
public static class AudioSynth
{
    public const int Rate = 48000;

    public static short[] Make(JsonElement spec, string where)
    {
        string kind = Text(spec, "kind", where);
        double seconds = Number(spec, "seconds", 1.0);
        double amplitude = Number(spec, "amplitude", 0.4);
        var random = new Random((int)Number(spec, "seed", 1));
        // Zero is refused and 60 is accepted; the upper bound also limits the buffer, to 2,880,000
        // frames.
        if (!(seconds > 0 && seconds <= 60))
            throw new ContentSourceException(
                where,
                0,
                $"synth \"seconds\" must lie in 0..60, not {seconds}"
            );
        int frames = (int)(seconds * Rate);
        var output = new double[frames];
        switch (kind)
        {
            case "tone":
                Tone(output, [Number(spec, "frequency", 440)], Number(spec, "decay", 0));
                break;
            case "chord":
                Tone(output, Numbers(spec, "frequencies", where), Number(spec, "decay", 0));
                break;
            case "melody":
            {
                double[] notes = Numbers(spec, "notes", where);
                // Whole-number division gives each note the same length and leaves the remainder
                // silent at the end: 48000 frames for 7 notes make 6857 each, with one frame over.
                // Each slice starts again at time zero, so every note has its own attack and
                // decay.
                int noteFrames = frames / notes.Length;
                for (int n = 0; n < notes.Length; n++)
                    Tone(
                        output.AsSpan(n * noteFrames, noteFrames),
                        [notes[n]],
                        Number(spec, "decay", 3)
                    );
                break;
            }
            case "noise":
                Noise(output, random, Number(spec, "lowpass", 1000), Number(spec, "gusts", 0));
                break;
            case "step":
                Noise(output, random, Number(spec, "lowpass", 900), 0);
                // The fade is applied over finished noise. With the default of 28 the level falls
                // to about 37% after 1/28 s, some 36 ms.
                for (int i = 0; i < frames; i++)
                    output[i] *= Math.Exp(-i / (double)Rate * Number(spec, "decay", 28));
                break;
            default:
                throw new ContentSourceException(
                    where,
                    0,
                    $"unknown synth kind \"{kind}\" (tone, chord, melody, noise, step)"
                );
        }
        // The tiny start value keeps silence from dividing by zero. Scaling by the peak makes a
        // chord of five notes peak as high as a single tone.
        double peak = 1e-9;
        foreach (double s in output)
            peak = Math.Max(peak, Math.Abs(s));
        // Short ramps at both ends so that no sound starts or stops with a click.
        int ramp = Math.Min(frames / 4, Rate / 200);
        var samples = new short[frames];
        for (int i = 0; i < frames; i++)
        {
            // The factor rises from 0 at the first frame to 1 after the ramp, and mirrors that at
            // the end. A full ramp is 240 frames, or 5 ms, so frame 120 is at one half. Max keeps
            // the divisor above zero for sounds under four frames.
            double edge = Math.Min(1.0, Math.Min(i, frames - 1 - i) / (double)Math.Max(1, ramp));
            samples[i] = (short)
                Math.Clamp(output[i] / peak * amplitude * edge * 32767, -32768, 32767);
        }
        return samples;
    }

    /// <summary>
    /// Adds to the buffer, which must start at zero, whereas Noise overwrites it. Each frequency
    /// brings its octave at 0.3 of the strength; a decay of zero or less holds the level steady.
    /// </summary>
    private static void Tone(Span<double> output, double[] frequencies, double decay)
    {
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / (double)Rate,
                s = 0;
            foreach (double f in frequencies)
                s += Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t);
            output[i] += s * (decay > 0 ? Math.Exp(-t * decay) : 1);
        }
    }

    private static void Noise(Span<double> output, Random random, double lowpass, double gusts)
    {
        // A one-pole low-pass filter: each output keeps the share a of the last one and takes the
        // rest from new noise. At 1000 Hz a is about 0.877, so 12.3% is new; a lower cutoff raises
        // a and dulls the sound.
        double a = Math.Exp(-2 * Math.PI * Math.Clamp(lowpass, 20, 20000) / Rate),
            y = 0;
        for (int i = 0; i < output.Length; i++)
        {
            y = (1 - a) * (random.NextDouble() * 2 - 1) + a * y;
            // Gusts are cycles per second, and the swell moves between 0.2 and 1.
            double swell = gusts > 0 ? 0.6 + 0.4 * Math.Sin(2 * Math.PI * gusts * i / Rate) : 1;
            output[i] = y * swell;
        }
    }

    private static string Text(JsonElement e, string name, string where) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new ContentSourceException(where, 0, $"synth needs a text \"{name}\"");

    /// <summary>
    /// A value of another kind is treated like a missing one and gives the fallback.
    /// </summary>
    private static double Number(JsonElement e, string name, double fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number
            ? v.GetDouble()
            : fallback;

    /// <summary>
    /// An empty list is refused here, which Make relies on when it divides by the number of notes.
    /// </summary>
    private static double[] Numbers(JsonElement e, string name, string where)
    {
        if (
            !e.TryGetProperty(name, out var v)
            || v.ValueKind != JsonValueKind.Array
            || v.GetArrayLength() == 0
        )
            throw new ContentSourceException(where, 0, $"synth needs a list of numbers \"{name}\"");
        return v.EnumerateArray().Select(x => x.GetDouble()).ToArray();
    }
}
