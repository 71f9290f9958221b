/*
 * Checks the life of sound banks: loading, choosing a medium, writing and reading the file format,
 * unloading, and refusing damaged data. Tests build a bank in memory, load it directly or through
 * the rig's file dictionary, post its events and measure tones in the rendered mix. Each medium
 * has its own frequency, so the stronger tone tells which one played. The fuzz tests at the end
 * call the bank reader and the audio decoder directly, and accept either a result or that
 * component's own exception. The test framework builds a new instance per test case, so no engine
 * state carries over.
 */
using System.Numerics;

namespace VxEngine.Audio.Tests;

public sealed class BankTests : IDisposable
{
    /// <summary>
    /// Both sounds are read from the host's sound folders; where they are not installed,
    /// File.ReadAllBytes throws and the tests that use them fail.
    /// </summary>
    private const string Ogg = "/usr/share/sounds/freedesktop/stereo/bell.oga";
    private const string Wav = "/usr/share/sounds/alsa/Front_Center.wav";
    private readonly AudioRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private SoundEngine Engine => m_Rig.Engine;

    /// <summary>Footsteps on a switch "Surface": grass (300 Hz) and stone (2 kHz), grass by default.</summary>
    private static SoundBank Footsteps()
    {
        // The round-trip test reads this bank by position: Media[1] is stone, Nodes[2] the switch
        // and Buses[0] the hall. Reordering the Add calls changes what it compares.
        var bank = new SoundBank { Id = SoundIds.Of("Steps"), Name = "Steps" };
        bank.Media.Add(AudioRig.ToneMedia("grass", 300, 0.3));
        bank.Media.Add(AudioRig.ToneMedia("stone", 2000, 0.3));
        bank.Nodes.Add(AudioRig.Sound("step_grass", "grass"));
        bank.Nodes.Add(AudioRig.Sound("step_stone", "stone"));
        // The children pair a switch value with a node, both as ids. DefaultChild names the value
        // "Grass", not the node "step_grass".
        bank.Nodes.Add(
            new SoundNode
            {
                Id = SoundIds.Of("steps"),
                Name = "steps",
                Kind = SoundNodeKind.Switch,
                Group = SoundIds.Of("Surface"),
                DefaultChild = SoundIds.Of("Grass"),
                Children =
                [
                    new SoundChild(SoundIds.Of("Grass"), SoundIds.Of("step_grass")),
                    new SoundChild(SoundIds.Of("Stone"), SoundIds.Of("step_stone")),
                ],
            }
        );
        bank.Events.Add(AudioRig.Event("Play_Step", AudioRig.PlayOf("steps")));
        bank.Buses.Add(
            new AuxBusDef
            {
                Id = SoundIds.Of("Hall"),
                Name = "Hall",
                DecayTime = 2.5f,
            }
        );
        return bank;
    }

    /// <summary>
    /// Sums the media sizes independently of the engine, then compares count and bytes as one pair.
    /// The zero pair after unloading shows that nothing of the bank is still counted.
    /// </summary>
    [Fact]
    public void The_media_in_memory_are_counted_with_their_bytes_until_their_bank_unloads()
    {
        var bank = Footsteps();
        long bytes = 0;
        foreach (var m in bank.Media)
            bytes += m.Bytes;

        Engine.LoadBank(bank);
        Assert.Equal((bank.Media.Count, bytes), Engine.LoadedMedia);
        Engine.UnloadBank(bank.Id);
        Assert.Equal((0, 0L), Engine.LoadedMedia);
    }

    /// <summary>
    /// Posts the same event twice on one object and changes only the switch in between. The first
    /// post sets no switch, so it covers the default child as well.
    /// </summary>
    [Fact]
    public void A_switch_container_plays_the_child_of_the_object_s_switch_value()
    {
        Engine.LoadBank(Footsteps());
        ulong walker = m_Rig.Emitter(1, new Vector3(0, 0, 1));

        Engine.PostEvent("Play_Step", walker);
        var grass = m_Rig.Run(0.1);
        // The grass tone lasts 0.3 s. With the 0.1 s already rendered this passes its end, so it
        // cannot leak into the stone measurement.
        m_Rig.Run(0.3);
        Engine.SetSwitch("Surface", "Stone", walker);
        Engine.PostEvent("Play_Step", walker);
        var stone = m_Rig.Run(0.1);

        // Compares the two tones within one recording, so the result does not depend on overall
        // loudness. The 2048 frames are about 43 ms, or 12.8 cycles at 300 Hz, enough to tell the
        // two frequencies apart.
        Assert.True(
            AudioRig.Tone(grass, 0, 300, 0, 2048) > 10 * AudioRig.Tone(grass, 0, 2000, 0, 2048),
            $"was {AudioRig.Tone(grass, 0, 300, 0, 2048)}, expected > {10 * AudioRig.Tone(grass, 0, 2000, 0, 2048)}"
        );
        Assert.True(
            AudioRig.Tone(stone, 0, 2000, 0, 2048) > 10 * AudioRig.Tone(stone, 0, 300, 0, 2048),
            $"was {AudioRig.Tone(stone, 0, 2000, 0, 2048)}, expected > {10 * AudioRig.Tone(stone, 0, 300, 0, 2048)}"
        );
    }

    /// <summary>
    /// The node's own medium is the English one, so only the second half, at 1500 Hz, proves that
    /// the localised table is consulted.
    /// </summary>
    [Fact]
    public void A_localised_sound_plays_the_current_language_s_medium()
    {
        var bank = new SoundBank { Id = SoundIds.Of("Voice"), Name = "Voice" };
        bank.Media.Add(AudioRig.ToneMedia("hello_en", 500, 0.3));
        bank.Media.Add(AudioRig.ToneMedia("hello_zh", 1500, 0.3));
        // Not 3D, so the object's place at the origin has no part in the result.
        var hello = AudioRig.Sound("hello", "hello_en", is3D: false);
        hello.Localized =
        [
            new LocalizedMedia(SoundIds.Of("English(US)"), SoundIds.Of("hello_en")),
            new LocalizedMedia(SoundIds.Of("Mandarin"), SoundIds.Of("hello_zh")),
        ];
        bank.Nodes.Add(hello);
        bank.Events.Add(AudioRig.Event("Play_Hello", AudioRig.PlayOf("hello")));
        Engine.LoadBank(bank);
        ulong obj = m_Rig.Emitter(2, Vector3.Zero);

        Engine.PostEvent("Play_Hello", obj);
        var english = m_Rig.Run(0.1);
        m_Rig.Run(0.3);
        // Changed after the English voice has run out: 0.1 s and 0.3 s rendered against a 0.3 s
        // tone. The next post must pick the new medium without the bank being loaded again.
        Engine.Language = "Mandarin";
        Engine.PostEvent("Play_Hello", obj);
        var mandarin = m_Rig.Run(0.1);

        Assert.True(
            AudioRig.Tone(english, 0, 500, 0, 2048) > 10 * AudioRig.Tone(english, 0, 1500, 0, 2048),
            $"was {AudioRig.Tone(english, 0, 500, 0, 2048)}, expected > {10 * AudioRig.Tone(english, 0, 1500, 0, 2048)}"
        );
        Assert.True(
            AudioRig.Tone(mandarin, 0, 1500, 0, 2048)
                > 10 * AudioRig.Tone(mandarin, 0, 500, 0, 2048),
            $"was {AudioRig.Tone(mandarin, 0, 1500, 0, 2048)}, expected > {10 * AudioRig.Tone(mandarin, 0, 500, 0, 2048)}"
        );
    }

    /// <summary>
    /// The bank holds no medium for this node, only a slot id. The post supplies a file name for
    /// that slot, and the engine asks ReadExternal for it under the current language.
    /// </summary>
    [Fact]
    public void An_external_sound_plays_the_file_its_post_hands_in_for_the_language()
    {
        var bank = new SoundBank { Id = SoundIds.Of("Lines"), Name = "Lines" };
        bank.Nodes.Add(
            new SoundNode
            {
                Id = SoundIds.Of("line"),
                Name = "line",
                Kind = SoundNodeKind.External,
                Slot = SoundIds.Of("ExternalSource_0"),
            }
        );
        bank.Events.Add(AudioRig.Event("Play_Line", AudioRig.PlayOf("line")));
        Engine.LoadBank(bank);
        // No language has been set yet, so this key also pins the engine's starting language to
        // "English(US)".
        m_Rig.Files["English(US)/bell.ogg"] = File.ReadAllBytes(Ogg);
        ulong obj = m_Rig.Emitter(3, Vector3.Zero);

        ExternalSource[] sources = [new(SoundIds.Of("ExternalSource_0"), "bell.ogg", 4)];
        uint id = Engine.PostEvent(
            SoundIds.Of("Play_Line"),
            obj,
            PostFlags.EndOfEvent,
            m_Rig.OnEnd,
            0,
            sources
        );
        var mix = m_Rig.Run(0.3);

        Assert.NotEqual(0u, id);
        Assert.True(AudioRig.Rms(mix, 0) > 50, string.Join("\n", m_Rig.Errors));
        // In another language the file is missing: the post is accepted, nothing sounds, the end still comes.
        Engine.Language = "Japanese";
        // Cookie 9 tells this post's end from that of the first post, which used 0 and reports
        // into the same list.
        uint silent = Engine.PostEvent(
            SoundIds.Of("Play_Line"),
            obj,
            PostFlags.EndOfEvent,
            m_Rig.OnEnd,
            9,
            sources
        );
        m_Rig.Run(2.0);
        // Contains rather than Equal, because the first post's end may be in the list too.
        Assert.Contains((9UL, silent), m_Rig.Ends);
        Assert.Contains(m_Rig.Errors, e => e.Contains("Japanese/bell.ogg"));
    }

    /// <summary>
    /// Requests one bank that exists and one that does not. Neither may report inside the call:
    /// both results have to wait for the next Run, and they arrive in request order with their own
    /// cookies.
    /// </summary>
    [Fact]
    public void A_bank_file_round_trips_and_loads_asynchronously_in_a_later_update()
    {
        var bank = Footsteps();
        m_Rig.Files["banks/Steps"] = SoundBankFormat.Write(bank);
        var reports = new List<(ulong, uint, AudioResult)>();

        Assert.Equal(
            AudioResult.Success,
            Engine.LoadBankAsync("Steps", 41, (c, id, r) => reports.Add((c, id, r)))
        );
        Assert.Equal(
            AudioResult.Success,
            Engine.LoadBankAsync("Nowhere", 42, (c, id, r) => reports.Add((c, id, r)))
        );
        Assert.False(Engine.IsBankLoaded(bank.Id));
        Assert.Empty(reports);
        // 0.02 s is 0.94 of a block and rounds up to one, so a single Render and PumpCallbacks
        // must finish both requests.
        m_Rig.Run(0.02);

        Assert.Equal(
            [
                (41UL, bank.Id, AudioResult.Success),
                (42UL, SoundIds.Of("Nowhere"), AudioResult.IdNotFound),
            ],
            reports
        );
        Assert.True(Engine.HasEvent(SoundIds.Of("Play_Step")));
        // Loading by name finds the bank that the asynchronous request put in place, which shows
        // that both paths share one record of loaded banks.
        Assert.Equal(AudioResult.BankAlreadyLoaded, Engine.LoadBank("Steps"));
        // Reads the bytes again outside the engine to compare samples, switch children and bus
        // settings with the bank they were written from.
        var read = SoundBankFormat.Read(m_Rig.Files["banks/Steps"], "Steps");
        Assert.Equal(bank.Media[1].Samples, read.Media[1].Samples);
        Assert.Equal(bank.Nodes[2].Children, read.Nodes[2].Children);
        Assert.Equal(bank.Buses[0].DecayTime, read.Buses[0].DecayTime);
    }

    /// <summary>
    /// Uses the looping event, which would not end by itself within the test, so both the silence
    /// and the end report must come from the unload.
    /// </summary>
    [Fact]
    public void Unloading_a_bank_stops_its_voices_and_unloads_its_events()
    {
        Engine.LoadBank(AudioRig.ToneBank());
        ulong obj = m_Rig.Emitter(4, new Vector3(0, 0, 1));
        uint id = Engine.PostEvent(
            SoundIds.Of("Play_Loop"),
            obj,
            PostFlags.EndOfEvent,
            m_Rig.OnEnd
        );
        m_Rig.Run(0.05);

        Assert.Equal(AudioResult.Success, Engine.UnloadBank(SoundIds.Of("Tones")));
        var after = m_Rig.Run(0.1);

        // Skips the first block after the unload, which leaves the engine 21 ms to bring the voice
        // down.
        var rms = AudioRig.Rms(after, 0, 1024);
        Assert.True(rms < 1, $"was {rms}, expected < 1");
        // The post gave no cookie, so its end carries 0. Equal on the whole list also rules out a
        // second report.
        Assert.Equal([(0UL, id)], m_Rig.Ends);
        Assert.Equal(0u, Engine.PostEvent("Play_Loop", obj));
    }

    /// <summary>
    /// A loop from a good bank plays while a file cut to half its length is loaded. The load must
    /// return an error code and log the bank's name, and the loop must still be audible afterwards.
    /// </summary>
    [Fact]
    public void Damaged_banks_are_refused_by_name_and_what_plays_keeps_playing()
    {
        Engine.LoadBank(AudioRig.ToneBank());
        ulong obj = m_Rig.Emitter(5, new Vector3(0, 0, 1));
        Engine.PostEvent("Play_Loop", obj);
        byte[] good = SoundBankFormat.Write(Footsteps());
        m_Rig.Files["banks/Steps"] = good[..(good.Length / 2)];

        Assert.Equal(AudioResult.BankReadError, Engine.LoadBank("Steps"));
        Assert.Contains(m_Rig.Errors, e => e.Contains("Steps"));
        double rms = AudioRig.Rms(m_Rig.Run(0.1), 0);
        Assert.True(rms > 100, $"was {rms}, expected > 100");
    }

    /// <summary>
    /// Mutates a valid file 400 times and reads each result. A SoundBankException that begins with
    /// the file name counts as a refusal; any other exception escapes the catch and fails the test.
    /// </summary>
    [Fact]
    public void The_bank_reader_refuses_mutated_files_with_an_error_and_nothing_else()
    {
        byte[] seed = SoundBankFormat.Write(Footsteps());
        // The fixed seed repeats the same mutations on each run, so a failing round can be
        // reproduced.
        var random = new Random(1234);
        int refused = 0;
        for (int round = 0; round < 400; round++)
        {
            byte[] bytes = (byte[])seed.Clone();
            // One to four edits, each of which overwrites a byte, cuts the file short or writes a
            // run of 0xFF.
            int edits = 1 + random.Next(4);
            for (int e = 0; e < edits; e++)
            {
                switch (random.Next(3))
                {
                    case 0:
                        bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                        break;
                    case 1:
                        bytes = bytes[..random.Next(bytes.Length)];
                        break;
                    default:
                        // A count or length field near the front set to something huge.
                        int at = random.Next(Math.Min(bytes.Length, 64));
                        for (int k = at; k < Math.Min(at + 4, bytes.Length); k++)
                            bytes[k] = 0xFF;
                        break;
                }
                // A cut may leave nothing. Next(0) returns 0, so a further overwrite would index
                // an empty array and throw here instead of in the reader.
                if (bytes.Length == 0)
                    break;
            }
            // Half the rounds mend the checksum, so that the structure checks behind it are reached too.
            if (round % 2 == 0 && bytes.Length > 8)
            {
                // The checksum covers everything but the last four bytes and is stored in those
                // four. After a cut this overwrites the new last four bytes, so the shortened file
                // carries a matching checksum.
                uint crc = System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4));
                BitConverter.GetBytes(crc).CopyTo(bytes, bytes.Length - 4);
            }
            try
            {
                SoundBankFormat.Read(bytes, "fuzz.bnk");
            }
            catch (SoundBankException e)
            {
                Assert.StartsWith("fuzz.bnk: ", e.Message);
                refused++;
            }
        }
        // Not 400, because a mutated file can still be valid, for example when a byte is
        // overwritten with the value it already had.
        Assert.True(refused > 300, $"{refused} of 400 refused");
    }

    /// <summary>
    /// Checks the decoder against an independent Vorbis reader on whole files, then feeds it 120
    /// damaged ones, 60 made from each sound. A damaged file may still decode; what it may not do
    /// is throw anything but an AudioDecodeException that starts with the given name.
    /// </summary>
    [Fact]
    public void The_decoder_reads_public_ogg_and_wav_files_and_refuses_damaged_ones()
    {
        var ogg = AudioDecoder.Decode(File.ReadAllBytes(Ogg), "bell.oga");
        Assert.Equal(2, ogg.Channels);
        Assert.Equal(44100, ogg.SampleRate);
        using (var reference = new NVorbis.VorbisReader(Ogg))
            Assert.InRange(
                ogg.Seconds,
                reference.TotalTime.TotalSeconds - 0.01,
                reference.TotalTime.TotalSeconds + 0.01
            );
        Assert.True(ogg.Seconds > 0.1f, $"was {ogg.Seconds}, expected > 0.1f");

        var wav = AudioDecoder.Decode(File.ReadAllBytes(Wav), "Front_Center.wav");
        Assert.True(
            wav.Seconds > 0.5f && wav.Channels == 1,
            $"{wav.Seconds} s, {wav.Channels} channels"
        );

        var random = new Random(99);
        foreach (string file in new[] { Ogg, Wav })
        {
            byte[] seed = File.ReadAllBytes(file);
            for (int round = 0; round < 60; round++)
            {
                // Rounds 0, 3, 6 and so on also cut the file at a random length, possibly to
                // nothing. The loop below checks the length first, since an empty array has no
                // byte to overwrite.
                byte[] bytes =
                    round % 3 == 0 ? seed[..random.Next(seed.Length)] : (byte[])seed.Clone();
                // The headers and the first pages, where lengths and counts live.
                for (int e = 0; e < 8 && bytes.Length > 0; e++)
                    bytes[random.Next(Math.Min(bytes.Length, 4096))] = (byte)random.Next(256);
                try
                {
                    AudioDecoder.Decode(bytes, "fuzzed");
                }
                catch (AudioDecodeException e)
                {
                    Assert.StartsWith("fuzzed: ", e.Message);
                }
            }
        }
    }
}
