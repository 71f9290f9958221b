/*
 * Drives MendrakeLoader with real files in a temporary folder and with hooks on its static Host
 * that capture log lines and supply update files. A test fills the patch folder or m_Files, calls
 * one entry point of the loader, then checks the returned text, the logs, the loaded flag and what
 * the methods of Redirected now return. Loaded patches, Host and EnvVar are shared by the whole
 * process, so the state is reset before and after each test, and the class shares a test
 * collection with PatchLoadTests to keep the two from running in parallel.
 */
using HotfixFixtures;
using Mendrake.Core;
using Mendrake.Core.Shared;
using VxGame.MendrakeEx;

namespace Mendrake.Tests;

/// <summary>The loader over a patch folder below a temporary persistent folder.</summary>
[Collection(nameof(PatchLoadTests))]
public sealed class MendrakeLoaderTests : IDisposable
{
    readonly string m_Root = Directory.CreateTempSubdirectory("vx-loader-").FullName;
    readonly List<string> m_Info = [];
    readonly List<string> m_Errors = [];
    /// <summary>
    /// Stands in for the source of update files behind Host.ReadFile; a path that is not in it
    /// reads as null.
    /// </summary>
    readonly Dictionary<string, byte[]> m_Files = [];

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one. HasBeenHijacked is
    /// not reset here: a test that depends on it sets it first.
    /// </summary>
    public MendrakeLoaderTests()
    {
        MendrakeLoader.Host.PersistentDataPath = m_Root;
        MendrakeLoader.Host.Info = m_Info.Add;
        MendrakeLoader.Host.Error = m_Errors.Add;
        MendrakeLoader.Host.ReadFile = path => m_Files.GetValueOrDefault(path);
        PatchManager.UnloadAll();
        EnvVar.PatchLoaded = false;
    }

    /// <summary>
    /// Patches are unloaded as well as the folder deleted, because redirected methods would
    /// otherwise stay patched for later tests in the process.
    /// </summary>
    public void Dispose()
    {
        PatchManager.UnloadAll();
        GameLog.LogFunction = null;
        EnvVar.PatchLoaded = false;
        Directory.Delete(m_Root, true);
    }

    /// <summary>
    /// May be called repeatedly in one test: an existing directory is kept and files are added to
    /// it. Without arguments it just makes the empty folder.
    /// </summary>
    string Folder(params (string Name, byte[] Bytes)[] files)
    {
        string dir = MendrakeLoader.GetPatchRootPath();
        Directory.CreateDirectory(dir);
        foreach (var (name, bytes) in files)
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
        return dir;
    }

    static byte[] Bytes(PatchMidFile p) => SimpleSerializer.SerializeToBytes(p);

    [Fact]
    public void At_start_up_the_patch_folder_changes_what_the_methods_return()
    {
        var second = PatchLoadTests.Greeting(twice: true);
        // The second patch keeps only its change to Twice, so a patched greeting can come from
        // nowhere but "a.patch", and 15 from nowhere but "b.patch".
        second.InterpretMethods.RemoveAll(m => m.MethodName == nameof(Redirected.Greeting));
        // Listed in name order whatever order the folder gives: "b" merges onto "a".
        Folder(
            ("b.patch", Bytes(second)),
            ("a.patch", Bytes(PatchLoadTests.Greeting())),
            ("notes.json", [1])
        );

        MendrakeLoader.TryLoadMendrakePatchOnStartUp();

        Assert.True(MendrakeLoader.HasBeenHijacked);
        Assert.True(MendrakeLoader.PatchLoaded);
        Assert.Equal(("patched greeting", 15), (Redirected.Greeting(), Redirected.Twice(5)));
        // The two patches; the notes beside them are not counted.
        Assert.Contains("MendrakeProcess: LoadMendrakePatch End, 2 patch loaded", m_Info);
        // The last file read is the one remembered, so its first method is that of "b.patch".
        Assert.Equal(
            second.InterpretMethods[0].MethodFullName,
            MendrakeLoader.LastPatchMidFile!.InterpretMethods[0].MethodFullName
        );
    }

    [Fact]
    public void Folder_outcomes_are_reported()
    {
        // The steps depend on their order: the missing folder has to be tried before Folder
        // creates it, and the empty one before a file is added. A folder holding only a .json file
        // returns true with 0 patches loaded, while an empty folder returns false with the same
        // text.
        EnvVar.HasBeenHijacked = true;
        Assert.False(
            MendrakeLoader.TryLoadMendrakePatch(MendrakeLoader.GetPatchRootPath(), out var missing)
        );
        string dir = Folder();
        Assert.False(MendrakeLoader.TryLoadMendrakePatch(dir, out var empty));
        Folder(("only.json", [1]));
        Assert.True(MendrakeLoader.TryLoadMendrakePatch(dir, out var json));
        EnvVar.HasBeenHijacked = false;
        Assert.False(MendrakeLoader.TryLoadMendrakePatch(dir, out var plain));
        EnvVar.HasBeenHijacked = true;

        Assert.Equal(
            [
                "MendrakeProcess: LoadMendrakePatch End, nothing loaded",
                "MendrakeProcess: LoadMendrakePatch End, 0 patch loaded",
                "MendrakeProcess: LoadMendrakePatch End, 0 patch loaded",
                "MendrakeProcess: dll hasn't been hijacked, patch not loaded",
            ],
            [missing, empty, json, plain]
        );
        // A true result does not imply a loaded patch: the .json case returned true, yet this flag
        // stays false.
        Assert.False(MendrakeLoader.PatchLoaded);
    }

    [Fact]
    public void A_bad_file_in_the_folder_stops_there_and_keeps_what_loaded_before()
    {
        EnvVar.HasBeenHijacked = true;
        var broken = Bytes(PatchLoadTests.Greeting(twice: true));
        // The second file lacks its last 30 bytes. The third is whole and would make Twice(5)
        // return 15, so the 10 below shows that loading stopped before it.
        string dir = Folder(
            ("1.patch", Bytes(PatchLoadTests.Greeting())),
            ("2.patch", broken[..^30]),
            ("3.patch", broken)
        );

        Assert.False(MendrakeLoader.TryLoadMendrakePatch(dir, out var text));

        Assert.StartsWith(
            "[MendrakeProcess] TryLoadMendrakePatch failed e=Mendrake.Core.Shared.PatchFormatException: "
                + Path.Combine(dir, "2.patch"),
            text
        );
        Assert.Equal([text], m_Errors);
        Assert.DoesNotContain('\n', text);
        // The call returned false, yet the flag is true because the first file had already been
        // applied.
        Assert.True(MendrakeLoader.PatchLoaded);
        Assert.Equal(("patched greeting", 10), (Redirected.Greeting(), Redirected.Twice(5)));
    }

    [Fact]
    public void Hot_fix_files_of_an_update_are_copied_and_kept_inside_the_copy_target()
    {
        m_Files["mendrake/a.diff"] = [1, 2];
        m_Files["mendrake/b"] = [];
        // From Hotfix/CSharp, two steps up lead to the temporary root, which is where the check
        // below looks for "escape".
        m_Files["mendrake/../../escape"] = [3];

        var e = Assert.Throws<IOException>(() =>
            MendrakeLoader.LoadMendrakeAfterPatch([
                "mendrake/a.diff",
                "lua/x",
                "mendrake/b",
                "mendrake/../../escape",
            ])
        );

        string target = Path.Combine(m_Root, "Hotfix", "CSharp");
        // Only "a.diff" is written: "lua/x" lacks the mendrake prefix and "mendrake/b" has no
        // bytes.
        Assert.Equal(["a.diff"], Directory.GetFiles(target).Select(Path.GetFileName));
        Assert.Contains("outside", e.Message);
        Assert.False(File.Exists(Path.Combine(m_Root, "escape")));
        // Four names are given but three End lines are expected, since the last name throws before
        // reaching its own.
        Assert.Equal(3, m_Info.Count(l => l == "MendrakeProcess: LoadMendrakeAfterPatch End"));
        Assert.Contains("MendrakeProcess: LoadMendrakeAfterPatch FileName: lua/x", m_Info);
    }

    [Fact]
    public void Bytes_handed_over_load_without_changing_the_folder_state()
    {
        EnvVar.HasBeenHijacked = true;

        MendrakeLoader.SetMendrakeContent(Bytes(PatchLoadTests.Greeting()));

        Assert.Equal("patched greeting", Redirected.Greeting());
        Assert.False(MendrakeLoader.PatchLoaded);
    }

    [Fact]
    public void Start_up_hands_the_update_manager_callbacks_that_load_what_it_receives()
    {
        Action<byte[]>? content = null;
        Action<byte[], string>? hotfix = null;
        Action<List<string>>? afterPatch = null;
        // Captures the three callbacks the loader hands over, so that the test can play the update
        // manager.
        MendrakeLoader.Host.SetCallbacks = (a, b, c) => (content, hotfix, afterPatch) = (a, b, c);
        try
        {
            MendrakeLoader.TryLoadMendrakePatchOnStartUp();
            Assert.NotNull(hotfix);
            Assert.NotNull(afterPatch);
            // There is no patch folder yet, so start-up alone must leave the method as compiled.
            Assert.Equal("compiled greeting", Redirected.Greeting());

            content!(Bytes(PatchLoadTests.Greeting()));

            Assert.Equal("patched greeting", Redirected.Greeting());
        }
        finally
        {
            // Host outlives this test, so the capturing delegate is replaced with one that does
            // nothing.
            MendrakeLoader.Host.SetCallbacks = (_, _, _) => { };
        }
    }
}
