using System.Text.Json;
using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Rendering;
using VxGame.Vistrax.Vistra.Profiler.Data;

#pragma warning disable IDE1006 // Members are named as the report's tools read them.

namespace VxGame.Vistrax.Vistra.Profiler.StatManager;

/// <summary>Writes records as JSON: one object a record with its members by name; engine objects by their names.</summary>
public static class PackDataJson
{
    static readonly JsonSerializerOptions s_Options = new()
    {
        IncludeFields = true,
        Converters = { new EngineObjectNameConverter() },
    };

    /// <summary>A new list with one JSON text per record, in the order given.</summary>
    public static List<string> GetPackDataJsonStrings<T>(IEnumerable<T> records)
    {
        var list = new List<string>();
        foreach (var record in records)
            list.Add(JsonSerializer.Serialize(record, s_Options));
        return list;
    }

    // An engine object (mesh, material, texture) is written as its name: the report groups by resource names.
    sealed class EngineObjectNameConverter : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) =>
            typeof(EngineObject).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type type, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(NameConverter<>).MakeGenericType(type))!;
    }

    sealed class NameConverter<T> : JsonConverter<T>
        where T : EngineObject
    {
        public override T Read(
            ref Utf8JsonReader reader,
            Type typeToConvert,
            JsonSerializerOptions options
        ) => throw new NotSupportedException("the report's records are only written");

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteStringValue(EngineObject.IsAlive(value) ? value.Name : "");
    }
}

/// <summary>The mesh records of a collection, by resource name.</summary>
public sealed class StaticMeshDataManger
{
    static StaticMeshDataManger? s_Instance;

    public static StaticMeshDataManger Instance => s_Instance ??= new StaticMeshDataManger();

    internal readonly Dictionary<string, MeshPackData> m_ResourcePackDataDict = [];

    public List<string> GetPackDataJsonStrings() =>
        PackDataJson.GetPackDataJsonStrings(m_ResourcePackDataDict.Values);
}

/// <summary>The material records of a collection, by material name.</summary>
public sealed class StaticMaterialManger
{
    static StaticMaterialManger? s_Instance;

    public static StaticMaterialManger Instance => s_Instance ??= new StaticMaterialManger();

    internal readonly Dictionary<string, MaterialPackData> m_MaterialPackDataDict = [];

    internal readonly HashSet<Material> m_MaterialSets = [];

    public List<string> GetPackDataJsonStrings() =>
        PackDataJson.GetPackDataJsonStrings(m_MaterialPackDataDict.Values);
}

/// <summary>The texture records of a collection, by texture name.</summary>
public sealed class StaticTextureManger
{
    static StaticTextureManger? s_Instance;

    public static StaticTextureManger Instance => s_Instance ??= new StaticTextureManger();

    internal readonly Dictionary<string, TexturePackData> m_TexturePackDataDict = [];

    internal readonly HashSet<Texture2D> m_TextureSets = [];

    internal readonly Dictionary<Texture2D, int> m_TextureCountDict = [];

    public List<string> GetPackDataJsonStrings() =>
        PackDataJson.GetPackDataJsonStrings(m_TexturePackDataDict.Values);
}

/// <summary>
/// The scene statistics profiler's manager: the developer tool starts a collection here and hears when it ended.
/// This client runs no collection of its own, so the play-mode start returns at once and the stores stay empty.
/// </summary>
public sealed class StaticDataManager
{
    static StaticDataManager? s_Instance;

    public static StaticDataManager Instance => s_Instance ??= new StaticDataManager();

#pragma warning disable CA1051 // Read by the collection when one runs.
    internal bool m_UsePipelineBatcher = true;
    internal bool m_SupportsDynamicBatching = true;
    internal bool m_FirstCallBack = true;
#pragma warning restore CA1051

    /// <summary>Raised when a collection has ended; adding and removing handlers is safe from any thread.</summary>
    public event EventHandler? OnProfilerEnd;

    /// <summary>Returns at once: the client starts no collection.</summary>
    public void StartProfilerInPlayMode() { }

    public List<string> GetMeshPackDatas() =>
        StaticMeshDataManger.Instance.GetPackDataJsonStrings();

    public List<string> GetMaterialPackDatas() =>
        StaticMaterialManger.Instance.GetPackDataJsonStrings();

    public List<string> GetTexturePackDatas() =>
        StaticTextureManger.Instance.GetPackDataJsonStrings();

    /// <summary>Raises <see cref="OnProfilerEnd"/>; a collection calls it when it has ended.</summary>
    public void RaiseProfilerEnd() => OnProfilerEnd?.Invoke(this, EventArgs.Empty);
}
