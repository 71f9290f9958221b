/*
 * Checks how a character's face is composed, from the avatar manager's calls down to pixels read
 * back from the result. The constructor builds a hero with a head, redirects the static hooks for
 * loading, releasing and finding the pass into private fields, and registers the pair with the
 * shared manager. Setters on the manager change the character's helper, which queues draw tasks on
 * the pass; nothing is drawn until a test calls Execute. Loads are answered inside the request, or
 * later through AnswerLoads when m_AnswerAtOnce is off. The manager is a singleton, so it is
 * disposed before registration and again in Cleanup to keep tests apart.
 */
using System.Numerics;
using Game.CustomAvatar;
using Game.ViewObject;
using ViDizurevoz.Resource;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxGame.CharacterCustomization.Runtime;
using VxGame.Rendering;

namespace AppearanceTests;

/// <summary>
/// Faces composed through the avatar manager and the face generation pass, on the real renderer: a head with a face
/// material, base and make-up textures answered by a stand-in asset system, and the pass executed by hand as the
/// pipeline would once a frame.
/// </summary>
public sealed class FaceGenTests : OffscreenTest
{
    /// <summary>
    /// Edge of the composed textures in pixels. It is handed to SetRTQuality and also used by Pixel
    /// as the row length, so the two must agree.
    /// </summary>
    const int Size = 128;

    readonly CustomAvatarManager m_Avatars = CustomAvatarManager.Instance;
    readonly FaceGenPass m_Pass;
    readonly Dictionary<long, Texture2D> m_Assets = [];
    /// <summary>
    /// Loads asked for and not yet answered. With m_AnswerAtOnce set, the list is emptied again
    /// before the load hook returns.
    /// </summary>
    readonly List<(ResourceId Id, AssetCallBack Callback)> m_Pending = [];
    /// <summary>
    /// What the manager gave back, in order: a texture by its name, a resource by "#" and its id.
    /// </summary>
    readonly List<string> m_Released = [];
    readonly Material m_FaceMaterial;
    readonly int m_Skeleton,
        m_Head;
    bool m_AnswerAtOnce = true;

    public FaceGenTests()
        : base(160, 120)
    {
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        var skeleton = new SceneObject("Hero");
        new SceneObject("Joints").Transform.SetParent(skeleton.Transform, false);
        var head = new SceneObject("HeroHead");
        var face = head.AddComponent<SkinnedMeshRenderer>();
        face.SharedMesh = new Mesh("head") { Positions = new Vector3[3] };
        face.Materials = [new Material(Shader.Find("character"), "HeroFace")];
        m_Skeleton = views.ConnectGameObject("Hero");
        m_Head = views.ConnectGameObject("HeroHead");

        m_Pass = new FaceGenPass(Shader.Find("facegen"), Shader.Find("facegen"));
        // The 8x8 size matters: the pass takes the size of its subsurface slices from this
        // texture, and the subsurface tests depend on that number.
        FaceGenPass.s_LoadDummy = static () => Plain("dummy", 8, new Color(1, 1, 1));
        CharacterCustomizationHelper.s_FindFaceGenPass = () => m_Pass;
        CustomAvatarManager.s_LoadTexture = (id, callback) =>
        {
            // Queued before it is answered, because AnswerLoads only serves what is in the list.
            // The callback may therefore run before the caller has received the returned 1.
            m_Pending.Add((id, callback));
            if (m_AnswerAtOnce)
                AnswerLoads();
            return 1;
        };
        CustomAvatarManager.s_ReleaseObject = (obj, _) => m_Released.Add(obj.Name);
        CustomAvatarManager.s_ReleaseResource = (id, _) => m_Released.Add($"#{id}");

        // Ids 1 to 6 start out red; id 2 is then replaced, so the albedo (1) and the TRO texture
        // (3) stay red while the normals are flat. Any id outside 1 to 6 and 10 is answered as a
        // load error.
        for (int i = 1; i <= 6; i++)
            m_Assets[i] = Plain($"base{i}", 16, new Color(1, 0, 0));
        // In the usual normal map encoding this colour is a vector pointing straight out of the
        // surface, since 0.5 stands for zero and 1 for one.
        m_Assets[2] = Plain("flat-normal", 16, new Color(0.5f, 0.5f, 1f));
        m_Assets[10] = Plain("lipstick", 16, new Color(0, 0, 1));
        // Clears what an earlier test may have left in the singleton. Register has to follow, and
        // the face material can be read only after it, because Helper finds nothing for an
        // unregistered skeleton.
        m_Avatars.OnDispose();
        m_Avatars.Register(m_Skeleton, m_Head);
        m_FaceMaterial = Helper.m_BaseFaceMaterials[0];
    }

    protected override void Cleanup()
    {
        m_Avatars.OnDispose();
        m_Pass.Dispose();
    }

    /// <summary>
    /// Looked up anew on each use and assumed to exist. A test that unregisters the character or
    /// disposes the manager must take what it needs into a local first.
    /// </summary>
    CharacterCustomizationHelper Helper => m_Avatars.GetCharacterHelper(m_Skeleton)!;

    static Texture2D Plain(string name, int size, Color color)
    {
        var t = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.SetPixel(x, y, color);
        t.Apply();
        return t;
    }

    void AnswerLoads()
    {
        // Copied and cleared before any callback runs, because a callback may start another load.
        // That load adds to m_Pending and may call this method again, which would break a loop
        // over the live list and answer the same request twice.
        var pending = m_Pending.ToArray();
        m_Pending.Clear();
        foreach (var (id, callback) in pending)
            callback.Invoke(
                m_Assets.ContainsKey(id.longValue) ? StatusCode.Complete : StatusCode.LoadError,
                id,
                m_Assets.GetValueOrDefault(id.longValue)
            );
    }

    /// <summary>Gives the character its one albedo, four normals and its TRO texture.</summary>
    void GiveBaseTextures(int normals = 4)
    {
        m_Avatars.SetRTQuality(m_Skeleton, Size);
        m_Avatars.SetBaseAlbedoTexByResId(m_Skeleton, 1, false);
        // The same id is added each time: the number of normals counts, not whether they differ.
        // With three, the face is not composed.
        for (int i = 0; i < normals; i++)
            m_Avatars.AddBaseNormalTexByResId(m_Skeleton, 2, false);
        m_Avatars.SetBaseTROTexByResId(m_Skeleton, 3, false);
    }

    /// <summary>The base textures and a first skin colour, composed into the shown set.</summary>
    void ComposeFirstFace()
    {
        // The setters before the last one pass false; the colour passes true to ask for the
        // composition. Four executions finish it: three draws, and one more to report the third.
        GiveBaseTextures();
        m_Avatars.SetMixColor(m_Skeleton, 0, 0, 0, 1, true);
        Execute(4);
    }

    /// <summary>
    /// A task drawn in one execution is reported in the next, so n queued tasks need n + 1
    /// executions before the last callback is heard.
    /// </summary>
    void Execute(int times)
    {
        for (int i = 0; i < times; i++)
            m_Pass.ExecuteTask();
    }

    [Fact]
    public void Three_tasks_draw_on_three_executions_and_each_reports_one_execution_later()
    {
        var heard = new List<(int Execution, FaceGenDrawType Type)>();
        // The callbacks capture this variable, not its value, and the loop below counts with it,
        // so each records the execution during which it was called. The first task draws in
        // execution 1 and is heard in 2; the fourth execution draws nothing and only reports,
        // which leaves Draws at 3.
        int execution = 0;
        var target = new RenderTexture(8, 8);
        for (int i = 0; i < 3; i++)
            m_Pass.AppendTask(
                new FaceMakeTask
                {
                    materialType = (FaceGenDrawType)i,
                    applyTexture = target,
                    callBack = t => heard.Add((execution, t)),
                }
            );

        for (execution = 1; execution <= 4; execution++)
            m_Pass.ExecuteTask();

        Assert.Equal(3, m_Pass.Draws);
        Assert.Equal(
            [(2, FaceGenDrawType.Albedo), (3, FaceGenDrawType.Normal), (4, FaceGenDrawType.Mix)],
            heard
        );
        Assert.Null(m_Pass.SubsurfaceTextures);
    }

    [Fact]
    public void A_face_without_make_up_is_drawn_the_slice_array_grows_and_layers_of_an_earlier_face_are_not_drawn_again()
    {
        var heard = new List<FaceGenDrawType>();
        // The draw type is left at its default, which is Albedo, as the first assertion on the
        // heard list shows.
        FaceMakeTask Task(int layers) =>
            new()
            {
                faceMakeItemList =
                [
                    .. Enumerable
                        .Range(0, layers)
                        .Select(_ => new FaceGenItem { m_FaceMakeTex = m_Assets[10] }),
                ],
                applyTexture = new RenderTexture(8, 8),
                callBack = heard.Add,
            };

        m_Pass.AppendTask(Task(0));
        Execute(2);
        Assert.Equal([FaceGenDrawType.Albedo], heard);

        // Both tasks are queued together but drawn one per execution, so the array is seen with
        // one slice first and with three after the next execution.
        m_Pass.AppendTask(Task(1));
        m_Pass.AppendTask(Task(3));
        Execute(1);
        Assert.Equal(1, m_Pass.SubsurfaceTextures!.Slices);
        Execute(1);
        Assert.Equal(3, m_Pass.SubsurfaceTextures!.Slices);
        Assert.True(
            m_Pass.Material!.GetVector("_Tex2ColorAlpha").W > 0,
            $"was {m_Pass.Material!.GetVector("_Tex2ColorAlpha").W}, expected > 0"
        );

        // The material keeps its values between draws. After a face with three layers, one with a
        // single layer has to set the third layer's alpha back to 0, or the old layer would show
        // through; slot 0 stays in use.
        m_Pass.AppendTask(Task(1));
        Execute(1);
        Assert.Equal(0, m_Pass.Material!.GetVector("_Tex2ColorAlpha").W);
        Assert.True(
            m_Pass.Material!.GetVector("_Tex0ColorAlpha").W > 0,
            $"was {m_Pass.Material!.GetVector("_Tex0ColorAlpha").W}, expected > 0"
        );
    }

    [Fact]
    public void A_subsurface_texture_of_another_size_than_the_slices_is_named_and_the_plain_one_drawn_instead()
    {
        var heard = new List<FaceGenDrawType>();
        m_Pass.AppendTask(
            new FaceMakeTask
            {
                faceMakeItemList =
                [
                    new FaceGenItem
                    {
                        // Three sizes meet here: the layer is 16x16, its subsurface map 32x32 and
                        // the slices 8x8. Only the subsurface map has to match the slices.
                        m_FaceMakeTex = m_Assets[10],
                        m_FaceMake3S = Plain("freckles-3s", 32, new Color(1, 0, 0)),
                    },
                ],
                applyTexture = new RenderTexture(8, 8),
                callBack = heard.Add,
            }
        );

        // One execution draws and the second reports, so the callback proves that the mismatch was
        // logged without stopping the task.
        Execute(2);

        Assert.Equal([FaceGenDrawType.Albedo], heard);
        Assert.Contains(Errors, e => e.Contains("\"freckles-3s\" is 32x32, not 8x8"));
    }

    [Fact]
    public void Lipstick_is_composed_into_its_rectangle_and_Lua_hears_the_face_finish()
    {
        GiveBaseTextures();
        // Has to be listening before the last setter, since the finish call is made during the
        // executions that follow.
        using var lua = new ComponentTests.ScriptCallLog();
        m_Avatars.RegisterFaceGenFinishCallBack(m_Skeleton);
        m_Avatars.RegistPartMakeup(m_Skeleton, 5);
        // The lower half of the face in authored (top-down) coordinates: x 0..1, y 0.5..1.
        m_Avatars.SetPartMakeupHeavy(m_Skeleton, 5, 0.8f, false);
        m_Avatars.SetPartMakeupTexByResId(m_Skeleton, 5, 10, true, 0, 0.5f, 1, 1, true);

        Execute(4);

        Assert.Equal([$"onAllFaceGenTaskFinish({m_Skeleton})"], lua.Calls);
        var albedo = m_FaceMaterial.GetTexture("_BaseMap")!;
        // Single also asserts that just one set exists. Within a set, index 0 is the albedo and
        // index 1 the normal map.
        var set = Helper.m_ObjTextureCache.Values.Single();
        Assert.Same(set[0].Texture, albedo);
        Assert.Same(set[1].Texture, m_FaceMaterial.GetTexture("_NormalMap"));
        // Authored y 0.5 to 1 is the lower half, which is rows 0 to 63 here, so row 32 lies inside
        // the layer and row 96 outside. Blending blue over red at 0.8 gives about 204 blue and 51
        // red, just within the limits of 200 and 60.
        var pixels = set[0].ReadPixels()!;
        // Row 0 is the bottom: the lower half carries the layer, the upper half the red skin.
        var low = Pixel(pixels, Size / 2, Size / 4);
        var high = Pixel(pixels, Size / 2, Size * 3 / 4);
        Assert.True(low.B > 200 && low.R < 60, $"lower half {low}");
        Assert.True(high.R > 200 && high.B < 60, $"upper half {high}");
    }

    /// <summary>
    /// Each row leaves one reason to refuse: a missing normal, no change since the last
    /// composition, or a layer texture still on its way.
    /// </summary>
    [Theory]
    [InlineData(3, false, false)]
    [InlineData(4, true, false)]
    [InlineData(4, false, true)]
    public void A_face_is_not_composed_without_four_normals_a_change_or_while_a_layer_still_loads(
        int normals,
        bool nothingChanged,
        bool layerLoading
    )
    {
        GiveBaseTextures(normals);
        // Lets anything the base textures queued finish first, so that drawsBefore is a settled
        // count.
        Execute(4);
        int drawsBefore = m_Pass.Draws;
        // Without a change the request would be refused anyway, and the other two rows would prove
        // nothing.
        if (!nothingChanged)
            m_Avatars.SetMixColor(m_Skeleton, 1, 1, 1, 1, false);
        if (layerLoading)
        {
            m_AnswerAtOnce = false;
            m_Avatars.RegistPartMakeup(m_Skeleton, 5);
            m_Avatars.SetPartMakeupTexByResId(m_Skeleton, 5, 10, true, 0, 0, 1, 1, false);
        }

        Assert.False(Helper.ApplyCharacterCustomizationToRT(false));

        if (layerLoading)
        {
            // The load's answer asks again on its own, and this time the face is composed.
            AnswerLoads();
            Execute(4);
            Assert.True(
                m_Pass.Draws > drawsBefore,
                $"was {m_Pass.Draws} against {drawsBefore}, expected >"
            );
        }
    }

    [Fact]
    public void A_spare_set_replaces_the_shown_one_only_when_finished_and_the_old_one_is_given_back_after_a_camera()
    {
        ComposeFirstFace();
        // Copied, so the test still holds the first textures after the helper has exchanged its
        // set.
        var first = Helper.m_ObjTextureCache.Values.Single().ToArray();
        Assert.True(first[0].IsCreated);

        m_Avatars.SetMixColor(m_Skeleton, 0.2f, 0.2f, 0.2f, 1, false);
        Assert.True(Helper.ApplyCharacterCustomizationToRT(true));
        var spare = Helper.m_ObjFaceGenTextureCache.Values.Single();
        Assert.Contains("HeroHead Cache CustomAvatar Albedo 128 x 128", spare[0].Name);
        // Two of the three tasks are drawn by now but only one is reported, so the material must
        // still show the first set. The next two executions draw and report the third, and only
        // then is the set exchanged.
        Execute(2);
        Assert.Same(first[0].Texture, m_FaceMaterial.GetTexture("_BaseMap"));

        Execute(2);
        Assert.Same(spare[0].Texture, m_FaceMaterial.GetTexture("_BaseMap"));
        Assert.Equal(3, Helper.m_readyReleaseTextureList.Count);
        // The three replaced textures wait in the release list until a camera has rendered;
        // without a camera in the scene, Draw would leave them there.
        new SceneObject("Eye").AddComponent<Camera>();
        Draw();
        Assert.Empty(Helper.m_readyReleaseTextureList);
        Assert.False(first[0].IsCreated);
    }

    [Fact]
    public void A_newer_request_of_the_same_kind_replaces_the_queued_one()
    {
        // The pass is not executed in this test, so requests stay queued. Two spare requests in a
        // row must leave one entry and three spare textures, not two and six.
        GiveBaseTextures();
        m_Avatars.SetMixColor(m_Skeleton, 0, 0, 0, 1, true);
        m_Avatars.SetMixColor(m_Skeleton, 0.3f, 0.3f, 0.3f, 1, false);
        Assert.True(Helper.ApplyCharacterCustomizationToRT(true));
        m_Avatars.SetMixColor(m_Skeleton, 0.6f, 0.6f, 0.6f, 1, false);
        Assert.True(Helper.ApplyCharacterCustomizationToRT(true));

        Assert.Equal([true], Helper.m_applyTextureIsCacheList);
        Assert.Equal(3, Helper.m_cacheFaceGenTexture.Count);
    }

    [Fact]
    public void Make_up_values_are_stored_as_the_shader_reads_them()
    {
        var helper = Helper;
        helper.RegistPartMakeup(1);
        helper.SetPartMakeupTex(1, m_Assets[10], 0.1f, 0.2f, 0.3f, 0.4f, false);
        helper.SetPartMakeup3S(1, m_Assets[10], 0.1f, 0.2f, 0.3f, 0.4f, false);
        helper.SetPartMakeupHsvOffset(1, 180, 50, 100, false);
        // The offset moves the layer's rectangle right by 0.1 and, in y, down in value by 0.2:
        // (0.1, 0.2, 0.3, 0.4) becomes (0.2, 0, 0.4, 0.2). The subsurface rectangle keeps its
        // values. The HSV arguments 180, 50 and 100 are stored as 0.5, 0.5 and 1, matching
        // 180/360, 50/100 and 100/100.
        helper.SetPartUvOffset(1, 0.1f, 0.2f, false);
        var item = helper.m_CharacterCustomizationItemDict[1];

        Assert.Equal(new Vector4(0.5f, 0.5f, 1, 0.5f), item.m_MixColor);
        Assert.True(
            Vector4.Distance(new Vector4(0.2f, 0, 0.4f, 0.2f), item.m_FaceMakeTexUv) < 1e-5f,
            $"was {Vector4.Distance(new Vector4(0.2f, 0, 0.4f, 0.2f), item.m_FaceMakeTexUv)}, expected < 1e-5f"
        );
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), item.m_FaceMake3SUv);
        helper.SetMixColor(1, 1, 1, 1, false);
        Assert.Equal(Color.White, helper.m_CharacterCustomizationBaseItem.m_BaseColor);
        // Black is not stored as a colour: it selects the helper's default base colour.
        helper.SetMixColor(0, 0, 0, 1, false);
        Assert.Equal(
            helper.m_default_base_color,
            helper.m_CharacterCustomizationBaseItem.m_BaseColor
        );
    }

    [Fact]
    public void Clearing_the_size_gives_every_set_back_and_later_requests_are_refused()
    {
        ComposeFirstFace();
        var set = Helper.m_ObjTextureCache.Values.Single().ToArray();

        m_Avatars.ChangeFaceGenRT(m_Skeleton, 0, true);

        Assert.Empty(Helper.m_ObjTextureCache);
        Assert.All(set, rt => Assert.False(rt.IsCreated));
        // A real change, so the refusal comes from the cleared size and not from an unchanged
        // face.
        m_Avatars.SetMixColor(m_Skeleton, 1, 0, 0, 1, false);
        Assert.False(Helper.ApplyCharacterCustomizationToRT(false));
    }

    [Fact]
    public void A_texture_loaded_twice_is_cached_once_and_a_character_that_went_stops_listening_to_cameras()
    {
        // Both requests for id 1 are open before either is answered, so the second answer finds
        // the texture cached and the surplus reference is released once.
        m_AnswerAtOnce = false;
        m_Avatars.SetBaseAlbedoTexByResId(m_Skeleton, 1, false);
        m_Avatars.SetBaseAlbedoTexByResId(m_Skeleton, 1, false);
        AnswerLoads();
        Assert.Equal((1, 0), m_Avatars.CachedTextureCounts);
        Assert.Equal(["base1"], m_Released);

        m_AnswerAtOnce = true;
        ComposeFirstFace();
        // Kept in a local because the character can no longer be looked up after Unregister, while
        // its lists are still to be examined.
        var helper = Helper;
        m_Avatars.SetMixColor(m_Skeleton, 0.5f, 0.5f, 0.5f, 1, false);
        helper.ApplyCharacterCustomizationToRT(true);
        Execute(4);
        Assert.Equal(3, helper.m_readyReleaseTextureList.Count);

        m_Avatars.Unregister(m_Skeleton);

        // Everything it held is given back at once, and no later camera reaches it.
        Assert.Empty(helper.m_readyReleaseTextureList);
        // Planted by hand as a probe: if the helper still listened to cameras, the Draw below
        // would empty the list.
        helper.m_readyReleaseTextureList.Add(new RenderTexture(4, 4));
        new SceneObject("Eye").AddComponent<Camera>();
        Draw();
        Assert.Single(helper.m_readyReleaseTextureList);
    }

    [Fact]
    public void A_game_ending_with_a_composed_face_gives_its_render_textures_and_face_material_back()
    {
        ComposeFirstFace();
        // The textures and the material are taken before disposal, as Helper cannot be used
        // afterwards.
        var set = Helper.m_ObjTextureCache.Values.Single().ToArray();
        Assert.All(set, rt => Assert.True(rt.IsCreated));
        var faceMaterial = Helper.m_BaseFaceMaterials[0];

        // A reboot disposes the manager with the character still registered.
        m_Avatars.OnDispose();
        Draw();

        Assert.All(set, rt => Assert.False(rt.IsCreated));
        Assert.False(EngineObject.IsAlive(faceMaterial));
    }

    [Fact]
    public void A_character_shows_another_ones_composed_face_and_composes_none_of_its_own_meanwhile()
    {
        ComposeFirstFace();
        var twinSkeleton = new SceneObject("Twin");
        new SceneObject("Joints").Transform.SetParent(twinSkeleton.Transform, false);
        var twinHead = new SceneObject("TwinHead");
        var r = twinHead.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = new Mesh("head") { Positions = new Vector3[3] };
        r.Materials = [new Material(Shader.Find("character"), "TwinFace")];
        var views = GameViewObjectManager.Instance;
        int twin = views.ConnectGameObject("Twin");
        m_Avatars.Register(twin, views.ConnectGameObject("TwinHead"));

        // The first argument receives and the second gives. The twin has composed nothing yet, so
        // copying from it fails; the other way round, both materials end up with the very same
        // texture object.
        Assert.False(m_Avatars.CopyRtFormOtherHelper(m_Skeleton, twin));
        Assert.True(m_Avatars.CopyRtFormOtherHelper(twin, m_Skeleton));

        var twinHelper = m_Avatars.GetCharacterHelper(twin)!;
        Assert.Same(
            m_FaceMaterial.GetTexture("_BaseMap"),
            twinHelper.m_BaseFaceMaterials[0].GetTexture("_BaseMap")
        );
        twinHelper.SetMixColor(1, 1, 1, 1, false);
        Assert.False(twinHelper.ApplyCharacterCustomizationToRT(false));
    }

    static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        // Four bytes per pixel, row after row: (64, 32) starts at (32 * 128 + 64) * 4 = 16640.
        // Alpha is left out, and x and y must lie within 0 to Size - 1.
        int i = (y * Size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [Fact]
    public void A_layers_subsurface_map_tints_the_skin_it_covers()
    {
        GiveBaseTextures();
        m_Avatars.RegistPartMakeup(m_Skeleton, 5);
        m_Avatars.SetPartMakeupHeavy(m_Skeleton, 5, 0.8f, false);
        m_Avatars.SetPartMakeupTexByResId(m_Skeleton, 5, 10, true, 0, 0.5f, 1, 1, true);
        Execute(4);
        var set = Helper.m_ObjTextureCache.Values.Single();
        // Taken before the subsurface map is set, as the measure for the loss of blue under the
        // layer.
        var plain = Pixel(set[0].ReadPixels()!, Size / 2, Size / 4);

        // Light under the blue layer comes back green: the same size as the stand-in, so that its slice is copied.
        Helper.SetPartMakeup3S(5, Plain("layer-3s", 8, new Color(0f, 1f, 0f)), 0, 0.5f, 1, 1, true);
        Execute(4);
        var pixels = Helper.m_ObjTextureCache.Values.Single()[0].ReadPixels()!;
        var low = Pixel(pixels, Size / 2, Size / 4);
        var high = Pixel(pixels, Size / 2, Size * 3 / 4);

        Assert.True(low.B < plain.B - 100, $"under the layer {plain} -> {low}");
        Assert.True(high.R > 200 && high.B < 60, $"the skin beside it stays: {high}");
        // A map of the wrong size would have been logged here and replaced by the plain one, so an
        // empty log confirms that the green map itself was used.
        Assert.Empty(Errors);
    }
}
