/*
 * Checks what the engine mixes and when it reports that a post has ended. Each test loads the tone
 * bank, sometimes with extra buses or events, registers emitters, posts an event and measures the
 * rendered samples by level or by the strength of one frequency. Nothing sounds or ends until the
 * rig's Run renders blocks and pumps callbacks, so the split between Run calls decides what each
 * buffer contains. Where no listener is added, emitter positions are heard from the origin, facing
 * +z. Thresholds are loose on purpose: they tell behaviours apart and do not pin exact gains.
 */
using System.Numerics;

namespace VxEngine.Audio.Tests;

public sealed class MixTests : IDisposable
{
    private readonly AudioRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private SoundEngine Engine => m_Rig.Engine;

    /// <summary>
    /// The third case turns the listener instead of moving the source sideways. Facing +x, a source
    /// at +z stands on the left, so the test fails if only world positions are used.
    /// </summary>
    [Theory]
    // emitter x, listener yaw (0 faces +z, 90 faces +x), louder channel (0 left, 1 right)
    [InlineData(5f, 0f, 0f, 1)]
    [InlineData(-5f, 0f, 0f, 0)]
    [InlineData(0f, 5f, 90f, 0)]
    public void A_source_is_louder_on_the_side_it_stands(
        float x,
        float z,
        float listenerYaw,
        int louder
    )
    {
        Engine.LoadBank(AudioRig.ToneBank());
        ulong listener = m_Rig.Emitter(1, Vector3.Zero);
        float yaw = listenerYaw * MathF.PI / 180f;
        // Emitter faces the object along +z; this replaces that with the yaw direction, where 0
        // degrees gives (0, 0, 1) and 90 gives (1, 0, 0).
        Engine.SetPosition(
            listener,
            Vector3.Zero,
            new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)),
            VxMath.WorldUp
        );
        Engine.AddDefaultListener(listener);
        ulong emitter = m_Rig.Emitter(2, new Vector3(x, 0, z));

        Assert.NotEqual(0u, Engine.PostEvent("Play_Tone", emitter));
        var mix = m_Rig.Run(0.5);

        double left = AudioRig.Rms(mix, 0),
            right = AudioRig.Rms(mix, 1);
        double loud = louder == 1 ? right : left,
            quiet = louder == 1 ? left : right;
        Assert.True(loud > quiet * 1.5, $"left {left:0}, right {right:0}");
    }

    /// <summary>
    /// Plays the same tone at 2, 8 and 120 m. The rig's sounds have a far distance of 100, so the
    /// last must be silent, and the first must be at least 2.5 times as loud as the second.
    /// </summary>
    [Fact]
    public void A_source_fades_with_distance_and_is_silent_past_its_far_distance()
    {
        Engine.LoadBank(AudioRig.ToneBank());
        double[] rms = new double[3];
        float[] distances = [2f, 8f, 120f];
        for (int i = 0; i < distances.Length; i++)
        {
            ulong emitter = m_Rig.Emitter((ulong)(10 + i), new Vector3(0, 0, distances[i]));
            Engine.PostEvent("Play_Tone", emitter);
            var mix = m_Rig.Run(0.3);
            // Leaves out the first two blocks, so the start of this voice and the stop of the
            // previous one do not colour the level.
            rms[i] = AudioRig.Rms(mix, 0, 2048);
            // The tone lasts 2 s but only about 0.3 s is rendered, so without this stop it would
            // still sound in the next measurement.
            Engine.StopAll(emitter);
        }

        Assert.True(rms[0] > rms[1] * 2.5, $"2 m {rms[0]:0}, 8 m {rms[1]:0}");
        Assert.True(rms[2] < 1, $"120 m {rms[2]:0}");
    }

    [Fact]
    public void A_stop_fades_linearly_over_its_time_and_reports_one_end()
    {
        Engine.LoadBank(AudioRig.ToneBank());
        ulong emitter = m_Rig.Emitter(3, new Vector3(0, 0, 1));
        uint id = Engine.PostEvent(
            SoundIds.Of("Play_Loop"),
            emitter,
            PostFlags.EndOfEvent,
            m_Rig.OnEnd,
            cookie: 77
        );
        m_Rig.Run(0.2);
        // Same window length and frequency as the halfway measurement below, so any error from
        // measuring part cycles affects both and mostly cancels in the ratio.
        double before = AudioRig.Tone(m_Rig.Run(0.05), 0, 1000, 0, AudioRig.Block);

        Engine.StopPlayingId(id, 500);
        var fade = m_Rig.Run(1.0);

        // Halfway through, about half as loud; after 500 ms (and a block of slack) silent.
        int half = (int)(0.25 * AudioRig.Rate);
        // Centres the window on the halfway frame, 12000: it covers 11488 to 12512, over which a
        // linear fade averages about one half.
        double mid = AudioRig.Tone(fade, 0, 1000, half - AudioRig.Block / 2, AudioRig.Block);
        Assert.InRange(mid / before, 0.35, 0.65);
        // 24000 frames of fade plus 2048 of slack, well inside the 48128 frames rendered.
        int end = (int)(0.5 * AudioRig.Rate) + AudioRig.Block * 2;
        Assert.True(
            AudioRig.Rms(fade, 0, end) < 1,
            $"was {AudioRig.Rms(fade, 0, end)}, expected < 1"
        );
        Assert.Equal([(77UL, id)], m_Rig.Ends);
        Assert.False(Engine.IsPlaying(id));
    }

    /// <summary>
    /// The event only sets a state. The state must hold as soon as the post returns, while the end
    /// callback has to wait for a Run.
    /// </summary>
    [Fact]
    public void A_post_that_starts_no_voice_still_ends_once_and_never_inside_the_post()
    {
        var bank = AudioRig.ToneBank();
        bank.Events.Add(
            AudioRig.Event(
                "Set_Night",
                new SoundAction
                {
                    Kind = SoundActionKind.SetState,
                    Target = SoundIds.Of("Time"),
                    Value = SoundIds.Of("Night"),
                }
            )
        );
        Engine.LoadBank(bank);
        ulong obj = m_Rig.Emitter(4, Vector3.Zero);

        uint id = Engine.PostEvent(
            SoundIds.Of("Set_Night"),
            obj,
            PostFlags.EndOfEvent,
            m_Rig.OnEnd,
            5
        );

        Assert.NotEqual(0u, id);
        Assert.Empty(m_Rig.Ends);
        Assert.Equal(SoundIds.Of("Night"), Engine.GetState(SoundIds.Of("Time")));
        m_Rig.Run(0.1);
        // Renders a second time so that an end reported twice would show up in the list.
        m_Rig.Run(0.1);
        Assert.Equal([(5UL, id)], m_Rig.Ends);
    }

    /// <summary>
    /// Covers the two reasons apart: an event that no bank holds on a registered object, and a
    /// loaded event on an unregistered one. The returned id is 0, and no end callback follows a
    /// refused post.
    /// </summary>
    [Theory]
    [InlineData("Play_Missing", 4UL)]
    [InlineData("Play_Tone", 999UL)]
    public void A_post_of_an_unloaded_event_or_on_an_unknown_object_is_refused(string ev, ulong obj)
    {
        Engine.LoadBank(AudioRig.ToneBank());
        m_Rig.Emitter(4, Vector3.Zero);

        Assert.Equal(0u, Engine.PostEvent(SoundIds.Of(ev), obj, PostFlags.EndOfEvent, m_Rig.OnEnd));
        m_Rig.Run(0.1);
        Assert.Empty(m_Rig.Ends);
    }

    /// <summary>
    /// The bus exists in both cases and only the send differs, so the tail can be put down to the
    /// send alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_send_into_a_reverb_bus_leaves_a_tail_after_the_sound_stops(bool send)
    {
        var bank = AudioRig.ToneBank();
        bank.Buses.Add(
            new AuxBusDef
            {
                Id = SoundIds.Of("Hall"),
                Name = "Hall",
                DecayTime = 3f,
            }
        );
        Engine.LoadBank(bank);
        ulong emitter = m_Rig.Emitter(5, new Vector3(0, 0, 1));
        if (send)
            Engine.SetEmitterAuxSends(emitter, [new AuxSend(SoundIds.Of("Hall"), 1f)]);
        uint id = Engine.PostEvent(SoundIds.Of("Play_Loop"), emitter);
        m_Rig.Run(0.3);
        // Fade time 0 ends the direct sound at once, leaving only the reverb in the next buffer.
        Engine.StopPlayingId(id, 0);

        var tail = m_Rig.Run(0.2);

        // Frames 2048 to 6144 are about 43 to 128 ms after the stop: late enough for the voice to
        // be gone, early in a decay of 3 s.
        double level = AudioRig.Rms(tail, 0, 2048, 6144);
        if (send)
            Assert.True(level > 50, $"tail {level:0}");
        else
            Assert.True(level < 5, $"tail {level:0}");
    }

    /// <summary>
    /// The bus's own decay is 0.1 s and that of the extra effect 8 s, so sound long after the stop
    /// can only come from the second. The stereo case passes 0 as the effect and must fall silent.
    /// </summary>
    [Theory]
    [InlineData(BusChannelConfig.Stereo, false)]
    [InlineData(BusChannelConfig.Height, true)]
    public void A_bus_s_channel_configuration_adds_its_effect_to_what_is_sent_into_it(
        BusChannelConfig config,
        bool longerTail
    )
    {
        // A short room, and the long effect a wider configuration renders it down through.
        var bank = AudioRig.ToneBank();
        bank.Buses.Add(
            new AuxBusDef
            {
                Id = SoundIds.Of("Room"),
                Name = "Room",
                DecayTime = 0.1f,
            }
        );
        bank.Buses.Add(
            new AuxBusDef
            {
                Id = SoundIds.Of("Wide"),
                Name = "Wide",
                DecayTime = 8f,
                Gain = 1f,
            }
        );
        Engine.LoadBank(bank);
        Assert.Equal(
            AudioResult.Success,
            Engine.SetBusConfig(
                SoundIds.Of("Room"),
                config,
                config == BusChannelConfig.Stereo ? 0u : SoundIds.Of("Wide")
            )
        );
        ulong emitter = m_Rig.Emitter(5, new Vector3(0, 0, 1));
        Engine.SetEmitterAuxSends(emitter, [new AuxSend(SoundIds.Of("Room"), 1f)]);
        uint id = Engine.PostEvent(SoundIds.Of("Play_Loop"), emitter);
        m_Rig.Run(0.3);
        Engine.StopPlayingId(id, 0);

        var tail = m_Rig.Run(0.6);

        // Frames 16384 to 24576 are about 341 to 512 ms after the stop, several times the short
        // room's decay.
        double late = AudioRig.Rms(tail, 0, 16384, 24576);
        Assert.Equal(config, Engine.GetBusConfig(SoundIds.Of("Room")));
        if (longerTail)
            Assert.True(late > 20, $"late tail {late:0}");
        else
            Assert.True(late < 5, $"late tail {late:0}");
    }

    /// <summary>
    /// Measures the same source three times: before, during and after a bus has a wide
    /// configuration. No bank defines the bus and nothing is sent to it, so its configuration alone
    /// switches how positioned sound is rendered.
    /// </summary>
    [Fact]
    public void A_bus_wider_than_stereo_renders_positioned_sound_for_headphones_until_it_is_stereo_again()
    {
        Engine.LoadBank(AudioRig.ToneBank());
        ulong emitter = m_Rig.Emitter(2, new Vector3(5, 0, 0)); // hard right of the listener
        uint bus = SoundIds.Of("Positional");

        // Returns the level at the far ear, left, as a share of that at the near ear, right: 0
        // means nothing crosses over. Each call stops its voice and renders 0.1 s more, so that
        // the next measurement starts from silence.
        double Crosstalk()
        {
            uint id = Engine.PostEvent("Play_Tone", emitter);
            var mix = m_Rig.Run(0.3);
            Engine.StopPlayingId(id, 0);
            m_Rig.Run(0.1);
            return AudioRig.Rms(mix, 0, 2048) / AudioRig.Rms(mix, 1, 2048);
        }

        Assert.False(Engine.IsHeadphoneRendering);
        double panned = Crosstalk();
        Engine.SetBusConfig(bus, BusChannelConfig.Ambisonic, 0);
        Assert.True(Engine.IsHeadphoneRendering, string.Join("\n", m_Rig.Errors));
        double heard = Crosstalk();
        Engine.SetBusConfig(bus, BusChannelConfig.Stereo, 0);
        Assert.False(Engine.IsHeadphoneRendering);
        double pannedAgain = Crosstalk();

        // Panned, the far ear hears nearly nothing; through head-related filters it hears the sound, quieter.
        Assert.True(panned < 0.05, $"panned {panned:0.000}");
        Assert.InRange(heard, 0.1, 0.9);
        Assert.True(pannedAgain < 0.05, $"panned again {pannedAgain:0.000}");
        Assert.Empty(m_Rig.Errors);
    }

    /// <summary>
    /// An unknown bus id in a send must not cost the direct sound: the loop stays audible.
    /// </summary>
    [Fact]
    public void A_send_to_a_bus_no_bank_defines_plays_dry()
    {
        Engine.LoadBank(AudioRig.ToneBank());
        ulong emitter = m_Rig.Emitter(5, new Vector3(0, 0, 1));
        Engine.SetEmitterAuxSends(emitter, [new AuxSend(SoundIds.Of("Nowhere"), 1f)]);
        Engine.PostEvent(SoundIds.Of("Play_Loop"), emitter);

        double rms = AudioRig.Rms(m_Rig.Run(0.2), 0, 2048);
        Assert.True(rms > 100, $"was {rms}, expected > 100");
    }

    /// <summary>
    /// Stops with a 300 ms fade and removes the object before anything is rendered, so the voice
    /// has to go on without it.
    /// </summary>
    [Fact]
    public void A_voice_outlives_its_object_and_finishes_its_fade()
    {
        Engine.LoadBank(AudioRig.ToneBank());
        ulong emitter = m_Rig.Emitter(5, new Vector3(0, 0, 1));
        uint id = Engine.PostEvent(
            SoundIds.Of("Play_Loop"),
            emitter,
            PostFlags.EndOfEvent,
            m_Rig.OnEnd
        );
        Engine.StopPlayingId(id, 300);
        Engine.UnregisterObject(emitter);

        // Five blocks, about 107 ms, lie inside the fade, so sound is still expected. The later
        // 0.5 s passes its end, after which exactly one end must have arrived.
        var mix = m_Rig.Run(0.1);

        Assert.True(AudioRig.Rms(mix, 0) > 100, $"was {AudioRig.Rms(mix, 0)}, expected > 100");
        m_Rig.Run(0.5);
        Assert.Single(m_Rig.Ends);
    }

    /// <summary>
    /// Compares one looping tone in three conditions. At 9 kHz both the lower level and the dulling
    /// of high frequencies reduce it, so the single measurement covers both effects.
    /// </summary>
    [Fact]
    public void Occlusion_lowers_and_dulls_the_direct_sound()
    {
        var bank = AudioRig.ToneBank();
        bank.Media.Add(AudioRig.ToneMedia("high", 9000, 2.0));
        bank.Nodes.Add(AudioRig.Sound("high", "high", loop: true));
        bank.Events.Add(AudioRig.Event("Play_High", AudioRig.PlayOf("high")));
        Engine.LoadBank(bank);
        ulong emitter = m_Rig.Emitter(6, new Vector3(0, 0, 1));
        Engine.PostEvent("Play_High", emitter);
        // Skips the first 4096 frames, about 85 ms, here and below, so that a gradual change after
        // a parameter is set does not blur the reading.
        double open = AudioRig.Tone(m_Rig.Run(0.2), 0, 9000, 4096, 4096);

        Engine.SetParameter("Occlusion", 100f, emitter);
        double occluded = AudioRig.Tone(m_Rig.Run(0.2), 0, 9000, 4096, 4096);
        // Clears the occlusion first, so the third reading shows obstruction alone. That parameter
        // is set without an object and must still reach the emitter.
        Engine.SetParameter("Occlusion", 0f, emitter);
        Engine.SetParameter("Obstruction", 100f);
        double obstructed = AudioRig.Tone(m_Rig.Run(0.2), 0, 9000, 4096, 4096);

        Assert.True(occluded < open * 0.2, $"open {open:0}, occluded {occluded:0}");
        Assert.True(obstructed < open * 0.5 && obstructed > occluded, $"obstructed {obstructed:0}");
    }

    /// <summary>
    /// The positions mirror each other at 4 m left and right, so the channels should match within a
    /// quarter. If only one position sounded, one side would be clearly louder.
    /// </summary>
    [Fact]
    public void Several_positions_each_sound_as_a_source()
    {
        Engine.LoadBank(AudioRig.ToneBank());
        ulong obj = m_Rig.Emitter(7, Vector3.Zero);
        SoundPosition[] both =
        [
            SoundPosition.At(new Vector3(-4, 0, 0)),
            SoundPosition.At(new Vector3(4, 0, 0)),
        ];
        // Replaces the single position at the origin that Emitter has set.
        Engine.SetMultiplePositions(obj, both, MultiPositionMode.MultiSources);

        Engine.PostEvent("Play_Tone", obj);
        var mix = m_Rig.Run(0.3);

        double left = AudioRig.Rms(mix, 0),
            right = AudioRig.Rms(mix, 1);
        Assert.InRange(left / right, 0.8, 1.25);
    }

    /// <summary>
    /// Events are listed in the order they were posted, and only for the object asked about. The
    /// second object has the same position but posted nothing, which rules out a list shared
    /// between objects.
    /// </summary>
    [Fact]
    public void An_object_lists_the_events_it_plays_until_their_voices_end()
    {
        Engine.LoadBank(AudioRig.ToneBank());
        ulong obj = m_Rig.Emitter(9, new Vector3(0, 0, 1));
        ulong other = m_Rig.Emitter(10, new Vector3(0, 0, 1));
        var events = new List<uint>();
        uint loop = Engine.PostEvent(SoundIds.Of("Play_Loop"), obj);
        Engine.PostEvent(SoundIds.Of("Play_Tone"), obj);
        m_Rig.Run(0.05);

        Engine.GetPlayingEvents(obj, events);
        Assert.Equal([SoundIds.Of("Play_Loop"), SoundIds.Of("Play_Tone")], events);
        // The list still holds two ids from the call above; finding it empty afterwards shows that
        // the method replaces the contents rather than adding to them.
        Engine.GetPlayingEvents(other, events);
        Assert.Empty(events);

        Engine.StopPlayingId(loop, 0);
        // The loop was stopped by hand; the 2 s tone runs out by itself within these 2.2 s.
        m_Rig.Run(2.2);
        Engine.GetPlayingEvents(obj, events);
        Assert.Empty(events);
    }

    [Fact]
    public void Seek_moves_a_voice_to_a_fraction_of_its_length()
    {
        Engine.LoadBank(AudioRig.ToneBank());
        ulong obj = m_Rig.Emitter(8, new Vector3(0, 0, 1));
        uint id = Engine.PostEvent(
            SoundIds.Of("Play_Tone"),
            obj,
            PostFlags.EndOfEvent,
            m_Rig.OnEnd
        );
        m_Rig.Run(0.05);

        // Addresses the voice by event and object rather than by playing id, and gives the place
        // as a fraction of the length, not in seconds.
        Assert.Equal(AudioResult.Success, Engine.SeekOnEvent(SoundIds.Of("Play_Tone"), obj, 0.9f));
        m_Rig.Run(0.3);

        // 2 s of tone, seeked to 1.8 s: over within 0.3 s instead of 1.95 s.
        Assert.False(Engine.IsPlaying(id));
        Assert.Single(m_Rig.Ends);
    }
}
