using System.Formats.Nrbf;
using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;

namespace VxGame.TresselStreaming;

/// <summary>
/// The layer ranges of block files: one object graph per layer, whose root is a <see cref="StreamingLayer"/>.
/// The file names the classes to build and comes from outside, so the reader builds only the layer, its assets,
/// the engine values of the surrogate list and the payload records registered here, and bounds every length.
/// </summary>
public static class StreamingLayerFile
{
    /// <summary>The library (module) under which the streaming classes are stored.</summary>
    public const string Library = "VxGame.TresselStreaming.Runtime";

    /// <summary>The library under which the engine's value types are stored.</summary>
    public const string EngineLibrary = "VxEngine.Core";

    public const string LayerType = "VxGame.TresselStreaming.StreamingLayer";
    public const string AssetType = "VxGame.TresselStreaming.StreamingAsset";
    public const string AssetTypeEnum = "VxGame.TresselStreaming.StreamingAssetType";

    /// <summary>The largest layer range read, so that one range can never ask for more.</summary>
    public const int MaxRangeBytes = 64 << 20;

    private static readonly Dictionary<string, PayloadFormat> s_Payloads = new(
        StringComparer.Ordinal
    );
    private static readonly Dictionary<Type, PayloadFormat> s_PayloadsByType = new();

    private sealed record PayloadFormat(
        string TypeName,
        Func<LayerRecord, StreamingAssetData> Read,
        Func<StreamingAssetData, GraphObject> Write
    );

    /// <summary>
    /// Allows payload records of type <typeparamref name="T"/> under the stored name <paramref name="typeName"/>:
    /// how to build one from its members and how to write one. Payloads of unregistered classes refuse the range.
    /// </summary>
    public static void RegisterPayload<T>(
        string typeName,
        Func<LayerRecord, T> read,
        Func<T, GraphObject> write
    )
        where T : StreamingAssetData
    {
        var format = new PayloadFormat(typeName, r => read(r), d => write((T)d));
        lock (s_Payloads)
        {
            s_Payloads[typeName] = format;
            s_PayloadsByType[typeof(T)] = format;
        }
    }

    /// <summary>Reads one layer from its range; <paramref name="file"/> names the block file in errors.</summary>
    public static unsafe StreamingLayer Read(ReadOnlySpan<byte> range, string file)
    {
        if (range.Length > MaxRangeBytes)
            throw new LayerFormatException(
                file,
                $"a layer range of {range.Length} bytes is over the limit of {MaxRangeBytes}"
            );
        if (range.IsEmpty)
            throw new LayerFormatException(file, "the layer range is empty");
        fixed (byte* bytes = range)
        {
            using var stream = new UnmanagedMemoryStream(bytes, range.Length);
            return Read(stream, file);
        }
    }

    private static StreamingLayer Read(Stream stream, string file)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new LayerFormatException(file, $"not a complete object graph: {e.Message}");
        }
        if (root is not ClassRecord layer)
            throw new LayerFormatException(
                file,
                $"the root is a {root.RecordType} record, not a layer"
            );
        try
        {
            return ReadLayer(new LayerRecord(layer, file));
        }
        catch (LayerFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new LayerFormatException(file, e.Message);
        }
    }

    private static StreamingLayer ReadLayer(LayerRecord r)
    {
        if (r.TypeName != LayerType)
            throw r.Fail($"the root must be a {LayerType}");
        var layer = new StreamingLayer
        {
            name = r.String("name") ?? "",
            loadDistance = r.Float("loadDistance"),
            unloadDistance = r.Float("unloadDistance"),
            unloadBias = r.Float("unloadBias"),
            nearLoadDistance = r.Float("nearLoadDistance"),
            supportNearUnload = r.Bool("supportNearUnload"),
            hasGameObjectInAssets = r.Bool("hasGameObjectInAssets"),
            hasCustomLayer = r.Bool("hasCustomLayer"),
            RegionId = r.Int("RegionId"),
            IsHLOD = r.Bool("IsHLOD"),
            sectorIndex = r.Vector2Int("sectorIndex"),
            BlockFileResourceId = r.Long("BlockFileResourceId"),
            Bounds = r.Bounds("Bounds"),
        };
        var assets = r.Objects("m_Assets");
        if (assets != null)
        {
            layer.m_Assets = new StreamingAsset[assets.Length];
            for (int i = 0; i < assets.Length; i++)
                layer.m_Assets[i] = ReadAsset(assets[i] ?? throw r.Fail($"asset {i} is null"));
        }
        return layer;
    }

    private static StreamingAsset ReadAsset(LayerRecord r)
    {
        if (r.TypeName != AssetType)
            throw r.Fail($"an asset must be a {AssetType}");
        var asset = new StreamingAsset
        {
            type = (StreamingAssetType)r.Int("type"),
            Bounds = r.Bounds("Bounds"),
            CustomLayerId = r.Int("CustomLayerId"),
        };
        if (r.Object("m_data") is { } data)
        {
            PayloadFormat? format;
            lock (s_Payloads)
                s_Payloads.TryGetValue(data.TypeName, out format);
            if (format is null)
                throw data.Fail("not a payload class that layers may hold");
            asset.m_data = format.Read(data);
        }
        return asset;
    }

    /// <summary>The bytes of one layer's range.</summary>
    public static byte[] Write(StreamingLayer layer) => ObjectGraphWriter.Write(ToGraph(layer));

    private static GraphObject ToGraph(StreamingLayer layer)
    {
        var assets = new GraphObject?[layer.m_Assets.Length];
        for (int i = 0; i < assets.Length; i++)
            assets[i] = ToGraph(layer.m_Assets[i]);
        return new GraphObject(LayerType, Library)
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
            .Add("sectorIndex", Values.Of(layer.sectorIndex))
            .Add("BlockFileResourceId", layer.BlockFileResourceId)
            .Add("m_Assets", assets)
            .Add("Bounds", Values.Of(layer.Bounds));
    }

    private static GraphObject ToGraph(StreamingAsset asset)
    {
        GraphObject? data = null;
        if (asset.m_data != null)
        {
            PayloadFormat? format;
            lock (s_Payloads)
                s_PayloadsByType.TryGetValue(asset.m_data.GetType(), out format);
            if (format is null)
                throw new InvalidOperationException(
                    $"{asset.m_data.GetType().Name}: no layer format is registered for this payload"
                );
            data = format.Write(asset.m_data);
        }
        return new GraphObject(AssetType, Library)
            .Add("type", Values.Enum(AssetTypeEnum, Library, (int)asset.type))
            .Add("m_data", data)
            .Add("Bounds", Values.Of(asset.Bounds))
            .Add("CustomLayerId", asset.CustomLayerId);
    }

    /// <summary>The stored forms of the engine values, as their surrogates write them.</summary>
    public static class Values
    {
        public static GraphObject Enum(string type, string library, int value) =>
            new GraphObject(type, library).Add("value__", value);

        public static GraphObject Of(Vector2 v) => LayerSurrogates.Vector2.Write(v);

        public static GraphObject Of(Vector3 v) => LayerSurrogates.Vector3.Write(v);

        public static GraphObject Of(Vector4 v) => LayerSurrogates.Vector4.Write(v);

        public static GraphObject Of(Quaternion q) => LayerSurrogates.Quaternion.Write(q);

        public static GraphObject Of(Vector2Int v) => LayerSurrogates.Vector2Int.Write(v);

        public static GraphObject Of(Bounds b) => LayerSurrogates.Bounds.Write(b);

        public static GraphObject Of(Color c) => LayerSurrogates.Color.Write(c);

        /// <summary>A scene-object reference: the surrogate stores no members.</summary>
        public static GraphObject SceneObject() =>
            LayerSurrogates.GameObject.Write(new SceneObjectPlaceholder());

        public static GraphObject Of(SoftAsset s) =>
            new GraphObject("VxGame.TresselStreaming.SoftAsset", Library)
                .Add("<ResourceId>k__BackingField", s.ResourceId)
                .Add("<HasSubAsset>k__BackingField", s.HasSubAsset);

        public static GraphObject Of(AnimationCurve curve) =>
            LayerSurrogates.AnimationCurve.Write(curve);

        public static GraphObject Of(Keyframe k) => LayerSurrogates.Keyframe.Write(k);

        /// <summary>A gradient: one colour and one alpha key per alpha key; it needs as many colour keys.</summary>
        public static GraphObject Of(SerializedGradient gradient) =>
            LayerSurrogates.Gradient.Write(gradient);
    }
}
