/*
 * Runs the sound core in memory for the sound tests: an adapter hands it assets and timers, and a
 * world object builds banks of pure tones, wires up the core and records the mix. The constructor
 * fills banks and table, Start initialises the core and begins recording, Frames steps the clock,
 * timers and core, and Dispose undoes it all. Core, settings and engine options are static state
 * shared by the process, so tests run one at a time and a world must be disposed before the next
 * is built.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Canvas;

[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace VxGame.SoundSystem.Tests;

/// <summary>Assets, one-shot timers on the stepped clock and profiling regions, as the sound core asks of its host.</summary>
public sealed class TestAdapter : IFrameworkAdapter
{
    public readonly Dictionary<string, object> Assets = [];
    public readonly List<(double Due, int Id, Action Callback)> Timers = [];
    public int Loads;
    public int Depth;
    private int m_NextTimer;

    /// <summary>
    /// Counts each request, misses too. A missing path gives null, but an asset of another type
    /// than T throws at the cast.
    /// </summary>
    public T? LoadAsset<T>(string assetPath)
        where T : class
    {
        Loads++;
        return Assets.TryGetValue(assetPath, out var a) ? (T)a : null;
    }

    public void UnloadAsset<T>(T asset)
        where T : class { }

    public void UnloadAllAssets() { }

    public void InitConfigs() { }

    public void DontDestroyOnLoad(SceneObject gameObject) { }

    public void LoadAssetAsync<T>(string assetPath, Action<object?>? callback)
        where T : class => callback?.Invoke(LoadAsset<T>(assetPath));

    public bool IsAssetPathExist(string assetPath) => Assets.ContainsKey(assetPath);

    /// <summary>
    /// Ids start at 1, as the counter is raised before use. The due time is fixed now: 0.5 s asked
    /// at 2.0 s falls due at 2.5 s.
    /// </summary>
    public int RegisterTimer(float seconds, Action callback)
    {
        Timers.Add((Clock.Time + seconds, ++m_NextTimer, callback));
        return m_NextTimer;
    }

    public void CancelTimer(int timerHandler) => Timers.RemoveAll(t => t.Id == timerHandler);

    public void BeginSample(string name) => Depth++;

    public void EndSample() => Depth--;

    public void FireDueTimers()
    {
        // Works on a copy of the due timers, since a callback may register new ones and change the
        // list; those wait for the next call. Each timer is removed before its callback, so it
        // fires once.
        foreach (var t in Timers.Where(t => t.Due <= Clock.Time).ToList())
        {
            Timers.Remove(t);
            t.Callback();
        }
    }
}

/// <summary>
/// The sound core on a memory-mixing engine and the stepped clock, with banks of pure tones made here: every mixed
/// block is kept, so tests read what was heard.
/// </summary>
public sealed class SoundWorld : IDisposable
{
    public const int Rate = 48000;
    public readonly TestAdapter Adapter = new();
    public readonly LoggerAdapter Logger;
    public readonly List<string> Errors = [];
    public readonly List<int> Ends = [];
    public readonly Dictionary<string, byte[]> Banks = [];
    public readonly Dictionary<string, byte[]> Files = [];
    public readonly SoundSystemSettings Settings = new();
    public readonly AudioResourceTable Table = new();
    public readonly AudioActionData Actions = new();
    private readonly List<short> m_Mix = [];

    public SoundManager Core => SoundManager.Instance;

    public SoundWorld(Action<SoundWorld>? content = null)
    {
        VxEngine.Engine.Reset();
        // Formatted warnings land in Errors too, so a test that expects Errors to be empty also
        // fails on them.
        Logger = new LoggerAdapter
        {
            ErrorFunc = Errors.Add,
            ErrorFormatFunc = (m, a) =>
                Errors.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, m, a)),
            WarnFormatFunc = (m, a) =>
                Errors.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, m, a)),
        };
        AddStandardBanks();
        // Runs after the standard banks and before the settings' paths serve as asset keys, so a
        // test may add banks or change settings here.
        content?.Invoke(this);
        Adapter.Assets[SoundSystemSettings.SOUND_SYSTEM_SETTINGS_PATH] = Settings;
        Adapter.Assets[Settings.AudioEventIdMapPath] = Table;
        Adapter.Assets[Settings.AudioActionTablePath] = Actions;
        SoundSystemUtils.SetSettings(null);
        AudioInitializer.Options = new SoundEngineOptions
        {
            SampleRate = Rate,
            Output = SoundOutput.Memory,
            ReadBank = name => Banks.TryGetValue(name, out var b) ? b : null,
            ReadExternal = (language, file) =>
                Files.TryGetValue(language + "/" + file, out var b) ? b : null,
            LogError = Errors.Add,
        };
        Core.RegisterFrameworkAdapter(Adapter, Logger);
        Core.InitAudioObjectManager(new AudioObjectManager());
        Core.OnSoundEventEndCallback = Ends.Add;
    }

    /// <summary>Starts the core and hears its engine's mix from then on.</summary>
    public SoundWorld Start()
    {
        Core.Init();
        Assert.True(Core.IsInited, string.Join("\n", Errors));
        // Only the engine current after this Init is recorded: a test that disposes the core and
        // calls Core.Init itself gets no new subscription.
        SoundEngine.Current!.Mixed += block =>
        {
            foreach (short s in block)
                m_Mix.Add(s);
        };
        return this;
    }

    public SoundEngine Engine => SoundEngine.Current!;

    /// <summary>Runs frames of 1/50 s through the engine's frame, ticking the core as its host does.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock moves first, so timers are judged by the new time and the core updates
            // after their callbacks.
            VxEngine.Engine.Frame(0.02);
            Adapter.FireDueTimers();
            Core.Update();
            if (Core.IsInited)
                Core.LateUpdate();
        }
    }

    /// <summary>
    /// Rounds to whole frames: 1.2 s is 60 frames, while 0.01 s is half a frame and rounds to none.
    /// </summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds * 50));

    /// <summary>The mix heard so far, and a fresh start.</summary>
    public short[] TakeMix()
    {
        var mix = m_Mix.ToArray();
        m_Mix.Clear();
        return mix;
    }

    public void Dispose()
    {
        // A test may never have started the core, or have disposed it already. The end callback is
        // cleared only afterwards, so ends reported during disposal still reach Ends.
        if (Core.State != SoundManagerStartState.UnInit)
            Core.Dispose();
        Core.OnSoundEventEndCallback = null;
        Core.OnAfterInitialized = null;
        SoundSystemUtils.SetSettings(null);
        AudioInitializer.Options = AudioInitializer.DefaultOptions();
        VxEngine.Engine.Reset();
    }

    // ---- content ----

    public static BankMedia Tone(
        string name,
        double frequency,
        double seconds,
        double amplitude = 0.5
    ) => VxEngine.Audio.Tests.Tones.Media(name, frequency, seconds, amplitude, Rate);

    public static SoundNode Node(
        string name,
        string media,
        bool loop = false,
        bool is3D = false,
        bool music = false
    ) =>
        new()
        {
            Id = SoundIds.Of(name),
            Name = name,
            Media = SoundIds.Of(media),
            Loop = loop,
            Is3D = is3D,
            Music = music,
            MaxDistance = 100,
        };

    /// <summary>
    /// The node must be the name given to Node, for both turn it into the id through SoundIds.Of.
    /// </summary>
    public static SoundEventDef Play(string name, string node) =>
        new()
        {
            Id = SoundIds.Of(name),
            Name = name,
            Actions = [new SoundAction { Kind = SoundActionKind.Play, Target = SoundIds.Of(node) }],
        };

    /// <summary>Adds a bank to the files and the id table.</summary>
    public void AddBank(SoundBank bank, SubBankInfo? subBanks = null, bool is3D = false)
    {
        Banks[bank.Name] = SoundBankFormat.Write(bank);
        Table.Banks =
        [
            .. Table.Banks,
            new AudioBank
            {
                Id = bank.Id,
                BankName = bank.Name,
                MemSize = (int)bank.MemSize,
                SubBankInfo = subBanks,
            },
        ];
        // A sub-bank that is not the base gets its bank row but no event rows. Null does not match
        // the pattern, so a plain bank goes on to list its events.
        if (subBanks is { IsBaseBank: false })
            return;
        foreach (var e in bank.Events)
            Table.Events =
            [
                .. Table.Events,
                new AudioEvent
                {
                    Id = e.Id,
                    EventName = e.Name,
                    BankId = bank.Id,
                    Is3DSound = is3D,
                },
            ];
    }

    private void AddStandardBanks()
    {
        // Music: two looping pieces, 440 Hz by day and 660 Hz by night.
        var music = new SoundBank { Id = SoundIds.Of("Music"), Name = "Music" };
        // Whole cycles fit the length, 880 by day and 1320 by night, so a loop ends on a cycle's
        // end.
        music.Media.Add(Tone("day", 440, 2));
        music.Media.Add(Tone("night", 660, 2));
        music.Nodes.Add(Node("music_day", "day", loop: true, music: true));
        music.Nodes.Add(Node("music_night", "night", loop: true, music: true));
        music.Events.Add(Play("Play_Day", "music_day"));
        music.Events.Add(Play("Play_Night", "music_night"));
        AddBank(music);
        // One-shots: a 1 kHz blip of 0.2 s and a 3D loop.
        var shots = new SoundBank { Id = SoundIds.Of("Shots"), Name = "Shots" };
        shots.Media.Add(Tone("blip", 1000, 0.2));
        shots.Nodes.Add(Node("blip", "blip"));
        shots.Nodes.Add(Node("hum", "blip", loop: true, is3D: true));
        shots.Events.Add(Play("Play_Blip", "blip"));
        shots.Events.Add(Play("Play_Hum", "hum"));
        AddBank(shots);
        Table.SwitchGroups = [];
    }

    /// <summary>
    /// Measures one frequency in the left channel with a Goertzel filter, whose two-step recurrence
    /// gathers the energy at that frequency. The window is cut at the end of the mix, and one that
    /// starts beyond it gives 0.
    /// </summary>
    public static double ToneLevel(short[] stereo, double frequency, int fromFrame, int frames)
    {
        double w = 2 * Math.PI * frequency / Rate,
            c = 2 * Math.Cos(w),
            s1 = 0,
            s2 = 0;
        int end = Math.Min(fromFrame + frames, stereo.Length / 2);
        for (int f = Math.Max(0, fromFrame); f < end; f++)
        {
            double s = stereo[f * 2] + c * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        // A steady tone of peak A over N frames has a magnitude of about A * N / 2, so the factor
        // 2 / N returns A in sample units. The inner Max keeps a rounding error below zero out of
        // the root.
        return Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - c * s1 * s2))
            * 2
            / Math.Max(1, end - fromFrame);
    }

    /// <summary>
    /// Counts sample frames, not array entries: 0.5 s is frame 24000, whose left sample is
    /// stereo[48000].
    /// </summary>
    public static int FrameAt(double seconds) => (int)(seconds * Rate);

    public ulong Emitter(string name, Vector3 position)
    {
        var o = Core.AudioObjectManager.CreateReusableAudioObject(name)!;
        // Keeps the object out of the pool when its sound ends, so the returned id stays the
        // caller's between sounds.
        o.AutoReleaseWhenNoPlayingSound = false;
        o.SetPosition(position);
        return o.AudioObjectId;
    }

    public static string Json<T>(T value) =>
        JsonSerializer.Serialize(value, new JsonSerializerOptions { IncludeFields = true });
}
