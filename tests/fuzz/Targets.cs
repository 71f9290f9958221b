/*
 * Lists the fuzz targets by name and holds the sessions for packages, tables, preferences, images,
 * build info, glTF, templates, materials, scenes and models, with the helpers they share. A
 * target's factory does its set-up once and returns a Session of seeds, a delegate run per input,
 * and an optional clean-up run by Dispose. Delegates swallow the exception types that mean a
 * refusal; whatever else escapes Run is a finding. Sessions that start the engine change
 * process-wide state, so each must be disposed before another starts, and their delegates clear
 * away what an input created.
 */
using System.Numerics;
using System.Text;
using ViDizurevoz;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxTools.ContentBuilder;

namespace VxFuzz;

/// <summary>Every reader of outside bytes, by the name that "./vx fuzz NAME" takes.</summary>
public static partial class Targets
{
    /// <summary>
    /// The entries name factory methods without calling them, so building the table does no
    /// session's set-up. Names have to stay unique, because Find stops at the first match.
    /// </summary>
    public static readonly FuzzTarget[] All =
    [
        new("packages", Packages),
        new("replay-profiles", ReplayProfiles),
        new("replay-steps", ReplayStepFiles),
        new("table-index", TableIndex),
        new("tables", Tables),
        new("table-text", TableText),
        new("preferences", PreferencesFile),
        new("templates", Templates),
        new("world-materials", WorldMaterials),
        new("particle-templates", ParticleTemplateFiles),
        new("panel-templates", PanelTemplates),
        new("ui-config", UIConfig),
        new("scenes", SceneFiles),
        new("models", Models),
        new("images", Images),
        new("tga-images", TgaImages),
        new("gltf", Gltf),
        new("build-info", BuildInfo),
        new("build-info-text", BuildInfoText),
        new("bridge", Bridge),
        new("layers", LayerRanges),
        new("area-triggers", AreaTriggers),
        new("region-configs", RegionConfigs),
        new("camera-pitch", CameraPitchTables),
        new("terrain-headers", TerrainHeaders),
        new("terrain-material-ids", TerrainMaterialIds),
        new("terrain-colliders", TerrainColliders),
        new("camera-animations", CameraAnimations),
        new("camera-rigs", CameraRigs),
        new("animator-binding-sets", AnimatorBindingSets),
        new("patch-by-name", PatchesByName),
        new("patch-by-index", PatchesByIndex),
        new("patch-loads", PatchLoads),
        new("startup-files", StartupFiles),
        new("patch-lists", PatchLists),
        new("world-files", WorldFiles),
        new("world-sources", WorldSources),
        new("controller-sources", ControllerSources),
        new("building-data", BuildingData),
        new("cutscenes", Cutscenes),
        new("cutscene-sources", CutsceneSources),
        new("game-cutscenes", GameCutscenes),
        new("video-descriptions", VideoDescriptions),
        new("videos", Videos),
        new("navigation-meshes", NavigationMeshes),
        new("pipeline-settings", PipelineSettings),
        new("material-effects", MaterialEffects),
        new("game-settings", GameSettingsText),
        new("script-sources", ScriptSourceLists),
        new("weather-profiles", WeatherProfiles),
        new("weather-lists", WeatherLists),
        new("rain-profiles", RainProfiles),
        new("shadow-tree-blocks", ShadowTreeBlocks),
        new("scene-shadow-trees", SceneShadowTrees),
        new("scene-shadow-settings", SceneShadowSettings),
        new("ui-materials", UIMaterials),
        new("signatures", Signatures),
        new("preload-lists", PreloadLists),
        new("terrain-scenes", TerrainScenes),
        new("lua-chunks", LuaChunks),
        new("layer-payloads", LayerPayloads),
        new("atlas-folders", AtlasFolders),
        new("template-checks", UITemplateChecks),
        new("packed-names", PackedNames),
        new("sdk-bridge-messages", SdkBridgeMessages),
        new("sdk-catalogues", SdkCatalogues),
        new("sdk-host-bindings", SdkHostBindings),
        new("sdk-answers", SdkAnswers),
        new("gpu-particle-effects", GpuParticleEffects),
        new("quality-profiles", QualityProfiles),
        new("device-rules", DeviceRules),
        new("shader-variant-lists", ShaderVariantLists),
        new("post-effects", PostEffects),
        new("vehicle-settings", VehicleSettingsFiles),
        new("fracture-assets", FractureAssets),
        new("fracture-sources", FractureSources),
        new("sound-trigger-assets", SoundTriggerAssets),
        new("sound-trigger-sources", SoundTriggerSources),
        new("hud-templates", HudTemplates),
        new("texture-blocks", TextureBlocks),
        new("mesh-streams", MeshStreams),
        new("phoneme-texts", PhonemeTexts),
        new("cooked-parts", CookedParts),
        new("remote-pictures", RemotePictures),
        new("control-layouts", ControlLayouts),
        new("widget-templates", WidgetTemplates),
        new("gi-sectors", GISectors),
        new("gi-configs", GIConfigs),
        new("env-reflection-configs", EnvReflectionConfigs),
        new("tool-messages", ToolMessages),
        new("tool-values", ToolValues),
        new("skelda-websocket-frames", SkeldaWebSocketFrames),
        new("skelda-envelopes", SkeldaEnvelopes),
        new("skelda-http-requests", SkeldaHttpRequests),
        new("instance-blocks", InstanceBlocks),
        new("environment-maps", EnvironmentMaps),
        new("tool-frames", ToolFrames),
        // The code console.
        new("console-values", ConsoleValues),
        // The hot-fix interpreter's register form.
        new("register-forms", RegisterForms),
        // Region weather.
        new("region-weather-configs", RegionWeatherConfigs),
        new("avatar-configs", AvatarConfigs),
        // The SDK's share, media upload and location answers and the in-game web page's text.
        new("sdk-service-answers", SdkServiceAnswers),
        // The device memory plug-in's breakdown.
        new("memory-breakdowns", MemoryBreakdowns),
        // Render quality, the terrain's virtual texture.
        new("vt-resources", VirtualTextureResourceFiles),
        new("mesh-formats", MeshFormatInfoFiles),
        // The sound decoder, one target a format it reads.
        new("ogg-sounds", OggSounds),
        new("wav-sounds", WavSounds),
    ];

    /// <summary>
    /// The comparison is exact and case-sensitive: "Tables" does not find "tables". An unknown name
    /// gives the default that Array.Find returns.
    /// </summary>
    public static FuzzTarget? Find(string name) => Array.Find(All, t => t.Name == name);

    /// <summary>
    /// Adapts a factory's seeds and closures to IFuzzSession. State an input needs, such as a
    /// directory or a world, lives in the captured variables.
    /// </summary>
    private sealed class Session(
        IReadOnlyList<byte[]> seeds,
        Action<byte[]> run,
        Action? dispose = null
    ) : IFuzzSession
    {
        public IReadOnlyList<byte[]> Seeds => seeds;

        /// <summary>
        /// Nothing is caught here: an exception that the delegate lets through is how a failure is
        /// reported.
        /// </summary>
        public void Run(byte[] input) => run(input);

        /// <summary>
        /// Sessions without clean-up pass null and this does nothing. Others should be disposed
        /// once, since deleting a directory that is already gone throws.
        /// </summary>
        public void Dispose() => dispose?.Invoke();
    }

    /// <summary>
    /// GetBytes writes no byte order mark, so the seed holds exactly the characters given.
    /// </summary>
    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Each call creates a new directory under the system's temporary folder; the caller owns it
    /// and must delete it in its session's clean-up.
    /// </summary>
    private static string Temp() => Directory.CreateTempSubdirectory("vx-fuzz-").FullName;

    /// <summary>
    /// Fuzzes the package index alone: real packages are written to disk, and just their index
    /// files become seeds.
    /// </summary>
    private static IFuzzSession Packages()
    {
        string dir = Temp();
        var seeds = new List<byte[]>();
        foreach (
            var names in (string[][])
                [
                    ["a.txt"],
                    ["lua/game.lua", "config/index.tidx", "models/lamp.vxmodel"],
                ]
        )
        {
            // The seed count names the package, giving "p0" and then "p1", as each pass adds one
            // seed at its end.
            string package = Path.Combine(dir, "p" + seeds.Count);
            using (var writer = new VxPackage())
            {
                // The package path is set first, the files are added next, and FinalizeWrite
                // closes the sequence. The writer is disposed before the index is read back.
                writer.InitializeWriteFromPath(package);
                foreach (var n in names)
                    writer.UpdateFile(n, Text("bytes of " + n));
                writer.FinalizeWrite();
            }
            seeds.Add(File.ReadAllBytes(package + PackageIndex.IndexExtension));
        }
        return new Session(
            seeds,
            input =>
            {
                try
                {
                    var index = PackageIndex.Parse(input, "fuzz.idx");
                    // An index that parses must also be consistent: looking up each listed path
                    // has to succeed. A miss throws InvalidOperationException, which the catch
                    // below does not take.
                    foreach (var entry in index.Entries)
                        if (!index.TryGet(entry.Path, out _))
                            throw new InvalidOperationException(
                                $"stored \"{entry.Path}\" is not found by its own name"
                            );
                }
                catch (ContentFormatException) { }
            },
            () => Directory.Delete(dir, true)
        );
    }

    /// <summary>
    /// The seeds are one index with a single entry and one with two entries, the second of which
    /// points into a subfolder.
    /// </summary>
    private static IFuzzSession TableIndex() =>
        new Session(
            [
                TableIndexFile.Write([new TableIndexEntry("res-configs", "res-configs.tbl")]),
                TableIndexFile.Write([
                    new TableIndexEntry("a", "a.tbl"),
                    new TableIndexEntry("b", "sub/b.tbl"),
                ]),
            ],
            input =>
            {
                try
                {
                    TableIndexFile.Parse(input, "index.tidx");
                }
                catch (ContentFormatException) { }
            }
        );

    private static IFuzzSession TableText()
    {
        var seeds = new List<byte[]>();
        foreach (var file in Directory.GetFiles(Repository.Sample("tables"), "*.table"))
            seeds.Add(File.ReadAllBytes(file));
        return new Session(
            seeds,
            input =>
            {
                // The catch covers the compiler's refusal of bad text. Any other exception type
                // escapes, whether it comes from the compiler or from the layout check of its
                // result.
                try
                {
                    var table = TableCompiler.Compile(Encoding.UTF8.GetString(input), "fuzz.table");
                    // What the compiler writes, the table check must take.
                    TableLayout.Check(table.Bytes, "fuzz.tbl");
                }
                catch (ContentSourceException) { }
            }
        );
    }

    /// <summary>
    /// Lets the engine write a real preferences file for the seed, then fuzzes the parser on its
    /// own, with a separate dictionary as the target.
    /// </summary>
    private static IFuzzSession PreferencesFile()
    {
        string dir = Temp();
        // Engine state is process-wide, so it is reset before being initialized on this session's
        // own directory.
        Engine.Reset();
        Engine.Initialize(new EngineOptions { PersistentDataPath = dir, ConsoleEcho = false });
        Preferences.SetInt("PatchFileCount", 3);
        Preferences.SetFloat("volume", 0.25f);
        // NaN, non-ASCII text and quotation marks put values into the seed that are awkward to
        // write as text.
        Preferences.SetFloat("odd", float.NaN);
        Preferences.SetString("PreferredLanguage", "zh_cn 中文 \"quoted\"");
        Preferences.Save();
        // Save has to come before this read, because the seed is the file it wrote.
        byte[] seed = File.ReadAllBytes(Preferences.FilePath);
        var into = new Dictionary<string, object>();
        return new Session(
            [seed, Text("{}")],
            input =>
            {
                // The dictionary is reused across inputs and emptied first, so entries left by an
                // earlier input cannot affect this one.
                into.Clear();
                try
                {
                    Preferences.Parse(input, into);
                }
                catch (FormatException) { }
            },
            () =>
            {
                // The engine is shut down before its persistent data directory is deleted.
                Engine.Shutdown();
                Engine.Reset();
                Directory.Delete(dir, true);
            }
        );
    }

    /// <summary>
    /// Feeds each input to both PNG entry points, the one that returns a picture and the one that
    /// fills a buffer given by the caller.
    /// </summary>
    private static IFuzzSession Images()
    {
        var seeds = new List<byte[]>();
        foreach (var (w, h) in (ValueTuple<int, int>[])[(1, 1), (5, 3), (16, 16)])
        {
            var rgba = new byte[w * h * 4];
            // Gives a repeatable pattern of varied bytes below 251; for example, index 7 gives 259
            // % 251 = 8.
            for (int i = 0; i < rgba.Length; i++)
                rgba[i] = (byte)(i * 37 % 251);
            seeds.Add(PngCodec.Encode(w, h, rgba));
        }
        return new Session(
            seeds,
            input =>
            {
                try
                {
                    PngCodec.Decode(input, "fuzz.png");
                }
                catch (InvalidDataException) { }
                // A separate try, so that an input refused by Decode is still given to DecodeInto.
                try
                {
                    // The buffer holds 1024 bytes, an exact fit for the 16 by 16 seed. The 1 by 1
                    // and 5 by 3 seeds need 4 and 60 bytes, so they meet a buffer larger than
                    // their pixels.
                    PngCodec.DecodeInto(input, "fuzz.png", new byte[16 * 16 * 4]);
                }
                catch (InvalidDataException) { }
            }
        );
    }

    /// <summary>
    /// One seed comes from the encoder; the others are built by hand around an 18-byte header for a
    /// picture 3 wide and 2 high, to reach pixel layouts the first does not use.
    /// </summary>
    private static IFuzzSession TgaImages()
    {
        var seeds = new List<byte[]>();
        var rgba = new byte[9 * 4 * 4];
        // Division runs first, so the value changes every eight bytes, that is every two pixels:
        // bytes 0 to 7 are 0, 8 to 15 are 90, 16 to 23 are 180, and then it starts again. This
        // gives short runs of equal pixels.
        for (int i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i / 8 % 3 * 90);
        seeds.Add(TgaCodec.Encode(9, 4, rgba));
        // Plain true colour top down, grey, and colour-mapped through a 16-bit map with an id.
        byte[] Header(int type, int depth, int descriptor, int mapLength, int mapDepth, int id) =>
            [
                (byte)id,
                (byte)(mapLength > 0 ? 1 : 0),
                (byte)type,
                0,
                0,
                (byte)mapLength,
                0,
                (byte)mapDepth,
                0,
                0,
                0,
                0,
                3,
                0,
                2,
                0,
                (byte)depth,
                (byte)descriptor,
            ];
        // The 18 zero bytes are the whole picture: 3 by 2 pixels at 3 bytes each.
        seeds.Add([.. Header(2, 24, 32, 0, 0, 0), .. new byte[18]]);
        seeds.Add([.. Header(11, 8, 0, 0, 0, 0), 5, 40, 130, 200]);
        // The header announces a 3-byte id and two map entries of 16 bits, so the first three
        // bytes are the id, the next four the map, and the remaining six the pixel data.
        seeds.Add([
            .. Header(9, 8, 0, 2, 16, 3),
            1,
            2,
            3,
            0x1F,
            0x80,
            0xE0,
            0x03,
            0,
            1,
            0,
            1,
            1,
            0,
        ]);
        return new Session(
            seeds,
            input =>
            {
                try
                {
                    var (w, h, pixels) = TgaCodec.Decode(input, "fuzz.tga");
                    // The decoder must return four bytes a pixel whatever depth the file had, so a
                    // 3 by 2 picture gives 24 bytes.
                    if (pixels.Length != w * h * 4)
                        throw new InvalidOperationException(
                            $"{pixels.Length} bytes for {w}x{h} pixels"
                        );
                }
                catch (InvalidDataException) { }
            }
        );
    }

    /// <summary>
    /// Fuzzes the JSON side of the build info: the text is converted to the binary form, which is
    /// then parsed at once.
    /// </summary>
    private static IFuzzSession BuildInfoText()
    {
        string file = Repository.Sample("settings/app_build_info.json");
        return new Session(
            [
                File.ReadAllBytes(file),
                Text("""{ "BundleMode": true, "EngineVersion": 7, "DisplayName": "名前" }"""),
            ],
            input =>
            {
                try
                {
                    // Only the converter's ContentSourceException is swallowed, so a binary form
                    // that Parse rejects with another exception type shows up as a failure.
                    AppBuildInfo.Parse(
                        BuildInfoWriter.FromJson(Encoding.UTF8.GetString(input), "fuzz.json")
                    );
                }
                catch (ContentSourceException) { }
            }
        );
    }

    /// <summary>
    /// Fuzzes the binary side: the JSON is converted here for the seeds, and the inputs go straight
    /// to the parser.
    /// </summary>
    private static IFuzzSession BuildInfo()
    {
        string json = File.ReadAllText(Repository.Sample("settings/app_build_info.json"));
        // One seed is the sample's full record, the other what the writer makes of an empty
        // object.
        return new Session(
            [
                BuildInfoWriter.FromJson(json, "app_build_info.json"),
                BuildInfoWriter.FromJson("{}", "empty.json"),
            ],
            input =>
            {
                try
                {
                    AppBuildInfo.Parse(input);
                }
                catch (ContentFormatException) { }
            }
        );
    }

    /// <summary>
    /// The cooker takes a path, not bytes, so each input is first written to a file in the
    /// session's directory.
    /// </summary>
    private static IFuzzSession Gltf()
    {
        string dir = Temp();
        string file = Path.Combine(dir, "fuzz.gltf");
        return new Session(
            [Text(GltfSeeds.Triangle()), Text(GltfSeeds.Chain(5))],
            input =>
            {
                // Every input overwrites the same file, so runs of one session must not overlap.
                File.WriteAllBytes(file, input);
                try
                {
                    var cooked = GltfCooker.Cook(file);
                    // What the cook writes, the model reader must take.
                    ModelAssets.Parse("fuzz.vxmodel", cooked);
                }
                catch (ContentFormatException) { }
            },
            () => Directory.Delete(dir, true)
        );
    }

    /// <summary>Small glTF files written out as text: one triangle with a matrix pose, and a chain of nodes.</summary>
    internal static class GltfSeeds
    {
        public static string Triangle()
        {
            // The buffer takes 36 bytes of positions (nine floats), 6 bytes of indices (three
            // 16-bit numbers) and 2 zero bytes of padding. These sizes are repeated in the JSON
            // below as byteLength and byteOffset, so a change here must be made there too.
            var bytes = new byte[44];
            float[] positions = [0, 0, 0, 1, 0, 0, 0, 1, 0];
            Buffer.BlockCopy(positions, 0, bytes, 0, 36);
            ushort[] indices = [0, 1, 2];
            Buffer.BlockCopy(indices, 0, bytes, 36, 6);
            string uri = "data:application/octet-stream;base64," + Convert.ToBase64String(bytes);
            // With two dollar signs, single braces are plain JSON and just the doubled pair around
            // uri is filled in. The matrix is column-major, as glTF stores it: a scale of 2 and a
            // move of (1, 2, 3).
            return $$"""
                {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
                 "nodes":[{"name":"tri","mesh":0,"matrix":[2,0,0,0, 0,2,0,0, 0,0,2,0, 1,2,3,1]}],
                 "meshes":[{"name":"m","primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
                 "buffers":[{"byteLength":44,"uri":"{{uri}}"}],
                 "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6}],
                 "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                              {"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"}]}
                """;
        }

        /// <summary>
        /// Each node has the next one as its child, and the last has none: Chain(2) gives n0 with
        /// children [1] and n1 without. The count must be at least 1, since the scene names node 0
        /// as its root.
        /// </summary>
        public static string Chain(int count)
        {
            var nodes = new StringBuilder();
            for (int i = 0; i < count; i++)
                nodes
                    .Append(i > 0 ? "," : "")
                    .Append(
                        i + 1 < count
                            ? $"{{\"name\":\"n{i}\",\"children\":[{i + 1}],\"translation\":[1,0,0]}}"
                            : $"{{\"name\":\"n{i}\"}}"
                    );
            return $"{{\"asset\":{{\"version\":\"2.0\"}},\"scene\":0,\"scenes\":[{{\"nodes\":[0]}}],\"nodes\":[{nodes}]}}";
        }
    }

    /// <summary>
    /// Brings up a fresh engine with dir as its data path and an empty file system state. Each call
    /// needs a matching StopEngine with the same directory.
    /// </summary>
    private static void StartEngine(string dir)
    {
        Engine.Reset();
        Engine.Initialize(new EngineOptions { PersistentDataPath = dir, ConsoleEcho = false });
        VxFileSystem.Cleanup();
    }

    /// <summary>
    /// Undoes StartEngine: the file system is released and the engine stopped before the directory
    /// they may have been using is deleted.
    /// </summary>
    private static void StopEngine(string dir)
    {
        VxFileSystem.Cleanup();
        Engine.Shutdown();
        Engine.Reset();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The roots are copied into a list first, so destroying them does not disturb the collection
    /// being walked. DestroyNow is used so that the next input starts without them.
    /// </summary>
    private static void ClearScene()
    {
        var roots = new List<SceneObject>();
        Scenes.Active.GetRootObjects(roots);
        foreach (var r in roots)
            EngineObject.DestroyNow(r);
    }

    /// <summary>
    /// Registers the component readers that templates can name, prepares a model for them to nest,
    /// and then decodes each input into scene objects.
    /// </summary>
    private static IFuzzSession Templates()
    {
        string dir = Temp();
        StartEngine(dir);
        var seeds = new List<byte[]>();
        TemplateRenderers.Register();
        TemplateColliders.Register();
        VxGame.Swayrig.SwayrigTemplates.Register();
        VxGame.QualityManager.EffectTemplates.Register();
        VxGame.SceneryTemplates.Register();
        VxGame.GpuParticleSystem.ParticleTemplates.Register();
        VxGame.WeatherSystem.RainShadowTemplates.Register();
        VxGame.CharacterStreamingLod.PartTemplates.Register();
        Game.Movement.MovementTemplates.Register();
        Game.TransmitTemplates.Register();
        TemplateCameras.Register();
        VxGame.LightManager.LightTemplates.Register();
        // A cooked model for nodes to nest, with a tagged bone.
        VxEngine.Rendering.ModelObjects.Register();
        // Parent is an index into Nodes, so "Root" has to be added first to be node 0, the parent
        // of "Bone".
        var model = new ModelAssets.ModelData();
        model.Nodes.Add(new ModelAssets.Node { Name = "Root" });
        model.Nodes.Add(
            new ModelAssets.Node
            {
                Name = "Bone",
                Parent = 0,
                Tag = "Head",
            }
        );
        // WriteAllBytes does not create folders, so the models folder has to exist before the
        // model is written.
        Directory.CreateDirectory(Path.Combine(dir, "models"));
        File.WriteAllBytes(Path.Combine(dir, "models/hero.vxmodel"), ModelAssets.Write(model));
        // From here on content paths resolve inside dir, so a template can ask for
        // models/hero.vxmodel and get the model just written.
        VxFileSystem.SetVxfsDirectory(dir);
        foreach (var file in Directory.GetFiles(Repository.Sample("models"), "*.template"))
            seeds.Add(File.ReadAllBytes(file));
        // This seed names component types with nested lists, curves and references to the child
        // objects "Body" and "Eye", giving the mutator those shapes to work from.
        seeds.Add(
            """
            { "name": "fx", "components": [
                { "type": "EffectLevelSetting", "units": [ { "target": "Body", "targetType": "Particle", "level": "Mid", "parctCount": 40 } ] },
                { "type": "FXTransmitController", "duration": 2, "waveMesh": "Body", "particleAlphaCurve": 0.4,
                  "controls": [ { "gameObject": "Body", "scale": true, "scaleCurveX": [[0, 0], [1, 2]], "alpha": true } ] },
                { "type": "SetCameraDepthNormalRenderMode", "renderMode": ["Depth"], "depthCamera": "Eye" },
                { "type": "UniversalCollisionListener", "viewId": 3 }, { "type": "BatchLODGroup" }, { "type": "RainParticle" },
                { "type": "VisibleNotification", "lodIndex": 1, "combined": true } ],
              "children": [ { "name": "Body" }, { "name": "Eye", "camera": {} } ] }
            """u8.ToArray()
        );
        return new Session(
            seeds,
            input =>
            {
                try
                {
                    foreach (var o in TemplateAssets.Decode("fuzz.template", input))
                        EngineObject.DestroyNow(o);
                }
                catch (ContentFormatException) { }
                // Stands outside the try so that it runs after a refusal too, when a half-read
                // template may have left objects in the scene.
                ClearScene();
            },
            () => StopEngine(dir)
        );
    }

    /// <summary>The world's material files, as the file system decodes them into materials.</summary>
    private static IFuzzSession WorldMaterials()
    {
        string dir = Temp();
        StartEngine(dir);
        var seeds = new List<byte[]>();
        foreach (var file in Directory.GetFiles(Repository.Sample("materials"), "*.mat.json"))
            seeds.Add(File.ReadAllBytes(file));
        return new Session(
            seeds,
            input =>
            {
                // There is no try here: a bad material has to come back as null, and any exception
                // is a failure. Both the material and its text asset are destroyed by hand, since
                // neither is returned to anyone.
                var text = new TextAsset("fuzz.mat", input);
                if (Game.Building.BuildingAssetLoader.ReadMaterial(text) is { } material)
                    EngineObject.DestroyNow(material);
                EngineObject.DestroyNow(text);
            },
            () => StopEngine(dir)
        );
    }

    /// <summary>
    /// Builds each input as a whole scene, with the template, renderer and collider readers
    /// registered beforehand.
    /// </summary>
    private static IFuzzSession SceneFiles()
    {
        string dir = Temp();
        StartEngine(dir);
        TemplateAssets.Register();
        TemplateRenderers.Register();
        TemplateColliders.Register();
        // Content is served from the samples' root, so that paths inside a scene can find the
        // sample files. The temporary directory is just the engine's data path, and it alone is
        // deleted at the end.
        VxFileSystem.SetVxfsDirectory(Repository.Sample(""));
        var seeds = new List<byte[]>();
        foreach (var file in Directory.GetFiles(Repository.Sample("scenes"), "*.scene"))
            seeds.Add(File.ReadAllBytes(file));
        return new Session(
            seeds,
            input =>
            {
                try
                {
                    // The result is not used; what Build placed in the active scene is removed by
                    // ClearScene below, after a refusal as well.
                    SceneAssets.Build("scenes/fuzz.scene", input);
                }
                catch (ContentFormatException) { }
                ClearScene();
            },
            () => StopEngine(dir)
        );
    }

    /// <summary>
    /// Parses each input as a model and builds its objects, so mistakes in either step come to
    /// light. The seed is a root node with one child that carries a triangle.
    /// </summary>
    private static IFuzzSession Models()
    {
        string dir = Temp();
        StartEngine(dir);
        var model = new ModelAssets.ModelData();
        model.Nodes.Add(new ModelAssets.Node { Name = "root" });
        // Parent and Mesh are indices: node 0 is the root added above, and mesh 0 is the triangle
        // added next.
        model.Nodes.Add(
            new ModelAssets.Node
            {
                Name = "hand",
                Parent = 0,
                Position = Vector3.UnitX,
                Mesh = 0,
            }
        );
        model.Meshes.Add(
            new ModelAssets.MeshData
            {
                Positions = [Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 0)],
                Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                Uvs = [Vector2.Zero, new Vector2(1, 0), new Vector2(0, 1)],
                Colors = [Vector4.One, Vector4.UnitX, new Vector4(0.5f)],
                Indices = [0, 1, 2],
            }
        );
        // Written before the tag and material are set, because both seeds come from the same model
        // object, changed in between.
        byte[] plain = ModelAssets.Write(model);
        // A second seed with a node tag and a mesh's material name, so that the flagged sections are mutated too.
        model.Nodes[1].Tag = "Head";
        model.Meshes[0].Material = "fuzz_Face";
        return new Session(
            [plain, ModelAssets.Write(model)],
            input =>
            {
                try
                {
                    // Parse and Build run under one try, so either may refuse with
                    // ContentFormatException; objects from a successful build are destroyed one by
                    // one.
                    foreach (
                        var o in ModelObjects.Build(
                            "fuzz.vxmodel",
                            ModelAssets.Parse("fuzz.vxmodel", input)
                        )
                    )
                        EngineObject.DestroyNow(o);
                }
                catch (ContentFormatException) { }
                ClearScene();
            },
            () => StopEngine(dir)
        );
    }
}
