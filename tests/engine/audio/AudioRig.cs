/*
 * Drives a sound engine without a sound card, so that tests can check numbers instead of
 * listening. The constructor opens the engine with its file reads answered from an in-memory
 * dictionary and its errors gathered in a list. A test loads a bank, places objects with Emitter,
 * posts events and then calls Run, which alone moves rendering and callbacks forward here. The
 * returned samples are interleaved stereo, and Rms and Tone measure them by channel and frame
 * range.
 */
using System.Numerics;

[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace VxEngine.Audio.Tests;

/// <summary>
/// A loopback engine that renders into memory in blocks of 1024 frames (21.3 ms at 48 kHz), with helpers that
/// build banks of pure tones and measure what was mixed.
/// </summary>
public sealed class AudioRig : IDisposable
{
    public const int Rate = 48000;
    public const int Block = 1024;
    public readonly SoundEngine Engine;
    public readonly List<string> Errors = [];
    public readonly List<(ulong Cookie, uint PlayingId)> Ends = [];
    /// <summary>
    /// Keys are "banks/" plus a bank name, or a language, a slash and a file name, as the two read
    /// callbacks build them. A missing key gives the engine null.
    /// </summary>
    public readonly Dictionary<string, byte[]> Files = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Two samples per frame, left then right. Run reuses it for each block and copies it out
    /// before the next render overwrites it.
    /// </summary>
    private readonly short[] m_Block = new short[Block * 2];

    public AudioRig()
    {
        Engine = SoundEngine.Open(
            new SoundEngineOptions
            {
                SampleRate = Rate,
                Output = SoundOutput.Loopback,
                LogError = Errors.Add,
                ReadBank = name => Files.TryGetValue("banks/" + name, out var b) ? b : null,
                ReadExternal = (language, file) =>
                    Files.TryGetValue(language + "/" + file, out var b) ? b : null,
            }
        );
        Assert.True(Engine.IsInitialized, string.Join("\n", Errors));
    }

    /// <summary>
    /// Keeps the cookie and playing id in order of arrival and drops the type, so a test that wants
    /// ends alone must post with PostFlags.EndOfEvent only.
    /// </summary>
    public void OnEnd(ulong cookie, SoundCallbackType type, uint playingId, uint eventId) =>
        Ends.Add((cookie, playingId));

    /// <summary>Renders blocks for about <paramref name="seconds"/>, pumping callbacks after each; returns the mix.</summary>
    public short[] Run(double seconds)
    {
        // Rounds up to whole blocks, at least one: 0.1 s is 4.69 blocks, so 5 blocks or 5120
        // frames are rendered.
        int blocks = Math.Max(1, (int)Math.Ceiling(seconds * Rate / Block));
        var all = new short[blocks * Block * 2];
        for (int b = 0; b < blocks; b++)
        {
            Engine.Render(m_Block);
            Engine.PumpCallbacks();
            m_Block.CopyTo(all, b * Block * 2);
        }
        return all;
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>
    /// Root mean square in sample units. The end is clamped to the buffer, and an empty range gives
    /// 0 instead of dividing by zero.
    /// </summary>
    public static double Rms(
        short[] stereo,
        int channel,
        int fromFrame = 0,
        int toFrame = int.MaxValue
    )
    {
        toFrame = Math.Min(toFrame, stereo.Length / 2);
        double sum = 0;
        for (int f = fromFrame; f < toFrame; f++)
            sum += (double)stereo[f * 2 + channel] * stereo[f * 2 + channel];
        return toFrame > fromFrame ? Math.Sqrt(sum / (toFrame - fromFrame)) : 0;
    }

    /// <summary>Amplitude of one frequency in a stretch of one channel (Goertzel).</summary>
    public static double Tone(
        short[] stereo,
        int channel,
        double frequency,
        int fromFrame,
        int frames
    )
    {
        // w is the phase step per frame; s1 and s2 carry the last two outputs of a resonator tuned
        // to it.
        double w = 2 * Math.PI * frequency / Rate,
            c = 2 * Math.Cos(w),
            s1 = 0,
            s2 = 0;
        for (int f = fromFrame; f < fromFrame + frames && f * 2 + channel < stereo.Length; f++)
        {
            double s = stereo[f * 2 + channel] + c * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        // Scaling by 2 / frames gives peak amplitude in sample units. The divisor is the requested
        // count, so a window running past the buffer reads low.
        return Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2) * 2 / frames;
    }

    public static BankMedia ToneMedia(
        string name,
        double frequency,
        double seconds,
        double amplitude = 0.5
    ) => Tones.Media(name, frequency, seconds, amplitude, Rate);

    /// <summary>
    /// The distances matter to the mixing tests: 120 m lies beyond the far distance of 100.
    /// </summary>
    public static SoundNode Sound(
        string name,
        string media,
        bool is3D = true,
        bool loop = false,
        bool music = false
    ) =>
        new()
        {
            Id = SoundIds.Of(name),
            Name = name,
            Kind = SoundNodeKind.Sound,
            Media = SoundIds.Of(media),
            Is3D = is3D,
            Loop = loop,
            Music = music,
            MinDistance = 1f,
            MaxDistance = 100f,
        };

    public static SoundEventDef Event(string name, params SoundAction[] actions) =>
        new()
        {
            Id = SoundIds.Of(name),
            Name = name,
            Actions = actions,
        };

    public static SoundAction PlayOf(string node, int fadeMs = 0) =>
        new()
        {
            Kind = SoundActionKind.Play,
            Target = SoundIds.Of(node),
            FadeMs = fadeMs,
        };

    /// <summary>A bank with one 3D tone "tone" (1 kHz, 2 s), played by "Play_Tone", looped by "Play_Loop".</summary>
    public static SoundBank ToneBank(string name = "Tones")
    {
        var bank = new SoundBank { Id = SoundIds.Of(name), Name = name };
        bank.Media.Add(ToneMedia("tone", 1000, 2.0));
        bank.Nodes.Add(Sound("tone", "tone"));
        // Shares the medium of the node above, so the bank holds one set of samples for both.
        bank.Nodes.Add(Sound("loop", "tone", loop: true));
        bank.Events.Add(Event("Play_Tone", PlayOf("tone")));
        bank.Events.Add(Event("Play_Loop", PlayOf("loop")));
        return bank;
    }

    /// <summary>
    /// Asserts that registration succeeds, so give each object in a test its own id.
    /// </summary>
    public ulong Emitter(ulong id, Vector3 position)
    {
        Assert.Equal(AudioResult.Success, Engine.RegisterObject(id));
        Engine.SetPosition(id, position, Vector3.UnitZ, VxMath.WorldUp);
        return id;
    }
}
