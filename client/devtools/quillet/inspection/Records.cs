using Mendrake.Core.Shared;

namespace VxGame.Quillet.Core;

#pragma warning disable CA1051 // the wire maps public fields by name

/// <summary>What kind of member a <see cref="PropertyData"/> was read from.</summary>
public enum PropertyType
{
    Field = 0,
    Property = 1,
    Method = 2,
}

/// <summary>One member of a component as the desktop tool shows it.</summary>
public sealed partial class PropertyData
{
    public string? Name;
    public object? Value;
    public PropertyType PType;
    public string? TypeName;
    public bool IsEnum;
    public bool IsMask;
    public List<PropertyData>? ChildList;

    public PropertyData() { }

    public PropertyData(
        string name,
        object? value,
        string typeName,
        PropertyType kind,
        bool isEnum,
        bool isMask
    )
    {
        Name = name;
        Value = value;
        TypeName = typeName;
        PType = kind;
        IsEnum = isEnum;
        IsMask = isMask;
    }

    public PropertyData(
        string name,
        List<PropertyData> childList,
        string typeName,
        PropertyType kind
    )
    {
        Name = name;
        ChildList = childList;
        TypeName = typeName;
        PType = kind;
    }

    public override string ToString() => $"{Name} = {Value}";
}

/// <summary>An object in the scene tree.</summary>
public sealed class GameObjectNode
{
    public string? Path;
    public string? Name;
    public List<GameObjectNode> ChildList = [];
}

/// <summary>A scene with its root objects.</summary>
public sealed class SceneData
{
    public List<GameObjectNode> GameObjectList = [];
    public string? SceneName;
}

/// <summary>A node of a browsable value tree.</summary>
[GraphRecord(ToolRecords.Library)]
public sealed class TreeNodeValueObject
{
    public int Id;
    public string? Name;
    public string? ValueRepr;
    public object? Value;
    public string? ValueType;
    public bool ReadOnly;
    public List<TreeNodeValueObject> ChildLists = [];

    /// <summary>The parent node; left out of the tool's messages, kept in the console's object graphs.</summary>
    [WireIgnore]
    public TreeNodeValueObject? Parent;
    public string? Path;
}

/// <summary>What one code-console input came to.</summary>
[GraphRecord(ToolRecords.Library)]
public sealed class ExecuteResult
{
    /// <summary>What stopped the input, or null when it ran to its end.</summary>
    public Exception? RuntimeException;

    /// <summary>The locals as they stood when the input failed; empty after a success.</summary>
    public List<LocalsDeclaration> LocalsDeclarationList = [];

    /// <summary>The text the input left to show, or null.</summary>
    public string? ExpressionResult;
}

/// <summary>One console local as the tool lists it: its name and the text of its value (null for null).</summary>
[GraphRecord(ToolRecords.Library)]
public sealed class LocalsDeclaration
{
    public string? Name;
    public string? Value;
}

/// <summary>Where the tool's records stand in the object graphs of the code console and its inspector.</summary>
public static class ToolRecords
{
    /// <summary>The library the desktop tool knows the records by; the records keep their full class names.</summary>
    public const string Library =
        "VxGame.Quillet.Core.Common, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
}

/// <summary>Tests and marks of tree nodes.</summary>
public static class TreeNodeValueObjectExtensions
{
    public static bool HasChildren(this TreeNodeValueObject treeNodeValueObject) =>
        treeNodeValueObject.ChildLists is { Count: > 0 };

    /// <summary>Shows the node as an error: no value, read-only.</summary>
    public static void MarkTreeNodeException(this TreeNodeValueObject node)
    {
        node.Value = null;
        node.ValueType = "string";
        node.ReadOnly = true;
        node.ValueRepr = "Error";
    }
}

/// <summary>One entry of the procedure registry.</summary>
public sealed class ObjMethodBind(Type bindObj, System.Reflection.MethodInfo bindMethod)
{
    public Type BindObj { get; } = bindObj;
    public System.Reflection.MethodInfo BindMethod { get; } = bindMethod;
}

/// <summary>The reply of a small-file download.</summary>
public struct SmallFileStruct(string md5, byte[]? content)
{
    public string MD5 = md5;
    public byte[]? Content = content;
}

/// <summary>The discovery service's record of a device; the desktop side reads device lists in this form.</summary>
public sealed class DeviceInfoForDiscovery
{
    public string? DeviceId { get; set; }
    public string? DeviceName { get; set; }
    public string? DeviceModel { get; set; }
    public string? Host { get; set; }
    public string? Port { get; set; }
}

/// <summary>Keeps a member off the wire.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class WireIgnoreAttribute : Attribute;
#pragma warning restore CA1051
