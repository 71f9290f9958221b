/*
 * Measures the sound core together with the layers above it: room environments and trigger areas
 * in World, pooled particle effects in Churn. Both build on SoundRig, set up their scene before
 * FrameHarness.Run, and in each frame change the scene first and tick the core last. The
 * environment, trigger and effect managers are process-wide instances, used here while a rig is
 * running. World reports frame and mixing times only, while Churn also switches its effects off,
 * lets the sounds run out and throws if its counts have not come back.
 */
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.SoundSystem;
using VxGame.SoundSystem.RuntimeOptimized;
using static Vx.Bench.FigureFields;

namespace Vx.Bench;

/// <summary>The sound of a whole world: environments, trigger areas and pooled effects over the sound core.</summary>
static class SoundWorldBench
{
    private static readonly CultureInfo c = CultureInfo.InvariantCulture;

    // The hum, with the aux bus the environments send to.
    private static SoundBank HumBank()
    {
        // The rig's own bank is extended, so its Play_Hum event works unchanged. World makes its
        // AudioAuxBus from the same name, \"Room\", and the ids match only while the two strings
        // agree.
        var bank = SoundRig.HumBank();
        bank.Buses.Add(new AuxBusDef { Id = SoundIds.Of("Room"), Name = "Room" });
        return bank;
    }

    /// <summary>
    /// The radius goes into x and z while y stays 0, as the areas are laid out on the ground plane.
    /// </summary>
    private static TriggerCollider Circle(Vector3 centre, float radius) =>
        new()
        {
            Type = TriggerShapeType.Circle,
            Bound = new TriggerBounds(centre, new Vector3(radius, 0, radius)),
        };

    /// <summary>
    /// 500 emitters moving through 200 rooms, the player walking past 1,000 trigger areas, 60 looping voices:
    /// main-thread time and managed bytes a frame, then the mixer's time per block.
    /// </summary>
    public static void World()
    {
        using var rig = new SoundRig();
        var bank = HumBank();
        rig.Add(bank, true);
        rig.Start(SoundOutput.Loopback);
        rig.Core.BankManager.PreloadBank(bank.Id, true);
        var core = rig.Core;
        var objects = core.AudioObjectManager;
        var environments = AudioEnvironmentManager.Instance;
        // One bus object is shared by all 200 rooms.
        var bus = new AudioAuxBus("Room", SoundIds.Of("Room"));
        for (int i = 0; i < 200; i++)
        {
            // Twenty columns by ten rows, 12 m apart; i / 20 is a whole-number division that gives
            // the row. Room 0 lies at (-120, -60) and room 199 at (108, 48).
            var centre = new Vector3((i % 20 - 10) * 12f, 0, (i / 20 - 5) * 12f);
            // Room ids run from 1 to 200 and the areas below use 1000 to 1999, so no trigger id
            // occurs twice.
            environments.OnAudioEnvironmentEnabled(
                new AudioEnvironmentData
                {
                    TriggerId = i + 1,
                    TriggerType = AudioTriggerType.Environment,
                    Collider = new TriggerCollider
                    {
                        Type = TriggerShapeType.Rect,
                        Bound = new TriggerBounds(centre, new Vector3(4, 3, 4)),
                    },
                    AuxBus = bus,
                    Occlusion = 50,
                    Obstruction = 20,
                    UniqueClusterId = i,
                }
            );
        }
        var asset = new SceneSoundTriggers();
        for (int i = 0; i < 1000; i++)
        {
            // Forty columns by 25 rows, 6 m apart, from (-120, -72) to (114, 72), covering the
            // same ground as the rooms.
            var centre = new Vector3((i % 40 - 20) * 6f, 0, (i / 40 - 12) * 6f);
            // Even indexes become circles and odd ones triangles, 500 of each, so both shapes and
            // both trigger lists carry load.
            if (i % 2 == 0)
                asset.SoundTriggerList.Add(
                    new SoundTriggerData { TriggerId = 1000 + i, Collider = Circle(centre, 2.5f) }
                );
            else
            {
                // The three corners are given in world coordinates, already moved by the centre.
                var polygon = new TriggerCollider { Type = TriggerShapeType.Polygon };
                polygon.Points.AddRange([
                    centre + new Vector3(-2, 0, -2),
                    centre + new Vector3(2, 0, -2),
                    centre + new Vector3(0, 0, 2),
                ]);
                // No serialiser runs here, so its hook is called by hand, and only once the points
                // are in place.
                polygon.OnBeforeSerialize();
                asset.Sound3DList.Add(
                    new Sound3DData
                    {
                        TriggerId = 1000 + i,
                        EventId = SoundIds.Of("Play_Hum"),
                        PositionTypeLabel = PositionType.MultiPosition_Mode,
                        Collider = polygon,
                    }
                );
            }
        }
        // Handed over only when both lists are complete.
        SoundTriggerManager.Instance.LoadSceneTrigger(asset);
        var player = new SceneObject("player");
        // The player is made known to the core twice, as a scene object and by the id of its audio
        // object; the id exists only after the reference has been taken.
        core.PlayerGameObject = player;
        var playerRef = objects.IncreaseGameObjectRef(player, out var playerAudio);
        core.PlayerAudioObjectId = playerAudio.AudioObjectId;
        var emitters = new Transform[500];
        for (int i = 0; i < emitters.Length; i++)
        {
            var go = new SceneObject("emitter" + i);
            emitters[i] = go.Transform;
            // Every emitter gets an audio object, but only the first 60 start a loop; the others
            // add moving objects without a voice of their own.
            objects.IncreaseGameObjectRef(go, out var reference);
            if (i < 60)
                core.PlaySound(reference.AudioObjectId, SoundIds.Of("Play_Hum"));
        }
        var report = FrameHarness.Run(
            "sound.world",
            new FrameRun
            {
                // The player's loop takes 12.6 s: the warm-up walks it once, so first visits are not measured.
                Frames = 1500,
                WarmupFrames = 400,
                FrameSeconds = 1.0 / 30,
                BeforeFrame = frame =>
                {
                    // The angle grows by half a radian a second, so a full turn takes 4π = 12.6 s,
                    // or 377 frames at 30 a second, which fits into the 400 frames of warm-up.
                    float t = frame / 30f;
                    // The x radius runs from 5 to 104 m and the z radius from 5 to 74 m, so the
                    // emitters follow ellipses that spread them over the rooms.
                    for (int i = 0; i < emitters.Length; i++)
                        emitters[i].Position = new Vector3(
                            MathF.Cos(t * 0.5f + i) * (5 + i % 100),
                            0,
                            MathF.Sin(t * 0.5f + i) * (5 + i % 70)
                        );
                    // The player walks a slow loop across the areas.
                    player.Transform.Position = new Vector3(
                        MathF.Cos(t * 0.5f) * 100,
                        0,
                        MathF.Sin(t * 0.5f) * 60
                    );
                    // Last in the frame, so the core sees the new positions of the emitters and
                    // the player.
                    rig.Tick();
                },
            }
        );
        report.Print();
        // Taken before MixTimes renders another 450 blocks. It is printed and not held to 60 as in
        // Objects, because the Sound3D areas name the Play_Hum event too.
        int voices = SoundEngine.Current!.VoiceCount;
        var (mix, blockMs) = SoundRig.MixTimes();
        BenchFigures.Print(
            "sound.world",
            $"{voices} voices, {environments.EnvironmentCount} environments, {SoundTriggerManager.Instance.TriggerCount} trigger areas, 500 moving emitters; main thread {Measured(report.MedianFrameMs, "ms"):F3} per frame (median; worst {report.WorstFrameMs:F3} ms), {Bytes(report.ThreadBytesPerFrame):F1} managed bytes per frame (aim {Aim("0")})"
        );
        BenchFigures.Print(
            "sound.world",
            $"mixing takes {Measured(mix[mix.Length / 2], "ms"):F3} per {Against(blockMs, "ms"):F1} block (median): {Ratio(mix[mix.Length / 2] / blockMs):F3} the block's length"
        );
        s_WorldMs = report.MedianFrameMs;
        _ = playerRef;
    }

    /// <summary>
    /// Median main-thread milliseconds of a frame in the latest World run that finished; 0 until
    /// one has.
    /// </summary>
    internal static double s_WorldMs;

    /// <summary>
    /// Pooled effects taken and given back at 200 plays a second over 5,000 events in 300 banks, with distance
    /// and density culling, for 60 s of stepped time under an 8 MB bank budget: nothing may be left behind.
    /// </summary>
    public static void Churn()
    {
        using var rig = new SoundRig();
        // A fixed seed, so each run draws the same events and positions.
        var random = new Random(43);
        // Banks of about 40 KB, so that 300 of them overflow an 8 MB budget and the cache must churn.
        var names = rig.StartCrowd(toneSeconds: 0.4, budgetKb: 8192);
        var core = rig.Core;
        var objects = core.AudioObjectManager;
        // Read before the pool is built, so anything the effects register or reference and do not
        // give back counts against them.
        int registeredBefore = objects.GetGoCount();
        int referencesBefore = objects.ReferenceCount;
        // A pool of effects, each enabled with a one-entry timeline and given back half a second later.
        var pool = new Queue<ParticleEffectSound>();
        // Effects join with Until = frame + 25 while the frame number rises, so the queue is
        // ordered by end time and looking at its head is enough.
        var live = new Queue<(ParticleEffectSound Effect, int Until)>();
        // Four effects a frame, each out for 25 frames, make 100 in use at once. While frame
        // numbers rise by one, 128 therefore leave 28 spare and the pool does not run dry.
        var entries = new DelaySoundTrigger[128];
        for (int i = 0; i < entries.Length; i++)
        {
            var so = new SceneObject("effect" + i);
            // Switched off before the component is added, so the effect is not enabled before its
            // Data is set.
            so.SetActive(false);
            var effect = so.AddComponent<ParticleEffectSound>();
            entries[i] = new DelaySoundTrigger
            {
                SoundActionData = new IntegratedAudioActionData(),
            };
            effect.Data = new ParticleEffectSoundData { Triggers = [entries[i]] };
            pool.Enqueue(effect);
        }
        long taken = 0,
            dry = 0;
        double peakBytes = 0;
        var report = FrameHarness.Run(
            "sound.churn",
            new FrameRun
            {
                Frames = 3000,
                WarmupFrames = 50,
                FrameSeconds = 1.0 / 50,
                BeforeFrame = frame =>
                {
                    // Effects that are due go back before new ones are taken, so they can be used
                    // again in this same frame.
                    while (live.Count > 0 && live.Peek().Until <= frame)
                    {
                        var back = live.Dequeue().Effect;
                        back.SceneObject.SetActive(false);
                        pool.Enqueue(back);
                    }
                    for (int k = 0; k < 4; k++)
                    {
                        // An empty pool skips the play and is counted, so a shortage shows in the
                        // report instead of ending the run.
                        if (!pool.TryDequeue(out var effect))
                        {
                            dry++;
                            continue;
                        }
                        var action = effect.Data!.Triggers![0].SoundActionData!;
                        // Event and position must be set before SetActive(true), as enabling the
                        // effect is what starts its timeline. The event is given by name, so
                        // UseShortId is off.
                        action.EventName = names[random.Next(names.Count)];
                        action.UseShortId = false;
                        effect.Transform.Position = new Vector3(
                            random.Next(-30, 31),
                            0,
                            random.Next(-30, 31)
                        );
                        effect.SceneObject.SetActive(true);
                        // 25 frames of 1/50 s are half a second, a little longer than the 0.4 s
                        // tones.
                        live.Enqueue((effect, frame + 25));
                        taken++;
                    }
                    rig.Tick();
                    // Only the value after each tick is seen, so the peak is one of frame ends.
                    peakBytes = Math.Max(peakBytes, core.BankManager.TotalBankSize);
                },
            }
        );
        // Effects still out are switched off but not put back in the pool, which is not used
        // again. Without this they would still be enabled when the counts are read.
        while (live.Count > 0)
            live.Dequeue().Effect.SceneObject.SetActive(false);
        for (int i = 0; i < 100; i++)
        {
            // The harness no longer steps the engine, so this loop does: 100 frames make 2 s, five
            // times the length of a tone.
            Engine.Frame(1.0 / 50);
            rig.Tick();
        }
        report.Print();
        int handlers = core.SoundEventManager.GetUsedEventHandleCount();
        int leakedObjects = objects.GetGoCount() - registeredBefore;
        int leakedReferences = objects.ReferenceCount - referencesBefore;
        // Every effect is switched off by now, so this is compared with zero, as handlers and
        // packages are; audio objects and references are compared with their baselines.
        int registered = InternalParticleEffectAudioBehaviourManager.Instance.GetBehaviourCount();
        int packages =
            AudioCallbackManager.LiveEventPackages + AudioCallbackManager.LiveBankPackages;
        var banks = core.BankManager;
        BenchFigures.Print(
            "sound.churn",
            $"{taken} effects taken from the pool over 60 s ({dry} times the pool was dry); main thread {Measured(report.MedianFrameMs, "ms"):F3} per frame (median), {Bytes(report.ThreadBytesPerFrame):F1} managed bytes per frame"
        );
        BenchFigures.Print(
            "sound.churn",
            $"left behind: {Measured(handlers, "handlers")}, {leakedObjects} audio objects, {leakedReferences} scene-object references, {registered} registered effects, {packages} callback packages (aim {Aim("0 each")})"
        );
        // The tones alone take 300 * 38,400 bytes = 11,250 KB against 8,192 KB, so a cache that
        // dropped nothing would end at about 1.37 once every bank had been used.
        BenchFigures.Print(
            "sound.churn",
            $"banks {Measured(banks.TotalBankSize / 1024, "KB"):F0} at the end, peak {peakBytes / 1024:F0} KB, against a budget of {Against(banks.BankSizeThresholdInBytes / 1024, "KB"):F0}: {Ratio(banks.TotalBankSize / banks.BankSizeThresholdInBytes):F2} at the end, {peakBytes / banks.BankSizeThresholdInBytes:F2}x at the peak (aim {Aim("near 1")})"
        );
        // Any difference fails the run, a negative one included, after all figures have been
        // printed. A dry pool or a high bank ratio is only reported.
        if (
            handlers != 0
            || leakedObjects != 0
            || leakedReferences != 0
            || registered != 0
            || packages != 0
        )
            throw new InvalidOperationException(
                "the churn left handlers, objects or packages behind"
            );
    }
}
