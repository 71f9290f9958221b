/*
 * Checks that preferences written by one engine run come back in the next, and that neither a
 * foreign temporary file nor a damaged preferences file gets in the way. The tests write through
 * the static Preferences, then call Restart, so that values read afterwards come from the folder
 * on disk and not from memory. Log messages gathered in Logged show what was reported.
 */
using VxEngine;

namespace VxEngine.Tests;

public class PreferencesTests : EngineTest
{
    /// <summary>
    /// Brings the engine down and up again over the same DataFolder. The message handler is
    /// attached after Initialize, so Logged goes on collecting in the new run.
    /// </summary>
    private void Restart()
    {
        Engine.Shutdown();
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions { PersistentDataPath = DataFolder, ConsoleEcho = false }
        );
        EngineLog.MessageReceived += (type, message, _) => Logged.Add((type, message));
    }

    [Fact]
    public void Saved_values_survive_a_restart_with_their_types()
    {
        Preferences.SetInt("PatchFileCount", 3);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("PreferredLanguage", "zh");
        // JSON has no number for infinity, so this value tests whether the file's form for it
        // reads back as a float.
        Preferences.SetFloat("far", float.PositiveInfinity);
        Preferences.Save();

        Restart();

        Assert.Equal(3, Preferences.GetInt("PatchFileCount", 0));
        Assert.Equal(0.25f, Preferences.GetFloat("volume", 1f));
        Assert.Equal("zh", Preferences.GetString("PreferredLanguage", ""));
        Assert.Equal(float.PositiveInfinity, Preferences.GetFloat("far", 1f));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
    }

    [Fact]
    public void A_save_goes_through_while_another_client_is_writing_the_same_folder()
    {
        // Another client in the same persistent folder, in the middle of its own save, holds its temporary file.
        Directory.CreateDirectory(DataFolder);
        var path = Path.Combine(DataFolder, Preferences.FileName);
        // FileShare.None refuses a second opening, so a save that used this same temporary name
        // would fail here.
        using var other = new FileStream(
            path + ".new",
            FileMode.Create,
            FileAccess.Write,
            FileShare.None
        );
        Preferences.SetInt("PatchFileCount", 4);

        Preferences.Save();

        Assert.DoesNotContain(Logged, l => l.Message.Contains("could not be saved"));
        Restart();
        Assert.Equal(4, Preferences.GetInt("PatchFileCount", 0));
        // The save left no temporary file of its own behind.
        Assert.Equal(
            [Preferences.FileName + ".new"],
            Directory.GetFiles(DataFolder, "*.new").Select(Path.GetFileName)
        );
    }

    /// <summary>
    /// Contents are raw bytes because some cases are not valid text: 0xFF occurs nowhere in UTF-8,
    /// and 0xC3 must be followed by a continuation byte, not a quote.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles =>
        new()
        {
            { "cut short", "{ \"a\": { \"type\": \"int\", "u8.ToArray() },
            {
                "a byte that is not UTF-8",
                [.. "{ \"a\": { \"type\": \"string\", \"value\": \""u8, 0xFF, .. "\" } }"u8]
            },
            {
                "a key that is not UTF-8",
                [.. "{ \""u8, 0xC3, .. "\": { \"type\": \"int\", \"value\": 1 } }"u8]
            },
            {
                "a lone surrogate escape",
                "{ \"a\": { \"type\": \"string\", \"value\": \"\\ud800\" } }"u8.ToArray()
            },
            {
                "a value of the wrong type",
                "{ \"a\": { \"type\": \"int\", \"value\": \"1\" } }"u8.ToArray()
            },
            {
                "a key given twice",
                "{ \"a\": { \"type\": \"int\", \"value\": 1 }, \"a\": { \"type\": \"string\", \"value\": \"x\" } }"u8.ToArray()
            },
            {
                "a member given twice inside an entry",
                "{ \"a\": { \"type\": \"int\", \"value\": 1, \"value\": 2 } }"u8.ToArray()
            },
            {
                "a float too large to be finite",
                "{ \"a\": { \"type\": \"float\", \"value\": 1e999 } }"u8.ToArray()
            },
        };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_set_aside_and_logged_by_name(string _, byte[] content)
    {
        Directory.CreateDirectory(DataFolder);
        var path = Path.Combine(DataFolder, "prefs.json");
        File.WriteAllBytes(path, content);

        // The default 5 must come back even where a readable entry precedes the fault, as with the
        // key given twice, whose first value is 1.
        Assert.Equal(5, Preferences.GetInt("a", 5));

        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(DataFolder, "prefs.json.broken-*"));
        // The file set aside keeps its exact bytes, so nothing in it is lost.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(Logged, r => r.Type == LogType.Error && r.Message.Contains(path));
        // Saving must work again after the broken file has moved: the restart then reads 1, not
        // the default 5.
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Restart();
        Assert.Equal(1, Preferences.GetInt("a", 5));
    }
}
