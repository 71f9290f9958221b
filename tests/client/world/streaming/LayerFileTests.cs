/*
 * Round-trips StreamingLayer objects through StreamingLayerFile and checks that malformed input is
 * refused with a LayerFormatException. Good layers go through Write and Read and are compared
 * value by value, and one range is also decoded with NrbfDecoder to pin the stored names. Bad
 * input is made in three ways: by writing a layer with bad values, by cutting valid bytes, or by
 * building the object graph by hand in ToGraph, breaking one member and writing it with
 * ObjectGraphWriter. Payload classes are found through a static registry, so a payload type has to
 * be registered before a layer that carries it is read.
 */
using System.Formats.Nrbf;
using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Particles;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxGame.TresselStreaming;
using GradientAlphaKey = VxGame.TresselStreaming.GradientAlphaKey;
using GradientColorKey = VxGame.TresselStreaming.GradientColorKey;

namespace ViDizurevoz.Tests;

/// <summary>A payload that carries one of every stored value kind, for the round trip.</summary>
public sealed class SampleData : StreamingAssetData
{
    /// <summary>
    /// The class name as stored in the file. The registration, the writer and the hand-built graph
    /// all use it, and the reader picks the payload class by it.
    /// </summary>
    public const string TypeName = "VxGame.TresselStreaming.SampleData";

    public SoftAsset softRef;
    public Quaternion rotation;
    public Vector2 uv;
    public Vector4 tint4;
    public Color color;
    public AnimationCurve curve = new();
    public SerializedGradient gradient = new();
    /// <summary>
    /// Only its presence survives the file: the writer stores a scene object without a target,
    /// whatever this field holds.
    /// </summary>
    public SceneObjectPlaceholder? owner;

    /// <summary>
    /// Runs before the first use of the class. The first explicit call to Register therefore
    /// registers twice, and the test constructor calls it again for each test, so registering the
    /// same name repeatedly has to work.
    /// </summary>
    static SampleData() => Register();

    /// <summary>
    /// Gives the file format one function to read the payload and one to write it. The two must
    /// agree on every member name and value kind, since a name that the reader asks for and the
    /// writer left out is refused as a missing member.
    /// </summary>
    public static void Register() =>
        StreamingLayerFile.RegisterPayload(
            TypeName,
            r => new SampleData
            {
                softRef = r.SoftAsset("softRef"),
                rotation = r.Quaternion("rotation"),
                uv = r.Vector2("uv"),
                tint4 = r.Vector4("tint4"),
                color = r.Color("color"),
                curve = r.Curve("curve"),
                gradient = r.Gradient("gradient"),
                owner = r.SceneObject("owner"),
            },
            d =>
                new GraphObject(TypeName, StreamingLayerFile.Library)
                    .Add("softRef", StreamingLayerFile.Values.Of(d.softRef))
                    .Add("rotation", StreamingLayerFile.Values.Of(d.rotation))
                    .Add("uv", StreamingLayerFile.Values.Of(d.uv))
                    .Add("tint4", StreamingLayerFile.Values.Of(d.tint4))
                    .Add("color", StreamingLayerFile.Values.Of(d.color))
                    .Add("curve", StreamingLayerFile.Values.Of(d.curve))
                    .Add("gradient", StreamingLayerFile.Values.Of(d.gradient))
                    .Add("owner", StreamingLayerFile.Values.SceneObject())
        );
}

public class LayerFileTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the payload is registered before any of them
    /// runs, in whatever order they come.
    /// </summary>
    public LayerFileTests() => SampleData.Register();

    /// <summary>
    /// Builds the layer that most tests start from. Its values are chosen to differ from the
    /// defaults, so a member that is lost on the way shows up in the comparison. Both counts may be
    /// zero, which gives empty arrays and not null ones.
    /// </summary>
    internal static StreamingLayer SampleLayer(int curveKeys = 11, int gradientKeys = 3)
    {
        var keys = new Keyframe[curveKeys];
        // Key i has time i and value 2 * i. Only key 3 has an in-weight of 0.9 while the rest have
        // a third, so mixed-up keys or dropped weights can be seen.
        for (int i = 0; i < keys.Length; i++)
            keys[i] = new Keyframe(i, i * 2, 0.5f, -0.5f, i == 3 ? 0.9f : 1f / 3f, 1f / 3f);
        var gradient = new SerializedGradient
        {
            alphaKeys = new GradientAlphaKey[gradientKeys],
            colorKeys = new GradientColorKey[gradientKeys],
        };
        // With three keys, alpha goes 1, 0.75, 0.5 at times 0, 0.5 and 1. The last colour key has
        // a red of 2, which would not survive clamping to 1.
        for (int i = 0; i < gradientKeys; i++)
        {
            gradient.alphaKeys[i] = new GradientAlphaKey(1f - i * 0.25f, i * 0.5f);
            gradient.colorKeys[i] = new GradientColorKey(new Color(i, 0.5f, 0.25f, 1), i * 0.5f);
        }
        // The sector has a negative part and the block id needs more than 32 bits, so a lost sign
        // or a cut-off id would be noticed. The flags hasCustomLayer and IsHLOD are left unset and
        // must come back false.
        return new StreamingLayer
        {
            name = "sector_3_4",
            loadDistance = 200,
            unloadDistance = 260,
            unloadBias = 1.5f,
            nearLoadDistance = 40,
            supportNearUnload = true,
            hasGameObjectInAssets = true,
            RegionId = 7,
            sectorIndex = new Vector2Int(3, -4),
            BlockFileResourceId = 0x000F_1234_5678_9ABC,
            Bounds = new Bounds(new Vector3(1, 2, 3), new Vector3(8, 10, 12)),
            m_Assets =
            [
                new StreamingAsset
                {
                    // The asset type says Light while the payload is SampleData: the payload class
                    // follows from the stored class name and not from this value. The rotation is
                    // not of unit length, so normalising it on the way would show. The second
                    // asset has no payload at all, which must be allowed.
                    type = StreamingAssetType.Light,
                    Bounds = new Bounds(Vector3.One, Vector3.One),
                    CustomLayerId = 2,
                    m_data = new SampleData
                    {
                        softRef = new SoftAsset { ResourceId = 99, HasSubAsset = true },
                        rotation = new Quaternion(0, 0, 2, 2),
                        uv = new Vector2(0.25f, 0.75f),
                        tint4 = new Vector4(1, 2, 3, 4),
                        color = new Color(0.1f, 0.2f, 0.3f, 0.4f),
                        curve = new AnimationCurve(keys),
                        gradient = gradient,
                    },
                },
                new StreamingAsset { type = StreamingAssetType.Collision },
            ],
        };
    }

    [Fact]
    public void A_streamed_light_comes_back_with_its_cone_glow_flare_and_time_of_day()
    {
        // The constructor registers only SampleData, so the light payload has to be registered
        // here before it is written.
        StreamingPayloads.Register();
        // The fields are set to values other than their defaults where possible. The culling mask
        // is left alone on purpose of the comparison below, which expects -1 for it.
        var written = new StreamingAssetLightData
        {
            type = 0,
            position = new Vector3(1, 2, 3),
            rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0),
            range = 9,
            color = new Color(1, 0.5f, 0.25f),
            intensity = 2,
            spotAngle = 60,
            innerSpotAngle = 20,
            shadows = 2,
            priority = 1,
            useShadowQualityLevel = true,
            loadDistance = 30,
            useFakeLight = true,
            fakeLightLoadDistance = 90,
            fakeLightColor = new Color(1, 0.8f, 0.6f, 0.5f),
            fakeLightQuadSize = 0.7f,
            useLensFlare = true,
            lensFlareTexture = new SoftAsset { ResourceId = 42 },
            lensFlareSize = new Vector2(0.3f, 0.4f),
            lensFlareMinMaxDistance = new Vector2(1, 60),
            lensFlareFadeDistance = new Vector2(2, 20),
            lensFlareAdditionalControlPoints = [new Vector3(0, 1, 0), new Vector3(0, 2, 0)],
            useTod = true,
            todLerpTime = 3,
            todLightColor = new SerializedGradient
            {
                colorKeys = [new(new Color(1, 0, 0), 0), new(new Color(0, 0, 1), 1)],
                alphaKeys = [new(1, 0), new(0.5f, 1)],
            },
            todLightIntensity = 1.5f,
            todLightIntensityMultiplier = new AnimationCurve([
                new Keyframe(0, 1),
                new Keyframe(24, 2),
            ]),
        };
        // Writes and reads in one step; the second argument names the range for error messages.
        var layer = StreamingLayerFile.Read(
            StreamingLayerFile.Write(
                new StreamingLayer
                {
                    name = "lamps",
                    m_Assets =
                    [
                        new StreamingAsset { type = StreamingAssetType.Light, data = written },
                    ],
                }
            ),
            "block_0_0.bin"
        );

        var read = Assert.IsType<StreamingAssetLightData>(layer.m_Assets[0].data);
        Assert.Equal(
            (written.type, written.position, written.rotation, written.range, written.color),
            (read.type, read.position, read.rotation, read.range, read.color)
        );
        // The -1 is compared with the culling mask, which was never set on the written light, so
        // this checks that its default survives the trip.
        Assert.Equal(
            (written.spotAngle, written.innerSpotAngle, written.shadows, written.priority, -1),
            (read.spotAngle, read.innerSpotAngle, read.shadows, read.priority, read.cullingMask)
        );
        Assert.Equal(
            (true, 30f, true, 90f, written.fakeLightColor, 0.7f),
            (
                read.useShadowQualityLevel,
                read.loadDistance,
                read.useFakeLight,
                read.fakeLightLoadDistance,
                read.fakeLightColor,
                read.fakeLightQuadSize
            )
        );
        Assert.Equal(
            (
                42L,
                written.lensFlareSize,
                written.lensFlareMinMaxDistance,
                written.lensFlareFadeDistance
            ),
            (
                read.lensFlareTexture.ResourceId,
                read.lensFlareSize,
                read.lensFlareMinMaxDistance,
                read.lensFlareFadeDistance
            )
        );
        Assert.Equal(
            written.lensFlareAdditionalControlPoints,
            read.lensFlareAdditionalControlPoints
        );
        // The flare is on and its texture has an id, so there is one soft asset to wait for.
        Assert.Equal(1, read.SoftAssetCount());
        Assert.Equal((true, 3, 1.5f), (read.useTod, read.todLerpTime, read.todLightIntensity));
        // The key arrays are compared element by element, so their order and times have to match
        // as well as their colours.
        Assert.Equal(written.todLightColor.colorKeys, read.todLightColor!.colorKeys);
        Assert.Equal(written.todLightColor.alphaKeys, read.todLightColor.alphaKeys);
        // Time 24 is that of the curve's second key, so the result is exactly that key's value of
        // 2.
        Assert.Equal(2f, read.todLightIntensityMultiplier!.Evaluate(24));
    }

    [Fact]
    public void A_layer_comes_back_from_its_range_with_every_stored_value()
    {
        var bytes = StreamingLayerFile.Write(SampleLayer());
        // The file holds the layer alone, so everything checked below has been rebuilt from the
        // bytes.
        var layer = StreamingLayerFile.Read(bytes, "block_0_0.bin");

        Assert.Equal("sector_3_4", layer.name);
        Assert.Equal(
            (200f, 260f, 1.5f, 40f),
            (layer.loadDistance, layer.unloadDistance, layer.unloadBias, layer.nearLoadDistance)
        );
        // Two flags that were set and two that were not, so a reader that gave them all the same
        // value would fail.
        Assert.True(
            layer.supportNearUnload
                && layer.hasGameObjectInAssets
                && !layer.hasCustomLayer
                && !layer.IsHLOD
        );
        Assert.Equal(7, layer.RegionId);
        Assert.Equal(new Vector2Int(3, -4), layer.sectorIndex);
        // The id is wider than 32 bits; reading it as an int would lose its upper part.
        Assert.Equal(0x000F_1234_5678_9ABC, layer.BlockFileResourceId);
        // Stored as centre (1, 2, 3) and extents (4, 5, 6).
        Assert.Equal(new Vector3(-3, -3, -3), layer.Bounds.Min);
        Assert.Equal(new Vector3(5, 7, 9), layer.Bounds.Max);

        Assert.Equal(2, layer.m_Assets.Length);
        var asset = layer.m_Assets[0];
        Assert.Equal((StreamingAssetType.Light, 2), (asset.type, asset.CustomLayerId));
        var data = Assert.IsType<SampleData>(asset.data);
        Assert.Equal((99L, true), (data.softRef.ResourceId, data.softRef.HasSubAsset));
        // The loaded object belongs to a running game and not to the file, so a reference that was
        // just read has only its id and flag.
        Assert.Null(data.softRef.Loaded);
        // Comes back as stored and not normalised.
        Assert.Equal(new Quaternion(0, 0, 2, 2), data.rotation);
        Assert.Equal(new Vector2(0.25f, 0.75f), data.uv);
        Assert.Equal(new Vector4(1, 2, 3, 4), data.tint4);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), data.color);
        Assert.Equal(11, data.curve.Length);
        // Value 2 * i at place i shows that the keys kept their order.
        for (int i = 0; i < 11; i++)
            Assert.Equal((float)i * 2, data.curve.Keys[i].Value);
        Assert.Equal(0.9f, data.curve.Keys[3].InWeight);
        Assert.Equal(3, data.gradient.alphaKeys!.Length);
        Assert.Equal(
            new GradientColorKey(new Color(2, 0.5f, 0.25f, 1), 1f),
            data.gradient.colorKeys![2]
        );
        // The owner is read as a placeholder object with no target, even though the sample never
        // set one.
        Assert.NotNull(data.owner);
        Assert.Null(data.owner!.Target);
        // An asset without a payload reads back as null and does not upset the assets around it.
        Assert.Null(layer.m_Assets[1].data);
    }

    /// <summary>
    /// Builds a layer with one entity sub-scene. The guid and the offset are open to the caller so
    /// that a test can break either one alone. The block id is above 32 bits and would shrink to 1
    /// if it were cut to an int.
    /// </summary>
    static StreamingLayer SubSceneLayer(uint[] guid, int offset = 4096) =>
        new()
        {
            name = "sub_scenes",
            m_Assets =
            [
                new StreamingAsset
                {
                    type = StreamingAssetType.ECS,
                    m_data = new StreamingAssetECSData
                    {
                        softRefs =
                        [
                            new SoftAsset { ResourceId = 41 },
                            new SoftAsset { ResourceId = 42, HasSubAsset = true },
                        ],
                        guid = guid,
                        sceneSize = 9,
                        sharedComponentCount = 2,
                        FileOffset = offset,
                        FileSize = 512,
                        BlockFileResourceId = 0x7_0000_0001,
                    },
                },
            ],
        };

    [Fact]
    public void A_layer_carries_entity_sub_scenes_with_their_range_identity_and_references()
    {
        StreamingAssetECSData.Register();

        // The last guid word has all its bits set, so it must travel as an unsigned value.
        var layer = StreamingLayerFile.Read(
            StreamingLayerFile.Write(SubSceneLayer([1, 2, 3, 0xFFFF_FFFF])),
            "block_1_1.bin"
        );

        var data = Assert.IsType<StreamingAssetECSData>(Assert.Single(layer.m_Assets).data);
        Assert.Equal([1u, 2u, 3u, 0xFFFF_FFFFu], data.guid);
        Assert.Equal(
            (9, 2, 4096, 512, 0x7_0000_0001L),
            (
                data.sceneSize,
                data.sharedComponentCount,
                data.FileOffset,
                data.FileSize,
                data.BlockFileResourceId
            )
        );
        // The two references differ in their flag as well as in their id, so a flag attached to
        // the wrong one would be noticed.
        Assert.Equal(
            [(41L, false), (42L, true)],
            data.softRefs.Select(r => (r.ResourceId, r.HasSubAsset))
        );
    }

    /// <summary>
    /// The first row has a guid of three words with a valid offset, the second a full guid with an
    /// offset of -1. Each row therefore breaks one rule only, and the text shows which check
    /// refused it.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "holds 3 words, not 4")]
    [InlineData(4, -1, "is negative")]
    public void A_sub_scene_with_a_short_identity_or_a_negative_range_is_refused_naming_the_file(
        int words,
        int offset,
        string error
    )
    {
        StreamingAssetECSData.Register();
        // Writing happens outside the assertion because the writer lets these values through; it
        // is the reader that has to refuse them.
        var bytes = StreamingLayerFile.Write(SubSceneLayer(new uint[words], offset));

        var e = Assert.Throws<LayerFormatException>(() =>
            StreamingLayerFile.Read(bytes, "block_1_1.bin")
        );

        Assert.Contains("block_1_1.bin", e.Message);
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void The_range_is_an_object_graph_with_the_stored_names()
    {
        var bytes = StreamingLayerFile.Write(SampleLayer());
        // Decoded with the platform's own reader for this format. A round trip alone would not
        // notice a name that the writer and the reader both have wrong.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));

        Assert.Equal("VxGame.TresselStreaming.StreamingLayer", root.TypeName.FullName);
        Assert.Equal("VxGame.TresselStreaming.Runtime", root.TypeName.AssemblyName!.FullName);
        var asset = (ClassRecord)
            ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("m_Assets")!).GetArray()[0]!;
        // An enum is stored as a class of its own with the number in value__, and Light is 7.
        Assert.Equal(7, asset.GetClassRecord("type")!.GetInt32("value__"));
        var curve = asset.GetClassRecord("m_data")!.GetClassRecord("curve")!;
        // Each key is a member of its own, numbered from zero, next to a length. Eleven keys
        // therefore end at keyframe10, and no member is written beyond the length.
        Assert.Equal(11, curve.GetInt32("length"));
        Assert.True(curve.HasMember("keyframe10"));
        Assert.False(curve.HasMember("keyframe11"));
        Assert.Equal(0, curve.GetClassRecord("keyframe0")!.GetInt32("tangentMode"));
    }

    [Fact]
    public void Empty_assets_curves_and_gradients_read_as_empty()
    {
        // The curve and gradient objects are still present here; only their key arrays are empty.
        var layer = SampleLayer(curveKeys: 0, gradientKeys: 0);
        // No assets were set on this layer, and it must read back as an empty array rather than
        // null.
        var bytes = StreamingLayerFile.Write(new StreamingLayer { name = "empty" });
        Assert.Empty(StreamingLayerFile.Read(bytes, "b.bin").m_Assets);

        var data = (SampleData)
            StreamingLayerFile.Read(StreamingLayerFile.Write(layer), "b.bin").m_Assets[0].data!;
        Assert.Equal(0, data.curve.Length);
        // Empty key arrays come back as null and not as arrays of length zero, so code that uses a
        // gradient it has read must allow for null.
        Assert.Null(data.gradient.alphaKeys);
        Assert.Null(data.gradient.colorKeys);
    }

    /// <summary>
    /// Each row holds a label, a factory for a broken graph and a piece of the expected message.
    /// Removing member 1 takes out loadDistance, because name comes first. The two curve rows meet
    /// different checks: a length of 1 &lt;&lt; 30 is refused for its size, while 40 is a plausible
    /// length but has only 11 key members behind it.
    /// </summary>
    public static TheoryData<string, Func<GraphObject>, string> Refusals =>
        new()
        {
            {
                "another root class",
                () => new GraphObject("VxGame.TresselStreaming.Other", StreamingLayerFile.Library),
                "must be a"
            },
            {
                "a missing member",
                () => Layer(g => g.Members.RemoveAt(1)),
                "no member \"loadDistance\""
            },
            {
                "an unlisted payload",
                () =>
                    Layer(g =>
                        SetPayload(g, new GraphObject("System.Diagnostics.Process", "System"))
                    ),
                "not a payload class"
            },
            {
                "a curve that claims too many keys",
                () => Layer(g => SetCurveLength(g, 1 << 30)),
                "elements"
            },
            {
                "a curve whose length passes its members",
                () => Layer(g => SetCurveLength(g, 40)),
                "members"
            },
            {
                "a surrogate without its members",
                () =>
                    Layer(g =>
                        Replace(
                            g,
                            "sectorIndex",
                            new GraphObject("VxEngine.Vector2Int", "e").Add("x", 1)
                        )
                    ),
                "no member \"y\""
            },
            {
                "a value of the wrong kind",
                () => Layer(g => Replace(g, "RegionId", "seven")),
                "not an int"
            },
        };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_range_that_breaks_the_format_is_refused_naming_the_file(
        string why,
        Func<GraphObject> graph,
        string expected
    )
    {
        // Written with the plain graph writer, since these graphs cannot be expressed as a
        // StreamingLayer.
        var bytes = ObjectGraphWriter.Write(graph());
        var e = Assert.Throws<LayerFormatException>(() =>
            StreamingLayerFile.Read(bytes, "block_1_2.bin")
        );
        // The name comes first, so that a log line tells which block is damaged.
        Assert.StartsWith("block_1_2.bin: ", e.Message);
        // The label is put into the failure text because each row runs the same assertion.
        Assert.True(e.Message.Contains(expected), $"{why}: {e.Message}");
    }

    [Fact]
    public void A_truncated_or_foreign_range_is_refused()
    {
        var bytes = StreamingLayerFile.Write(SampleLayer());
        // Tries cuts at 0, 7, 14 and so on, the empty range included. The exception must be the
        // format's own in each case, so no error of the underlying decoder may escape.
        for (int cut = 0; cut < bytes.Length; cut += 7)
            Assert.Throws<LayerFormatException>(() =>
                StreamingLayerFile.Read(bytes.AsSpan(0, cut), "b.bin")
            );
        // Valid text of another format has to end in the same exception as a damaged range.
        Assert.Throws<LayerFormatException>(() =>
            StreamingLayerFile.Read("{\"name\":1}"u8, "b.bin")
        );
    }

    // The layer's graph, built the way the writer builds it, then changed to break one rule.
    private static GraphObject Layer(Action<GraphObject> change)
    {
        // A new sample and a new graph are built for each call, so a change made for one row
        // cannot reach another.
        var layer = SampleLayer();
        var graph = ToGraph(layer);
        change(graph);
        return graph;
    }

    /// <summary>
    /// The order of members matters to the helpers: one test removes a layer member by position,
    /// and Payload takes the second member of an asset. A member added to the stored layer has to
    /// be added here as well, or the graphs would be refused for lacking it and not for the rule
    /// under test.
    /// </summary>
    private static GraphObject ToGraph(StreamingLayer layer)
    {
        // Rebuilt by hand so that a test can break it; it mirrors the stored members in order.
        var assets = new GraphObject?[layer.m_Assets.Length];
        for (int i = 0; i < assets.Length; i++)
        {
            var a = layer.m_Assets[i];
            // Null for an asset without a payload, and also for a payload of any other class;
            // either is written as a null member.
            var d = a.m_data as SampleData;
            assets[i] = new GraphObject(StreamingLayerFile.AssetType, StreamingLayerFile.Library)
                .Add(
                    "type",
                    StreamingLayerFile.Values.Enum(
                        StreamingLayerFile.AssetTypeEnum,
                        StreamingLayerFile.Library,
                        (int)a.type
                    )
                )
                .Add(
                    "m_data",
                    d is null
                        ? null
                        : new GraphObject(SampleData.TypeName, StreamingLayerFile.Library)
                            .Add("softRef", StreamingLayerFile.Values.Of(d.softRef))
                            .Add("rotation", StreamingLayerFile.Values.Of(d.rotation))
                            .Add("uv", StreamingLayerFile.Values.Of(d.uv))
                            .Add("tint4", StreamingLayerFile.Values.Of(d.tint4))
                            .Add("color", StreamingLayerFile.Values.Of(d.color))
                            .Add("curve", StreamingLayerFile.Values.Of(d.curve))
                            .Add("gradient", StreamingLayerFile.Values.Of(d.gradient))
                            .Add("owner", StreamingLayerFile.Values.SceneObject())
                )
                .Add("Bounds", StreamingLayerFile.Values.Of(a.Bounds))
                .Add("CustomLayerId", a.CustomLayerId);
        }
        // The members follow the stored order, with name at 0 and loadDistance at 1, which the
        // missing-member row relies on.
        return new GraphObject(StreamingLayerFile.LayerType, StreamingLayerFile.Library)
            .Add("name", layer.name)
            .Add("loadDistance", layer.loadDistance)
            .Add("unloadDistance", layer.unloadDistance)
            .Add("unloadBias", layer.unloadBias)
            .Add("nearLoadDistance", layer.nearLoadDistance)
            .Add("supportNearUnload", layer.supportNearUnload)
            .Add("hasGameObjectInAssets", layer.hasGameObjectInAssets)
            .Add("hasCustomLayer", layer.hasCustomLayer)
            .Add("RegionId", layer.RegionId)
            .Add("IsHLOD", layer.IsHLOD)
            .Add("sectorIndex", StreamingLayerFile.Values.Of(layer.sectorIndex))
            .Add("BlockFileResourceId", layer.BlockFileResourceId)
            .Add("m_Assets", assets)
            .Add("Bounds", StreamingLayerFile.Values.Of(layer.Bounds));
    }

    /// <summary>
    /// Returns the payload of the first asset, the one that has data. Member 1 is m_data, since
    /// type is added before it.
    /// </summary>
    private static GraphObject Payload(GraphObject layer) =>
        (GraphObject)((GraphObject?[])Get(layer, "m_Assets")!)[0]!.Members[1].Value!;

    /// <summary>
    /// Looks the member up by name and swaps the payload of the first asset, leaving the rest of
    /// the layer valid so that the payload class is the only thing wrong.
    /// </summary>
    private static void SetPayload(GraphObject layer, GraphObject payload)
    {
        var asset = ((GraphObject?[])Get(layer, "m_Assets")!)[0]!;
        Replace(asset, "m_data", payload);
    }

    /// <summary>
    /// Changes the claimed length only. The eleven key members stay as they are, so the claim and
    /// the content disagree.
    /// </summary>
    private static void SetCurveLength(GraphObject layer, int length) =>
        Replace((GraphObject)Get(Payload(layer), "curve")!, "length", length);

    /// <summary>
    /// Members are tuples, so a name that is not found gives a default tuple and therefore null,
    /// and the callers' casts then pass on a null that fails at its first use.
    /// </summary>
    private static object? Get(GraphObject g, string name) =>
        g.Members.Find(m => m.Name == name).Value;

    /// <summary>
    /// The tuple is a value, so it has to be written back into the list; this keeps the member's
    /// position. An unknown name gives index -1, and the assignment throws, so a misspelt name
    /// cannot pass unnoticed.
    /// </summary>
    private static void Replace(GraphObject g, string name, object? value)
    {
        int i = g.Members.FindIndex(m => m.Name == name);
        g.Members[i] = (name, value);
    }
}
