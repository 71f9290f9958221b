/*
 * Defines payload records for scenery, sounds, collider groups and instanced blocks, and turns
 * these, along with the shadow-tree and light records, into stored object graphs and back.
 * StreamingPayloads.Register hands StreamingLayerFile one reader and one writer per stored class;
 * after that the layer reader finds them by stored name and the layer writer by the payload's
 * runtime type. It must therefore run before a layer with such payloads is read or written. Once
 * built, a record tells how many soft references it has and whether they have finished loading,
 * and gives them up after the unload.
 */
using System.Numerics;
using VxEngine.Animation.Format;

namespace VxGame.TresselStreaming;

/// <summary>A scenery object: one soft reference placed at a stored world pose.</summary>
public sealed class StreamingAssetPrefabData : StreamingAssetData
{
    public SoftAsset softRef;
    public Vector3 position;
    /// <summary>
    /// Starts as Identity because a default Quaternion is all zeros, which is no rotation. The
    /// reader overwrites it, so the default counts only for records built in code; the same goes
    /// for the scale of one below.
    /// </summary>
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 lossyScale = Vector3.One;

    /// <summary>Stored; the loader places lights like any other object.</summary>
    public bool isLight;

    /// <summary>
    /// Constant, so the reference counts even if it names no asset. It must agree with
    /// SoftAssetAllLoaded, which checks the same single reference.
    /// </summary>
    public override int SoftAssetCount() => 1;

    public override bool SoftAssetAllLoaded() => softRef.AsyncLoadComplete;

    /// <summary>
    /// Passes false, as the sound and instanced records do; the collider pieces pass true. Keep the
    /// argument of each kind when moving this code into a shared base.
    /// </summary>
    public override void ReleaseAfterUnload() => softRef.UnLoad(false);
}

/// <summary>A sound emitter object: one soft reference placed at a stored world pose.</summary>
public sealed class StreamingAssetAudioData : StreamingAssetData
{
    internal SoftAsset softRef;

    /// <summary>Stored; the loader does not read it.</summary>
    public int id;
    internal Vector3 position;
    internal Quaternion rotation = Quaternion.Identity;
    internal Vector3 lossyScale = Vector3.One;

    /// <summary>
    /// One emitter has one reference; the stored id is not an asset and adds nothing to the count.
    /// </summary>
    public override int SoftAssetCount() => 1;

    public override bool SoftAssetAllLoaded() => softRef.AsyncLoadComplete;

    public override void ReleaseAfterUnload() => softRef.UnLoad(false);
}

/// <summary>One collider piece of a group, with its local pose under the group root.</summary>
public sealed class CollisionSoftRef
{
    /// <summary>
    /// Each piece owns its own reference, and the group's count, load test and release all walk
    /// these one by one.
    /// </summary>
    internal SoftAsset softRef;
    public Vector3 position;
    internal Quaternion rotation = Quaternion.Identity;
    internal Vector3 lossyScale = Vector3.One;
}

/// <summary>A named group of collider pieces, possibly under an interactive id (-1: none).</summary>
public sealed class StreamingAssetCollisionData : StreamingAssetData
{
    /// <summary>
    /// Never null after reading: a stored null array leaves this empty one in place, so the loops
    /// below need no null test.
    /// </summary>
    public CollisionSoftRef[] softRefs = [];

    /// <summary>Stored; the loader does not read it.</summary>
    internal int id;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 lossyScale = Vector3.One;
    public string name = "";
    /// <summary>
    /// Starts at -1 because 0 would not read as "none". The reader replaces it with the stored
    /// number, whatever that is.
    /// </summary>
    internal int interactiveId = -1;

    /// <summary>Stored; the loader does not read it.</summary>
    internal string interactivePath = "";

    /// <summary>
    /// Null until RootName is first asked for, and not written to the file, since it follows from
    /// the name. Later changes to the name do not reach it: after "rock" has given "rock_coll",
    /// setting the name to "wall" still gives "rock_coll". Set the name before the first use.
    /// </summary>
    private string? m_RootName;

    /// <summary>The name of the group's root object, made once per record rather than once per load.</summary>
    public string RootName => m_RootName ??= name + "_coll";

    /// <summary>
    /// An empty group gives 0, and SoftAssetAllLoaded is then true at once, so such a group has
    /// nothing to wait for.
    /// </summary>
    public override int SoftAssetCount() => softRefs.Length;

    public override bool SoftAssetAllLoaded()
    {
        // Stops at the first piece still loading: with three pieces of which the second is
        // unfinished, the third is not looked at. The group is complete only when no piece is left
        // waiting.
        foreach (var piece in softRefs)
            if (!piece.softRef.AsyncLoadComplete)
                return false;
        return true;
    }

    public override void ReleaseAfterUnload()
    {
        // CollisionSoftRef is a class, so the loop variable refers to the record's own piece and
        // UnLoad acts on the reference held there. If it became a struct, the loop would work on
        // copies.
        foreach (var piece in softRefs)
            piece.softRef.UnLoad(true);
    }
}

/// <summary>
/// A block of instanced scenery: the renderer's shared data, where its object stands, the byte range of its
/// instance block in a block file, and the interactive id of each instance (entry i for instance i).
/// </summary>
public sealed class StreamingAssetHIMRData : StreamingAssetData
{
    /// <summary>
    /// A stored null becomes an empty array. The position in the array is the link to the instance,
    /// so sorting or compacting it would give instances the wrong ids.
    /// </summary>
    public int[] idList = [];
    public SoftAsset softRef;
    public string name = "";
    public Vector3 position;
    /// <summary>
    /// With FileSize and BlockFileResourceId this only points at the instance block; the bytes
    /// themselves are not part of the layer's graph and need a read of their own.
    /// </summary>
    public int FileOffset;
    public int FileSize;
    public long BlockFileResourceId;

    /// <summary>The read buffer while it belongs to the loader; not stored.</summary>
    public nint serializedRenderDataPtr;

    /// <summary>The running read; not stored.</summary>
    public object? serializedRenderReadHandle;

    public override int SoftAssetCount() => 1;

    /// <summary>
    /// Speaks for the soft reference only. The instance block is read separately, under
    /// serializedRenderReadHandle, so true here does not mean that its bytes have arrived.
    /// </summary>
    public override bool SoftAssetAllLoaded() => softRef.AsyncLoadComplete;

    /// <summary>
    /// Gives up the shared render data only. The read buffer and the running read are left
    /// untouched, as the buffer belongs to the loader.
    /// </summary>
    public override void ReleaseAfterUnload() => softRef.UnLoad(false);
}

/// <summary>The stored forms of the payload records that the loaders here build from.</summary>
public static class StreamingPayloads
{
    /// <summary>
    /// These names are stored in layer files and matched by ordinal comparison, so they are part of
    /// the format: with a changed string, files written earlier are refused. A C# class can be
    /// renamed without touching its string.
    /// </summary>
    public const string PrefabType = "VxGame.TresselStreaming.StreamingAssetPrefabData";
    public const string AudioType = "VxGame.TresselStreaming.StreamingAssetAudioData";
    public const string CollisionType = "VxGame.TresselStreaming.StreamingAssetCollisionData";
    /// <summary>
    /// Not registered as a payload, because a piece occurs only inside a collision record, whose
    /// reader checks this name itself.
    /// </summary>
    public const string CollisionPieceType = "VxGame.TresselStreaming.CollisionSoftRef";
    public const string HIMRType = "VxGame.TresselStreaming.StreamingAssetHIMRData";
    public const string SSTType = "VxGame.TresselStreaming.StreamingAssetSSTData";
    public const string LightType = "VxGame.TresselStreaming.StreamingAssetLightData";
    public const string LightKindType = "VxEngine.LightType";
    public const string ShadowKindType = "VxEngine.LightShadows";

    /// <summary>
    /// 0 until the first call to Register, then 1 for the rest of the process.
    /// </summary>
    private static int s_Registered;

    /// <summary>Lets layer files hold these records; once per process.</summary>
    public static void Register()
    {
        // Exchange sets the flag and returns its old value in one atomic step: the first caller
        // gets 0 and goes on, each later one gets 1 and leaves. Two threads can't both pass, as
        // they could with a separate test and set.
        if (Interlocked.Exchange(ref s_Registered, 1) == 1)
            return;
        // The payload type is inferred from what the read lambda returns, and it becomes the key
        // by which the layer writer finds this format. Both lambdas must use the same member
        // names, since a name changed on one side is no longer found by the other.
        StreamingLayerFile.RegisterPayload(
            PrefabType,
            r => new StreamingAssetPrefabData
            {
                softRef = r.SoftAsset("softRef"),
                position = r.Vector3("position"),
                rotation = r.Quaternion("rotation"),
                lossyScale = r.Vector3("lossyScale"),
                isLight = r.Bool("isLight"),
            },
            d =>
                new GraphObject(PrefabType, StreamingLayerFile.Library)
                    .Add("softRef", StreamingLayerFile.Values.Of(d.softRef))
                    .Add("position", StreamingLayerFile.Values.Of(d.position))
                    .Add("rotation", StreamingLayerFile.Values.Of(d.rotation))
                    .Add("lossyScale", StreamingLayerFile.Values.Of(d.lossyScale))
                    .Add("isLight", d.isLight)
        );
        // The buffer pointer and the read handle are left out, as they mean something only while
        // the process runs. A null idList or name is read as empty, which spares the loader a null
        // test.
        StreamingLayerFile.RegisterPayload(
            HIMRType,
            r => new StreamingAssetHIMRData
            {
                idList = r.Ints("idList") ?? [],
                softRef = r.SoftAsset("softRef"),
                name = r.String("name") ?? "",
                position = r.Vector3("position"),
                FileOffset = r.Int("FileOffset"),
                FileSize = r.Int("FileSize"),
                BlockFileResourceId = r.Long("BlockFileResourceId"),
            },
            d =>
                new GraphObject(HIMRType, StreamingLayerFile.Library)
                    .Add("idList", d.idList)
                    .Add("softRef", StreamingLayerFile.Values.Of(d.softRef))
                    .Add("name", d.name)
                    .Add("position", StreamingLayerFile.Values.Of(d.position))
                    .Add("FileOffset", d.FileOffset)
                    .Add("FileSize", d.FileSize)
                    .Add("BlockFileResourceId", d.BlockFileResourceId)
        );
        // Only the byte range is stored. The tree arrays stay empty until InstantiateFromBlockData
        // decodes the bytes of that range, so the writer leaves them out too.
        StreamingLayerFile.RegisterPayload(
            SSTType,
            r =>
            {
                var data = new StreamingAssetSSTData
                {
                    FileOffset = r.Int("FileOffset"),
                    FileSize = r.Int("FileSize"),
                    BlockFileResourceId = r.Long("BlockFileResourceId"),
                };
                // The range is read later from the block file: refuse one that cannot lie inside any file now.
                if (data.FileOffset < 0 || data.FileSize < 0)
                    throw r.Fail($"range {data.FileOffset}+{data.FileSize} is negative");
                // A size of 0 gets this far, since only negative numbers are refused above; Decode
                // later rejects a range shorter than its 8-byte header.
                return data;
            },
            d =>
                new GraphObject(SSTType, StreamingLayerFile.Library)
                    .Add("FileOffset", d.FileOffset)
                    .Add("FileSize", d.FileSize)
                    .Add("BlockFileResourceId", d.BlockFileResourceId)
        );
        StreamingLayerFile.RegisterPayload(
            AudioType,
            r => new StreamingAssetAudioData
            {
                softRef = r.SoftAsset("softRef"),
                id = r.Int("id"),
                position = r.Vector3("position"),
                rotation = r.Quaternion("rotation"),
                lossyScale = r.Vector3("lossyScale"),
            },
            d =>
                new GraphObject(AudioType, StreamingLayerFile.Library)
                    .Add("softRef", StreamingLayerFile.Values.Of(d.softRef))
                    .Add("id", d.id)
                    .Add("position", StreamingLayerFile.Values.Of(d.position))
                    .Add("rotation", StreamingLayerFile.Values.Of(d.rotation))
                    .Add("lossyScale", StreamingLayerFile.Values.Of(d.lossyScale))
        );
        // The only format here that nests records of a second class, so both lambdas have to
        // convert an array of pieces besides the plain members.
        StreamingLayerFile.RegisterPayload(
            CollisionType,
            r =>
            {
                var pieces = r.Objects("softRefs");
                var data = new StreamingAssetCollisionData
                {
                    id = r.Int("id"),
                    position = r.Vector3("position"),
                    rotation = r.Quaternion("rotation"),
                    lossyScale = r.Vector3("lossyScale"),
                    name = r.String("name") ?? "",
                    interactiveId = r.Int("interactiveId"),
                    interactivePath = r.String("interactivePath") ?? "",
                };
                // A null array is accepted and means no pieces, whereas a null entry within an
                // array refuses the whole layer.
                if (pieces != null)
                {
                    data.softRefs = new CollisionSoftRef[pieces.Length];
                    for (int i = 0; i < pieces.Length; i++)
                    {
                        // The index goes into the error: with three entries and the second one
                        // null, it reports piece 1. Piece 0 has been built by then, but the throw
                        // discards the unfinished record.
                        var p = pieces[i] ?? throw r.Fail($"collider piece {i} is null");
                        // The payload lookup in StreamingLayerFile sees only the outer record.
                        // Without this test, an object of another class with the same member names
                        // would be taken for a collider piece.
                        if (p.TypeName != CollisionPieceType)
                            throw p.Fail($"a collider piece must be a {CollisionPieceType}");
                        data.softRefs[i] = new CollisionSoftRef
                        {
                            softRef = p.SoftAsset("softRef"),
                            position = p.Vector3("position"),
                            rotation = p.Quaternion("rotation"),
                            lossyScale = p.Vector3("lossyScale"),
                        };
                    }
                }
                return data;
            },
            d =>
            {
                // A group without pieces is written as an array of length 0, not as null, and
                // reads back as an empty array.
                var pieces = new GraphObject?[d.softRefs.Length];
                for (int i = 0; i < pieces.Length; i++)
                    pieces[i] = new GraphObject(CollisionPieceType, StreamingLayerFile.Library)
                        .Add("softRef", StreamingLayerFile.Values.Of(d.softRefs[i].softRef))
                        .Add("position", StreamingLayerFile.Values.Of(d.softRefs[i].position))
                        .Add("rotation", StreamingLayerFile.Values.Of(d.softRefs[i].rotation))
                        .Add("lossyScale", StreamingLayerFile.Values.Of(d.softRefs[i].lossyScale));
                // RootName is not written, because it is rebuilt from the name on demand.
                return new GraphObject(CollisionType, StreamingLayerFile.Library)
                    .Add("softRefs", pieces)
                    .Add("id", d.id)
                    .Add("position", StreamingLayerFile.Values.Of(d.position))
                    .Add("rotation", StreamingLayerFile.Values.Of(d.rotation))
                    .Add("lossyScale", StreamingLayerFile.Values.Of(d.lossyScale))
                    .Add("name", d.name)
                    .Add("interactiveId", d.interactiveId)
                    .Add("interactivePath", d.interactivePath);
            }
        );
        // Registered like the others, with named methods in place of lambdas; a member added to
        // the light record has to be added to both of them.
        StreamingLayerFile.RegisterPayload(LightType, ReadLight, WriteLight);
    }

    /// <summary>
    /// The light type and shadow kind are kept as plain ints, though WriteLight stores them as enum
    /// records; Int reads the number out of such a record. The gradient and the curve may come back
    /// as null, so code that uses them has to allow for that.
    /// </summary>
    private static StreamingAssetLightData ReadLight(LayerRecord r)
    {
        // Fetched apart from the initializer because each point needs its own null check and
        // conversion.
        var points = r.Objects("lensFlareAdditionalControlPoints");
        var d = new StreamingAssetLightData
        {
            type = r.Int("type"),
            position = r.Vector3("position"),
            lossyScale = r.Vector3("lossyScale"),
            rotation = r.Quaternion("rotation"),
            range = r.Float("range"),
            color = r.Color("color"),
            intensity = r.Float("intensity"),
            spotAngle = r.Float("spotAngle"),
            innerSpotAngle = r.Float("innerSpotAngle"),
            bounceIntensity = r.Float("bounceIntensity"),
            cullingMask = r.Int("cullingMask"),
            shadows = r.Int("shadows"),
            boundingSphereOverride = r.Vector4("boundingSphereOverride"),
            useBoundingSphereOverride = r.Bool("useBoundingSphereOverride"),
            boundingBoxSizeOverride = r.Vector3("boundingBoxSizeOverride"),
            boundingBoxCenterOverride = r.Vector3("boundingBoxCenterOverride"),
            useBoundingBoxOverride = r.Bool("useBoundingBoxOverride"),
            useCorrectLightAttenuation = r.Bool("useCorrectLightAttenuation"),
            volumetricFogIntensity = r.Float("volumetricFogIntensity"),
            priority = r.Int("priority"),
            useShadowQualityLevel = r.Bool("useShadowQualityLevel"),
            lightAttenuationDistance = r.Float("lightAttenuationDistance"),
            loadDistance = r.Float("loadDistance"),
            useFakeLight = r.Bool("useFakeLight"),
            fakeLightLoadDistance = r.Float("fakeLightLoadDistance"),
            fakeLightColor = r.Color("fakeLightColor"),
            fakeLightQuadSize = r.Float("fakeLightQuadSize"),
            useLensFlare = r.Bool("useLensFlare"),
            lensFlareTexture = r.SoftAsset("lensFlareTexture"),
            lensFlareSize = r.Vector2("lensFlareSize"),
            lensFlareUV = r.Vector2("lensFlareUV"),
            lensFlareColor = r.Color("lensFlareColor"),
            lensFlarePosOffsetAndRotation = r.Vector4("lensFlarePosOffsetAndRotation"),
            lensFlareMinMaxDistance = r.Vector2("lensFlareMinMaxDistance"),
            lensFlareFadeDistance = r.Vector2("lensFlareFadeDistance"),
            lensFlareMinMaxScale = r.Vector2("lensFlareMinMaxScale"),
            useTod = r.Bool("useTod"),
            todLerpTime = r.Int("todLerpTime"),
            todLightColor = r.Gradient("todLightColor"),
            todLightIntensity = r.Float("todLightIntensity"),
            todLightIntensityMultiplier = r.Curve("todLightIntensityMultiplier"),
        };
        // A stored null leaves the list as the light record itself initialises it.
        if (points != null)
        {
            d.lensFlareAdditionalControlPoints = new List<Vector3>(points.Length);
            for (int i = 0; i < points.Length; i++)
                d.lensFlareAdditionalControlPoints.Add(
                    LayerSurrogates.Vector3.Read(
                        points[i] ?? throw r.Fail($"flare control point {i} is null")
                    )
                );
        }
        return d;
    }

    /// <summary>
    /// Mirrors ReadLight member by member. The control point list must not be null, as its Count is
    /// read first; an empty list is stored as an empty array.
    /// </summary>
    private static GraphObject WriteLight(StreamingAssetLightData d)
    {
        var points = new GraphObject?[d.lensFlareAdditionalControlPoints.Count];
        for (int i = 0; i < points.Length; i++)
            points[i] = StreamingLayerFile.Values.Of(d.lensFlareAdditionalControlPoints[i]);
        // The two enums are engine types and are stored under the engine's library, while the
        // light record itself goes under the streaming one. A type of 2, for example, becomes a
        // LightKindType record of the engine library whose value__ is 2.
        var engine = StreamingLayerFile.EngineLibrary;
        return new GraphObject(LightType, StreamingLayerFile.Library)
            .Add("type", StreamingLayerFile.Values.Enum(LightKindType, engine, d.type))
            .Add("position", StreamingLayerFile.Values.Of(d.position))
            .Add("lossyScale", StreamingLayerFile.Values.Of(d.lossyScale))
            .Add("rotation", StreamingLayerFile.Values.Of(d.rotation))
            .Add("range", d.range)
            .Add("color", StreamingLayerFile.Values.Of(d.color))
            .Add("intensity", d.intensity)
            .Add("spotAngle", d.spotAngle)
            .Add("innerSpotAngle", d.innerSpotAngle)
            .Add("bounceIntensity", d.bounceIntensity)
            .Add("cullingMask", d.cullingMask)
            .Add("shadows", StreamingLayerFile.Values.Enum(ShadowKindType, engine, d.shadows))
            .Add("boundingSphereOverride", StreamingLayerFile.Values.Of(d.boundingSphereOverride))
            .Add("useBoundingSphereOverride", d.useBoundingSphereOverride)
            .Add("boundingBoxSizeOverride", StreamingLayerFile.Values.Of(d.boundingBoxSizeOverride))
            .Add(
                "boundingBoxCenterOverride",
                StreamingLayerFile.Values.Of(d.boundingBoxCenterOverride)
            )
            .Add("useBoundingBoxOverride", d.useBoundingBoxOverride)
            .Add("useCorrectLightAttenuation", d.useCorrectLightAttenuation)
            .Add("volumetricFogIntensity", d.volumetricFogIntensity)
            .Add("priority", d.priority)
            .Add("useShadowQualityLevel", d.useShadowQualityLevel)
            .Add("lightAttenuationDistance", d.lightAttenuationDistance)
            .Add("loadDistance", d.loadDistance)
            .Add("useFakeLight", d.useFakeLight)
            .Add("fakeLightLoadDistance", d.fakeLightLoadDistance)
            .Add("fakeLightColor", StreamingLayerFile.Values.Of(d.fakeLightColor))
            .Add("fakeLightQuadSize", d.fakeLightQuadSize)
            .Add("useLensFlare", d.useLensFlare)
            .Add("lensFlareTexture", StreamingLayerFile.Values.Of(d.lensFlareTexture))
            .Add("lensFlareSize", StreamingLayerFile.Values.Of(d.lensFlareSize))
            .Add("lensFlareUV", StreamingLayerFile.Values.Of(d.lensFlareUV))
            .Add("lensFlareColor", StreamingLayerFile.Values.Of(d.lensFlareColor))
            .Add(
                "lensFlarePosOffsetAndRotation",
                StreamingLayerFile.Values.Of(d.lensFlarePosOffsetAndRotation)
            )
            .Add("lensFlareMinMaxDistance", StreamingLayerFile.Values.Of(d.lensFlareMinMaxDistance))
            .Add("lensFlareFadeDistance", StreamingLayerFile.Values.Of(d.lensFlareFadeDistance))
            .Add("lensFlareMinMaxScale", StreamingLayerFile.Values.Of(d.lensFlareMinMaxScale))
            .Add("lensFlareAdditionalControlPoints", points)
            .Add("useTod", d.useTod)
            .Add("todLerpTime", d.todLerpTime)
            // A light without a time-of-day gradient or curve stores empty ones, which read back as none.
            .Add(
                "todLightColor",
                StreamingLayerFile.Values.Of(d.todLightColor ?? new SerializedGradient())
            )
            .Add("todLightIntensity", d.todLightIntensity)
            .Add(
                "todLightIntensityMultiplier",
                StreamingLayerFile.Values.Of(d.todLightIntensityMultiplier ?? new AnimationCurve())
            );
    }
}
