/*
 * Exercises character customisation through the CustomAvatarManager singleton: bone sliders,
 * presets, face shapes, timed material effects, the highlight map and the parsing of configuration
 * text. The constructor builds a small hero, connects its objects to view ids and feeds in one
 * bone configuration (id 7) and one preset (id 3). Most tests then call Registered, which must
 * come before sliders or presets can act, and read the result from the transforms, the face
 * renderer or the material. Logged errors gather in m_Errors. The log writer and the manager's
 * static loading hooks outlive a test, so each is put back after use.
 */
using System.Numerics;
using Game.CustomAvatar;
using Game.ViewObject;
using ViDizurevoz.Resource;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxGame.CharacterCustomization.Runtime;

namespace AppearanceTests;

/// <summary>
/// Characters customised through the avatar manager: a skeleton whose "Joints" hold a jaw, a nose and a brow, and
/// a head whose mesh carries a few face shapes and a face material.
/// </summary>
public sealed class CustomizationTests : IDisposable
{
    readonly CustomAvatarManager m_Avatars = CustomAvatarManager.Instance;
    readonly List<string> m_Errors = [];
    /// <summary>
    /// The writer in place before the test, kept so that Dispose can put it back.
    /// </summary>
    readonly VxGame.Log.LogTextHandler? m_OriginalWrite;
    readonly Transform m_Jaw,
        m_Nose,
        m_Brow;
    readonly SkinnedMeshRenderer m_Face;
    /// <summary>
    /// View ids, not scene objects: the manager is addressed by these numbers throughout.
    /// </summary>
    readonly int m_Skeleton,
        m_Head;

    /// <summary>
    /// The objects are created first because ConnectGameObject finds them by name. The
    /// configurations come last, once the manager has been emptied.
    /// </summary>
    public CustomizationTests()
    {
        Engine.Reset();
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        m_OriginalWrite = VxGame.Log.Log.WriteFunction;
        // Keeps only errors and worse, so a test can look for one message or require that nothing
        // else was reported.
        VxGame.Log.Log.WriteFunction = (level, text) =>
        {
            if (level >= VxGame.Log.LogLevel.Error)
                m_Errors.Add(text.ToString());
        };

        var skeleton = new SceneObject("Hero");
        var joints = Child(skeleton.Transform, "Joints", Vector3.Zero);
        m_Jaw = Child(joints, "Jaw", new Vector3(0, 1, 0));
        m_Nose = Child(m_Jaw, "Nose", new Vector3(0, 0.2f, 0.1f));
        m_Brow = Child(joints, "Brow", new Vector3(0, 1.5f, 0));
        var head = new SceneObject("HeroHead");
        m_Face = head.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh("head") { Positions = new Vector3[3] };
        // The shapes get index 0 and 1 in this order; tests address them by index and use 5 as one
        // the mesh lacks.
        foreach (var shape in new[] { "smile", "squint" })
            mesh.AddBlendShape(new BlendShape(shape, new Vector3[3], []));
        m_Face.SharedMesh = mesh;
        m_Face.Materials = [new Material(Shader.Find("character"), "HeroFace")];
        m_Skeleton = views.ConnectGameObject("Hero");
        m_Head = views.ConnectGameObject("HeroHead");

        // The manager is a singleton, so whatever an earlier test left in it is dropped before new
        // configurations go in.
        m_Avatars.OnDispose();
        m_Avatars.OnBaseConfigLoaded(
            new BaseCustomChacterParamConfig
            {
                partConfigs = [new() { partName = "jaw", displayName = "Jaw" }],
                boneParmConfigList =
                [
                    new BoneParamConfig
                    {
                        // Each part drives one bone between its Bound1 and Bound2 values. Nose and
                        // width share a bone, brow has only a Bound2, and ear names a bone the
                        // skeleton lacks; each covers a separate case below.
                        id = 7,
                        boneParams =
                        [
                            Param(
                                "jaw",
                                "Jaw",
                                ("tyBound1", 0.5f),
                                ("tyBound2", 2f),
                                ("sxBound1", 0.5f),
                                ("sxBound2", 1.2f)
                            ),
                            Param(
                                "nose",
                                "Nose",
                                ("sxBound1", 1f),
                                ("sxBound2", 1.2f),
                                ("rzBound1", -30f),
                                ("rzBound2", 30f)
                            ),
                            Param("width", "Nose", ("sxBound1", 1f), ("sxBound2", 1.2f)),
                            Param("brow", "Brow", ("txBound2", 3f)),
                            Param("ear", "Ear", ("tyBound1", 0f)),
                        ],
                    },
                ],
            }
        );
        m_Avatars.OnCustomApplyParamLoaded(
            new CustomApplyParam
            {
                RaceToColor = [new Color(1, 0, 0)],
                ApplyConfigs =
                [
                    new CustomApplyConfig
                    {
                        // A bone entry needs nine values, with the position first. The brow's
                        // entry is complete, while the jaw's has eight and must be refused.
                        id = 3,
                        BlendShapeParams = [new() { key = 0, value = 80 }],
                        BoneParams =
                        [
                            new()
                            {
                                key = CharacterCustomizationHelper.BoneKey("Brow"),
                                value = [0, 2, 0, 0, 0, 0, 1, 1, 1],
                            },
                            new()
                            {
                                key = CharacterCustomizationHelper.BoneKey("Jaw"),
                                value = [0, 9, 0, 0, 0, 0, 1, 1],
                            },
                        ],
                    },
                ],
            }
        );
    }

    /// <summary>
    /// The manager is emptied while errors still go to this test's list; only then does the earlier
    /// log writer return.
    /// </summary>
    public void Dispose()
    {
        m_Avatars.OnDispose();
        VxGame.Log.Log.WriteFunction = m_OriginalWrite;
        Engine.Reset();
    }

    static Transform Child(Transform parent, string name, Vector3 at)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        so.Transform.LocalPosition = at;
        return so.Transform;
    }

    /// <summary>
    /// Keys and values are split into two lists paired by position, which is how the configuration
    /// stores them.
    /// </summary>
    static CharacterCustomizationBoneParam Param(
        string part,
        string bone,
        params (string Key, float Value)[] items
    )
    {
        var p = new CharacterCustomizationBoneParam
        {
            partName = part,
            boneName = bone,
            controlItemKeys = [.. items.Select(i => i.Key)],
            controlItemValues = [.. items.Select(i => i.Value)],
        };
        // No deserializer builds this object, so the step that follows loading is called by hand,
        // after the lists are filled.
        p.OnAfterDeserialize();
        return p;
    }

    /// <summary>
    /// Registration has to come first, since the bone configuration is set on the helper it
    /// creates. The returned helper is the one the manager goes on using for this skeleton.
    /// </summary>
    CharacterCustomizationHelper Registered()
    {
        m_Avatars.Register(m_Skeleton, m_Head);
        m_Avatars.SetBoneParams(m_Skeleton, 7);
        return m_Avatars.GetCharacterHelper(m_Skeleton)!;
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.0001, so rounding in any component is accepted
    /// together.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(
            Vector3.Distance(expected, actual) < 1e-4f,
            $"expected {expected}, got {actual}"
        );

    /// <summary>
    /// Presets refer to bones by this number instead of by name, so the results are pinned: a
    /// changed hash would leave stored presets pointing at no bone. The runtime's own string hash
    /// would not do, as it differs between processes.
    /// </summary>
    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("", 371857150)]
    public void Bones_are_keyed_by_the_stored_two_lane_hash(string name, int key) =>
        Assert.Equal(key, CharacterCustomizationHelper.BoneKey(name));

    /// <summary>
    /// The middle of the slider is the rest pose, and each half runs straight to its own bound.
    /// With rest 1 and bounds 0.5 and 2, slider 0.25 gives 0.75, and slider 0.5 gives 1 rather than
    /// the bounds' midpoint 1.25. The range shrinks the distance from rest: slider 1 at range 0.5
    /// gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 1f, 1f, 1f)]
    [InlineData(1f, 1f, 2f, 1.2f)]
    [InlineData(0.25f, 1f, 0.75f, 0.75f)]
    [InlineData(1f, 0f, 1f, 1f)]
    [InlineData(1f, 0.5f, 1.5f, 1.1f)]
    public void A_slider_moves_its_bone_between_the_authored_bounds_scaled_by_the_range(
        float slider,
        float range,
        float jawY,
        float jawScaleX
    )
    {
        Registered();
        m_Avatars.SetCustomRange(m_Skeleton, range);

        m_Avatars.SetPartBoneParam(m_Skeleton, "jaw", slider, applyImmediately: true);

        Near(new Vector3(0, jawY, 0), m_Jaw.LocalPosition);
        Near(new Vector3(jawScaleX, 1, 1), m_Jaw.LocalScale);
    }

    [Fact]
    public void Parts_sharing_a_bone_multiply_their_scales_and_unbounded_or_missing_bones_stay_put()
    {
        var helper = Registered();
        // None of these calls applies its result, so ApplyAllBoneParams sees all four parts
        // together and can combine the two that share the nose.
        m_Avatars.SetPartBoneParam(m_Skeleton, "nose", 1, false);
        m_Avatars.SetPartBoneParam(m_Skeleton, "width", 1, false);
        m_Avatars.SetPartBoneParam(m_Skeleton, "brow", 1, false);
        m_Avatars.SetPartBoneParam(m_Skeleton, "ear", 1, false);
        m_Avatars.ApplyAllBoneParams(m_Skeleton);

        // Both parts scale x by 1.2 at full slider, and 1.2 * 1.2 = 1.44. The rotation comes from
        // the nose part alone.
        Assert.Equal(1.44f, m_Nose.LocalScale.X, 4);
        Assert.Equal(30f, m_Nose.LocalEulerAngles.Z, 3);
        // Only a Bound2 key sets no axis: the brow does not move.
        Near(new Vector3(0, 1.5f, 0), m_Brow.LocalPosition);
        // The group of a missing bone still exists but holds no bones, so its slider can be set
        // without effect; the problem shows up in the log.
        Assert.Empty(helper.GetGroup("ear")!.subbCharacterCustomizationBones);
        Assert.Contains(m_Errors, e => e.EndsWith("Can't find Bone Ear", StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_preset_the_sliders_still_reach_their_bones_and_unregistering_puts_every_bone_back()
    {
        Registered();
        // Preset 3 sets one face shape and the brow, and carries the incomplete jaw entry.
        m_Avatars.ApplyCustomConfigInfo(m_Skeleton, 3);

        Near(new Vector3(0, 2, 0), m_Brow.LocalPosition);
        // The jaw's preset entry has 8 values: it is refused and the jaw stays.
        Near(new Vector3(0, 1, 0), m_Jaw.LocalPosition);
        Assert.Contains(
            m_Errors,
            e => e.Contains("vlaues count is 8, not equals 9", StringComparison.Ordinal)
        );
        Assert.Equal(80f, m_Face.GetBlendShapeWeight(0));

        // The nose is no bone of the preset.
        m_Avatars.SetPartBoneParam(m_Skeleton, "nose", 1, applyImmediately: true);
        // Full slider still reaches the bound of 1.2, so applying a preset does not cut off bones
        // it leaves out.
        Assert.Equal(1.2f, m_Nose.LocalScale.X, 4);

        // Unregistering undoes the slider on the nose and drops the helper, so a later lookup
        // gives null.
        m_Avatars.Unregister(m_Skeleton);
        Near(Vector3.One, m_Nose.LocalScale);
        Near(new Vector3(0, 1, 0), m_Jaw.LocalPosition);
        Assert.Null(m_Avatars.GetCharacterHelper(m_Skeleton));
    }

    [Fact]
    public void A_second_registration_resets_the_character_and_a_reverted_config_initialises_again()
    {
        var helper = Registered();
        m_Avatars.SetPartBoneParam(m_Skeleton, "jaw", 1, true);

        // Registering the same pair again keeps the helper object but returns its bones to rest
        // and clears its configuration id to 0.
        m_Avatars.Register(m_Skeleton, m_Head);

        Assert.Same(helper, m_Avatars.GetCharacterHelper(m_Skeleton));
        Near(new Vector3(0, 1, 0), m_Jaw.LocalPosition);
        Assert.Equal(0, helper.m_boneParmConfigId);
        m_Avatars.SetBoneParams(m_Skeleton, 7);
        // The slider was at 1 before the second registration. Reading 0.5, the neutral middle,
        // shows that the configuration was built anew and not carried over.
        Assert.Equal(0.5f, helper.GetGroup("jaw")!.valRange);
        // No configuration has this id; the error must name the number.
        m_Avatars.SetBoneParams(m_Skeleton, 99);
        Assert.Contains(m_Errors, e => e.Contains("99", StringComparison.Ordinal));
    }

    [Fact]
    public void Face_shapes_past_a_mesh_are_recorded_and_deferred_work_lands_when_the_batch_finishes()
    {
        var helper = Registered();
        m_Avatars.SetFaceBlendShape(m_Skeleton, 1, 40);
        // The mesh has just two shapes, so index 5 cannot reach the renderer, yet its weight must
        // stay in the helper's data.
        m_Avatars.SetFaceBlendShape(m_Skeleton, 5, 60);
        Assert.Equal(40f, m_Face.GetBlendShapeWeight(1));
        Assert.Equal(60f, helper.GetBlendShapeData()[5]);

        // From here until FinishCacheApply, changes are collected and not applied. This holds even
        // for the jaw call that asks to be applied at once, so the face weight stays 0 and the jaw
        // stays at y = 1.
        helper.StartCacheApply();
        helper.SetFaceBlendShape(0, 25);
        helper.SetFaceMakePartParam("jaw", 1, applyImmediately: true);
        Assert.Equal(0f, m_Face.GetBlendShapeWeight(0));
        Near(new Vector3(0, 1, 0), m_Jaw.LocalPosition);
        // Ending the batch applies both changes: shape 0 goes to 25 and the jaw to its upper
        // bound, y = 2.
        helper.FinishCacheApply();
        Assert.Equal(25f, m_Face.GetBlendShapeWeight(0));
        Near(new Vector3(0, 2, 0), m_Jaw.LocalPosition);
    }

    [Fact]
    public void A_timed_face_effect_rises_along_a_quarter_sine_and_ends_at_zero()
    {
        Registered();
        var face = m_Face.Materials[0];
        face.SetFloat("_Glow", 0);
        // Starts an effect lasting 2 seconds on the named material property; OnUpdate moves it
        // forward by the elapsed time.
        m_Avatars.SetFaceGenAnimationTime(m_Skeleton, "_Glow", 2f);

        m_Avatars.OnUpdate(1f, 1f);
        // Halfway through, the value is sin(0.5 * pi / 2), about 0.707, where a straight rise
        // would give 0.5.
        Assert.Equal(MathF.Sin(0.5f * MathF.PI / 2), face.GetFloat("_Glow"), 4);
        // The total is now 2.5 seconds, past the end, and the property drops to 0 instead of
        // staying at its peak of 1.
        m_Avatars.OnUpdate(1.5f, 1.5f);
        Assert.Equal(0f, face.GetFloat("_Glow"));
        // A finished effect must no longer write: a value set by hand has to survive the next
        // update.
        face.SetFloat("_Glow", 0.3f);
        m_Avatars.OnUpdate(0.1f, 0.1f);
        Assert.Equal(0.3f, face.GetFloat("_Glow"));

        // A duration of zero starts nothing and clears the property at once, without waiting for
        // an update.
        m_Avatars.SetFaceGenAnimationTime(m_Skeleton, "_Glow", 0);
        Assert.Equal(0f, face.GetFloat("_Glow"));
    }

    [Fact]
    public void The_highlight_map_is_loaded_once_and_bound_to_the_face_and_a_failed_load_is_named()
    {
        var loads = new List<AssetCallBack>();
        var given = new List<EngineObject>();
        var released = new List<long>();
        // The static hooks are saved first, because the finally block must restore them even when
        // an assertion fails.
        var (load, giveBack, release) = (
            CustomAvatarManager.s_LoadLogicTexture,
            CustomAvatarManager.s_ReleaseObject,
            CustomAvatarManager.s_ReleaseResource
        );
        // Holds each callback instead of loading, so the test decides when and in what order loads
        // finish. The returned count serves as the load's number.
        CustomAvatarManager.s_LoadLogicTexture = (_, callback) =>
        {
            loads.Add(callback);
            return loads.Count;
        };
        CustomAvatarManager.s_ReleaseObject = (asset, _) => given.Add(asset);
        CustomAvatarManager.s_ReleaseResource = (id, _) => released.Add(id.longValue);
        try
        {
            m_Avatars.Register(m_Skeleton, m_Head);
            var id = new ResourceId(5);
            m_Avatars.SetHighlightMapTexByResId(m_Skeleton, "_BaseMap", 5);
            // A failed load has no texture to give back, so the resource id itself is released and
            // the error is logged.
            loads[0].Invoke(StatusCode.LoadError, id, null);
            Assert.Equal([5L], released);
            Assert.Contains(m_Errors, e => e.Contains("OnMaterialTextureLoadFinish Fail"));

            // Two loads in flight: the first to finish becomes the map, the second goes back.
            m_Avatars.SetHighlightMapTexByResId(m_Skeleton, "_BaseMap", 5);
            m_Avatars.SetHighlightMapTexByResId(m_Skeleton, "_BaseMap", 5);
            var (first, second) = (new Texture2D(4, 4, "first"), new Texture2D(4, 4, "second"));
            // Both requests began before a map was held, so both finish with a texture. Only one
            // can be kept; the other must be given back or it would stay loaded.
            loads[1].Invoke(StatusCode.Complete, id, first);
            loads[2].Invoke(StatusCode.Complete, id, second);
            Assert.Same(first, m_Face.Materials[0].GetTexture("_BaseMap"));
            Assert.Equal([second], given);

            // Once held, the map is bound at once, with no load.
            m_Avatars.SetHighlightMapTexByResId(m_Skeleton, "_BaseMap", 5);
            // Still three loads: one failed and two finished. The last request was served from the
            // map already held.
            Assert.Equal(3, loads.Count);
            // Releasing gives back the kept texture too, so each texture that arrived is returned
            // exactly once.
            m_Avatars.ReleaseHighlightMap();
            Assert.Equal([second, first], given);
        }
        finally
        {
            CustomAvatarManager.s_LoadLogicTexture = load;
            CustomAvatarManager.s_ReleaseObject = giveBack;
            CustomAvatarManager.s_ReleaseResource = release;
        }
    }

    static string SampleFile(string path) => Repository.Sample(path);

    [Fact]
    public void The_sample_configurations_load_at_start_and_give_their_sliders_and_presets()
    {
        // Maps the ids placed in the game settings below to sample files; a request for another id
        // throws.
        var files = new Dictionary<int, string>
        {
            [1143] = "avatar/base_custom_avatar_params.json",
            [1428] = "avatar/custom_apply_params.json",
        };
        var original = CustomAvatarManager.s_LoadConfig;
        // Answers inside the call itself, so both configurations are in place by the time OnAwake
        // returns.
        CustomAvatarManager.s_LoadConfig = (logicId, callback) =>
        {
            var path = files[logicId];
            callback.Invoke(
                ViDizurevoz.Resource.StatusCode.Complete,
                new ViDizurevoz.Resource.ResourceId(logicId),
                new TextAsset(path, File.ReadAllBytes(SampleFile(path)))
            );
            return 1;
        };
        // The ids must be set before OnAwake, which reads them to decide what to load.
        var settings = ViDizurevoz.Resource.GameSettings.Instance;
        (settings.BaseCustomAvatarParamConfigPath, settings.CustomApplyParamPath) = (1143, 1428);
        var originalRelease = CustomAvatarManager.s_ReleaseResource;
        var released = new List<long>();
        CustomAvatarManager.s_ReleaseResource = (id, _) => released.Add(id.longValue);
        try
        {
            // Drops the configurations the constructor supplied, so the part names checked next
            // can come only from the sample files.
            m_Avatars.OnDispose();
            m_Avatars.OnAwake();

            Assert.Equal(["jaw", "nose", "brow", "cheeks"], m_Avatars.BaseConfig!.partNames);
            m_Avatars.Register(m_Skeleton, m_Head);
            m_Avatars.SetBoneParams(m_Skeleton, 1);
            // The sample's upper bound for the jaw is y = 0.015. The bone goes there from its rest
            // at y = 1, which shows that bounds are absolute local values and not offsets or
            // factors.
            m_Avatars.SetPartBoneParam(m_Skeleton, "jaw", 1, applyImmediately: true);
            Near(new Vector3(0, 0.015f, 0), m_Jaw.LocalPosition);
            m_Avatars.ApplyCustomConfigInfo(m_Skeleton, 2);
            Assert.Equal(60, m_Face.GetBlendShapeWeight(1));
            // This test's skeleton has no cheek bone; nothing else is reported.
            Assert.Equal(["CharacterCustomization|Can't find Bone Cheeks"], m_Errors);

            // The base configuration's load is held until the manager goes.
            m_Avatars.OnDispose();
            // The list has recorded releases since before OnAwake, so this one entry also shows
            // that the base configuration was not released earlier.
            Assert.Equal([1143L], released);
        }
        finally
        {
            CustomAvatarManager.s_LoadConfig = original;
            CustomAvatarManager.s_ReleaseResource = originalRelease;
        }
    }

    /// <summary>
    /// Each case pairs a broken text with the part of the message that must point to the fault. For
    /// example, one key with no values is reported as fewer controlItemValues, at its place in both
    /// lists.
    /// </summary>
    [Theory]
    [InlineData("{\"partConfigs\": 3}", "$.partConfigs")]
    [InlineData(
        "{\"boneParmConfigList\": [{\"boneParams\": [{\"controlItemKeys\": [\"txBound1\"]}]}]}",
        "boneParmConfigList[0].boneParams[0]: fewer controlItemValues"
    )]
    [InlineData("null", "empty")]
    // A null key became the key of a map and threw out of the reader; null lists threw when walked.
    [InlineData(
        "{\"boneParmConfigList\": [{\"boneParams\": [{\"controlItemKeys\": [\"a\", null], \"controlItemValues\": [1, 2]}]}]}",
        "boneParmConfigList[0].boneParams[0].controlItemKeys[1] is null"
    )]
    [InlineData("{\"boneParmConfigList\": null}", "$.boneParmConfigList")]
    [InlineData("{\"boneParmConfigList\": [null]}", "boneParmConfigList[0] is null")]
    [InlineData(
        "{\"boneParmConfigList\": [{\"boneParams\": [{\"controlItemKeys\": null}]}]}",
        "$.boneParmConfigList[0].boneParams[0].controlItemKeys"
    )]
    [InlineData(
        "{\"boneParmConfigList\": [{\"boneParams\": [{\"partName\": null}]}]}",
        "$.boneParmConfigList[0].boneParams[0].partName"
    )]
    public void A_base_configuration_that_is_not_one_is_refused_naming_its_file_and_the_member(
        string text,
        string member
    )
    {
        // The text is passed in directly; the path is only the name to report. A refused text
        // gives null plus a logged error, not an exception.
        Assert.Null(CustomAvatarManager.ParseBaseConfig(text, "avatar/broken.json"));
        Assert.Contains(
            m_Errors,
            e => e.Contains("avatar/broken.json") && e.Contains(member, StringComparison.Ordinal)
        );
    }

    /// <summary>
    /// The same rule for presets: a null list, a null entry, or a null value list deep inside one
    /// entry refuses the whole text, and the message leads to the exact place.
    /// </summary>
    [Theory]
    [InlineData("{\"ApplyConfigs\": null}", "$.ApplyConfigs")]
    [InlineData("{\"ApplyConfigs\": [null]}", "ApplyConfigs[0] is null")]
    [InlineData(
        "{\"ApplyConfigs\": [{\"BoneParams\": [null]}]}",
        "ApplyConfigs[0].BoneParams[0] is null"
    )]
    [InlineData(
        "{\"ApplyConfigs\": [{\"BoneParams\": [{\"value\": null}]}]}",
        "BoneParams[0].value"
    )]
    public void Presets_that_are_not_ones_are_refused_naming_the_file_and_the_member(
        string text,
        string member
    )
    {
        Assert.Null(CustomAvatarManager.ParsePresets(text, "avatar/presets.json"));
        // File and member must appear in one and the same message, so an error naming only one of
        // them does not count.
        Assert.Contains(
            m_Errors,
            e => e.Contains("avatar/presets.json") && e.Contains(member, StringComparison.Ordinal)
        );
    }
}
