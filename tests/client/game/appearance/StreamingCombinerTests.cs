/*
 * Streams character parts through a queued loader and checks what is shown, reported and given
 * back. The combiner tests build a hero of six parts, register them with AddParts, request loads
 * with Apply and start the merge with StartStreamingCombine, while Step plays the frames in
 * between. The part tests do the same for a single SkinnedMeshRendererRef that loads itself. Both
 * classes replace the static s_Load and s_Unload hooks in their constructors and must restore them
 * in Cleanup, or later tests would load through a dead queue.
 */
using System.Numerics;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Rendering;
using VxGame.CharacterCombine.Runtime;
using VxGame.CharacterStreamingLod;

namespace AppearanceTests;

/// <summary>
/// A six-part character streamed and merged: its parts are quads with solid compressed textures, served by a
/// stand-in asset store that hands assets over a frame later and counts what is given back.
/// </summary>
public sealed class StreamingCombinerTests : CombineFixture
{
    /// <summary>
    /// Keyed by the ids the parts ask for: 1 to 6 are the meshes and 100 to 105 the materials, both
    /// in the order of s_Parts.
    /// </summary>
    readonly Dictionary<long, EngineObject> m_Assets = [];
    readonly Queue<(long Id, AssetCallBack Callback)> m_Pending = [];
    readonly List<EngineObject> m_Released = [];
    readonly HashSet<long> m_Failing = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the loader that was in
    /// place before the constructor replaces it.
    /// </summary>
    readonly Func<long, AssetCallBack, int> m_OriginalLoad = StreamingLodGroupCombiner.s_Load;
    readonly Action<EngineObject> m_OriginalUnload = StreamingLodGroupCombiner.s_Unload;
    int m_Loads;
    readonly SceneObject m_Hero;
    readonly StreamingLodGroupCombiner m_Combiner;
    readonly List<SkinnedMeshRendererRef> m_Parts = [];
    readonly List<string> m_Events = [];

    /// <summary>
    /// The position in this list fixes a part's asset ids, its place on screen and its probe, so a
    /// reordering also changes which part the failing ids 101 and 102 mean.
    /// </summary>
    static readonly (VxGame.CharacterStreamingLod.Part Part, Color Color)[] s_Parts =
    [
        (VxGame.CharacterStreamingLod.Part.UpBody, new Color(0.8f, 0.1f, 0.1f)),
        (VxGame.CharacterStreamingLod.Part.LowBody, new Color(0.1f, 0.1f, 0.8f)),
        (VxGame.CharacterStreamingLod.Part.Glove, new Color(0.1f, 0.8f, 0.1f)),
        (VxGame.CharacterStreamingLod.Part.Shoe, new Color(0.8f, 0.8f, 0.1f)),
        (VxGame.CharacterStreamingLod.Part.Mask, new Color(0.1f, 0.8f, 0.8f)),
        (VxGame.CharacterStreamingLod.Part.Bag, new Color(0.8f, 0.1f, 0.8f)),
    ];

    public StreamingCombinerTests()
    {
        // Only queues the request; the callback runs when Deliver is called, so a test can dispose
        // the combiner while loads are still open.
        StreamingLodGroupCombiner.s_Load = (id, callback) =>
        {
            m_Loads++;
            m_Pending.Enqueue((id, callback));
            return 1;
        };
        StreamingLodGroupCombiner.s_Unload = asset => m_Released.Add(asset);
        RenderSettings.AmbientColor = new Color(1f, 1f, 1f);
        var eye = new SceneObject("Main Camera");
        eye.Transform.Position = new Vector3(0f, 0f, -6f);
        var camera = eye.AddComponent<Camera>();
        camera.ClearColor = Color.Black;
        eye.Tag = Camera.MainCameraTag;

        m_Hero = new SceneObject("Hero");
        var root = new SceneObject("Root").Transform;
        root.SetParent(m_Hero.Transform, false);
        var shader = Shader.Find("character");
        var lodRenderers = new List<MaterialRenderer>();
        for (int i = 0; i < s_Parts.Length; i++)
        {
            var (part, color) = s_Parts[i];
            var partObject = new SceneObject(part.ToString());
            partObject.Transform.SetParent(m_Hero.Transform, false);
            var meshObject = new SceneObject(part + " mesh");
            meshObject.Transform.SetParent(partObject.Transform, false);
            var renderer = meshObject.AddComponent<SkinnedMeshRenderer>();
            renderer.Bones = [root];
            lodRenderers.Add(renderer);
            // Two rows of three quads.
            var (p, uv, ix) = Quad(new Vector3(-3f + 2f * (i % 3), i < 3 ? 0.2f : -1.8f, 0f), 1.6f);
            // Part i stands in column i % 3, with the first three in the upper row. Its mesh has
            // id i + 1 and its material 100 + i: the glove, i = 2, uses 3 and 102.
            m_Assets[i + 1] = Part(part + " mesh", p, uv, [0, 0, 0, 0], ix, 1);
            var material = new Material(shader, part + " material");
            material.SetTexture("_BaseMap", Solid(part + " map", color));
            material.SetFloat("_Surface", 1f);
            m_Assets[100 + i] = material;
            var reference = partObject.AddComponent<SkinnedMeshRendererRef>();
            // The combiner loads this part; it does not load itself.
            reference.AutoLoad = false;
            reference.RendererRefList.Add(
                new RendererRefInfo
                {
                    lodIndex = 0,
                    meshPath = "",
                    meshSubName = "",
                    meshResourceId = i + 1,
                    renderer = renderer,
                    materialPartList = [part],
                    materialPaths = [],
                    materialResourceIds = [100 + i],
                    partName = part,
                }
            );
            m_Parts.Add(reference);
        }
        var group = m_Hero.AddComponent<LODGroup>();
        group.DistanceBased = true;
        // One level reaching to distance 50: the camera, 6 away, is inside it, and the far test
        // moves it to 500 to be outside. With the group disabled, showing and hiding the part
        // renderers is left to the combiner.
        group.SetLODs([new LOD(0.1f, [.. lodRenderers]) { distanceToCamera = 50f }]);
        group.Enabled = false;
        m_Combiner = m_Hero.AddComponent<StreamingLodGroupCombiner>();
        m_Combiner.Init();
        m_Combiner.OnLoadCompletedCallBack = () => m_Events.Add("loaded");
        m_Combiner.OnCombineCompletedCallBack = () => m_Events.Add("combined");
        m_Combiner.OnCombineFailedCallBack = () => m_Events.Add("failed");
        m_Combiner.StreamingLodGroup = group;
    }

    protected override void Cleanup()
    {
        // The atlas registry outlives a test: a combiner left standing would hand its atlas (and its count) to
        // the next test that merges the same parts.
        m_Combiner.Dispose();
        // Put back only after the combiner is disposed, so that whatever it gives back goes to
        // m_Released and not to the unloader that was there before.
        StreamingLodGroupCombiner.s_Load = m_OriginalLoad;
        StreamingLodGroupCombiner.s_Unload = m_OriginalUnload;
        base.Cleanup();
    }

    // A 64-texel BC1 texture of one colour, with all its levels.
    static Texture2D Solid(string name, Color color)
    {
        var t = new Texture2D(64, 64, TextureFormat.BC1, mipChain: true, linear: false, name);
        // BC1 stores each 4 by 4 block in 8 bytes: two 16-bit end colours, then a 2-bit pick for
        // each texel. The loop below walks the raw data to its end, so the smaller levels are
        // coloured as well.
        var raw = t.GetRawTextureData().Span;
        // Packs 5, 6 and 5 bits, rounding each channel: (0.8, 0.1, 0.1) gives 25, 6 and 3, so 25
        // << 11 | 6 << 5 | 3 = 51395.
        ushort c = (ushort)(
            ((int)(color.R * 31 + 0.5f) << 11)
            | ((int)(color.G * 63 + 0.5f) << 5)
            | (int)(color.B * 31 + 0.5f)
        );
        for (int b = 0; b < raw.Length / 8; b++)
        {
            // With both end colours equal, a blend of them is the same colour too, so the block
            // comes out flat.
            BitConverter.TryWriteBytes(raw.Slice(b * 8), c);
            BitConverter.TryWriteBytes(raw.Slice(b * 8 + 2), c);
        }
        return t;
    }

    // Hands over what was asked for so far, as the asset system would in a later frame.
    void Deliver()
    {
        // Runs until the queue is empty, so a load that a callback asks for is served in the same
        // call. An id that is not in m_Assets throws unless it is set to fail.
        while (m_Pending.TryDequeue(out var load))
        {
            bool fails = m_Failing.Contains(load.Id);
            load.Callback.Invoke(
                fails ? StatusCode.LoadError : StatusCode.Complete,
                new ResourceId(load.Id),
                fails ? null : m_Assets[load.Id]
            );
        }
    }

    /// <summary>
    /// Plays frames in a fixed order: deliver, draw, then advance the merge. The image returned is
    /// the last one drawn, so work done by the final Update shows only in the next Step. The count
    /// must be at least 1, or there is no image to return.
    /// </summary>
    FrameImage Step(int frames = 1)
    {
        FrameImage? image = null;
        for (int f = 0; f < frames; f++)
        {
            Deliver();
            image = Draw();
            CharacterCombineManager.Instance.Update();
        }
        return image!;
    }

    void AddParts()
    {
        foreach (var part in m_Parts)
            m_Combiner.AddRendererRef(part, enableCombine: true);
    }

    /// <summary>
    /// Must stay below s_Parts: static fields are set in the order they are written, and Probes
    /// reads that array.
    /// </summary>
    static readonly Vector2[] s_Probes = Probes();

    /// <summary>
    /// Gives each quad's centre: its origin plus half its 1.6 side. For i = 4 the origin is (-1,
    /// -1.8), so the probe is (-0.2, -1).
    /// </summary>
    static Vector2[] Probes()
    {
        var list = new Vector2[s_Parts.Length];
        for (int i = 0; i < list.Length; i++)
            list[i] = new Vector3(-2.2f + 2f * (i % 3), i < 3 ? 1f : -1f, 0f) is var w
                ? new Vector2(w.X, w.Y)
                : default;
        return list;
    }

    Color[] Sample(FrameImage frame)
    {
        var camera = Camera.Main!;
        var colors = new Color[s_Probes.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            var screen = camera.WorldToScreenPoint(new Vector3(s_Probes[i], 0f));
            colors[i] = frame.GetPixel((int)screen.X, (int)screen.Y);
        }
        return colors;
    }

    [Fact]
    public void Six_parts_look_the_same_merged_as_unmerged_in_one_draw_and_give_every_source_back()
    {
        AddParts();
        m_Combiner.Apply(isPlayer: false, isSixParts: true);
        var unmerged = Sample(Step(2));
        Assert.Equal(["loaded"], m_Events);
        // The unmerged look is the reference for the merged one; this check keeps two black frames
        // from counting as equal.
        for (int i = 0; i < s_Parts.Length; i++)
            Assert.True(
                unmerged[i].R + unmerged[i].G + unmerged[i].B > 0.3f,
                $"part {i} is not drawn unmerged"
            );

        m_Combiner.StartStreamingCombine();
        var merged = Sample(Step(8));

        Assert.Equal(["loaded", "combined"], m_Events);
        var output = Assert.Single(m_Combiner.CurrentUsedRenderers);
        Assert.True(output.Enabled);
        Assert.Equal(CombineState.Completed, m_Combiner.State);
        foreach (var part in m_Parts)
            Assert.False(part.RendererRefList[0].renderer!.Enabled);
        for (int i = 0; i < s_Parts.Length; i++)
        {
            Assert.True(
                Math.Abs(merged[i].R - unmerged[i].R) < 0.04f,
                $"part {i}: {merged[i]} merged, {unmerged[i]} unmerged"
            );
            Assert.True(
                Math.Abs(merged[i].G - unmerged[i].G) < 0.04f,
                $"part {i}: {merged[i]} merged, {unmerged[i]} unmerged"
            );
            Assert.True(
                Math.Abs(merged[i].B - unmerged[i].B) < 0.04f,
                $"part {i}: {merged[i]} merged, {unmerged[i]} unmerged"
            );
        }
        // Every mesh and material that was loaded for the merge has been given back.
        Assert.Equal(12, m_Loads);
        Assert.Equal(12, m_Released.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Twins_share_their_atlases_which_last_until_both_are_gone()
    {
        AddParts();
        m_Combiner.Apply(false, true);
        Step(2);
        m_Combiner.StartStreamingCombine();
        Step(8);
        var atlas = Assert.IsType<Texture2D>(
            m_Combiner.CurrentUsedRenderers[0].Materials[0].GetTexture("_BaseMap")
        );

        // The twin is copied from a hero that is already merged, and is given its own Init, group
        // and part list before it merges. The same sources, slots and size should lead it to the
        // registered atlas.
        var twin = EngineObject.Instantiate(m_Hero).GetComponent<StreamingLodGroupCombiner>()!;
        twin.Init();
        twin.StreamingLodGroup = twin.SceneObject.GetComponent<LODGroup>();
        var twinParts = new List<SkinnedMeshRendererRef>();
        twin.SceneObject.GetComponentsInChildren(twinParts);
        foreach (var part in twinParts)
            twin.AddRendererRef(part, true);
        twin.Apply(false, true);
        Step(2);
        twin.StartStreamingCombine();
        Step(8);

        Assert.Same(atlas, twin.CurrentUsedRenderers[0].Materials[0].GetTexture("_BaseMap"));
        // One count for each combiner using the atlas. The first Dispose must leave it alive for
        // the twin; after the second a frame is run before the atlas is checked.
        Assert.Equal(2, StreamingLodGroupCombinerManager.Instance.CombinedTextureRefCount[atlas]);
        m_Combiner.Dispose();
        Assert.True(EngineObject.IsAlive(atlas));
        twin.Dispose();
        Step();
        Assert.False(EngineObject.IsAlive(atlas));
    }

    [Fact]
    public void A_merged_character_destroyed_unregistered_gives_back_its_atlas_and_merged_material()
    {
        AddParts();
        m_Combiner.Apply(false, true);
        Step(2);
        m_Combiner.StartStreamingCombine();
        Step(8);
        var material = m_Combiner.CurrentUsedRenderers[0].Materials[0];
        var atlas = material.GetTexture("_BaseMap");
        Assert.True(EngineObject.IsAlive(atlas));

        // A reboot destroys the view objects without unregistering their combiners first.
        EngineObject.Destroy(m_Hero);
        Step();

        Assert.False(EngineObject.IsAlive(material));
        Assert.False(EngineObject.IsAlive(atlas));
        Assert.Empty(StreamingLodGroupCombinerManager.Instance.CombinedTextureRefCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failed_load_shows_what_arrived_unmerged_and_tells_the_owner()
    {
        // Id 102 is the glove's material. The state must still end at Completed, and the upper
        // body, which did arrive, must be shown.
        m_Failing.Add(102);
        AddParts();
        m_Combiner.Apply(false, true);
        Step(2);
        Assert.Contains("failed", m_Events);
        Assert.Equal(CombineState.Completed, m_Combiner.State);
        Assert.True(m_Parts[0].RendererRefList[0].renderer!.Enabled);
    }

    [Fact]
    public void Loads_arriving_after_dispose_are_given_back_and_a_late_failure_reaches_no_one()
    {
        m_Failing.Add(101);
        AddParts();
        m_Combiner.Apply(false, true);
        // Disposed while the loads are still queued; Step then delivers them to a combiner that is
        // already gone. The failed one, id 101, brings no asset, so one fewer is released than was
        // asked for.
        m_Combiner.Dispose();
        Step();
        Assert.Equal(m_Loads - 1, m_Released.Count);
        Assert.Empty(m_Events);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_level_no_part_has_completes_at_once_instead_of_waiting_forever()
    {
        AddParts();
        // Each part's only entry has lodIndex 0, so level 3 matches none and there is nothing to
        // load or merge; both stages must still report that they are done.
        m_Combiner.SetForceLod(3);
        m_Combiner.Apply(false, true);
        Step();
        Assert.Equal(["loaded"], m_Events);
        m_Combiner.StartStreamingCombine();
        Step();
        Assert.Equal(["loaded", "combined"], m_Events);
        Assert.Equal(CombineState.Completed, m_Combiner.State);
    }

    [Fact]
    public void Far_from_every_level_nothing_loads_and_the_owner_hears_it_failed()
    {
        // Moved past the level's distance of 50 before Apply is called; otherwise the loads would
        // already be queued.
        Camera.Main!.Transform.Position = new Vector3(0f, 0f, -500f);
        AddParts();
        m_Combiner.Apply(false, true);
        Step();
        Assert.Equal(["failed"], m_Events);
        Assert.Equal(0, m_Loads);
    }
}

/// <summary>A part on its own loads its default level a frame after it wakes and wakes its animator when all is in.</summary>
public sealed class PartReferenceTests : CombineFixture
{
    /// <summary>
    /// Drained by the test itself, so the number waiting shows exactly how many loads were asked
    /// for.
    /// </summary>
    readonly Queue<(long Id, AssetCallBack Callback)> m_Pending = [];
    readonly List<EngineObject> m_Released = [];
    readonly Func<long, AssetCallBack, int> m_OriginalLoad = StreamingLodGroupCombiner.s_Load;
    readonly Action<EngineObject> m_OriginalUnload = StreamingLodGroupCombiner.s_Unload;

    public PartReferenceTests()
    {
        StreamingLodGroupCombiner.s_Load = (id, callback) =>
        {
            m_Pending.Enqueue((id, callback));
            return 1;
        };
        StreamingLodGroupCombiner.s_Unload = asset => m_Released.Add(asset);
    }

    protected override void Cleanup()
    {
        StreamingLodGroupCombiner.s_Load = m_OriginalLoad;
        StreamingLodGroupCombiner.s_Unload = m_OriginalUnload;
        base.Cleanup();
    }

    /// <summary>
    /// The 3 loads are one mesh and two materials. With AutoLoad off, or with -1, a level no entry
    /// has, nothing is asked for and completion is not reported.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 3)]
    [InlineData(false, 0, 0)]
    [InlineData(true, -1, 0)]
    public void The_default_level_loads_a_frame_later_and_completes_after_every_mesh_and_material(
        bool autoLoad,
        int defaultLod,
        int loads
    )
    {
        var part = new SceneObject("Glove");
        var face = new SceneObject("Glove mesh");
        face.Transform.SetParent(part.Transform, false);
        var renderer = face.AddComponent<SkinnedMeshRenderer>();
        var reference = part.AddComponent<SkinnedMeshRendererRef>();
        reference.AutoLoad = autoLoad;
        reference.DefaultLodIndex = defaultLod;
        reference.RendererRefList.Add(
            new RendererRefInfo
            {
                lodIndex = 0,
                meshPath = "",
                meshSubName = "",
                meshResourceId = 1,
                renderer = renderer,
                materialPartList =
                [
                    VxGame.CharacterStreamingLod.Part.Glove,
                    VxGame.CharacterStreamingLod.Part.Glove,
                ],
                materialPaths = [],
                materialResourceIds = [10, 11],
                partName = VxGame.CharacterStreamingLod.Part.Glove,
            }
        );
        int completed = 0;
        reference.OnLoadCompletedCallBack = () => completed++;
        // Nothing is asked for when the component is added; the load comes in a later frame, which
        // leaves time to set the fields and the callback above.
        Assert.Empty(m_Pending);

        Engine.Frame(1.0 / 30.0);
        Engine.Frame(1.0 / 30.0);
        Assert.Equal(loads, m_Pending.Count);
        var mesh = new Mesh("Glove mesh");
        while (m_Pending.TryDequeue(out var load))
            load.Callback.Invoke(
                StatusCode.Complete,
                new ResourceId(load.Id),
                load.Id == 1 ? mesh : new Material(Shader.Lit, "m" + load.Id)
            );

        Assert.Equal(loads > 0 ? 1 : 0, completed);
        if (loads > 0)
        {
            Assert.Same(mesh, renderer.SharedMesh);
            Assert.Equal(2, renderer.Materials.Length);
            // Deactivating the part is enough to give back the mesh and both materials.
            part.SetActive(false);
            Assert.Equal(3, m_Released.Count);
        }
    }
}
