/*
 * Tests how shader variants are compiled ahead of use and how late compiles are reported. List
 * writes a scene's variant list together with the config that names it; the manager then starts,
 * is asked for a scene, and does the warming in OnUpdate. MeshFormatWarmup adds a draw for each
 * vertex layout recorded for a shader, if the launch quality allows it. The shader counters, file
 * readers and log events are static, so tests compare differences or unsubscribe, and Cleanup
 * restores the hooks. The last tests cover the path hash, report file names and two reports with
 * the same name.
 */
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.Rendering.Shaders;
using VxGame.WeatherSystem.Tests;

namespace VxGame.QualityManager.Tests;

public sealed class ShaderWarmupTests : WeatherTest
{
    readonly Dictionary<string, string> m_Files = new(StringComparer.Ordinal);
    readonly ShaderKeywordManagement m_Manager = new();

    public ShaderWarmupTests()
    {
        // Variants are picked by this level, so the 200 entries in the lists are the ones that
        // warm unless a test changes it.
        Shader.GlobalMaximumLod = 200;
        ShaderKeywordManagement.ReadFile = p =>
            m_Files.TryGetValue(p, out var t) ? Encoding.UTF8.GetBytes(t) : null;
        // Copies the delegate as it is now. A test that later wraps the manager's reader does not
        // see the reads of the layout list.
        MeshFormatWarmup.ReadFile = ShaderKeywordManagement.ReadFile;
        MeshFormatWarmup.Forget();
        Device.Kind = DeviceKind.Desktop;
    }

    /// <summary>
    /// Applying a default LaunchQuality undoes a useWarmup set by a test, and the report hooks are
    /// put back so that later reports use the real clock and no recorder.
    /// </summary>
    protected override void Cleanup()
    {
        ShaderKeywordManagement.ReadFile = VxFileSystem.ReadAll;
        MeshFormatWarmup.ReadFile = VxFileSystem.ReadAll;
        MeshFormatWarmup.Forget();
        new LaunchQuality().Apply();
        Device.Kind = DeviceKind.Phone;
        ShaderKeywordTools.LocalTime = () => DateTime.Now;
        ShaderKeywordTools.ServiceUrl = "";
        ShaderKeywordTools.Upload = null;
    }

    /// <summary>
    /// Stores one list and rebuilds the config from the hashes of all the .asset paths so far,
    /// because the manager reads only paths whose hash is in the config. Call it before OnStart.
    /// The JSON is put together by hand without escaping, so shader names and keywords must not
    /// contain quotes or backslashes.
    /// </summary>
    void List(
        string scene,
        string kind,
        params (string Shader, string[] Keywords, int Lod)[] variants
    )
    {
        var path = $"Shader/RuntimeCollectSvcRef/LinuxPlayer/{scene}_{kind}.asset";
        var items = variants.Select(v =>
            $"{{\"shader\":\"{v.Shader}\",\"passType\":\"ForwardLit\",\"keywords\":[{string.Join(",", v.Keywords.Select(k => $"\"{k}\""))}],\"globalMaximumLOD\":{v.Lod}}}"
        );
        m_Files[path] = "{\"variants\":[" + string.Join(",", items) + "]}";
        var hashes = m_Files
            .Keys.Where(k => k.EndsWith(".asset", StringComparison.Ordinal))
            .Select(StableStringHash.Of);
        m_Files["Shader/RuntimeCollectSvcRef/svcMapConfig.txt"] =
            "{\"cacheHashCodes\":[" + string.Join(",", hashes) + "]}";
    }

    [Fact]
    public void Only_the_run_of_the_current_level_is_warmed_and_a_later_draw_compiles_nothing()
    {
        // The level is 200, so only the two middle entries may warm. _EMISSION occurs only at 300,
        // which makes any compile of it proof that the wrong run was taken.
        List(
            "Plaza",
            "Load",
            ("lit", [], 300),
            ("lit", ["_RAIN_EFFECT"], 200),
            ("lit", [], 200),
            ("lit", ["_EMISSION"], 300)
        );
        m_Manager.OnStart();
        var compiles = new List<string>();
        Shader.VariantCompiled += compiles.Add;
        try
        {
            m_Manager.WarmUpSceneShader("Plaza");
            // Asking for a scene only queues the work. Progress stays at 0 until OnUpdate runs,
            // and one update is enough for these two variants.
            Assert.Equal(0f, m_Manager.GetWarmUpProgress());
            m_Manager.OnUpdate(0.03f, 0.03f);
            Assert.Equal(1f, m_Manager.GetWarmUpProgress());
            // Marks where warming ended in the list, so that compiles caused by the draw can be
            // told apart from those before it.
            int warmed = compiles.Count;

            var material = new Material(Shader.Find("lit"), "warm");
            material.EnableKeyword("_RAIN_EFFECT");
            var r = new SceneObject("Box").AddComponent<MeshRenderer>();
            r.Mesh = Mesh.CreateCube(1f);
            r.Material = material;
            Draw();

            // Whatever an earlier test compiled already, the draw of a warmed variant compiles nothing of it.
            Assert.DoesNotContain(
                compiles.Skip(warmed),
                c =>
                    c.StartsWith("Compiled shader: lit, pass: ForwardLit", StringComparison.Ordinal)
            );
            Assert.DoesNotContain(compiles, c => c.Contains("_EMISSION", StringComparison.Ordinal));
        }
        finally
        {
            Shader.VariantCompiled -= compiles.Add;
        }
    }

    /// <summary>
    /// Four is two variants times two distinct layouts. Meshes a and b share one layout and count
    /// once, c adds the second, and d belongs to a shader that is not in the scene's list. With
    /// useWarmup off no layout is drawn, yet progress still reaches 1.
    /// </summary>
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 0)]
    public void Each_warmed_variant_is_drawn_with_every_layout_its_shader_meets_where_the_level_allows(
        bool useWarmup,
        int layouts
    )
    {
        List("Plaza", "Load", ("lit", [], 200), ("lit", ["_RAIN_EFFECT"], 200));
        // Two lit meshes share the model layout and a third has its own; the unlit one is not warmed here.
        VertexAttributeSerializable[] stream = [new(0, 0, 3, 0), new(4, 1, 2, 1)];
        var model = ShaderMeshFormatInfos.ModelLayout;
        // Added after List has built the config, so the layout list is found without being named
        // there.
        m_Files[ShaderMeshFormatInfos.PATH] = Encoding.UTF8.GetString(
            new ShaderMeshFormatInfos
            {
                m_MeshFormatInfoList =
                [
                    new()
                    {
                        m_ShaderName = "lit",
                        m_Mesh = "a#0",
                        m_VertexAttributes = [.. model],
                    },
                    new()
                    {
                        m_ShaderName = "lit",
                        m_Mesh = "b#0",
                        m_VertexAttributes = [.. model],
                    },
                    new()
                    {
                        m_ShaderName = "lit",
                        m_Mesh = "c",
                        m_VertexAttributes = [.. stream],
                    },
                    new()
                    {
                        m_ShaderName = "unlit",
                        m_Mesh = "d",
                        m_VertexAttributes = [.. stream],
                    },
                ],
            }.Write()
        );
        new LaunchQuality { useWarmup = useWarmup }.Apply();
        m_Manager.OnStart();
        int before = Shader.WarmedLayoutCount;

        m_Manager.WarmUpSceneShader("Plaza");
        m_Manager.OnUpdate(0.03f, 0.03f);

        Assert.Equal(1f, m_Manager.GetWarmUpProgress());
        // The shader's counter runs on across tests and needs a difference, whereas LayoutsWarmed
        // was cleared by Forget in the constructor and can be compared directly.
        Assert.Equal(layouts, Shader.WarmedLayoutCount - before);
        Assert.Equal(layouts, MeshFormatWarmup.LayoutsWarmed);
    }

    [Fact]
    public void A_bad_layout_list_is_said_by_name_and_the_variants_still_warm()
    {
        List("Plaza", "Load", ("lit", [], 200));
        // Valid JSON, but with a number where the list should be, so it is the reading of the
        // layout list that fails and not the parsing of the text.
        m_Files[ShaderMeshFormatInfos.PATH] = "{\"m_MeshFormatInfoList\":3}";
        new LaunchQuality { useWarmup = true }.Apply();
        var errors = new List<string>();
        void OnLog(LogType type, string message, string _)
        {
            if (type == LogType.Error)
                errors.Add(message);
        }
        EngineLog.MessageReceivedThreaded += OnLog;
        int finished = ShaderKeywordManagement.Finished.Count;
        try
        {
            m_Manager.OnStart();
            m_Manager.WarmUpSceneShader("Plaza");
            m_Manager.OnUpdate(0.03f, 0.03f);
        }
        finally
        {
            EngineLog.MessageReceivedThreaded -= OnLog;
        }

        Assert.Contains(
            errors,
            e => e.StartsWith(ShaderMeshFormatInfos.PATH + ": ", StringComparison.Ordinal)
        );
        Assert.Equal(0, MeshFormatWarmup.LayoutsWarmed);
        // Finished is static and keeps growing, hence the count taken beforehand. One more entry
        // shows that the scene completed despite the bad layout list.
        Assert.Equal(finished + 1, ShaderKeywordManagement.Finished.Count);
    }

    [Fact]
    public void A_scene_starts_once_a_level_until_the_manager_is_disposed_and_unlisted_paths_are_never_read()
    {
        List("Plaza", "Load", ("lit", [], 200));
        m_Manager.OnStart();
        var asked = new List<string>();
        // The old reader is kept in a local because the lambda would call itself without end if it
        // read the property.
        var read = ShaderKeywordManagement.ReadFile;
        ShaderKeywordManagement.ReadFile = p =>
        {
            asked.Add(p);
            return read(p);
        };

        m_Manager.WarmUpSceneShader("Plaza");
        m_Manager.WarmUpSceneShader("Plaza");
        Shader.GlobalMaximumLod = 300;
        m_Manager.WarmUpSceneShader("Plaza");
        // A client run again in one process disposes the manager and starts it again: the scene warms again.
        m_Manager.OnDispose();
        m_Manager.OnStart();
        m_Manager.WarmUpSceneShader("Plaza");

        // One read of the listed loading list at each level and run; the free list is not in the config.
        asked.RemoveAll(p =>
            p.EndsWith(ShaderKeywordManagement.CONFIG_PATH, StringComparison.Ordinal)
        );
        // The second call at level 200 reads nothing, so the three reads are level 200, level 300,
        // and level 300 again after the restart. No OnUpdate runs here, so the list is read within
        // WarmUpSceneShader itself.
        Assert.Equal(3, asked.Count);
        Assert.All(asked, p => Assert.EndsWith("Plaza_Load.asset", p, StringComparison.Ordinal));
    }

    /// <summary>
    /// The config holds these hashes, so they must be the same in every process, which
    /// string.GetHashCode in .NET does not promise.
    /// </summary>
    [Fact]
    public void The_string_hash_is_the_stated_one_not_the_runtimes()
    {
        Assert.Equal(StableStringHash.Of("Plaza"), StableStringHash.Of("Plaza"));
        // Two running values start at 5381 and are joined as first + second * 1566083941. The
        // product exceeds 32 bits, and a constant that overflows does not compile without
        // unchecked.
        Assert.Equal(unchecked(5381 + 5381 * 1566083941), StableStringHash.Of(""));
        // One character goes into each running value: 5381 * 33 is 177573, which gives 177604
        // after the XOR with 'a' and 177607 after the XOR with 'b'.
        Assert.Equal(
            unchecked(((5381 * 33) ^ 'a') + ((5381 * 33) ^ 'b') * 1566083941),
            StableStringHash.Of("ab")
        );
    }

    /// <summary>
    /// Slashes, backslashes and colons become underscores and leading dots are dropped, which is
    /// why the second case starts with an underscore but keeps the dots further in. An empty model
    /// still needs a name, hence "device".
    /// </summary>
    [Theory]
    [InlineData("Pixel 7", "Pixel 7")]
    [InlineData("../../etc/passwd", "_.._etc_passwd")]
    [InlineData("a/b\\c:d", "a_b_c_d")]
    [InlineData("", "device")]
    public void A_device_name_is_made_safe_before_it_names_a_report(string model, string file) =>
        Assert.Equal(file, ShaderKeywordTools.SafeFileName(model));

    [Fact]
    public void A_report_named_like_an_earlier_one_writes_nothing_uploads_nothing_and_keeps_its_records()
    {
        var folder = Directory.CreateTempSubdirectory("vx-svc-").FullName;
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = folder,
                ConsoleEcho = false,
                DeviceKind = DeviceKind.Desktop,
            }
        );
        var uploads = new List<string>();
        ShaderKeywordTools.ServiceUrl = "http://warmup.invalid";
        // Stands in for the real upload and records the file alone, so the test sends nothing.
        ShaderKeywordTools.Upload = (_, file, _) => uploads.Add(file);
        // Two reports within one second share a name.
        ShaderKeywordTools.LocalTime = () => new DateTime(2026, 1, 2, 3, 4, 5);
        var tools = new ShaderKeywordTools();
        // Records are collected only from here on, so this has to precede the first WarmUp.
        tools.RegisterReportShaderCompile();
        // A shader that reads the level of detail: each level is a variant of its own, compiled once.
        var shader = Shader.FromSource(
            "report clash",
            "#version 450 core\nvoid main() { gl_Position = vec4(0.0); }\n",
            "#version 450 core\nout vec4 o;\nvoid main() { o = vec4(float(VX_SHADER_LOD)); }\n"
        );
        try
        {
            // Levels 7001 and 7002 are used nowhere else in these tests, so each WarmUp is sure to
            // compile and leave exactly one record.
            Shader.GlobalMaximumLod = 7001;
            shader.WarmUp(ShaderPass.ForwardLit, []);
            Assert.Single(tools.Records);
            tools.OnReport();
            var file = Assert.Single(Directory.GetFiles(tools.LogDir));
            var first = File.ReadAllText(file);
            Assert.Contains("\"globalMaximumLOD\":7001", first, StringComparison.Ordinal);
            // A report that was written clears its records, so the next one holds only what was
            // compiled since.
            Assert.Empty(tools.Records);
            Assert.Equal([file], uploads);

            Shader.GlobalMaximumLod = 7002;
            shader.WarmUp(ShaderPass.ForwardLit, []);
            tools.OnReport();

            // The file of the first report is neither overwritten nor extended. The 7002 record
            // stays in memory, so a later report under another name can still carry it.
            Assert.Equal(first, File.ReadAllText(file));
            Assert.Single(Directory.GetFiles(tools.LogDir));
            Assert.Single(uploads);
            Assert.Equal(7002, Assert.Single(tools.Records).globalMaximumLOD);
        }
        finally
        {
            // Ends the recording of compiles before the folder is deleted, so that shaders
            // compiled by later tests do not reach this instance.
            tools.RemoveReportShaderCompile();
            Directory.Delete(folder, true);
        }
    }
}
