using System.Reflection;

namespace VxGame.Quillet.Core;

/// <summary>The first byte of a message body.</summary>
public enum MessageType : byte
{
    RPC = 0,
    RAW = 1,
}

/// <summary>One call (request id 0) or response (the id answered) of the tool's wire.</summary>
public sealed class RpcDescription
{
    public long RequestId { get; set; }
    public string MethodName { get; set; } = "";
    public byte[][] Args { get; set; } = [];
}

/// <summary>
/// On a class: a handler type whose marked static methods are remote procedures, published under their names.
/// On a static method of such a class: a remote procedure.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, Inherited = true)]
public sealed class QuilletRpcAttribute : Attribute;

/// <summary>Marks a static method taking one byte array as the handler of raw messages with a key.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class QuilletRawMessageAttribute(uint messageId) : Attribute
{
    public uint MessageId { get; } = messageId;
}

/// <summary>A base some handler classes derive from; it adds nothing.</summary>
public class QuilletRpcHandler;

/// <summary>
/// The record types that may travel on the wire, by their tag. A "_type" outside this table is refused, so a peer
/// can never make the client build another type.
/// </summary>
public static class WireTypes
{
    /// <summary>The library name every tag carries, as the desktop tool knows it.</summary>
    public const string LibraryName = "VxGame.Quillet.Core.Common";

    static readonly Dictionary<string, Type> s_ByTag = new(StringComparer.Ordinal);
    static readonly Dictionary<Type, string> s_ByType = [];

    static WireTypes()
    {
        foreach (
            var type in (Type[])
                [
                    typeof(RpcDescription),
                    typeof(PropertyData),
                    typeof(ComponentData),
                    typeof(GameObjectNode),
                    typeof(SceneData),
                    typeof(InspectorData),
                    typeof(EnumData),
                    typeof(MaskData),
                    typeof(Vector2Data),
                    typeof(Vector3Data),
                    typeof(Vector4Data),
                    typeof(QuaternionData),
                    typeof(RectData),
                    typeof(ColorData),
                    typeof(Color32Data),
                    typeof(BoundsData),
                    typeof(Matrix4x4Data),
                    typeof(TreeNodeValueObject),
                    typeof(SmallFileStruct),
                    typeof(DeviceInfoForDiscovery),
                ]
        )
            Add(type);
    }

    /// <summary>Lists another record type (a plug-in's); its tag is its full name and the library name.</summary>
    public static void Add(Type type) => Add(type, LibraryName);

    /// <summary>Lists another record type under the library name the desktop tool knows it by.</summary>
    public static void Add(Type type, string libraryName)
    {
        lock (s_ByTag)
        {
            var tag = type.FullName + ", " + libraryName;
            s_ByTag[tag] = type;
            s_ByType[type] = tag;
        }
    }

    /// <summary>The listed type of a tag.</summary>
    public static bool TryGetType(string tag, out Type type)
    {
        lock (s_ByTag)
            return s_ByTag.TryGetValue(tag, out type!);
    }

    /// <summary>The tag of a listed type.</summary>
    public static bool TryGetTag(Type type, out string tag)
    {
        lock (s_ByTag)
            return s_ByType.TryGetValue(type, out tag!);
    }

    /// <summary>Whether a type is listed.</summary>
    public static bool IsListed(Type type) => TryGetTag(type, out _);

    internal static bool IsIgnored(MemberInfo member) =>
        member.IsDefined(typeof(WireIgnoreAttribute), false);
}
