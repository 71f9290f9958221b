/*
 * Plays banks built in memory through SoundManager and judges the result by the pitches in the
 * rendered mix or by which banks stay loaded. AddFootsteps is handed to each test's SoundWorld and
 * supplies the footstep and voice banks, the switch table and two wave files. A test adjusts
 * Settings first, then calls Start, fires events, lets simulated time run and takes the mix. Each
 * recording has its own frequency, so comparing ToneLevel at two frequencies tells which one was
 * heard. The budget tests instead ask the bank manager and the engine what is still loaded.
 */
using System.Numerics;
using VxEngine.Audio;

namespace VxGame.SoundSystem.Tests;

public sealed class BankTests : IDisposable
{
    /// <summary>
    /// Static, so they are set before the instance field below hands AddFootsteps to the world;
    /// that method builds its switch data from them.
    /// </summary>
    private static readonly uint Surface = SoundIds.Of("Surface"),
        Grass = SoundIds.Of("Grass"),
        Stone = SoundIds.Of("Stone");

    private readonly SoundWorld m_World = new(AddFootsteps);

    public void Dispose() => m_World.Dispose();

    private SoundManager Core => m_World.Core;

    /// <summary>Footsteps split by "Surface": grass at 300 Hz, stone at 2 kHz, each in its sub-bank.</summary>
    private static void AddFootsteps(SoundWorld w)
    {
        // Makes a bank with the nodes and the event but no media; the three step banks share this
        // shape and differ in name and id. A tone is added only to its own sub-bank, so hearing it
        // proves that this sub-bank was loaded.
        SoundBank Structure(string name)
        {
            var bank = new SoundBank { Id = SoundIds.Of(name), Name = name };
            bank.Nodes.Add(SoundWorld.Node("step_grass", "grass", is3D: true));
            bank.Nodes.Add(SoundWorld.Node("step_stone", "stone", is3D: true));
            // Picks the child by the emitter's Surface value. An emitter without one gets
            // DefaultChild, which is why the first step in the switch test sounds at 300 Hz.
            bank.Nodes.Add(
                new SoundNode
                {
                    Id = SoundIds.Of("steps"),
                    Name = "steps",
                    Kind = SoundNodeKind.Switch,
                    Group = Surface,
                    DefaultChild = Grass,
                    Children =
                    [
                        new(Grass, SoundIds.Of("step_grass")),
                        new(Stone, SoundIds.Of("step_stone")),
                    ],
                }
            );
            bank.Events.Add(SoundWorld.Play("Play_Step", "steps"));
            return bank;
        }
        var grass = Structure("Steps_Grass");
        grass.Media.Add(SoundWorld.Tone("grass", 300, 0.3));
        var stone = Structure("Steps_Stone");
        stone.Media.Add(SoundWorld.Tone("stone", 2000, 0.3));
        // The base bank lists both sub-banks and both switches, while each sub-bank below names
        // the one switch it serves. Names, switch ids and sub-bank ids are kept in the same order,
        // grass before stone.
        w.AddBank(
            Structure("Steps"),
            new SubBankInfo
            {
                IsBaseBank = true,
                SubBankIds = [grass.Id, stone.Id],
                SwitchGroupId = Surface,
                SwitchGroup = "Surface",
                Switches = ["Grass", "Stone"],
                SwitchIds = [Grass, Stone],
            },
            is3D: true
        );
        w.AddBank(
            grass,
            new SubBankInfo
            {
                SwitchGroupId = Surface,
                SwitchGroup = "Surface",
                Switches = ["Grass"],
                SwitchIds = [Grass],
            }
        );
        w.AddBank(
            stone,
            new SubBankInfo
            {
                SwitchGroupId = Surface,
                SwitchGroup = "Surface",
                Switches = ["Stone"],
                SwitchIds = [Stone],
            }
        );
        w.Table.SwitchGroups =
        [
            new AudioSwitchGroup
            {
                Name = "Surface",
                Id = Surface,
                Switches =
                [
                    new() { Name = "Grass", Id = Grass },
                    new() { Name = "Stone", Id = Stone },
                ],
            },
        ];
        // Greetings in two languages, and a voice template of one external slot.
        var voice = new SoundBank { Id = SoundIds.Of("Voice"), Name = "Voice" };
        voice.Media.Add(SoundWorld.Tone("hello_en", 500, 0.3));
        voice.Media.Add(SoundWorld.Tone("hello_zh", 1500, 0.3));
        var greeting = SoundWorld.Node("greeting", "hello_en");
        // Both recordings are in the one bank and the language picks between them, so the pitch
        // tells which was played: 500 Hz for English(US), 1500 Hz for Mandarin.
        greeting.Localized =
        [
            new(SoundIds.Of("English(US)"), SoundIds.Of("hello_en")),
            new(SoundIds.Of("Mandarin"), SoundIds.Of("hello_zh")),
        ];
        voice.Nodes.Add(greeting);
        // This node has no recording of its own; the file comes with the call and fills the slot.
        // The template below states one external source, matching the single file that Line
        // passes.
        voice.Nodes.Add(
            new SoundNode
            {
                Id = SoundIds.Of("line"),
                Name = "line",
                Kind = SoundNodeKind.External,
                Slot = SoundIds.Of("ExternalSource_0"),
            }
        );
        voice.Events.Add(SoundWorld.Play("Play_Greeting", "greeting"));
        voice.Events.Add(SoundWorld.Play("Play_Line", "line"));
        w.AddBank(voice);
        w.Settings.ExternalSourceTemplates =
        [
            new ExternalSourceTemplateEvent { EventName = "Play_Line", ExternalSourceNum = 1 },
        ];
        // The keys are the language, a slash and the file name, the same parts that Line is given.
        w.Files["English(US)/a.wav"] = Wav(700);
        w.Files["English(US)/b.wav"] = Wav(1700);
    }

    /// <summary>
    /// Wraps a 0.3 second tone in a 44-byte header as 16-bit mono PCM. BinaryWriter writes
    /// little-endian, as the format demands, and the u8 literals go out as bare bytes, where a
    /// string would get a length prefix. The short casts matter too: an int would take four bytes
    /// and shift what follows.
    /// </summary>
    private static byte[] Wav(double frequency)
    {
        var tone = SoundWorld.Tone("x", frequency, 0.3);
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the format chunk and
        // 8 for the data header make 36, plus two bytes per sample.
        w.Write(36 + tone.Samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SoundWorld.Rate);
        w.Write(SoundWorld.Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(tone.Samples.Length * 2);
        foreach (short x in tone.Samples)
            w.Write(x);
        // The writer is disposed only after ToArray has run, so whatever it still holds must be
        // flushed first.
        w.Flush();
        return s.ToArray();
    }

    [Fact]
    public void A_switch_changes_the_footstep_and_loads_its_sub_bank()
    {
        m_World.Start();
        ulong walker = m_World.Emitter("walker", new Vector3(0, 0, 1));

        Core.PlaySoundByEventName(walker, "Play_Step");
        // Longer than the 0.3 second tone, so the first step has ended before the second one is
        // played.
        m_World.Seconds(0.4);
        var grass = m_World.TakeMix();
        Core.SetSwitch(walker, "Surface", "Stone");
        // Setting the switch does not load anything by itself; the sub-bank comes in with the next
        // play.
        Assert.False(Core.BankManager.IsBankExist(SoundIds.Of("Steps_Stone")));
        Core.PlaySoundByEventName(walker, "Play_Step");
        m_World.Seconds(0.4);
        var stone = m_World.TakeMix();

        Assert.True(Core.BankManager.IsBankLoaded(SoundIds.Of("Steps_Stone")));
        Assert.True(
            SoundWorld.ToneLevel(grass, 300, 0, 8192)
                > 10 * SoundWorld.ToneLevel(grass, 2000, 0, 8192),
            $"was {SoundWorld.ToneLevel(grass, 300, 0, 8192)}, expected > {10 * SoundWorld.ToneLevel(grass, 2000, 0, 8192)}"
        );
        Assert.True(
            SoundWorld.ToneLevel(stone, 2000, 0, 8192)
                > 10 * SoundWorld.ToneLevel(stone, 300, 0, 8192),
            $"was {SoundWorld.ToneLevel(stone, 2000, 0, 8192)}, expected > {10 * SoundWorld.ToneLevel(stone, 300, 0, 8192)}"
        );
        Assert.True(
            Core.AudioObjectManager.TryGetSwitch(walker, Surface, out uint recorded)
                && recorded == Stone,
            $"recorded {recorded}, expected {Stone}"
        );
    }

    [Fact]
    public void The_localisation_language_changes_the_voice()
    {
        m_World.Start();
        Core.SetLocalizationLanguage("en_us");
        Core.Play2DSoundByEventName("Play_Greeting");
        m_World.Seconds(0.4);
        var english = m_World.TakeMix();

        Core.SetLocalizationLanguage("zh_cn");
        Core.Play2DSoundByEventName("Play_Greeting");
        m_World.Seconds(0.4);
        var mandarin = m_World.TakeMix();

        Assert.Equal("Mandarin", Core.GetCurrentLanguage());
        Assert.True(
            SoundWorld.ToneLevel(english, 500, 0, 8192)
                > 10 * SoundWorld.ToneLevel(english, 1500, 0, 8192),
            $"was {SoundWorld.ToneLevel(english, 500, 0, 8192)}, expected > {10 * SoundWorld.ToneLevel(english, 1500, 0, 8192)}"
        );
        Assert.True(
            SoundWorld.ToneLevel(mandarin, 1500, 0, 8192)
                > 10 * SoundWorld.ToneLevel(mandarin, 500, 0, 8192),
            $"was {SoundWorld.ToneLevel(mandarin, 1500, 0, 8192)}, expected > {10 * SoundWorld.ToneLevel(mandarin, 500, 0, 8192)}"
        );
        // An unknown language leaves the voice on Mandarin, yet the helper still records the
        // language asked for.
        Core.SetLocalizationLanguage("fr_fr");
        Assert.Equal("Mandarin", Core.GetCurrentLanguage());
        Assert.Equal("fr_fr", VxFSAudioHelper.LocalizationLanguage);
    }

    private static SimpleVoiceInfo Line(int id, string language, string file) =>
        new()
        {
            Id = id,
            TemplateEventId = SoundIds.Of("Play_Line"),
            ExternalSources = [new MultiLanguageExternalSources(language, [file])],
        };

    [Fact]
    public void Two_voice_lines_waiting_for_their_bank_each_speak_their_own_file()
    {
        m_World.Start();
        Core.SetCurrentLanguage("English(US)");
        ulong a = m_World.Emitter("a", Vector3.Zero),
            b = m_World.Emitter("b", Vector3.Zero);

        // No time passes between the two calls and nothing has played from the Voice bank yet, so
        // both lines wait for it. If the waiting calls shared one file, either 700 Hz or 1700 Hz
        // would be missing from the mix.
        Assert.NotEqual(0, Core.PlayExternalVoice(a, Line(1, "English(US)", "a.wav")));
        Assert.NotEqual(0, Core.PlayExternalVoice(b, Line(2, "English(US)", "b.wav")));
        m_World.Seconds(0.3);
        var mix = m_World.TakeMix();

        Assert.True(
            SoundWorld.ToneLevel(mix, 700, 0, 8192) > 1000,
            string.Join("\n", m_World.Errors)
        );
        var toneLevel = SoundWorld.ToneLevel(mix, 1700, 0, 8192);
        Assert.True(toneLevel > 1000, $"was {toneLevel}, expected > 1000");
    }

    [Fact]
    public void A_voice_line_for_an_invalid_or_unknown_template_plays_nothing()
    {
        m_World.Start();
        Core.SetCurrentLanguage("English(US)");
        var invalid = Line(3, "English(US)", "a.wav");
        invalid.ExternalSources![0].Valid = false;

        Assert.Equal(0, Core.PlayExternalVoice(Core.Global2DAudioObjectId, invalid));
        // Id 99 belongs to no template. This refusal is logged with the line's own id, 4, which
        // the last assertion looks for.
        Assert.Equal(
            0,
            Core.PlayExternalVoice(
                Core.Global2DAudioObjectId,
                new SimpleVoiceInfo { Id = 4, TemplateEventId = 99 }
            )
        );
        Assert.Contains(m_World.Errors, e => e.Contains("external voice#4"));
    }

    [Fact]
    public void Idle_banks_unload_oldest_first_until_the_total_is_within_the_budget()
    {
        // A budget below the two tone banks together (about 0.4 MB and 0.04 MB).
        m_World.Settings.BankSizeThreshold = 100;
        m_World.Settings.BankManagerUpdateInterval = 1;
        m_World.Start();
        var banks = Core.BankManager;
        int day = Core.Play2DSoundByEventName("Play_Day");
        m_World.Frames(3);
        // Music is stopped and left idle before Blip starts, so it has been unused for longer and
        // comes first in the list below.
        Core.StopSoundEventInstance(day, true);
        m_World.Seconds(0.2);
        Core.Play2DSoundByEventName("Play_Blip");
        m_World.Seconds(0.5);
        Assert.Equal(
            [SoundIds.Of("Music"), SoundIds.Of("Shots")],
            banks.IterUnusedBankIds.ToArray()
        );

        m_World.Seconds(3);

        // The older bank goes; the newer stays, since without the older one the total is within the budget.
        Assert.False(SoundEngine.Current!.IsBankLoaded(SoundIds.Of("Music")));
        Assert.True(SoundEngine.Current.IsBankLoaded(SoundIds.Of("Shots")));
        Assert.True(
            banks.TotalBankSize <= banks.BankSizeThresholdInBytes,
            $"was {banks.TotalBankSize} against {banks.BankSizeThresholdInBytes}, expected <="
        );
    }

    [Fact]
    public void A_persistent_bank_survives_the_budget_and_a_release_without_force()
    {
        m_World.Settings.BankSizeThreshold = 1;
        m_World.Settings.BankManagerUpdateInterval = 1;
        // No event is played in this test: the bank is loaded at start-up because it is listed
        // here, and the listing also keeps it through the budget check and the unforced GC.
        m_World.Settings.PersistentBanks = ["Shots"];
        m_World.Start();
        m_World.Frames(2);
        Assert.True(Core.BankManager.IsBankLoaded(SoundIds.Of("Shots")));

        m_World.Seconds(3);
        Core.GC(false);

        Assert.True(SoundEngine.Current!.IsBankLoaded(SoundIds.Of("Shots")));
    }
}
