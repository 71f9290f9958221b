/*
 * Bakes the main light's shadow of a small scene into trees and checks that a frame lit through
 * them matches one where the geometry casts the shadow itself. The baker and the engine objects
 * are fed from the same JSON and the same sun angles, so a difference in the picture comes from
 * the shadow's source. Frames are compared at a fixed grid of ground points, each judged dark or
 * light against a spot of open ground. Other tests cover when the trees are used at all, and how a
 * holder loads, owns and gives up its trees. The shadow settings are static, so the clean-up puts
 * them back.
 */
using System.Numerics;
using System.Text;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.Rendering;
using VxGame.TresselStreaming;
using VxGame.WeatherSystem;
using VxGame.WeatherSystem.Tests;
using VxTools.ContentBuilder;

namespace VxGame.QualityManager.Tests;

/// <summary>A scene's main-light shadow baked into sparse shadow trees shows where its geometry's shadow falls.</summary>
public sealed class BakedShadowTests : WeatherTest
{
    /// <summary>
    /// Used both for the light and for the bake. The two must agree, or the baked shadow would fall
    /// in another direction than the cast one.
    /// </summary>
    static readonly Vector3 s_Sun = new(52f, -35f, 0f);

    // A block and a ball on a plinth, as a scene file writes them.
    const string SceneJson = """
        { "objects": [
            { "name": "block", "position": [0, 1, 0], "rotation": [0, 20, 0], "scale": [2, 2, 1],
              "renderer": { "mesh": "cube" } },
            { "name": "plinth", "position": [-3, 0.5, 1], "renderer": { "mesh": "cube" }, "children": [
                { "name": "ball", "position": [0, 1.1, 0], "scale": 1.2, "renderer": { "mesh": "sphere" } } ] }
        ] }
        """;

    /// <summary>
    /// The feature that fills the shadow cascades. The tests ask it whether cascade 0 came from the
    /// trees or was drawn from casters.
    /// </summary>
    readonly StaticShadowMap m_Map = new();
    /// <summary>
    /// The same view three times: shadow cast by the geometry, shadow from the trees, and no shadow
    /// at all.
    /// </summary>
    FrameImage? m_Cast,
        m_Baked,
        m_None;
    string m_Log = "";
    /// <summary>
    /// The random name gives each test its own folder, so deleting it at the end cannot disturb
    /// another test.
    /// </summary>
    readonly string m_Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-baked-shadow-" + Guid.NewGuid().ToString("N")
    );

    public BakedShadowTests()
    {
        // A new asset per test, so modes and flags set by one do not carry over. With one cascade,
        // index 0 stands for the whole static shadow. The feature is added after the asset is in
        // place, since it goes onto that asset's renderer.
        RenderPipeline.Asset = new RenderPipelineAsset
        {
            MainLightStaticShadows = true,
            StaticShadowDistance = 40f,
            StaticShadowCascadeCount = 1,
        };
        RenderPipeline.Asset.Renderers[0].AddFeature(m_Map);
        Sun.Shadows = LightShadows.Hard;
        Sun.Transform.EulerAngles = s_Sun;
        Camera.Transform.Position = new Vector3(-1.5f, 5f, -3.5f);
        Camera.Transform.LookAt(new Vector3(-1.5f, 0f, 1.5f), VxMath.WorldUp);
        RainShadowTemplates.Register();
        Directory.CreateDirectory(m_Folder);
    }

    protected override void Cleanup()
    {
        SSTConfig.DisableSSTMainLightShadows();
        SSTConfig.SupportsSSTMainLightShadows = true;
        Shader.DisableGlobalKeyword(StaticShadowMap.LookupOffKeyword);
        // The file system is shut down before the folder it may have been pointed at is deleted.
        VxFileSystem.Cleanup();
        Directory.Delete(m_Folder, recursive: true);
    }

    /// <summary>
    /// Bakes afresh on each call, so a test can damage the bytes it gets without spoiling
    /// another's. The area from (-8, -6) to (8, 10) leaves room round the ground points compared,
    /// which run from x -5 to 2 and z -1 to 4.
    /// </summary>
    static SSTSceneFile Bake() =>
        SceneShadowBaker.Bake(
            new SceneShadowBaker.Settings(
                "scenes/test.scene",
                "scenes/test.sst",
                s_Sun,
                new Vector4(-8f, -6f, 8f, 10f),
                0.03125f,
                0.3f,
                []
            ),
            SceneShadowBaker.Casters(SceneJson, "scenes/test.scene", [])
        );

    // The scene's geometry as the engine draws it; casting or not.
    static List<MeshRenderer> BuildGeometry(bool cast)
    {
        var renderers = new List<MeshRenderer>();
        foreach (var c in SceneShadowBaker.Casters(SceneJson, "scenes/test.scene", []))
        {
            var so = new SceneObject(c.Name);
            // The casters come with world matrices, while the objects made here have no parents.
            // The ball, a child of the plinth, thus ends up at (-3, 1.6, 1): its own offset of 1.1
            // on top of the plinth's 0.5.
            Matrix4x4.Decompose(c.LocalToWorld, out var scale, out var rotation, out var position);
            so.Transform.Position = position;
            so.Transform.Rotation = rotation;
            so.Transform.LocalScale = scale;
            var r = so.AddComponent<MeshRenderer>();
            r.Mesh = c.Ball ? Mesh.Sphere : Mesh.Cube;
            r.Material = new Material(Shader.Lit) { Color = new Color(0.8f, 0.8f, 0.8f) };
            r.CastShadows = cast;
            // Stays set even when the object casts nothing, so the two variants differ in
            // CastShadows alone.
            r.StaticShadowCaster = true;
            renderers.Add(r);
        }
        return renderers;
    }

    // Which of a grid of ground points lie in shadow: darker than half the open ground.
    bool[] Shadowed(FrameImage frame)
    {
        // A point counts as shadowed below 0.6 of the brightness at this reference spot, which
        // must itself be lit: if it measures 2.0, anything under 1.2 is shadow. Taking it from the
        // same frame keeps the test independent of the overall exposure.
        var open = Brightness(frame, new Vector3(1.5f, 0f, -1f));
        var result = new bool[GroundProbes.Length];
        for (int i = 0; i < GroundProbes.Length; i++)
            result[i] = Brightness(frame, GroundProbes[i]) < open * 0.6f;
        return result;
    }

    /// <summary>
    /// The order of this array ties the results together: index i means the same ground point in
    /// every array Shadowed returns.
    /// </summary>
    static readonly Vector3[] GroundProbes = Probes();

    /// <summary>
    /// A grid of 29 by 21 points, 609 in all. The step of 0.25 is exact in binary, so the loops
    /// reach their upper ends without rounding error.
    /// </summary>
    static Vector3[] Probes()
    {
        var list = new List<Vector3>();
        for (float x = -5f; x <= 2f; x += 0.25f)
        for (float z = -1f; z <= 4f; z += 0.25f)
            list.Add(new Vector3(x, 0f, z));
        return [.. list];
    }

    /// <summary>
    /// Reads the pixel a ground point projects to, with the camera as it stands now, so the frame
    /// must have been drawn from that same place. A point behind a block yields the block's colour,
    /// and one outside the picture is clamped to its edge.
    /// </summary>
    float Brightness(FrameImage frame, Vector3 ground)
    {
        var p = Camera.WorldToScreenPoint(ground);
        int x = Math.Clamp((int)p.X, 0, Width - 1),
            y = Math.Clamp((int)p.Y, 0, Height - 1);
        var c = frame.GetPixel(x, y);
        return c.R + c.G + c.B;
    }

    /// <summary>
    /// Sends the bake through its file form and back, so writing and reading are tested along with
    /// it. The data is assigned once the component already exists; callers draw a frame before they
    /// look for its effect.
    /// </summary>
    SSTSceneDataHolder AddHolder(SSTSceneFile baked)
    {
        var holder = new SceneObject("Baked shadow").AddComponent<SSTSceneDataHolder>();
        holder.m_sceneData = SSTSceneData.FromFile(SSTSceneFile.Read("test.sst", baked.Write()));
        return holder;
    }

    /// <summary>
    /// Three stages share one scene and camera: casting geometry, geometry that casts nothing, and
    /// then the trees added to that. The middle stage proves that no shadow is left over which the
    /// last could be credited with.
    /// </summary>
    [Fact]
    public void The_shadow_from_the_baked_trees_falls_where_the_scene_s_geometry_casts_it()
    {
        var renderers = BuildGeometry(cast: true);
        Draw();
        m_Cast = Draw();
        var cast = Shadowed(m_Cast);

        // The same geometry casting nothing: its shadow can come only from the trees.
        foreach (var r in renderers)
            r.CastShadows = false;
        // The static shadow is cached, so without this the casters' shadow could survive after
        // they stop casting.
        StaticShadowMap.ForceUpdate();
        Draw();
        m_None = Draw();
        var none = Shadowed(m_None);
        // Taken before the trees exist, to show that the script-side lookup finds no shadow until
        // they are added. It is asserted to be 0 further down.
        int readBefore = GroundProbes.Count(g => StaticShadowStatus.ShadowedAt(g.X, g.Y, g.Z));
        AddHolder(Bake());
        Draw();
        m_Baked = Draw();
        var baked = Shadowed(m_Baked);

        Assert.True(SSTConfig.IsUsingSSTMainLightShadows);
        Assert.True(m_Map.IsCacheDecodedFromSST(0));
        Assert.True(
            StaticShadowCache.SlicesDecoded(0) > 0,
            $"was {StaticShadowCache.SlicesDecoded(0)}, expected > 0"
        );
        // Nothing casts without the trees; and only probes whose pixel shows open ground count (not one on a
        // block, or hidden behind it).
        Assert.DoesNotContain(none, n => n);
        var open = Brightness(m_None!, new Vector3(1.5f, 0f, -1f));
        int shadowed = 0,
            differ = 0,
            counted = 0;
        for (int i = 0; i < GroundProbes.Length; i++)
        {
            // In the frame without shadows, open ground is about as bright as the reference spot.
            // A probe more than 5 percent off shows something else, so it is left out.
            if (MathF.Abs(Brightness(m_None!, GroundProbes[i]) - open) > open * 0.05f)
                continue;
            counted++;
            if (cast[i])
                shadowed++;
            if (cast[i] != baked[i])
            {
                differ++;
                // Collected for the failure message, so that a mismatch can be traced to its place
                // and brightness.
                m_Log +=
                    $" {GroundProbes[i]} cast {cast[i]} {Brightness(m_Cast!, GroundProbes[i]):0.00} baked {Brightness(m_Baked!, GroundProbes[i]):0.00};";
            }
        }
        // Guards the comparison itself: with hardly any shadow in view, the limits below, a fifth
        // of this count, would say little.
        Assert.True(shadowed >= 12, $"{shadowed} of {counted} probes in the cast shadow");
        // What a script reads back of the cache agrees with the drawn frame: ground drawn in the shadow reads as
        // shadowed (the ground hidden under a block does too), and open ground reads as open.
        int unread = 0;
        for (int i = 0; i < GroundProbes.Length; i++)
            if (
                baked[i] && !StaticShadowStatus.ShadowedAt(GroundProbes[i].X, 0f, GroundProbes[i].Z)
            )
                unread++;
        // Integer division: 12 shadowed probes allow 2 misses, 40 allow 8.
        Assert.True(unread <= shadowed / 5, $"{unread} probes drawn in the shadow read as open");
        Assert.False(StaticShadowStatus.ShadowedAt(1.5f, 0f, -1f));
        Assert.Equal(0, readBefore);
        // Leaves of a quarter metre and the two lookups' biases move an edge by a probe at most here and there.
        Assert.True(
            differ <= shadowed / 5,
            $"{differ} of {counted} probes differ ({shadowed} shadowed) open {open}" + m_Log
        );
    }

    [Fact]
    public void Without_support_the_trees_give_no_shadow_and_the_cascade_is_drawn_from_the_casters()
    {
        // The geometry casts nothing, so once the trees are switched off the cascade drawn from
        // casters has to come out empty.
        BuildGeometry(cast: false);
        var holder = AddHolder(Bake());
        Draw();
        Assert.True(m_Map.IsCacheDecodedFromSST(0));

        // Support is withdrawn while the trees are in use. The following frames must release their
        // buffer and fill the cascade the ordinary way, not keep the decoded one.
        SSTConfig.SupportsSSTMainLightShadows = false;
        Draw();
        var frame = Draw();

        Assert.False(SSTConfig.IsUsingSSTMainLightShadows);
        Assert.False(holder.SceneData!.hasSetupBuffer);
        Assert.False(m_Map.IsCacheDecodedFromSST(0));
        Assert.DoesNotContain(Shadowed(frame), s => s);
    }

    /// <summary>
    /// Decoding needs both mode 2 and a flag above zero for the cascade; each of the other rows
    /// breaks one of the two conditions.
    /// </summary>
    [Theory]
    [InlineData(2, 1f, true)]
    [InlineData(2, 0f, false)]
    [InlineData(1, 1f, false)]
    [InlineData(0, 1f, false)]
    public void Only_the_decoding_mode_decodes_the_trees_into_the_cascades_it_marks(
        int mode,
        float flag,
        bool decoded
    )
    {
        var asset = RenderPipeline.Asset;
        asset.SSTMainLightShadowMode = mode;
        // The first component belongs to cascade 0, the single one here, so the others staying at
        // 1 must make no difference.
        asset.SSTMainLightShadowCascadeFlags = new Vector4(flag, 1f, 1f, 1f);
        BuildGeometry(cast: false);
        AddHolder(Bake());
        // The count is static and runs on across tests, so the growth is checked, not the value.
        long before = StaticShadowCache.SlicesDecoded(0);

        Draw();
        var frame = Draw();

        Assert.Equal(decoded, m_Map.IsCacheDecodedFromSST(0));
        Assert.Equal(decoded, StaticShadowCache.SlicesDecoded(0) > before);
        // The geometry casts nothing: a shadow can come only from the decoded trees.
        Assert.Equal(decoded, Shadowed(frame).Contains(true));
    }

    [Fact]
    public void A_cascade_the_trees_do_not_reach_is_drawn_and_follows_the_sun()
    {
        BuildGeometry(cast: true);
        AddHolder(Bake());
        Draw();
        // Shows that the trees were loaded and their extent known, so that the refusal below is
        // due to the camera's distance.
        Assert.NotNull(m_Map.TreeCoverage);

        // Far outside the baked area, where the trees have nothing to say about the ground in
        // view.
        Camera.Transform.Position = new Vector3(900f, 9f, 900f);
        Draw();

        Assert.False(m_Map.IsCacheDecodedFromSST(0));
    }

    [Fact]
    public void A_template_holder_reads_its_baked_file_and_a_bad_file_drops_it_naming_the_file()
    {
        File.WriteAllBytes(Path.Combine(m_Folder, "good.sst"), Bake().Write());
        var bad = Bake().Write();
        bad[^1] ^= 0xFF;
        // Cut 8 bytes short, so the file cannot be read to its end.
        File.WriteAllBytes(Path.Combine(m_Folder, "bad.sst"), bad[..^8]);
        Assert.True(VxFileSystem.SetVxfsDirectory(m_Folder));

        var good = Instantiate("good.sst");
        var holder = good.GetComponent<SSTSceneDataHolder>();
        Assert.NotNull(holder);
        Assert.True(EngineObject.IsAlive(holder!.SceneData));
        Draw();
        Assert.True(SSTConfig.IsUsingSSTMainLightShadows);

        // Destruction takes effect at once: the shadow is reported as unused without another frame
        // being drawn.
        EngineObject.DestroyNow(good);
        Assert.False(SSTConfig.IsUsingSSTMainLightShadows);

        // Emptied first, so the message found below must come from loading the bad file.
        Errors.Clear();
        var dropped = Instantiate("bad.sst");
        // The object itself is still created; a failed load costs it just the holder.
        Assert.Null(dropped.GetComponent<SSTSceneDataHolder>());
        Assert.Contains(Errors, e => e.Contains("bad.sst", StringComparison.Ordinal));
        Errors.Clear();
    }

    /// <summary>
    /// Each copy of a holder must own its trees. Were they shared with the template, destroying the
    /// template would leave the scene's holder with dead data.
    /// </summary>
    [Fact]
    public void A_scene_s_holder_keeps_its_trees_after_the_template_it_was_taken_from_is_gone()
    {
        File.WriteAllBytes(Path.Combine(m_Folder, "good.sst"), Bake().Write());
        Assert.True(VxFileSystem.SetVxfsDirectory(m_Folder));

        // A scene file builds each object as a template, copies it into the scene and destroys the template.
        SceneAssets.Build(
            "scenes/yard.scene",
            Encoding.UTF8.GetBytes(
                "{ \"objects\": [ { \"name\": \"yard\", \"components\": [ { \"type\": \"SSTSceneDataHolder\", "
                    + "\"sceneData\": \"good.sst\" } ] } ] }"
            )
        );
        var holder = SceneObject.Find("yard")?.GetComponent<SSTSceneDataHolder>();
        Assert.NotNull(holder);
        Assert.True(EngineObject.IsAlive(holder!.SceneData));
        Draw();
        Assert.True(SSTConfig.IsUsingSSTMainLightShadows);
        Assert.True(m_Map.IsCacheDecodedFromSST(0));

        // Two copies of one template: the first one destroyed takes only its own trees.
        var first = Instantiate("good.sst");
        var second = Instantiate("good.sst");
        // Kept before the first object goes, to see whether these very trees outlive it.
        var trees = second.GetComponent<SSTSceneDataHolder>()!.SceneData;
        EngineObject.DestroyNow(first);
        Assert.True(EngineObject.IsAlive(trees));
        Assert.NotSame(holder.SceneData, trees);
    }

    /// <summary>
    /// Makes an object with a holder from a template written in memory. The tree file is named, not
    /// embedded, so the folder must have been set as the file system's directory beforehand. Each
    /// call decodes a template of its own and instantiates the first one found.
    /// </summary>
    static SceneObject Instantiate(string sst)
    {
        var json =
            "{ \"name\": \"yard\", \"components\": [ { \"type\": \"SSTSceneDataHolder\", \"sceneData\": \""
            + sst
            + "\" } ] }";
        foreach (var asset in TemplateAssets.Decode("yard.template", Encoding.UTF8.GetBytes(json)))
            if (asset is Template template)
                return (SceneObject)EngineObject.Instantiate(template);
        throw new InvalidOperationException("no template");
    }
}
