/*
 * Checks how start-up reads the files a build ships with, and what a change of build does to the
 * player's folder. The tests write real files into the packaged and persistent folders of a
 * StartupWorld, call the code under test directly, then look at the result, the logged errors and
 * the files left on disk. Packaged files and build info are laid down before the code that reads
 * them runs. The wipe tests also set the static AppBuildId.Current, which has to be put back
 * whatever the outcome. The last tests cover the settings file and the choice of small packages to
 * download.
 */
using System.Security.Cryptography;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.PatchManagement;
using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;

namespace ViDizurevoz.App.Tests;

/// <summary>Packaged reads, digests, the settings file and the wipe of a new build's first start.</summary>
public sealed class PackagedFileTests : IDisposable
{
    private readonly StartupWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The lengths cover the empty input, a single byte, one full 64-byte MD5 block, and a size
    /// that is no multiple of a block.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(100003)]
    public void Digests_agree_with_the_class_library_on_the_same_bytes(int length)
    {
        var bytes = new byte[length];
        // Seeding with the length gives the same bytes on each run, so a failing length can be
        // repeated.
        new Random(length).NextBytes(bytes);
        string expected = Convert.ToHexStringLower(MD5.HashData(bytes));
        string file = Path.Combine(m_World.Packaged, "blob");
        File.WriteAllBytes(file, bytes);

        Assert.Equal(expected, AssetTools.GetBytesMD5(bytes));
        Assert.Equal(expected, AssetTools.GetFileMD5(file));
        Assert.Matches("^[0-9a-f]{32}$", expected);
        // Two bytes that do not belong to the data come first and the position is set past them:
        // the digest must run from the current position to the end, not over the whole stream.
        using var stream = new MemoryStream([9, 9, .. bytes]);
        stream.Position = 2;
        Assert.Equal(expected, AssetTools.GetStreamMD5(stream));
        Assert.Equal(bytes, AssetTools.LoadSyncFromStreamingAssets("blob"));
    }

    [Fact]
    public void A_missing_packaged_file_gives_nothing_and_an_error_naming_it()
    {
        Assert.Null(AssetTools.LoadSyncFromStreamingAssets("no/such.file"));
        Assert.Null(AssetTools.LoadSyncFromStreamingAssetsResFolder("pkg_version"));
        Assert.Null(AssetTools.GetFileMD5(Path.Combine(m_World.Packaged, "missing")));
        // A path that climbs out of the packaged folder gives null like a missing file, not an
        // exception.
        Assert.Null(AssetTools.LoadSyncFromStreamingAssets("../outside"));
        var errors = m_World.Errors;
        Assert.Contains(
            errors,
            e =>
                e.EndsWith("Not exist StreamingAssets path: no/such.file", StringComparison.Ordinal)
        );
        // The reader of the resource folder has its own message, and it names the file as the
        // caller gave it, without the folder.
        Assert.Contains(
            errors,
            e =>
                e.EndsWith(
                    "Not exist StreamingAssets res path: pkg_version",
                    StringComparison.Ordinal
                )
        );
        // Only the digest of the missing file may log this line; the failed reads above must not
        // add another.
        Assert.Single(errors, e => e.Contains("GetFile MD5  ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_behaviour_does_not_count_as_missing_but_a_destroyed_object_does()
    {
        var o = new SceneObject("o");
        var dialog = o.AddComponent<AppProcedureDialog>();
        // Destroying the object leaves both C# references non-null, so the results below come from
        // how IsAssetNull treats each kind of object.
        EngineObject.DestroyNow(o);
        Assert.False(AssetTools.IsAssetNull(dialog));
        Assert.True(AssetTools.IsAssetNull(o));
        Assert.True(AssetTools.IsAssetNull(null));
    }

    /// <summary>
    /// What a new build must remove: single files in the root as well as files inside download
    /// folders. With s_Kept it marks the limits of the wipe, so a change to the wipe's patterns
    /// belongs in both lists.
    /// </summary>
    private static readonly string[] s_Downloaded =
    [
        "version_info",
        "files_info",
        "languages/en_us.files_info",
        "datas/small.pack",
        "Hotfix/a.bin",
        "Mendrake/Patches/patch/mendrake.all",
        "ResTemp/x",
        "IndexTemp/x.idx",
        "LanguageTemp/y",
        "patch.idx",
        "patch.data",
        "patch.files_info",
        "patch.9.data",
        "patchEnv.idx",
        "patchEnvTemp.data",
    ];

    /// <summary>
    /// Near neighbours of the wiped files. "patch.9.data" goes but "patch.10.data" stays, and
    /// "other.diff" stays although "mendrake.all" in the same folder goes, so neither a loose
    /// pattern nor deleting the whole folder would pass.
    /// </summary>
    private static readonly string[] s_Kept =
    [
        "logs/core.log",
        "quillet/reload/persist/a.lua",
        "patch.10.data",
        "Mendrake/Patches/patch/other.diff",
    ];

    /// <summary>
    /// Writes each file with its own relative path as content, making parent folders as needed and
    /// overwriting what is there, so it can be called again after a wipe.
    /// </summary>
    private void Lay(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            var path = Path.Combine(m_World.Persistent, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, file);
        }
    }

    private bool Present(string file) => File.Exists(Path.Combine(m_World.Persistent, file));

    [Fact]
    public void A_new_build_id_wipes_the_downloaded_patch_files_and_only_those_and_the_same_id_keeps_them()
    {
        BuildInfoFile.Write(m_World);
        var init = new AppProcedureInitlize();
        Lay(s_Downloaded);
        Lay(s_Kept);
        AppBuildId.Current = "build-a";
        try
        {
            // No build id has been recorded in this world yet, so the first call counts as a new
            // installation: it wipes and then stores the id.
            init.ClearApplicationStorage();
            Assert.All(s_Downloaded, f => Assert.False(Present(f), f));
            Assert.All(s_Kept, f => Assert.True(Present(f), f));
            Assert.True(PatchManager.Instance.IsClientFirstInstall);
            Assert.Equal("build-a", Preferences.GetString(PatchConst.PACKAGE_INSTALLED_KEY));

            // Drops the manager's state from the first call, so that the flag checked below is the
            // one the second call leaves. The downloaded files are laid again because the first
            // wipe took them; the kept ones are still there.
            PatchManager.ResetOnLoad();
            Lay(s_Downloaded);
            init.ClearApplicationStorage();
            Assert.All(s_Downloaded, f => Assert.True(Present(f), f));
            Assert.False(PatchManager.Instance.IsClientFirstInstall);

            // The stored id is still "build-a", so this one differs and the wipe runs again.
            AppBuildId.Current = "build-b";
            init.ClearApplicationStorage();
            Assert.All(s_Downloaded, f => Assert.False(Present(f), f));
            Assert.All(s_Kept, f => Assert.True(Present(f), f));
        }
        finally
        {
            // The id is static and would outlive this test, so it is cleared even when an
            // assertion throws.
            AppBuildId.Current = null!;
        }
    }

    [Fact]
    public void A_new_installation_seeds_the_packaged_version_document()
    {
        BuildInfoFile.Write(m_World);
        m_World.Package("res/version_info", "{\"ResVersion\":3}");
        AppBuildId.Current = "build-a";
        try
        {
            new AppProcedureInitlize().ClearApplicationStorage();
        }
        finally
        {
            AppBuildId.Current = null!;
        }
        // The packaged "res/version_info" has been copied to the root of the persistent folder
        // with its text unchanged.
        Assert.Equal(
            "{\"ResVersion\":3}",
            File.ReadAllText(Path.Combine(m_World.Persistent, "version_info"))
        );
        // This build packages no files_info, and its absence must not be logged as an error.
        Assert.DoesNotContain(
            m_World.Errors,
            e => e.Contains("files_info", StringComparison.Ordinal)
        );
    }

    /// <summary>
    /// The rows are no file, a valid object, a truncated object and valid JSON of the wrong kind.
    /// The second names RuntimeAppVersion too, yet that value must stay at its default while
    /// LogicFPS takes 45.
    /// </summary>
    [Theory]
    [InlineData(null, 20)]
    [InlineData("{ \"LogicFPS\": 45, \"RuntimeAppVersion\": \"9.9\" }", 45)]
    [InlineData("{ \"LogicFPS\": ", 20)]
    [InlineData("[1, 2]", 20)]
    public void The_settings_file_overrides_what_it_names_and_a_broken_one_leaves_the_defaults(
        string? text,
        int logicFps
    )
    {
        BuildInfoFile.Write(m_World, releaseTag: "night");
        if (text != null)
            m_World.Package("settings/VxSettingInfo.json", text);

        // Read only once the file is in place, since the settings are taken from it.
        var settings = ViDizurevozSettings.Instance;

        Assert.Equal(logicFps, settings.LogicFPS);
        Assert.Equal("", settings.RuntimeAppVersion);
        Assert.Equal(3, settings.PingWaitTimeWhenLogin);
        Assert.Equal("UIRoot", settings.AppUIRootName);
        // The values that were written into the code keep their values as settings.
        Assert.Equal("VyjjcBmodfuwowLqg", PatchConst.PATCH_INTEGRITY_KEY);
        Assert.Equal(
            ("0321", "31313", "owijdikj"),
            (
                settings.SplashPreviewMarkCode,
                settings.SplashPreviewClearCode,
                settings.PatchPreviewMark
            )
        );
        Assert.Equal("night", Preferences.GetString(ViDizurevozSettings.ReleaseTagKey));
        // True for the last two rows only: a file exists but LogicFPS stayed at 20. Exactly those
        // must log an error naming the file; a missing file is no error.
        bool broken = text != null && logicFps == 20;
        Assert.Equal(
            broken,
            m_World.Errors.Any(e => e.Contains("VxSettingInfo.json", StringComparison.Ordinal))
        );
    }

    [Fact]
    public void A_build_may_change_the_splash_codes_in_its_settings()
    {
        m_World.Package(
            "settings/VxSettingInfo.json",
            "{ \"SplashPreviewMarkCode\": \"33\", \"PatchPreviewMark\": \"m\" }"
        );
        var splash = new SceneObject("Splash").AddComponent<AppSplash>();
        // With the mark code changed to "33", two presses of this button are enough to store the
        // mark "m".
        splash.OnButtonRBClick();
        splash.OnButtonRBClick();
        m_World.Frames(1);
        Assert.Equal("m", Preferences.GetString(AppSplash.PreviewMarkKey));
    }

    [Theory]
    [InlineData(
        "{ \"datas\": [ { \"name\": \"a.pack\", \"size\": 10 }, { \"name\": \"b.pack\", \"size\": 10 }, { \"name\": \"c.pack\", \"size\": 10 } ] }",
        "c.pack:0,b.pack:4"
    )]
    public void The_small_download_fetches_only_packages_that_are_missing_or_short(
        string list,
        string missing
    )
    {
        BuildInfoFile.Write(m_World);
        m_World.Package(AppProcedureMiniDownload.ListName, list);
        var dir = Path.Combine(m_World.Persistent, "datas");
        Directory.CreateDirectory(dir);
        // "a.pack" is whole at 10 bytes, "b.pack" has 4 of its 10, and "c.pack" is not there at
        // all.
        File.WriteAllBytes(Path.Combine(dir, "a.pack"), new byte[10]);
        File.WriteAllBytes(Path.Combine(dir, "b.pack"), new byte[4]);
        var procedure = new AppProcedureMiniDownload();
        var shown = new List<bool>();
        AppProcedureEvent.ShowMiniDownloadPanel = shown.Add;

        procedure.CheckDownloads();

        // Both sides are sorted before comparing, so the order of the missing packages is left
        // open.
        var found = procedure.Missing!.Select(m => m.Info.name + ":" + m.Present).Order().ToArray();
        Assert.Equal(missing.Split(',').Order().ToArray(), found);
        // 6 bytes are left of "b.pack" and all 10 of "c.pack", which makes 16.
        Assert.Equal(16, procedure.NeedBytes());
        Assert.Equal([true], shown);
        Assert.False(procedure.IsFinished);
    }
}
