using System.Diagnostics;
using System.Numerics;
using VxEngine.Audio.Native;

namespace VxEngine.Audio;

/// <summary>Where the mix goes.</summary>
public enum SoundOutput
{
    /// <summary>The system's default output; without one, a silent mix that the engine runs itself each update.</summary>
    Device,

    /// <summary>Memory only: the owner renders blocks with <see cref="SoundEngine.Render"/> (tests, benchmarks).</summary>
    Loopback,

    /// <summary>Memory only, mixed by each <see cref="SoundEngine.Update"/> for the time it is given and handed to <see cref="SoundEngine.Mixed"/>.</summary>
    Memory,
}

/// <summary>How the sound engine starts and where it reads its banks and external files.</summary>
public sealed class SoundEngineOptions
{
    /// <summary>Frames a second of the mix, in hertz.</summary>
    public int SampleRate = 48000;

    /// <summary>Where the mix goes: the device, or memory for tests and benchmarks.</summary>
    public SoundOutput Output = SoundOutput.Device;

    /// <summary>The most voices heard at once; more are dropped at their start.</summary>
    public int MaxVoices = 64;

    /// <summary>The language whose media localised sounds and external files play.</summary>
    internal string Language = "English(US)";

    /// <summary>The bytes of a bank by its name, or null when there is none.</summary>
    public Func<string, byte[]?>? ReadBank;

    /// <summary>The bytes of an external file by (language, file name), or null when there is none.</summary>
    public Func<string, string, byte[]?>? ReadExternal;

    /// <summary>Where errors are written; the engine log's error stream when left out.</summary>
    public Action<string>? LogError;
}

/// <summary>
/// The sound engine: banks of media, nodes and events; audio objects with positions, switches and parameters;
/// global states; voices with fades, mixed by OpenAL in 3D. Everything runs on the main thread: <see cref="Update"/>
/// advances fades and finds finished voices, and <see cref="PumpCallbacks"/> delivers end-of-event and bank
/// reports, never inside the call that caused them.
/// </summary>
public sealed unsafe partial class SoundEngine : IDisposable
{
    private const int MaxSends = 4;

    private readonly SoundEngineOptions m_Options;
    private readonly Action<string> m_LogError;
    private nint m_Device;
    private nint m_Context;
    private bool m_Loopback;
    private bool m_RenderInUpdate;
    private bool m_HasEffects;
    private int m_SendsPerSource;

    // Sources and their filters, made once; voices take and return indices.
    private uint[] m_Sources = [];
    private uint[] m_DirectFilters = [];
    private uint[] m_SendFilters = [];
    private readonly Stack<int> m_FreeSources = new();

    private short[] m_Scratch = [];
    private double m_RenderRemainder;
    private readonly Stopwatch m_Watch = new();
    private SoundEngineSummary m_Summary;

    /// <summary>The engine that is open now, or null.</summary>
    public static SoundEngine? Current { get; private set; }

    /// <summary>Whether an output or a loopback mix runs; false when OpenAL could not be opened.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Raised with every block that an update mixed in memory (interleaved left, right).</summary>
    public event MixedHandler? Mixed;

    /// <summary>
    /// Receives a block of the memory mix, interleaved left and right; the span is valid during the call only.
    /// </summary>
    public delegate void MixedHandler(ReadOnlySpan<short> stereo);

    /// <summary>Whether the mix goes to memory only.</summary>
    public bool IsLoopback => m_Loopback;

    /// <summary>Frames a second of the mix, in hertz, as the options asked.</summary>
    public int SampleRate => m_Options.SampleRate;

    /// <summary>Seconds of sound mixed so far by the engine's own clock (the updates' elapsed time).</summary>
    public double Time { get; private set; }

    private SoundEngine(SoundEngineOptions options)
    {
        m_Options = options;
        m_LogError = options.LogError ?? (m => EngineLog.Error(m));
        m_Language = options.Language;
        m_LanguageId = SoundIds.Of(options.Language);
    }

    /// <summary>Opens the engine; check <see cref="IsInitialized"/>: a machine without OpenAL gets a closed engine.</summary>
    public static SoundEngine Open(SoundEngineOptions options)
    {
        Current?.Dispose();
        var engine = new SoundEngine(options);
        try
        {
            engine.OpenDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            engine.m_LogError($"[Sound] OpenAL is not available: {e.Message}");
        }
        Current = engine;
        return engine;
    }

    private void OpenDevice()
    {
        int rate = m_Options.SampleRate;
        if (m_Options.Output == SoundOutput.Device)
        {
            m_Device = OpenAl.alcOpenDevice(null);
            if (m_Device != 0)
            {
                int* attrs = stackalloc int[AttributeRoom];
                DeviceAttributes(attrs);
                m_Context = OpenAl.alcCreateContext(m_Device, attrs);
            }
            if (m_Context == 0)
            {
                if (m_Device != 0)
                    OpenAl.alcCloseDevice(m_Device);
                m_Device = 0;
                // No output: the mix still runs, silently, on the engine's own clock.
                m_RenderInUpdate = true;
                EngineLog.Warning(
                    "[Sound] no sound output could be opened; sound is mixed silently"
                );
            }
        }
        if (m_Options.Output == SoundOutput.Memory)
            m_RenderInUpdate = true;
        if (m_Context == 0)
        {
            m_Device = OpenAl.alcLoopbackOpenDeviceSOFT(null);
            if (m_Device == 0)
            {
                m_LogError("[Sound] no OpenAL device could be opened");
                return;
            }
            if (
                OpenAl.alcIsRenderFormatSupportedSOFT(
                    m_Device,
                    rate,
                    OpenAl.ALC_STEREO_SOFT,
                    OpenAl.ALC_SHORT_SOFT
                ) == 0
            )
            {
                m_LogError($"[Sound] the loopback device cannot mix 16-bit stereo at {rate} Hz");
                OpenAl.alcCloseDevice(m_Device);
                m_Device = 0;
                return;
            }
            m_Loopback = true;
            int* attrs = stackalloc int[AttributeRoom];
            DeviceAttributes(attrs);
            m_Context = OpenAl.alcCreateContext(m_Device, attrs);
            if (m_Context == 0)
            {
                m_LogError("[Sound] the loopback device gave no context");
                OpenAl.alcCloseDevice(m_Device);
                m_Device = 0;
                m_Loopback = false;
                return;
            }
        }
        OpenAl.alcMakeContextCurrent(m_Context);
        int sends = 0;
        OpenAl.alcGetIntegerv(m_Device, OpenAl.ALC_MAX_AUXILIARY_SENDS, 1, &sends);
        m_SendsPerSource = Math.Clamp(sends, 0, MaxSends);
        OpenAl.alGetError();
        MakeSources(Math.Max(1, m_Options.MaxVoices));
        IsInitialized = true;
    }

    private void MakeSources(int count)
    {
        m_Sources = new uint[count];
        m_DirectFilters = new uint[count];
        fixed (uint* s = m_Sources)
            OpenAl.alGenSources(count, s);
        fixed (uint* f = m_DirectFilters)
            OpenAl.alGenFilters(count, f);
        m_HasEffects = OpenAl.alGetError() == 0;
        if (m_HasEffects && m_SendsPerSource > 0)
        {
            m_SendFilters = new uint[count * m_SendsPerSource];
            fixed (uint* f = m_SendFilters)
                OpenAl.alGenFilters(m_SendFilters.Length, f);
            foreach (uint filter in m_SendFilters)
                OpenAl.alFilteri(filter, OpenAl.AL_FILTER_TYPE, OpenAl.AL_FILTER_LOWPASS);
        }
        for (int i = count - 1; i >= 0; i--)
        {
            // The engine attenuates by distance itself; OpenAL only pans.
            OpenAl.alSourcef(m_Sources[i], OpenAl.AL_ROLLOFF_FACTOR, 0f);
            if (m_HasEffects)
                OpenAl.alFilteri(
                    m_DirectFilters[i],
                    OpenAl.AL_FILTER_TYPE,
                    OpenAl.AL_FILTER_LOWPASS
                );
            m_FreeSources.Push(i);
        }
        OpenAl.alGetError();
    }

    /// <summary>
    /// Advances the engine by <paramref name="deltaSeconds"/>: finished voices end, fades move, positions, gains and
    /// filters follow their objects, queued bank loads run. With no output device the silent mix runs here too.
    /// </summary>
    public void Update(float deltaSeconds)
    {
        if (!IsInitialized)
        {
            RunBankRequests();
            return;
        }
        m_Watch.Restart();
        if (!(deltaSeconds >= 0f))
            deltaSeconds = 0f;
        Time += deltaSeconds;
        RunBankRequests();
        UpdateVoices(deltaSeconds);
        UpdateListener();
        if (m_RenderInUpdate)
        {
            m_RenderRemainder += deltaSeconds * SampleRate;
            int frames = (int)m_RenderRemainder;
            m_RenderRemainder -= frames;
            while (frames > 0)
            {
                int block = Math.Min(frames, 4096);
                if (m_Scratch.Length < block * 2)
                    m_Scratch = new short[4096 * 2];
                fixed (short* p = m_Scratch)
                    OpenAl.alcRenderSamplesSOFT(m_Device, p, block);
                Mixed?.Invoke(m_Scratch.AsSpan(0, block * 2));
                frames -= block;
            }
        }
        m_Watch.Stop();
        Measure(deltaSeconds);
    }

    /// <summary>
    /// Loopback only: updates the engine by the length of <paramref name="stereo"/> (interleaved left, right) and
    /// mixes that much sound into it. Returns the frames written.
    /// </summary>
    public int Render(Span<short> stereo)
    {
        if (!IsInitialized || !m_Loopback || m_RenderInUpdate)
            throw new InvalidOperationException(
                "only an engine opened with SoundOutput.Loopback renders to memory"
            );
        int frames = stereo.Length / 2;
        Update((float)frames / SampleRate);
        m_Watch.Restart();
        fixed (short* p = stereo)
            OpenAl.alcRenderSamplesSOFT(m_Device, p, frames);
        m_Watch.Stop();
        m_MixSeconds = m_Watch.Elapsed.TotalSeconds;
        return frames;
    }

    private double m_MixSeconds;

    /// <summary>Seconds the last <see cref="Render"/> spent mixing in OpenAL.</summary>
    public double LastMixSeconds => m_MixSeconds;

    private void Measure(float deltaSeconds)
    {
        double spent = m_Watch.Elapsed.TotalSeconds;
        m_Summary.TotalCpu = deltaSeconds > 0 ? (float)(spent / deltaSeconds * 100.0) : 0f;
        long reserved = 0;
        foreach (var bank in m_Banks.Values)
            reserved += bank.MemSize;
        foreach (var e in m_External.Values)
            reserved += e.Media.Bytes;
        long used = 0;
        foreach (var v in m_Voices)
            used += v.Media?.Media.Bytes ?? 0;
        m_Summary.ReservedMemory = reserved + m_Sources.Length * 256L;
        m_Summary.UsedMemory = used;
        m_Summary.VoiceCount = m_Voices.Count;
        m_Summary.PlayingCount = m_Playings.Count;
    }

    /// <summary>The CPU and memory figures of the last update.</summary>
    public SoundEngineSummary GetSummary() => m_Summary;

    /// <summary>Delivers the end-of-event and bank reports queued since the last pump, in the order they arose.</summary>
    public void PumpCallbacks()
    {
        // A callback may post or load again; what it queues waits for the next pump.
        (m_Delivering, m_Pending) = (m_Pending, m_Delivering);
        foreach (var c in m_Delivering)
        {
            try
            {
                if (c.Bank)
                    c.BankCallback?.Invoke(c.Cookie, c.Id, c.Result);
                else
                    c.EventCallback?.Invoke(
                        c.Cookie,
                        SoundCallbackType.EndOfEvent,
                        c.PlayingId,
                        c.Id
                    );
            }
            catch (Exception e)
            {
                m_LogError($"[Sound] a sound callback failed: {e}");
            }
        }
        m_Delivering.Clear();
    }

    private struct QueuedCallback
    {
        internal bool Bank;
        internal uint Id;
        internal uint PlayingId;
        internal ulong Cookie;
        internal AudioResult Result;
        internal SoundEventCallback? EventCallback;
        internal BankLoadCallback? BankCallback;
    }

    private List<QueuedCallback> m_Pending = new(64);
    private List<QueuedCallback> m_Delivering = new(64);

    /// <summary>Stops every voice, unloads every bank and closes the device.</summary>
    public void Dispose()
    {
        if (Current == this)
            Current = null;
        if (!IsInitialized)
            return;
        for (int i = m_Voices.Count - 1; i >= 0; i--)
            FinishVoice(i);
        foreach (uint id in m_Banks.Keys.ToArray())
            UnloadBank(id);
        foreach (var e in m_External.Values)
            DeleteBuffer(e);
        m_External.Clear();
        fixed (uint* s = m_Sources)
            OpenAl.alDeleteSources(m_Sources.Length, s);
        fixed (uint* f = m_DirectFilters)
            OpenAl.alDeleteFilters(m_DirectFilters.Length, f);
        if (m_SendFilters.Length > 0)
        {
            fixed (uint* f = m_SendFilters)
                OpenAl.alDeleteFilters(m_SendFilters.Length, f);
        }
        OpenAl.alcMakeContextCurrent(0);
        OpenAl.alcDestroyContext(m_Context);
        OpenAl.alcCloseDevice(m_Device);
        m_Context = 0;
        m_Device = 0;
        IsInitialized = false;
        m_Pending.Clear();
    }

    // Left-handed engine space to OpenAL's right-handed space, at the one border.
    private static Vector3 ToAl(Vector3 v) => new(v.X, v.Y, -v.Z);
}
