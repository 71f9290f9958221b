/*
 * Measures what the sound core costs on the main thread, and how long its mixer takes, on banks
 * generated in memory. A benchmark fills a SoundRig with banks through Add and then calls Start,
 * which hands the settings, the table and the bank bytes to the core through BenchAdapter and the
 * engine options. FrameHarness then calls back each frame, where the benchmark moves emitters or
 * plays events and ends with Tick. The core, the engine and the settings are reached through
 * statics, so one rig must be disposed before the next one starts. Plays also lets its sounds run
 * out and throws when its counts have not returned to where they began.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Audio;
using VxGame.SoundSystem;
using static Vx.Bench.FigureFields;

namespace Vx.Bench;

/// <summary>Loads, timers on the engine clock and no profiling, as the sound core asks of its host.</summary>
sealed class BenchAdapter : IFrameworkAdapter
{
    /// <summary>
    /// Keyed by asset path and filled by SoundRig.Start. A path that is not in here loads as null.
    /// </summary>
    public readonly Dictionary<string, object> Assets = [];
    private readonly List<(double Due, int Id, Action Callback)> m_Timers = [];
    private int m_Next;

    /// <summary>
    /// A missing path gives null, but an asset stored under the path with another type makes the
    /// cast throw.
    /// </summary>
    public T? LoadAsset<T>(string assetPath)
        where T : class => Assets.TryGetValue(assetPath, out var a) ? (T)a : null;

    /// <summary>
    /// Unloading leaves the entry in Assets, so the same path can be loaded again for as long as
    /// the rig lives.
    /// </summary>
    public void UnloadAsset<T>(T asset)
        where T : class { }

    public void UnloadAllAssets() { }

    public void InitConfigs() { }

    public void DontDestroyOnLoad(SceneObject gameObject) { }

    /// <summary>
    /// The callback runs before this method returns, with null for an unknown path, so a caller
    /// must be ready for its result inside the call.
    /// </summary>
    public void LoadAssetAsync<T>(string assetPath, Action<object?>? callback)
        where T : class => callback?.Invoke(LoadAsset<T>(assetPath));

    public bool IsAssetPathExist(string assetPath) => Assets.ContainsKey(assetPath);

    public int RegisterTimer(float seconds, Action callback)
    {
        // The counter is raised before it is stored, so the first id is 1 and a cancelled id is
        // not handed out again.
        m_Timers.Add((Clock.Time + seconds, ++m_Next, callback));
        return m_Next;
    }

    /// <summary>
    /// An id that is not in the list removes nothing.
    /// </summary>
    public void CancelTimer(int timerHandler) => m_Timers.RemoveAll(t => t.Id == timerHandler);

    public void BeginSample(string name) { }

    public void EndSample() { }
}

/// <summary>The sound core on generated banks, ticked as the framework sound manager ticks it.</summary>
sealed class SoundRig : IDisposable
{
    /// <summary>
    /// Samples a second for the generated tones and the engine alike. MixTimes also derives a
    /// block's length from it, so the three must change together.
    /// </summary>
    public const int Rate = 48000;
    public readonly SoundSystemSettings Settings = new();
    /// <summary>
    /// Add replaces the arrays inside this object, and Start registers the object itself as the
    /// core's event and action table asset.
    /// </summary>
    public readonly AudioResourceTable Table = new();
    /// <summary>
    /// Serialised banks by bank name; the ReadBank callback set in Start looks them up here.
    /// </summary>
    public readonly Dictionary<string, byte[]> Banks = [];
    /// <summary>
    /// Gathers messages from both the engine and the logger; Start quotes them when the core does
    /// not come up.
    /// </summary>
    public readonly List<string> Errors = [];
    private readonly BenchAdapter m_Adapter = new();

    /// <summary>
    /// A process-wide instance: two rigs alive at once would drive the same core.
    /// </summary>
    public SoundManager Core => SoundManager.Instance;

    public static BankMedia Tone(string name, double frequency, double seconds)
    {
        // The length is cut to whole samples: 0.08 s gives 3,840 and 0.4 s gives 19,200, at two
        // bytes each. The peak of 12000 set below is about 37 % of the 16-bit range, so the cast
        // to short cannot overflow.
        var samples = new short[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(12000 * Math.Sin(2 * Math.PI * frequency * i / Rate));
        return new BankMedia
        {
            Id = SoundIds.Of(name),
            Name = name,
            SampleRate = Rate,
            Samples = samples,
        };
    }

    /// <summary>A bank of one looping 220 Hz hum, heard in 3D up to 200 m, and the event that plays it.</summary>
    public static SoundBank HumBank()
    {
        var bank = new SoundBank { Id = SoundIds.Of("Hums"), Name = "Hums" };
        // One second at 220 Hz holds exactly 220 cycles, so the loop joins without a jump in the
        // wave.
        bank.Media.Add(SoundRig.Tone("hum", 220, 1));
        bank.Nodes.Add(
            new SoundNode
            {
                Id = SoundIds.Of("hum"),
                Name = "hum",
                Media = SoundIds.Of("hum"),
                Loop = true,
                Is3D = true,
                MaxDistance = 200,
            }
        );
        // Event, node and tone are tied together only by the ids made from their names, so a name
        // changed at one end must be changed at the other.
        bank.Events.Add(Play("Play_Hum", "hum"));
        return bank;
    }

    /// <summary>
    /// The mixer on its own, block by block, as OpenAL's thread mixes for the device: each block's mixing time in
    /// milliseconds, sorted, after a warm-up, and the length of a block.
    /// </summary>
    public static (double[] Sorted, double BlockMs) MixTimes()
    {
        // Two shorts for each of 1,024 frames. At 48,000 frames a second a block lasts 1024 * 1000
        // / 48000 = 21.3 ms, the length returned beside the times. An engine must be running,
        // since Render is called on SoundEngine.Current.
        var block = new short[1024 * 2];
        for (int i = 0; i < 50; i++)
            SoundEngine.Current!.Render(block);
        var mix = new double[400];
        for (int i = 0; i < mix.Length; i++)
        {
            SoundEngine.Current!.Render(block);
            // Read straight after Render, as the next block replaces it; seconds become
            // milliseconds.
            mix[i] = SoundEngine.Current.LastMixSeconds * 1000;
        }
        // Sorting lets callers read the median as the middle element, here index 200 of 400, the
        // upper of the two middle values.
        Array.Sort(mix);
        return (mix, 1024.0 * 1000 / Rate);
    }

    /// <summary>
    /// Starts the crowd of the play benchmarks: 300 banks of one 3D tone each (a pitch apiece), with 17 events that
    /// play it in the first 200 banks and 16 in the rest (5,000 events), under a bank budget of
    /// <paramref name="budgetKb"/> with distance and density culling, and a player at the origin. The events'
    /// names, in order.
    /// </summary>
    public List<string> StartCrowd(double toneSeconds, int budgetKb)
    {
        var names = new List<string>(5000);
        for (int b = 0; b < 300; b++)
        {
            var bank = new SoundBank { Id = SoundIds.Of("Bank" + b), Name = "Bank" + b };
            // The pitches climb by 3 Hz a bank, from 200 Hz to 1,097 Hz in bank 299.
            bank.Media.Add(Tone("m" + b, 200 + b * 3, toneSeconds));
            bank.Nodes.Add(
                new SoundNode
                {
                    Id = SoundIds.Of("n" + b),
                    Name = "n" + b,
                    Media = SoundIds.Of("m" + b),
                    Is3D = true,
                    MaxDistance = 60,
                }
            );
            // 200 * 17 + 100 * 16 = 5,000 events, which is also the capacity given to the list of
            // names.
            int perBank = b < 200 ? 17 : 16;
            for (int e = 0; e < perBank; e++)
            {
                string name = $"Play_{b}_{e}";
                names.Add(name);
                bank.Events.Add(Play(name, "n" + b));
            }
            Add(bank, true);
        }
        // The settings are filled in before Start, so the core finds them in place when it
        // initialises.
        Settings.BankSizeThreshold = budgetKb;
        Settings.BankManagerUpdateInterval = 1;
        Settings.EventCullingConfig.EnableDistanceCulling = true;
        Settings.EventCullingConfig.EnableDensityCulling = true;
        Start(SoundOutput.Memory);
        // Made before the callers read their baseline counts, so the player is not taken for
        // something left behind. Automatic release is switched off because the player never plays
        // a sound here and must stay registered.
        var player = Core.AudioObjectManager.CreateReusableAudioObject("player")!;
        player.AutoReleaseWhenNoPlayingSound = false;
        player.SetPosition(Vector3.Zero);
        Core.PlayerAudioObjectId = player.AudioObjectId;
        return names;
    }

    /// <summary>An event that plays one node.</summary>
    public static SoundEventDef Play(string name, string node) =>
        new()
        {
            Id = SoundIds.Of(name),
            Name = name,
            Actions = [new SoundAction { Kind = SoundActionKind.Play, Target = SoundIds.Of(node) }],
        };

    public void Add(SoundBank bank, bool is3D)
    {
        // The bank is turned into bytes at once, so changing it after Add has no effect on what
        // the core reads. Adding a second bank of the same name would replace the bytes but append
        // its table rows again.
        Banks[bank.Name] = SoundBankFormat.Write(bank);
        var events = new List<AudioEvent>(Table.Events);
        foreach (var e in bank.Events)
            events.Add(
                new AudioEvent
                {
                    Id = e.Id,
                    EventName = e.Name,
                    BankId = bank.Id,
                    Is3DSound = is3D,
                    MinimumPriority = AudioObjectPriority.Low,
                }
            );
        // The table holds arrays, so each Add builds new ones with the old rows in front. That
        // copying is set-up work, done before any frame is timed.
        Table.Events = [.. events];
        Table.Banks =
        [
            .. Table.Banks,
            new AudioBank
            {
                Id = bank.Id,
                BankName = bank.Name,
                MemSize = (int)bank.MemSize,
            },
        ];
    }

    public void Start(SoundOutput output)
    {
        // Engine state is reset first, then the assets and options are put in place, and only then
        // does the core initialise, because Init works from what was registered before it.
        Engine.Reset();
        m_Adapter.Assets[SoundSystemSettings.SOUND_SYSTEM_SETTINGS_PATH] = Settings;
        m_Adapter.Assets[Settings.AudioEventIdMapPath] = Table;
        m_Adapter.Assets[Settings.AudioActionTablePath] = new AudioActionData();
        SoundSystemUtils.SetSettings(null);
        // MaxVoices leaves room above the 60 loops that Objects and World start. ReadBank answers
        // null for a name that was never added.
        AudioInitializer.Options = new SoundEngineOptions
        {
            SampleRate = Rate,
            Output = output,
            MaxVoices = 96,
            ReadBank = name => Banks.TryGetValue(name, out var b) ? b : null,
            LogError = Errors.Add,
        };
        var logger = new LoggerAdapter
        {
            ErrorFunc = Errors.Add,
            ErrorFormatFunc = (m, a) => Errors.Add(m),
        };
        Core.RegisterFrameworkAdapter(m_Adapter, logger);
        Core.InitAudioObjectManager(new AudioObjectManager());
        Core.Init();
        // A failed start shows in IsInited. Throwing InvalidOperationException here lets the
        // program print the gathered errors and return exit code 1.
        if (!Core.IsInited)
            throw new InvalidOperationException(
                "the sound core did not start: " + string.Join("; ", Errors)
            );
    }

    public void Tick()
    {
        // One frame of the core, in the order Update, then LateUpdate. Benchmarks call it after
        // moving their objects, so it works on that frame's positions.
        Core.Update();
        Core.LateUpdate();
    }

    public void Dispose()
    {
        // The core is shut down while the engine is still up; the static settings and the engine
        // are cleared after it, ready for the next rig.
        Core.Dispose();
        SoundSystemUtils.SetSettings(null);
        Engine.Reset();
    }
}

static class SoundBench
{
    private static readonly CultureInfo c = CultureInfo.InvariantCulture;

    /// <summary>500 emitters that move every frame, 60 of them with a looping voice.</summary>
    public static void Objects()
    {
        using var rig = new SoundRig();
        var bank = SoundRig.HumBank();
        rig.Add(bank, true);
        rig.Start(SoundOutput.Loopback);
        rig.Core.BankManager.PreloadBank(bank.Id, true);
        var emitters = new Transform[500];
        var objects = rig.Core.AudioObjectManager;
        for (int i = 0; i < emitters.Length; i++)
        {
            var go = new SceneObject("emitter" + i);
            emitters[i] = go.Transform;
            // Each of the 500 emitters gets an audio object, but only the first 60 play. The 440
            // silent ones are still moved every frame and are part of the cost measured.
            objects.IncreaseGameObjectRef(go, out var reference);
            if (i < 60)
                rig.Core.PlaySound(reference.AudioObjectId, SoundIds.Of("Play_Hum"));
        }
        var report = FrameHarness.Run(
            "sound.objects",
            new FrameRun
            {
                Frames = 1500,
                FrameSeconds = 1.0 / 30,
                BeforeFrame = frame =>
                {
                    float t = frame / 30f;
                    // Each emitter circles the origin at one radian a second, on a radius of 5 to
                    // 44 m and with its own starting angle, so its position changes every frame.
                    for (int i = 0; i < emitters.Length; i++)
                        emitters[i].Position = new Vector3(
                            MathF.Cos(t + i) * (5 + i % 40),
                            0,
                            MathF.Sin(t + i) * (5 + i % 40)
                        );
                    rig.Tick();
                },
            }
        );
        report.Print();
        // The hum loops and so does not end by itself. Any other count means the timings describe
        // a different load, and the run fails after its report has been printed.
        if (SoundEngine.Current!.VoiceCount != 60)
            throw new InvalidOperationException(
                $"{SoundEngine.Current.VoiceCount} voices play, not 60"
            );
        var (mix, blockMs) = SoundRig.MixTimes();
        // The median is in milliseconds: 0.1 ms would print as 100 us and as 0.30 % of a 33.3 ms
        // frame.
        BenchFigures.Print(
            "sound.objects",
            $"main thread {Measured(report.MedianFrameMs * 1000, "us"):F0} per frame (median; {report.MedianFrameMs / (1000.0 / 30) * 100:F2}% of a 33.3 ms frame), {Bytes(report.ThreadBytesPerFrame):F1} managed bytes per frame (aim {Aim("0")})"
        );
        BenchFigures.Print(
            "sound.objects",
            $"mixing 60 voices takes {Measured(mix[mix.Length / 2], "ms"):F3} per {Against(blockMs, "ms"):F1} block (median): {Ratio(mix[mix.Length / 2] / blockMs):F3} the block's length (aim {Aim("well below 1")})"
        );
    }

    /// <summary>200 plays a second over 5,000 events in 300 banks, with distance and density culling, for 60 s.</summary>
    public static void Plays()
    {
        using var rig = new SoundRig();
        // The fixed seed repeats the same sequence of positions and events in each run, so results
        // can be compared.
        var random = new Random(7);
        rig.StartCrowd(toneSeconds: 0.08, budgetKb: 1024);
        var objects = rig.Core.AudioObjectManager;
        // Baselines are read after StartCrowd, so the player and whatever the core registers for
        // itself are already counted.
        int registeredBefore = objects.GetGoCount();
        int freeBefore = objects.FreeReusableCount;
        long started = 0,
            refused = 0;
        double peakBytes = 0;
        var events = rig.Table.Events;
        var report = FrameHarness.Run(
            "sound.plays",
            new FrameRun
            {
                Frames = 3000,
                WarmupFrames = 50,
                FrameSeconds = 1.0 / 50,
                BeforeFrame = frame =>
                {
                    // Four plays in each 1/50 s frame make the 200 a second.
                    for (int k = 0; k < 4; k++)
                    {
                        var emitter = objects.CreateReusableAudioObject(null);
                        // No emitter to be had counts as a refused play, just as an id of 0 from
                        // PlaySound does below.
                        if (emitter == null)
                        {
                            refused++;
                            continue;
                        }
                        // Next leaves out its upper bound, so x and z run from -20 to 20. The
                        // farthest corner is 28.3 m from the player, inside the nodes' 60 m.
                        emitter.SetPosition(
                            new Vector3(random.Next(-20, 21), 0, random.Next(-20, 21))
                        );
                        int id = rig.Core.PlaySound(
                            emitter.AudioObjectId,
                            events[random.Next(events.Length)].Id
                        );
                        // Offered back at once, whether the play started or not, as the loop does
                        // not use the emitter again. Slots that fail to return show up in
                        // leakedSlots.
                        objects.ReleaseReusableAudioObjectIfNoReference(emitter.AudioObjectId);
                        if (id != 0)
                            started++;
                        else
                            refused++;
                    }
                    rig.Tick();
                    // Sampled once a frame after the tick; a higher value within a tick is not
                    // seen.
                    peakBytes = Math.Max(peakBytes, rig.Core.BankManager.TotalBankSize);
                },
            }
        );
        // Let every started sound end, then count what is left behind.
        for (int i = 0; i < 100; i++)
        {
            // The harness has finished, so the engine is stepped by hand. 100 frames of 1/50 s
            // give 2 s, far longer than the 0.08 s tones.
            Engine.Frame(1.0 / 50);
            rig.Tick();
        }
        report.Print();
        int handlers = rig.Core.SoundEventManager.GetUsedEventHandleCount();
        int leakedObjects = objects.GetGoCount() - registeredBefore;
        // Free slots fall when some are not returned, so this subtracts the other way round from
        // leakedObjects: a positive number means slots still taken.
        int leakedSlots = freeBefore - objects.FreeReusableCount;
        int packages =
            AudioCallbackManager.LiveEventPackages + AudioCallbackManager.LiveBankPackages;
        var banks = rig.Core.BankManager;
        BenchFigures.Print(
            "sound.plays",
            $"{started} plays started, {refused} culled or refused over 60 s; main thread {Measured(report.MedianFrameMs * 1000, "us"):F0} per frame (median), {Bytes(report.ThreadBytesPerFrame):F1} managed bytes per frame"
        );
        BenchFigures.Print(
            "sound.plays",
            $"left behind: {Measured(handlers, "handlers")}, {leakedObjects} audio objects, {leakedSlots} emitter slots, {packages} callback packages (aim {Aim("0 each")})"
        );
        // The tones alone come to 300 * 7,680 bytes = 2,250 KB, so keeping every bank loaded would
        // give about 2.2 here instead of a value near 1.
        BenchFigures.Print(
            "sound.plays",
            $"banks {Measured(banks.TotalBankSize / 1024, "KB"):F0} at the end, peak {peakBytes / 1024:F0} KB, against a budget of {Against(banks.BankSizeThresholdInBytes / 1024, "KB"):F0}: {Ratio(banks.TotalBankSize / banks.BankSizeThresholdInBytes):F2} at the end, {peakBytes / banks.BankSizeThresholdInBytes:F2}x at the peak (aim {Aim("near 1")})"
        );
        // Checked after the figures are printed, so a failing run still shows them. Times and the
        // bank ratio are reported but do not fail the run.
        if (handlers != 0 || leakedObjects != 0 || leakedSlots != 0 || packages != 0)
            throw new InvalidOperationException(
                "the plays left handlers, objects or packages behind"
            );
    }
}
