/*
 * Runs the last startup steps against real files in a temporary world: the patch apply state, then
 * the pipeline-state and shader-variant preloads. The apply tests build packages and a downloaded
 * range under the persistent folder, drive the state until it moves on or raises a dialog, and
 * read the result back through the virtual file system. The preload tests write a list under vfs,
 * point the file system at it, and call Init, StartLoad and then Update until the step reports it
 * is finished. Much of what they touch is static, so each test's clean-up matters to the next one.
 */
using System.Text;
using ViDizurevoz.PatchManagement;
using ViDizurevoz.PatchManagement.PatchState;
using ViDizurevoz.Resource;
using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace ViDizurevoz.App.Tests;

/// <summary>Writing downloaded files into the local packages, and the preload steps of the last state.</summary>
public sealed class ApplyAndPreloadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so each case gets its own
    /// world, and with it its own persistent folder and error list.
    /// </summary>
    private readonly StartupWorld m_World = new();

    public void Dispose()
    {
        // These delegates sit on a singleton that outlives the test. Left set, they would give
        // work to the step in the test that expects no warm-up delegates.
        PackagesProxy.Instance.GetPSOCount = null;
        PackagesProxy.Instance.GetRestPSOCount = null;
        PackagesProxy.Instance.StartWarmupPSO = null;
        PackagesProxy.Instance.FinishPSOWarmup = null;
        // Comes before the world is disposed, because the file system has been reading from the
        // world's persistent folder.
        VxFileSystem.Cleanup();
        m_World.Dispose();
    }

    private string P => m_World.Persistent;

    /// <summary>
    /// Writes a finished package under the persistent folder. Each stage is asserted, so a broken
    /// set-up fails here and not later as a puzzling result of the apply.
    /// </summary>
    private void Package(string name, Dictionary<string, string> files)
    {
        using var package = new VxPackage();
        Assert.True(package.InitializeWriteFromPath(Path.Combine(P, name)));
        foreach (var (key, text) in files)
            Assert.True(package.UpdateFile(key, Encoding.UTF8.GetBytes(text)));
        Assert.True(package.FinalizeWrite());
    }

    /// <summary>A resource set with one downloaded range holding <paramref name="files"/> back to back.</summary>
    private PatchResFileInfo Downloaded(params (string Path, string Text)[] files)
    {
        var set = new PatchResFileInfo { TargetPackageFilePath = "/patch" };
        set.DownloadTempFolderName = "/ResTemp/";
        // The remote list is empty on purpose: the refused-file test starts from a local list of
        // one entry, so finding one entry afterwards proves that the remote list did not replace
        // it.
        set.RemoteFileInfoBytes = FilesInfoFormat.Write([]);
        var group = new PatchDownloadGroup("/ResTemp/patch.0.tempdata", "unused", 0, 0);
        var bytes = new List<byte>();
        foreach (var (path, text) in files)
        {
            var body = Encoding.UTF8.GetBytes(text);
            var item = new PatchDownloadItem(
                path,
                AssetTools.GetBytesMD5(body),
                body.Length,
                0,
                PatchFileAction.Update
            );
            // The offset is taken before the body is appended, so it marks the item's start.
            // Offsets count from 500 while the temp file starts at byte 0: "v3" and "refused" get
            // offsets 500 and 502 but lie at bytes 0 and 2, so an offset cannot be used directly
            // as a position in the file.
            item.SetBufferOffset((uint)(500 + bytes.Count));
            bytes.AddRange(body);
            set.PatchList.Add(item);
            group.AddItem(item);
        }
        Directory.CreateDirectory(Path.Combine(P, "ResTemp"));
        // Joined as text because the save path begins with a slash: Path.Combine would take it as
        // rooted and drop the persistent folder.
        File.WriteAllBytes(P + group.LocalSavePath, bytes.ToArray());
        set.DownloadingList.Add(group);
        return set;
    }

    /// <summary>
    /// Drives the state as far as its end or its first dialog, and returns it without calling Exit,
    /// which is left to the test. If the time bound is hit it also returns normally, and the test's
    /// own assertions then report the failure.
    /// </summary>
    private PatchApply Apply(PatchDataInfo set)
    {
        var manager = PatchManager.Instance;
        // The manager is shared by the whole process, so sets left by an earlier test would be
        // applied along with this one.
        manager.PatchDataInfos.Clear();
        manager.PatchDataInfos.Add(set);
        PatchStateBase.s_RemoteAppVersionInfo = new AppVersionInfo
        {
            PatchVersion = 9,
            ResVersion = 4,
        };
        var apply = PatchStateBase.Create<PatchApply>(PatchStateBase.PatchState.ApplyPatchFiles);
        apply.NextState = PatchStateBase.PatchState.EnterGame;
        apply.Enter();
        // The files are written on a worker: wait for it however busy the machine is; the bound only catches a hang.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The order of the conditions matters: Update runs before the dialog is looked at, so a
        // dialog raised by that same Update ends the loop at once.
        while (
            waited.Elapsed < TimeSpan.FromMinutes(2)
            && apply.Update() == PatchStateBase.PatchState.ApplyPatchFiles
            && apply.CurrentDialogInfo == null
        )
            Thread.Sleep(1);
        return apply;
    }

    private string? Read(string path) =>
        VxFileSystem.ReadAll(path) is { } b ? Encoding.UTF8.GetString(b) : null;

    [Fact]
    public void An_update_also_leaves_the_later_packages_so_that_no_stale_copy_wins()
    {
        // "a.lua" is in both packages and the set targets only "/patch". Had the copy in "patch.1"
        // stayed, the later package would still answer "v2".
        Package("patch", new() { ["a.lua"] = "v1" });
        Package("patch.1", new() { ["a.lua"] = "v2", ["b.lua"] = "b" });
        var set = Downloaded(("a.lua", "v3"));

        var apply = Apply(set);
        apply.Exit();

        Assert.Null(apply.CurrentDialogInfo);
        Assert.Equal(2, Preferences.GetInt(PatchConst.PATCH_FILE_COUNT_RECORD_KEY, 0));
        Assert.Equal("v3", Read("a.lua"));
        // "b.lua" is not in the set, so it must survive the removal of its neighbour from the same
        // package.
        Assert.Equal("b", Read("b.lua"));
        Assert.Equal(
            9,
            AppVersionInfo.Parse(File.ReadAllBytes(Path.Combine(P, "version_info"))).PatchVersion
        );
        Assert.True(File.Exists(Path.Combine(P, "files_info")));
        Assert.False(Directory.Exists(Path.Combine(P, "ResTemp")));
    }

    [Fact]
    public void A_file_the_package_refuses_keeps_the_old_list_and_version_and_asks_to_repair()
    {
        // Version 3 on disk against the remote 9 set by Apply: whichever is read back tells
        // whether the version was overwritten.
        File.WriteAllText(Path.Combine(P, "version_info"), "{ \"PatchVersion\": 3 }");
        File.WriteAllBytes(
            Path.Combine(P, "files_info"),
            FilesInfoFormat.Write([("a.lua", new string('a', 32), 2, 0)])
        );
        // One acceptable file comes before the refused one, so the old list and version must hold
        // even when only part of the set fails.
        var set = Downloaded(("a.lua", "v3"), ("Upper/Case.lua", "refused"));

        var apply = Apply(set);

        Assert.NotNull(apply.CurrentDialogInfo);
        Assert.Equal(
            AppProcedure.AppTextContent.Instance.ERROR_MESSAGE_LOCAL_APP_BROKEN,
            apply.CurrentDialogInfo!.Message
        );
        Assert.Contains(m_World.Errors, e => e.Contains("Error，Failed UpdateFile Upper/Case.lua"));
        Assert.Equal(
            3,
            AppVersionInfo.Parse(File.ReadAllBytes(Path.Combine(P, "version_info"))).PatchVersion
        );
        Assert.Single(
            FilesInfoFormat.Parse(File.ReadAllBytes(Path.Combine(P, "files_info")), "files_info")
        );
        // The downloaded range is still there after the failure; Exit has not been called at this
        // point.
        Assert.True(File.Exists(Path.Combine(P, "ResTemp", "patch.0.tempdata")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pipeline_state_warm_up_compiles_the_listed_programs_only_where_the_level_allows(
        bool useWarmup
    )
    {
        Directory.CreateDirectory(Path.Combine(P, "vfs", "shader"));
        File.WriteAllText(
            Path.Combine(P, "vfs", "shader", "shadermaterialinfos.asset"),
            "lit\nui\n# comment\nlines\n"
        );
        VxFileSystem.SetVxfsDirectory(Path.Combine(P, "vfs"));
        new VxGame.QualityManager.LaunchQuality { useWarmup = useWarmup }.Apply();
        PipelineStateWarmup.Install();
        // The list of compiled programs is static, so names from the other theory case would
        // otherwise be counted here.
        PipelineStateWarmup.Compiled.Clear();
        // Two a frame against three listed programs makes the last frame a partial one: 2 of 3,
        // then 3 of 3.
        ViDizurevozSettings.Instance.PSOWarmupCountPerFrame = 2;
        var step = new PreloadPSO();
        var progress = new List<float>();

        try
        {
            step.Init();
            step.StartLoad();
            while (!step.IsFinished)
            {
                m_World.Frames(1);
                step.Update();
                progress.Add(step.GetFinishedCount() / step.GetTotalCount());
            }
        }
        finally
        {
            // The launch quality outlives the step, so warm-up is switched off again even when an
            // assertion or the step throws.
            new VxGame.QualityManager.LaunchQuality { useWarmup = false }.Apply();
        }

        // Three in both cases: the comment line is not counted, and a refused warm-up still
        // reports the full length of the list, which it then counts as finished.
        Assert.Equal(3, step.GetTotalCount());
        if (useWarmup)
        {
            Assert.Equal(["lit", "ui", "lines"], PipelineStateWarmup.Compiled);
            Assert.Equal([2f / 3, 1f], progress);
        }
        else
        {
            // Refused: nothing compiles and the step is done at its first look.
            Assert.Empty(PipelineStateWarmup.Compiled);
            Assert.Equal([1f], progress);
        }
    }

    [Fact]
    public void Without_warm_up_delegates_the_step_has_nothing_to_do_and_finishes_at_once()
    {
        var step = new PreloadPSO();
        step.Init();
        step.StartLoad();
        Assert.Equal(0, step.GetTotalCount());
        // Finished without a single Update, unlike the shader step with no list, which needs one.
        Assert.True(step.IsFinished);
    }

    /// <summary>
    /// Fills the step's own path template with the running platform's name, lower-cased, and writes
    /// the list there under vfs. The caller must still point the file system at that folder before
    /// running the step.
    /// </summary>
    private void VariantList(string json)
    {
        var path = string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                ShaderPreload.PRELOAD_SVC_PATH,
                VxGame.QualityManager.QualityPlatform.RuntimePlatformName
            )
            .ToLowerInvariant();
        var file = Path.Combine(P, "vfs", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>Runs the step as the last patch state does, with the compiles and the finished count of each frame.</summary>
    private static List<(List<string> Compiles, float Finished, List<string> Keys)> Run(
        ShaderPreload step
    )
    {
        var frames = new List<(List<string>, float, List<string>)>();
        var compiles = new List<string>();
        // The event is static, and unsubscribing works because a delegate to the same method of
        // the same list compares equal. The list is therefore cleared between frames and never
        // replaced.
        Shader.VariantCompiled += compiles.Add;
        try
        {
            step.Init();
            step.StartLoad();
            while (!step.IsFinished)
            {
                step.Update();
                // Both lists are copied, since this one is cleared just below and the step may
                // change its keys on the next frame. Compiles made in Init or StartLoad would show
                // up in the first frame.
                frames.Add(([.. compiles], step.GetFinishedCount(), [.. step.keys]));
                compiles.Clear();
                // Stops a step that never finishes: the tenth frame fails the test.
                Assert.True(frames.Count < 10);
            }
        }
        finally
        {
            Shader.VariantCompiled -= compiles.Add;
        }
        step.OnFinished();
        return frames;
    }

    [Fact]
    public void The_variant_list_compiles_one_variant_a_frame_with_its_keywords()
    {
        OffscreenWindow.Open(64, 64);
        // Matches the globalMaximumLOD of both entries below. An entry of another level is counted
        // but not compiled, as the test after this one shows.
        Shader.GlobalMaximumLod = 321;
        try
        {
            VariantList(
                """{ "variants": [ { "shader": "lit", "passType": "ForwardLit", "keywords": ["_RAIN_EFFECT", "_FRAMEBUFFER_FETCH_RT1_DEPTH", "_ADDITIONAL_LIGHT_SHADOWS_OFF"], "globalMaximumLOD": 321 }, { "shader": "lit", "passType": "ShadowCaster", "keywords": ["_RAIN_EFFECT"], "globalMaximumLOD": 321 } ] }"""
            );
            VxFileSystem.SetVxfsDirectory(Path.Combine(P, "vfs"));
            var step = new ShaderPreload();
            var frames = Run(step);

            Assert.Equal(2, step.GetTotalCount());
            Assert.Equal([1f, 2f], frames.Select(f => f.Finished));
            var first = Assert.Single(frames[0].Compiles);
            Assert.Contains(
                "Compiled shader: lit, pass: ForwardLit,",
                first,
                StringComparison.Ordinal
            );
            // The message gives the keywords sorted, while the step's keys, checked next, keep the
            // order of the list.
            Assert.EndsWith(
                "keywords _ADDITIONAL_LIGHT_SHADOWS_OFF _RAIN_EFFECT",
                first,
                StringComparison.Ordinal
            );
            // Framebuffer fetch is off in this renderer: its keyword is left out of the variant.
            Assert.Equal(["_RAIN_EFFECT", "_ADDITIONAL_LIGHT_SHADOWS_OFF"], frames[0].Keys);
            var second = Assert.Single(frames[1].Compiles);
            Assert.Contains(
                "Compiled shader: lit, pass: ShadowCaster,",
                second,
                StringComparison.Ordinal
            );
            // The single keyword right after "keywords" shows that nothing from the first variant
            // carried over.
            Assert.EndsWith("keywords _RAIN_EFFECT", second, StringComparison.Ordinal);
        }
        finally
        {
            Shader.GlobalMaximumLod = int.MaxValue;
        }
    }

    [Fact]
    public void Entries_without_a_shader_or_of_another_level_are_counted_without_a_compile()
    {
        // Each entry is skipped for its own reason: no shader named, an unknown shader, and a
        // level of 150. The first two carry int.MaxValue, the value the test above restores, so it
        // is not their level that rules them out.
        VariantList(
            """{ "variants": [ { "keywords": ["_EMISSION"], "globalMaximumLOD": 2147483647 }, { "shader": "no-such-shader", "globalMaximumLOD": 2147483647 }, { "shader": "lit", "keywords": ["_EMISSION"], "globalMaximumLOD": 150 } ] }"""
        );
        VxFileSystem.SetVxfsDirectory(Path.Combine(P, "vfs"));
        var step = new ShaderPreload();
        var frames = Run(step);

        // A skipped entry still takes a frame of its own and moves the finished count on by one,
        // so progress reaches the total.
        Assert.Equal([1f, 2f, 3f], frames.Select(f => f.Finished));
        Assert.All(frames, f => Assert.Empty(f.Compiles));
        Assert.DoesNotContain(
            m_World.Errors,
            e => e.Contains("shader warm-up", StringComparison.Ordinal)
        );
    }

    [Fact]
    public void Without_a_variant_list_the_step_has_nothing_and_finishes_at_its_first_update()
    {
        VxFileSystem.SetVxfsDirectory(Path.Combine(P, "vfs"));
        var step = new ShaderPreload();
        var frames = Run(step);

        Assert.Equal(0, step.GetTotalCount());
        var only = Assert.Single(frames);
        Assert.Empty(only.Compiles);
        Assert.Equal(0f, only.Finished);
        Assert.DoesNotContain(
            m_World.Errors,
            e => e.Contains("shader warm-up", StringComparison.Ordinal)
        );
    }
}
