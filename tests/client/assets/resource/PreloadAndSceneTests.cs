/*
 * Exercises the resource system's preload queue and its scene loading and unloading against a
 * small engine that ResourceWorld sets up per test. The preload tests ask for an asset, run frames
 * with Step, then read the queue entry, the asset record and its reference count. The scene tests
 * request scenes by path and look them up by bare name in Scenes, with refusals and failures
 * checked through the captured errors. SceneFileTests writes JSON scene and template files to the
 * mounted folder first, while the preload tests rely on the decoder in TemplateFiles, which
 * ignores file content.
 */
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace ViDizurevoz.Tests;

public sealed unsafe class PreloadAndSceneTests : IDisposable
{
    private readonly ResourceWorld m_World = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// decoder is registered.
    /// </summary>
    public PreloadAndSceneTests() => TemplateFiles.Install();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Gives null once the queue has dropped the entry, which the tests read as the preload being
    /// over.
    /// </summary>
    private PreloadAssetQueue.AssetPreload? Entry(ResourceId id) =>
        m_World.System.preloadQueue.Find(id);

    /// <summary>
    /// Runs whole frames of 1/30 second, so the clock may pass the asked time by up to about a
    /// frame. No frame runs if the clock is already there.
    /// </summary>
    private void StepUntil(double gameTime)
    {
        while (Clock.Time < gameTime)
            m_World.Step();
    }

    [Fact]
    public void A_preload_holds_its_resource_until_its_delay_has_run_out_after_the_load()
    {
        m_World.Write("ui/p.txt");
        var id = ResourceWorld.Register("ui/p.txt");

        ResourceSystem.PreloadAsset<TextAsset>(id, 2, 0, LoadOperate.Async);
        // The second request has both the longer delay and the larger count, so the expected (3,
        // 4) would fit either taking the latest values or keeping the greatest. What it rules out
        // is a second entry, a second load or a sum.
        ResourceSystem.PreloadAsset<TextAsset>(id, 3, 4, LoadOperate.Async);
        m_World.Step();

        Assert.Equal(1, m_World.Record(id)->source.loadCount);
        Assert.Equal((3, 4), (Entry(id)!.delayTime, Entry(id)!.instanceCount));
        // Shortly before the delay ends the preload still holds its single reference, although two
        // requests were made.
        StepUntil(2.9);
        Assert.Equal(1, m_World.RefCount(id));
        StepUntil(3.0);
        // The load is served in the first step and the delay counts from there, so three seconds
        // end about one frame after 3.0 and need this extra step.
        m_World.Step();
        Assert.Null(Entry(id));
        Assert.Null(m_World.Record(id));
    }

    [Fact]
    public void An_ordinary_load_served_releases_the_preload_without_waiting_for_its_delay()
    {
        m_World.Write("ui/q.txt");
        var id = ResourceWorld.Register("ui/q.txt");
        ResourceSystem.PreloadAsset<TextAsset>(id, 100, 0, LoadOperate.Sync);

        // The delay is 100 seconds and one frame follows, so the entry can vanish below because of
        // this load, not because time ran out.
        var text = ResourceSystem.LoadAsset<TextAsset>(id);
        m_World.Step();

        Assert.Null(Entry(id));
        // The reference left belongs to the caller of LoadAsset; the preload has given its own
        // back.
        Assert.Equal(1, m_World.RefCount(id));
        Assert.NotNull(text);
    }

    [Fact]
    public void A_pinned_preload_stays_through_its_delay_and_blocks_the_pass_until_the_pin_is_cleared()
    {
        m_World.Write("ui/r.txt", "ui/s.txt");
        var pinned = ResourceWorld.Register("ui/r.txt");
        var other = ResourceWorld.Register("ui/s.txt");
        // A delay of zero would end at once, so what keeps this entry through five seconds is the
        // pin.
        ResourceSystem.PreloadAsset<TextAsset>(pinned, 0, 0, LoadOperate.Async, pin: true);
        m_World.Step();
        ResourceSystem.PreloadAsset<TextAsset>(other, 1, 0, LoadOperate.Async);

        StepUntil(5);

        Assert.NotNull(Entry(pinned));
        // A pinned entry shows as a timeout of int.MaxValue, while the unpinned one queued after
        // it has run out and gone by now.
        Assert.Equal(int.MaxValue, Entry(pinned)!.timeout);
        Assert.Null(Entry(other));
        // Clearing needs clearPin for a pinned entry; the removal is checked after the next frame
        // has run.
        m_World.System.preloadQueue.Clear(pinned, clearPin: true);
        m_World.Step();
        Assert.Null(Entry(pinned));
    }

    [Fact]
    public void A_template_preload_parks_at_most_thirty_one_instances_and_a_text_none()
    {
        m_World.Write("models/crate.template", "ui/t.txt");
        var crate = ResourceWorld.Register("models/crate.template");
        var text = ResourceWorld.Register("ui/t.txt");

        ResourceSystem.PreloadAsset<SceneObject>(crate, 10, 50, LoadOperate.Async);
        ResourceSystem.PreloadAsset<TextAsset>(text, 10, 50, LoadOperate.Sync);
        m_World.Step();

        // The pool count includes the preload's own object: the text parks nothing and shows 1.
        // The template therefore shows 1 + 31 = 32, although 50 instances were asked for.
        Assert.Equal(32, m_World.Record(crate)->pool->Count);
        Assert.Equal(1, m_World.Record(text)->pool->Count);
        Assert.Equal(2, m_World.System.objectRefMapping.Count); // each preload's own object; parked instances are not out
    }

    [Fact]
    public void A_scene_loads_once_and_a_second_request_is_refused_with_its_reason()
    {
        int built = 0;
        // Scenes are registered by bare name and requested by path: "scenes/town.scene" resolves
        // to "town".
        Scenes.Register("town", _ => built++);
        var loaded = new List<ResourceId>();

        var handler = ResourceSystem.LoadSceneAsync(
            "scenes/town.scene",
            loaded.Add,
            SceneLoadMode.Additive
        );
        Assert.NotNull(handler);
        // A repeat while the first request is pending gives null and an error saying the scene is
        // already in the load queue. After the step the refusal has another reason: the scene has
        // finished loading and may not be loaded again.
        Assert.Null(
            ResourceSystem.LoadSceneAsync("scenes/town.scene", loaded.Add, SceneLoadMode.Additive)
        );
        Assert.Contains(m_World.Errors, e => e.Contains("已经在加载队列中"));
        m_World.Step();
        Assert.Null(
            ResourceSystem.LoadSceneAsync("scenes/town.scene", loaded.Add, SceneLoadMode.Additive)
        );
        Assert.Contains(m_World.Errors, e => e.Contains("场景已经加载完成不可重复加载"));

        // All three requests passed the same callback, so a count of one also shows that a refused
        // request never calls back.
        Assert.Equal((1, 1), (built, loaded.Count));
        Assert.True(handler!.isDone);
        // A null callback is accepted, and the scene is already gone from Scenes without another
        // step.
        Assert.NotNull(ResourceSystem.UnloadSceneAsync("scenes/town.scene", null));
        Assert.Null(Scenes.Get("town"));
    }

    [Fact]
    public void A_failed_scene_load_can_be_asked_for_again()
    {
        // The request is accepted although no such scene is registered; the failure comes later
        // and must also clear the pending entry, or the second request would be refused with null.
        Assert.NotNull(
            ResourceSystem.LoadSceneAsync("scenes/nowhere.scene", null, SceneLoadMode.Additive)
        );
        m_World.Step();
        Scenes.Register("nowhere", _ => { });

        Assert.NotNull(
            ResourceSystem.LoadSceneAsync("scenes/nowhere.scene", null, SceneLoadMode.Additive)
        );
        m_World.Step();
        Assert.NotNull(Scenes.Get("nowhere"));
    }

    [Fact]
    public void Unloading_a_scene_never_loaded_is_refused_and_one_the_engine_loaded_itself_unloads()
    {
        // Nothing knows this scene, so the answer is null and the error says it is not within its
        // life cycle.
        Assert.Null(ResourceSystem.UnloadSceneAsync("scenes/moon.scene", null));
        Assert.Contains(m_World.Errors, e => e.Contains("不在生命周期内"));

        Scenes.Register("harbour", _ => { });
        // Loaded straight through Scenes, so the resource system has no request of its own for it,
        // yet it must still accept the unload.
        Scenes.Load("harbour", SceneLoadMode.Additive);
        int townLoaded = 0;
        Assert.NotNull(
            ResourceSystem.UnloadSceneAsync(
                "scenes/harbour.scene",
                _ => throw new InvalidOperationException("late")
            )
        );
        Assert.NotNull(
            ResourceSystem.LoadSceneAsync(
                "scenes/town2.scene",
                _ => townLoaded++,
                SceneLoadMode.Additive
            )
        );
        // Registered after the request was taken, which works because the scene is looked up later
        // than the call.
        Scenes.Register("town2", _ => { });
        m_World.Step();

        Assert.Null(Scenes.Get("harbour"));
        Assert.Equal(1, townLoaded);
        Assert.Contains(m_World.Errors, e => e.Contains("late"));
    }
}

public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test and per data row, so each case starts with its own
    /// world and folder.
    /// </summary>
    private readonly ResourceWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void A_scene_file_builds_its_objects_and_placed_templates_and_gives_the_templates_back()
    {
        // TemplateFiles is not installed here: these templates are parsed from the JSON below,
        // which is why a child named "top" can be expected.
        TemplateAssets.Register();
        TemplateRenderers.Register();
        TemplateColliders.Register();
        SceneAssets.Register();
        Directory.CreateDirectory(Path.Combine(m_World.Files, "scenes"));
        Directory.CreateDirectory(Path.Combine(m_World.Files, "models"));
        File.WriteAllText(
            Path.Combine(m_World.Files, "models", "post.template"),
            """{ "name": "post", "children": [ { "name": "top" } ] }"""
        );
        File.WriteAllText(
            Path.Combine(m_World.Files, "scenes", "yard.scene"),
            """{ "objects": [ { "name": "ground" } ], "placements": [ { "template": "models/post.template", "position": [2, 0, 3] }, { "template": "models/post.template" } ] }"""
        );
        File.WriteAllText(
            Path.Combine(m_World.Files, "scenes", "bad.scene"),
            """{ "placements": [ { "template": "models/none.template" } ] }"""
        );
        // Mounting comes after the files are written, so that the mounted folder serves them.
        VxFileSystem.SetVxfsDirectory(m_World.Files);

        Assert.NotNull(
            ResourceSystem.LoadSceneAsync("scenes/yard.scene", null, SceneLoadMode.Additive)
        );
        var roots = new List<SceneObject>();
        Scenes.Get("yard")!.GetRootObjects(roots);

        // Names are sorted first, so the order of the roots is not part of the check. One object
        // and two placements of the same template give three roots.
        Assert.Equal(
            ["ground", "post(Clone)", "post(Clone)"],
            roots.Select(r => r.Name).Order().ToArray()
        );
        Assert.Contains(
            roots,
            r =>
                r.Transform.Position == new System.Numerics.Vector3(2, 0, 3)
                && r.Transform.Find("top") != null
        );
        Assert.False(VxFileSystem.UnloadAssetFromFile("models/post.template")); // given back: nothing left to release

        // The request itself still returns a handler; the failure shows as a missing scene and an
        // error naming both the scene and the template it lacks.
        Assert.NotNull(
            ResourceSystem.LoadSceneAsync("scenes/bad.scene", null, SceneLoadMode.Additive)
        );
        Assert.Null(Scenes.Get("bad"));
        Assert.Contains(
            m_World.Errors,
            e => e.Contains("scenes/bad.scene") && e.Contains("models/none.template")
        );
    }

    /// <summary>
    /// Each row pairs a scene with the text that must directly follow "scenes/bad.scene: " in the
    /// error. Fields are named by a zero-based path such as placements[0].position[1]. The value
    /// 1e999 exceeds the range of a double, so it counts as not finite, and that row and the
    /// duplicate key carry the extra prefix "not a scene: ".
    /// </summary>
    [Theory]
    [InlineData(
        """{ "placements": [ { "template": "models/post.txt" } ] }""",
        "placements[0].template: \"models/post.txt\" is not a template"
    )]
    [InlineData(
        """{ "placements": [ { "template": "models/post.template", "scale": "big" } ] }""",
        "placements[0].scale: expected a number or an array of 3 numbers, found text"
    )]
    [InlineData(
        """{ "placements": [ { "template": 5 } ] }""",
        "placements[0].template: expected text, found the number 5"
    )]
    [InlineData(
        """{ "objects": [ { "active": "no" } ] }""",
        "objects[0].active: expected true or false, found text"
    )]
    [InlineData("""{ "objects": {} }""", "objects: expected an array of objects, found an object")]
    [InlineData(
        """{ "objects": [ { "name": "Crate", "layer": [{ "x": 1 }] } ] }""",
        "objects[0].layer: expected a whole number from 0 to 31, found an array"
    )]
    [InlineData(
        """{ "objects": [ { "name": "Crate", "scale": [1, "x", 1] } ] }""",
        "objects[0].scale[1]: expected a finite number, found text"
    )]
    [InlineData(
        """{ "placements": [ { "template": "models/post.template", "position": "models/crate.template" } ] }""",
        "placements[0].position: expected an array of 3 numbers, found text"
    )]
    [InlineData(
        """{ "placements": [ { "template": "models/post.template", "position": [0, 1e999, 0] } ] }""",
        "not a scene: placements[0].position[1]: expected a finite number, found the number 1e999"
    )]
    [InlineData(
        """{ "placements": [ { "template": "models/post.template", "template": "models/post.txt" } ] }""",
        "not a scene: placements[0].template: the key is given twice"
    )]
    public void A_scene_with_a_wrong_field_fails_naming_it_and_keeps_no_file_it_loaded(
        string json,
        string problem
    )
    {
        TemplateAssets.Register();
        TemplateRenderers.Register();
        TemplateColliders.Register();
        SceneAssets.Register();
        Directory.CreateDirectory(Path.Combine(m_World.Files, "scenes"));
        Directory.CreateDirectory(Path.Combine(m_World.Files, "models"));
        File.WriteAllText(Path.Combine(m_World.Files, "models", "post.template"), "{}");
        // This file exists, so naming it as a template fails for its kind and not because it is
        // missing.
        File.WriteAllText(Path.Combine(m_World.Files, "models", "post.txt"), "not a template");
        File.WriteAllText(Path.Combine(m_World.Files, "scenes", "bad.scene"), json);
        VxFileSystem.SetVxfsDirectory(m_World.Files);

        ResourceSystem.LoadSceneAsync("scenes/bad.scene", null, SceneLoadMode.Additive);

        Assert.Null(Scenes.Get("bad"));
        Assert.Contains(m_World.Errors, e => e.Contains("scenes/bad.scene: " + problem));
        // False means there was nothing to release, so a failed scene has left neither file
        // loaded, whichever field was wrong.
        Assert.False(VxFileSystem.UnloadAssetFromFile("models/post.txt"));
        Assert.False(VxFileSystem.UnloadAssetFromFile("models/post.template"));
    }
}

/// <summary>A decoder for ".template" files that builds a small hierarchy named after the file, for tests of pooling.</summary>
public static class TemplateFiles
{
    /// <summary>
    /// The bytes are ignored, so the plain text that ResourceWorld.Write produces is enough:
    /// "models/crate.template" gives a root "crate" with one child "part".
    /// </summary>
    public static void Install() =>
        VxFileSystem.RegisterDecoder(
            ".template",
            (path, _) =>
            {
                var root = new SceneObject(Path.GetFileNameWithoutExtension(path));
                new SceneObject("part").Transform.SetParent(root.Transform);
                return [new Template(root)];
            }
        );
}
