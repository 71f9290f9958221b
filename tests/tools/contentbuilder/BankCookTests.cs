/*
 * Cooks small sound bank sources in a temporary folder and checks either the resulting files or
 * the error message. Cook writes the JSON, runs BankCooker over the whole folder and returns paths
 * with bytes, which the first test reads back through SoundBankFormat and as the JSON id table.
 * The remaining tests feed faulty sources and expect a ContentSourceException that names the file.
 */
using System.Text.Json;
using VxEngine.Audio;

namespace VxTools.ContentBuilder.Tests;

public sealed class BankCookTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each has its own folder and no bank source is cooked
    /// along with another test's.
    /// </summary>
    private readonly string m_Dir = Directory.CreateTempSubdirectory("vx-banks-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    /// <summary>
    /// The cooker takes the folder and not the file, so media a source refers to must be placed in
    /// m_Dir before this call. Path.GetFileName shortens the paths used in messages, which is why
    /// the tests expect them to start with the bare file name; the cooker's log is dropped.
    /// </summary>
    private List<(string Path, byte[] Bytes)> Cook(string json, string name = "Steps.bank.json")
    {
        File.WriteAllText(Path.Combine(m_Dir, name), json);
        return BankCooker.Cook(m_Dir, Path.GetFileName, TextWriter.Null);
    }

    /// <summary>
    /// Media g and s are reached through the Surface switch, one per value, while w belongs to a
    /// sound outside it. That difference decides which bank each medium lands in.
    /// </summary>
    private const string Steps = """
        // Steps on two surfaces, split into sub-banks, and a file medium.
        {
          "name": "Steps",
          "media": [
            { "name": "g", "synth": { "kind": "step", "seconds": 0.1, "seed": 1 } },
            { "name": "s", "synth": { "kind": "tone", "seconds": 0.1, "frequency": 900 } },
            { "name": "w", "file": "click.wav" }
          ],
          "sounds": [
            { "name": "grass", "media": "g" },
            { "name": "stone", "media": "s" },
            { "name": "click", "media": "w", "is3D": false },
            { "name": "step", "switch": "Surface", "default": "Grass", "children": { "Grass": "grass", "Stone": "stone" } }
          ],
          "events": [
            { "name": "Play_Step", "actions": [ { "play": "step" } ] },
            { "name": "Play_Click", "actions": [ { "play": "click", "fade": 20 }, { "setState": "Ui", "value": "Busy" } ] }
          ],
          "switchMedia": { "group": "Surface", "banks": { "Grass": "Steps_Grass", "Stone": "Steps_Stone" } }
        }
        """;

    [Fact]
    public void A_switch_divided_bank_cooks_into_a_base_and_one_sub_bank_per_value_with_the_id_table()
    {
        // A real WAV from a public package, read as any source file is.
        File.Copy(
            "/usr/share/sounds/alsa/Front_Center.wav",
            Path.Combine(m_Dir, "click.wav"),
            true
        );
        var files = Cook(Steps).ToDictionary(f => f.Path, f => f.Bytes);

        var base_ = SoundBankFormat.Read(files["audio/banks/Steps.bnk"], "Steps");
        var grass = SoundBankFormat.Read(files["audio/banks/Steps_Grass.bnk"], "Steps_Grass");
        var stone = SoundBankFormat.Read(files["audio/banks/Steps_Stone.bnk"], "Steps_Stone");
        // The click is under no switch value, so its medium stays in the base bank; the grass and
        // stone media move to the sub-bank of their value.
        Assert.Equal(["w"], base_.Media.Select(m => m.Name));
        Assert.Equal(["g"], grass.Media.Select(m => m.Name));
        Assert.Equal(["s"], stone.Media.Select(m => m.Name));
        // Dividing the bank splits its media and not its events: the sub-bank has as many as the
        // base.
        Assert.Equal(base_.Events.Count, grass.Events.Count);

        using var table = JsonDocument.Parse(files["audio/soundidmap.asset"]);
        var root = table.RootElement;
        var step = root.GetProperty("Events")
            .EnumerateArray()
            .First(e => e.GetProperty("EventName").GetString() == "Play_Step");
        Assert.Equal(SoundIds.Of("Play_Step"), step.GetProperty("Id").GetUInt32());
        // The source never says that the step is 3D, it only turns this off for the click, so the
        // default is what is checked.
        Assert.True(step.GetProperty("Is3DSound").GetBoolean());
        var banks = root.GetProperty("Banks")
            .EnumerateArray()
            .ToDictionary(b => b.GetProperty("BankName").GetString()!);
        var info = banks["Steps"].GetProperty("SubBankInfo");
        Assert.True(info.GetProperty("IsBaseBank").GetBoolean());
        // Sub-banks are listed by the id of their name, in the order switchMedia gives them.
        Assert.Equal(
            [SoundIds.Of("Steps_Grass"), SoundIds.Of("Steps_Stone")],
            info.GetProperty("SubBankIds").EnumerateArray().Select(x => x.GetUInt32())
        );
        Assert.Equal(
            SoundIds.Of("Stone"),
            banks["Steps_Stone"].GetProperty("SubBankInfo").GetProperty("SwitchIds")[0].GetUInt32()
        );
        Assert.True(
            banks["Steps_Grass"].GetProperty("MemSize").GetInt32() > 9000,
            $"was {banks["Steps_Grass"].GetProperty("MemSize").GetInt32()}, expected > 9000"
        );
        var surface = root.GetProperty("SwitchGroups")[0];
        Assert.Equal("Surface", surface.GetProperty("Name").GetString());
    }

    /// <summary>
    /// Each fragment is spliced into the bank's single sound: a medium that is not declared, a
    /// volume below the range, and a sound with no medium at all.
    /// </summary>
    [Theory]
    [InlineData("\"media\": \"nothing\"", "names medium \"nothing\"")]
    [InlineData("\"media\": \"g\", \"volume\": -1", "volume 0..16")]
    [InlineData("\"shape\": 1", "needs \"media\"")]
    public void Mistakes_in_a_bank_source_name_the_file_and_the_sound(string sound, string message)
    {
        // With two dollar signs only double braces insert a value, so the JSON's own single braces
        // can stand as they are.
        string json =
            $$"""{ "name": "B", "media": [ { "name": "g", "synth": { "kind": "tone", "seconds": 0.1 } } ], "sounds": [ { "name": "x", {{sound}} } ] }""";

        var e = Assert.Throws<ContentSourceException>(() => Cook(json, "B.bank.json"));

        Assert.StartsWith("B.bank.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_medium_file_outside_the_bank_folder_is_refused()
    {
        // The path climbs two levels above m_Dir. The message expected below is about the place
        // and not about a missing file.
        string json =
            """{ "name": "B", "media": [ { "name": "w", "file": "../../etc/passwd" } ] }""";

        var e = Assert.Throws<ContentSourceException>(() => Cook(json, "B.bank.json"));

        Assert.Contains("outside the bank's folder", e.Message);
    }

    /// <summary>
    /// A timeout can end only a test that gives up its thread. The cook is synchronous, so it runs
    /// on a pool thread while the test awaits it; called directly, an endless read would hold the
    /// test past its 60 seconds.
    /// </summary>
    [Fact(Timeout = 60_000)]
    public async Task A_damaged_ogg_medium_stops_the_cook_naming_the_bank_and_the_file()
    {
        // A public sound with a range of its own pages copied into one of its pages: the Vorbis reader read on at
        // its end for ever, and the banks step with it.
        byte[] ogg = File.ReadAllBytes(
            "/usr/share/sounds/freedesktop/stereo/phone-outgoing-calling.oga"
        );
        // The 82 bytes from offset 2551 are inserted at 1515. No byte of the sound is lost, but
        // everything from 1515 on moves back and the file grows by 82.
        File.WriteAllBytes(
            Path.Combine(m_Dir, "ring.ogg"),
            [.. ogg[..1515], .. ogg.AsSpan(2551, 82), .. ogg[1515..]]
        );
        string json = """{ "name": "B", "media": [ { "name": "ring", "file": "ring.ogg" } ] }""";

        var e = await Task.Run(
            () => Assert.Throws<ContentSourceException>(() => Cook(json, "B.bank.json")),
            TestContext.Current.CancellationToken
        );

        Assert.StartsWith("B.bank.json", e.Message);
        // The message names the medium first, then its file, then the reason, which is left open
        // here.
        Assert.Contains("medium \"ring\": ring.ogg: ", e.Message);
    }

    [Theory]
    // Past the bank format's limit on names; the format's writer threw its own error, uncaught.
    [InlineData(
        "{ \"name\": \"B\", \"media\": [ { \"name\": \"LONG\", \"synth\": { \"kind\": \"tone\", \"seconds\": 0.1 } } ] }"
    )]
    // Half a character in a name.
    [InlineData("{ \"name\": \"B\\ud800\", \"media\": [] }")]
    public void Input_the_bank_format_cannot_hold_is_refused_naming_the_file(string json)
    {
        // An attribute takes only constants, so the 1100-letter name is put in here in place of
        // LONG. The other case has no such word and passes unchanged; its doubled backslash
        // reaches the JSON as an escape for a lone surrogate, which has no UTF-8 form.
        var e = Assert.Throws<ContentSourceException>(() =>
            Cook(json.Replace("LONG", new string('m', 1100)), "B.bank.json")
        );

        Assert.StartsWith("B.bank.json", e.Message);
    }
}
