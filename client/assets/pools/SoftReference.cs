using System.Text.Json.Serialization;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>A reference to an asset by file and sub-asset name, as data files store it; nothing at run time reads it.</summary>
[Serializable]
public struct SoftReference
{
    internal EngineObject? m_Referenced;
    public EngineObject? Loaded;
    public string FilePath;

    [JsonInclude]
    internal string SubName;

    public readonly void OnBeforeSerialize() { }

    public readonly void OnAfterDeserialize() { }
}

/// <summary>A settings asset holding one <see cref="SoftReference"/>.</summary>
public sealed class SoftReferenceObject : EngineObject
{
    public SoftReference softRef;

    public SoftReferenceObject(string name)
        : base(name) { }
}

/// <summary>The pipeline's cast of an untyped record address to a typed one, unchecked.</summary>
public static unsafe class IntPtrExtension
{
    public static T* static_cast<T>(nint value)
        where T : unmanaged => (T*)value;
}
