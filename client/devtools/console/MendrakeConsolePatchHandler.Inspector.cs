/*
 * Serves the remote editor's object inspector through RPC methods, each of which answers under the
 * request id it received, apart from the one that drops the tree. BuildTreeModel has to succeed
 * first, because it sets the tree, the root name and the id counter that the node requests depend
 * on. Those requests look a node up by id, walk its path with GetObjectResultByPath, and then list
 * children through AddChildNode or write through GetOrSetObject. Reading and writing share that
 * last method, so the element names made while listing must stay in the forms it parses: a plain
 * member name, [key] or (position).
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Mendrake.Core.Shared;
using VxEngine;
using VxEngine.Rendering;
using VxGame.Quillet.Skelda;

namespace VxGame.Quillet.Core;

// The console's object inspector: the object an input left in the root local, browsed one level per request as a
// tree of its public members, collection elements and shader properties. Nodes keep no reference to live objects:
// every request resolves the node's path again from the root, so a node shows whatever is at its path now.
public static partial class MendrakeConsolePatchHandler
{
    static ClientTreeModel? m_TreeModel;
    /// <summary>
    /// The last id handed out. Ids are unique only within one tree, since BuildTreeModel starts the
    /// count again.
    /// </summary>
    static int m_MaxId;
    /// <summary>
    /// The name the editor gave the root. It is only a label and the first part of every node path;
    /// the object itself is found under TreeRootObjectName.
    /// </summary>
    static string m_RootName = "";
    /// <summary>
    /// Set by GetOrSetObject when a path step goes through a set's element, and used up by the next
    /// AddChildNode, which then lists the children as read-only. It carries this from the path walk
    /// to the listing without a parameter.
    /// </summary>
    static bool m_ContainsSet;

    /// <summary>
    /// Keyed by full type name because nodes carry their type as text. The table has two uses:
    /// AddChildNode takes a listed type as a value without members to browse, and Value2RealType
    /// converts received values to the code found here. Adding a type therefore changes both what
    /// can be expanded and what can be edited.
    /// </summary>
    static readonly Dictionary<string, TypeCode> m_TypeCode = new(StringComparer.Ordinal)
    {
        [typeof(bool).FullName!] = TypeCode.Boolean,
        [typeof(char).FullName!] = TypeCode.Char,
        [typeof(sbyte).FullName!] = TypeCode.SByte,
        [typeof(byte).FullName!] = TypeCode.Byte,
        [typeof(short).FullName!] = TypeCode.Int16,
        [typeof(ushort).FullName!] = TypeCode.UInt16,
        [typeof(int).FullName!] = TypeCode.Int32,
        [typeof(uint).FullName!] = TypeCode.UInt32,
        [typeof(long).FullName!] = TypeCode.Int64,
        [typeof(ulong).FullName!] = TypeCode.UInt64,
        [typeof(float).FullName!] = TypeCode.Single,
        [typeof(double).FullName!] = TypeCode.Double,
        [typeof(decimal).FullName!] = TypeCode.Decimal,
        [typeof(string).FullName!] = TypeCode.String,
    };

    static readonly string ColorType = typeof(Color).FullName!;
    static readonly string Vector2Type = typeof(Vector2).FullName!;
    static readonly string Vector4Type = typeof(Vector4).FullName!;
    static readonly string MaterialType = typeof(Material).FullName!;
    static readonly string TextureType = typeof(Texture2D).FullName!;
    static readonly string FloatType = typeof(float).FullName!;

    /// <summary>
    /// Types that are shown and edited as one value, through a record, instead of being opened into
    /// their members.
    /// </summary>
    static readonly HashSet<string> m_SpecialType = new(StringComparer.Ordinal)
    {
        ColorType,
        Vector2Type,
        Vector4Type,
    };

    // The only records a value sent for a node may be.
    static readonly Type[] s_ValueRecords =
    [
        typeof(ColorData),
        typeof(Vector2Data),
        typeof(Vector4Data),
    ];

    const string Device = "[Device] MendrakeConsolePatchHandler ";

    /// <summary>The current tree, for tests and the desktop tool's view; null when none is built.</summary>
    internal static ClientTreeModel? TreeModel => m_TreeModel;

    /// <summary>
    /// The tree travels in a call of its own, sent before the answer; the answer says only whether
    /// a tree was built. After a failed build no tree is sent.
    /// </summary>
    [QuilletRpc]
    internal static void RequestTreeModel(int requestId, string rootName)
    {
        bool built = BuildTreeModel(rootName);
        if (built)
            QuilletPlayerConnection.CallEditor(
                "UpdateClientObjectPropertyTree",
                SimpleSerializer.SerializeToBytes(m_TreeModel!.RootNode)
            );
        QuilletPlayerConnection.ResponseEditor(requestId, built);
    }

    [QuilletRpc]
    internal static void ClearClientTreeModel() => m_TreeModel = null;

    [QuilletRpc]
    internal static void RequestChildNodeInfo(int requestId, int id) =>
        QuilletPlayerConnection.ResponseEditor(requestId, Bytes(ChildNodeInfo(id)));

    [QuilletRpc]
    internal static void RequestUpdateNodeInfo(int requestId, int id) =>
        QuilletPlayerConnection.ResponseEditor(requestId, Bytes(UpdateNodeInfo(id)));

    [QuilletRpc]
    internal static void RequestUpdateNodeInfoWithChild(int requestId, int id) =>
        QuilletPlayerConnection.ResponseEditor(requestId, Bytes(UpdateNodeInfoWithChild(id)));

    [QuilletRpc]
    internal static void ChangeNodeValue(int requestId, int id, byte[] valueBytes) =>
        QuilletPlayerConnection.ResponseEditor(requestId, ChangeNode(id, valueBytes));

    [QuilletRpc]
    internal static void ChangeSpecialNodeValue(int requestId, int id, byte[] valueBytes) =>
        QuilletPlayerConnection.ResponseEditor(requestId, ChangeSpecialNode(id, valueBytes));

    /// <summary>
    /// A null node stays null in the answer, which is how a failed lookup or path walk reaches the
    /// editor.
    /// </summary>
    static byte[]? Bytes(TreeNodeValueObject? node) =>
        node == null ? null : SimpleSerializer.SerializeToBytes(node);

    static int GetElementId() => ++m_MaxId;

    /// <summary>Starts a new tree over the root local; false, and no tree, when the local is missing or null.</summary>
    internal static bool BuildTreeModel(string rootName)
    {
        // Dropped before anything can fail, so a failed build leaves no tree and later node
        // requests find nothing, instead of showing the previous object.
        m_TreeModel = null;
        m_MaxId = 0;
        // A set opened in the last tree must not make the new one read-only.
        m_ContainsSet = false;
        m_RootName = rootName ?? "";
        // The lookup uses the fixed local name, not rootName, so any label works as long as an
        // earlier input left an object there.
        if (!Runtime.Locals.TryGetValue(TreeRootObjectName, out var root) || root == null)
            return false;
        var node = new TreeNodeValueObject
        {
            Id = GetElementId(),
            Name = m_RootName,
            ValueType = root.GetType().FullName,
            ValueRepr = root.ToString(),
            ReadOnly = true,
        };
        // The first level is filled in before the model is made from the node, so the tree the
        // editor receives already shows the root's children.
        AddChildNode(node, root);
        m_TreeModel = new ClientTreeModel(node);
        return true;
    }

    /// <summary>
    /// Shared entry check of the node requests. The operation name only goes into the log, to tell
    /// which request asked for an id that the current tree does not have, for example one kept from
    /// before a rebuild or after ClearClientTreeModel.
    /// </summary>
    static TreeNodeValueObject? Find(int id, string operation)
    {
        var node = m_TreeModel?.Find(id);
        // The tree's own top node stands above the browsed root and has no path of its own.
        if (node == null || node == m_TreeModel!.RootNode)
        {
            EngineLog.Error(Device + operation + " can not find node");
            return null;
        }
        return node;
    }

    /// <summary>
    /// Opens one node: lists the children of the object now at its path and adds them to the model,
    /// so that their ids can be used in later requests. Returns null when the node or its path
    /// cannot be resolved.
    /// </summary>
    internal static TreeNodeValueObject? ChildNodeInfo(int id)
    {
        var node = Find(id, "RequestChildNodeInfo");
        if (node == null)
            return null;
        // Emptied first because AddChildNode only appends; opening a node twice would otherwise
        // list its children twice.
        node.ChildLists = [];
        var (obj, error) = GetObjectResultByPath(node.Path ?? "");
        if (error)
            return null;
        // Null at the end of the path is a valid result, not an error: the node is returned with
        // no children and no value.
        if (obj == null)
        {
            node.ValueRepr = null;
            node.Value = null;
        }
        else
        {
            AddChildNode(node, obj);
            m_TreeModel!.AddChildrenRecursive(node);
        }
        return node;
    }

    internal static TreeNodeValueObject? UpdateNodeInfo(int id)
    {
        EngineLog.Info(Device + "RequestUpdateNodeInfo");
        var node = Find(id, "RequestUpdateNodeInfo");
        if (node == null)
            return null;
        var (obj, error) = GetObjectResultByPath(node.Path ?? "");
        if (error)
            return null;
        Refresh(node, obj);
        return node;
    }

    /// <summary>
    /// Brings a node's shown value up to date. For a live object the type becomes its runtime type,
    /// which can be narrower than the declared type the listing stored: a member declared as object
    /// that holds an int changes from System.Object to System.Int32. For null the last known type
    /// is kept.
    /// </summary>
    static void Refresh(TreeNodeValueObject node, object? obj)
    {
        if (obj == null)
        {
            node.ValueRepr = null;
            node.Value = null;
            return;
        }
        node.ValueType = obj.GetType().FullName;
        node.ValueRepr = obj.ToString();
        node.Value = Value2SerializableType(node.ValueType, obj);
    }

    /// <summary>
    /// Refreshes a node and merges its current children into the tree by name, so children that
    /// still exist keep their node, their id and whatever was opened below them. The returned node
    /// is the newly listed one, not the node held in the tree.
    /// </summary>
    internal static TreeNodeValueObject? UpdateNodeInfoWithChild(int id)
    {
        EngineLog.Info(Device + "RequestUpdateNodeInfoWithChild");
        var node = Find(id, "RequestUpdateNodeInfoWithChild");
        if (node == null)
            return null;
        var (obj, error) = GetObjectResultByPath(node.Path ?? "");
        if (error)
            return null;
        Refresh(node, obj);
        if (obj == null)
            return node;

        // A trial build beside the tree; the ids it used are given again to what is really new.
        var fresh = new TreeNodeValueObject
        {
            ValueRepr = node.ValueRepr,
            Value = node.Value,
            ValueType = node.ValueType,
            ReadOnly = node.ReadOnly,
        };
        // Notes where the counter stood. With m_MaxId at 12, n is 13 and the trial children take
        // 14 and up; setting the counter back to n - 1 = 12 makes 13 the id of the first child
        // that is really new.
        int n = GetElementId();
        AddChildNode(fresh, obj);
        m_MaxId = n - 1;

        var names = new HashSet<string?>(StringComparer.Ordinal);
        foreach (var child in fresh.ChildLists)
        {
            names.Add(child.Name);
            var known = node.ChildLists.Find(c => c.Name == child.Name);
            // A child already in the tree only gets the new text and value; its type and read-only
            // flag stay as first listed.
            if (known != null)
            {
                known.ValueRepr = child.ValueRepr;
                known.Value = child.Value;
                continue;
            }
            child.Id = GetElementId();
            // The tree gets a copy, so the node sent back and the node in the model are separate
            // objects that carry the same id.
            m_TreeModel!.AddChildren(
                node,
                new TreeNodeValueObject
                {
                    Id = child.Id,
                    Name = child.Name,
                    ValueRepr = child.ValueRepr,
                    Value = child.Value,
                    ValueType = child.ValueType,
                    ReadOnly = child.ReadOnly,
                }
            );
        }
        // Loops over a copy of the list, because RemoveChildren may change ChildLists during the
        // loop. A child goes when its name was not listed this time, such as [4] after a list
        // shrank from five elements to four.
        foreach (var gone in node.ChildLists.ToArray())
            if (!names.Contains(gone.Name))
                m_TreeModel!.RemoveChildren(node, gone);
        return fresh;
    }

    // The owner of a node's member and the member's element name; false for the browsed root or an unresolvable
    // owner.
    static bool Owner(TreeNodeValueObject node, out object owner, out string element)
    {
        owner = null!;
        element = "";
        var path = node.Path ?? "";
        // Cuts at the last dot: for obj.items.[2] the owner is the object at obj.items and the
        // element is [2]. A path without a dot is the browsed root, which has no owner to write
        // to, so the root cannot be replaced.
        int dot = path.LastIndexOf('.');
        if (dot < 0)
            return false;
        element = path[(dot + 1)..];
        var (found, error) = GetObjectResultByPath(path[..dot]);
        if (error || found == null)
            return false;
        owner = found;
        return true;
    }

    /// <summary>
    /// Writes a member or element. False when nothing was written: an unknown node, no owner, a type the inspector
    /// cannot convert to, or an element that names nothing.
    /// </summary>
    internal static bool ChangeNode(int id, byte[] valueBytes)
    {
        var node = Find(id, "ChangeNodeValue");
        if (node == null || !Owner(node, out var owner, out var element))
            return false;
        var received = SimpleSerializer.DeserializeValue(valueBytes, s_ValueRecords, "node value");
        // Converts before writing, so a type outside the table and the records returns false with
        // the owner untouched.
        if (!Value2RealType(node.ValueType, received, out var value))
            return false;
        return SetObject(element, owner, value);
    }

    /// <summary>Writes a shader property of a material node; false when nothing was written.</summary>
    internal static bool ChangeSpecialNode(int id, byte[] valueBytes)
    {
        var node = Find(id, "ChangeSpecialNodeValue");
        if (node == null || !Owner(node, out var owner, out var element))
            return false;
        var value = SimpleSerializer.DeserializeValue(valueBytes, s_ValueRecords, "node value");
        // The $ mark is put on shader properties by AddShaderProperty. They are not members of the
        // material, so they need its setters and this separate request instead of ChangeNode.
        if (!element.StartsWith('$') || owner is not Material material)
            return false;
        var name = element[1..];
        // The node's type, which AddShaderProperty set from the shader's property type, picks the
        // setter and the record expected. Textures have no branch here and are listed as
        // read-only.
        if (node.ValueType == ColorType)
            material.SetColor(name, ((ColorData)value!).Data2Color());
        else if (node.ValueType == FloatType)
            material.SetFloat(name, Convert.ToSingle(value, CultureInfo.InvariantCulture));
        else if (node.ValueType == Vector4Type)
            material.SetVector(name, ((Vector4Data)value!).Data2Vector4());
        else
            return false;
        return true;
    }

    /// <summary>
    /// Lists one level below an object: elements for a collection, otherwise members, unless the
    /// node's type counts as a plain value. A string is enumerable too but gets no children,
    /// because its indexer is called Chars and AddIEnumerable looks for Item.
    /// </summary>
    static void AddChildNode(TreeNodeValueObject node, object obj)
    {
        if (obj is IEnumerable enumerable)
            AddIEnumerable(node, enumerable, m_ContainsSet);
        else if (
            node.ValueType == null
            || (!m_TypeCode.ContainsKey(node.ValueType) && !m_SpecialType.Contains(node.ValueType))
        )
            AddFieldsAndPropertiesSingle(node, obj, m_ContainsSet);
        // Cleared after each listing, so that the read-only mark does not pass to the next node
        // opened.
        m_ContainsSet = false;
    }

    /// <summary>
    /// Makes the node of a collection element. Elements have no declared type to fall back on, so a
    /// null element gets no type.
    /// </summary>
    static TreeNodeValueObject Leaf(string name, object? value, string? typeName, bool readOnly) =>
        new()
        {
            Id = GetElementId(),
            Name = name,
            ValueType = value == null ? null : typeName,
            ValueRepr = value?.ToString(),
            ReadOnly = readOnly,
        };

    /// <summary>
    /// The invariant culture matters because the name is later parsed back with the same culture by
    /// GetOrSetObject; index 7 becomes [7].
    /// </summary>
    static string Bracket(string format, object? key) =>
        string.Format(CultureInfo.InvariantCulture, format, key);

    static void AddIEnumerable(TreeNodeValueObject node, IEnumerable collection, bool readOnly)
    {
        // Comes before the indexer test because a dictionary usually has an Item property as well
        // and would then be numbered by position. Looping through IDictionary also yields
        // DictionaryEntry values, where a generic dictionary's plain enumerator would yield
        // key-value pairs.
        if (collection is IDictionary dictionary)
        {
            foreach (DictionaryEntry entry in dictionary)
                node.ChildLists.Add(
                    Leaf(
                        Bracket("[{0}]", entry.Key),
                        entry.Value,
                        entry.Value?.GetType().FullName,
                        readOnly
                    )
                );
            return;
        }
        var type = collection.GetType();
        // Set elements have no key or index to write through, so they are read-only and named by
        // their place in the enumeration, in round brackets: (0), (1). The brackets tell
        // GetOrSetObject to count elements instead of calling an indexer.
        if (IsSet(type))
        {
            int i = 0;
            foreach (var element in collection)
                node.ChildLists.Add(
                    Leaf(Bracket("({0})", i++), element, element?.GetType().FullName, true)
                );
            return;
        }
        // A collection with neither trait, such as a queue, is left without children, since a path
        // step in square brackets could not reach its elements.
        if (type.IsArray || type.GetProperty("Item") != null)
        {
            int i = 0;
            foreach (var element in collection)
                node.ChildLists.Add(
                    Leaf(Bracket("[{0}]", i++), element, element?.GetType().FullName, readOnly)
                );
        }
    }

    /// <summary>
    /// Compares open generic definitions, so HashSet&lt;int&gt; matches through ISet&lt;int&gt;
    /// whatever the element type is.
    /// </summary>
    static bool IsSet(Type type)
    {
        foreach (var i in type.GetInterfaces())
            if (
                i.IsGenericType
                && (
                    i.GetGenericTypeDefinition() == typeof(ISet<>)
                    || i.GetGenericTypeDefinition() == typeof(IReadOnlySet<>)
                )
            )
                return true;
        return false;
    }

    /// <summary>
    /// Lists fields first and then public properties, the same order in which GetOrSetObject looks
    /// a name up. The type stored is the declared one, so a null member still shows its type.
    /// </summary>
    static void AddFieldsAndPropertiesSingle(TreeNodeValueObject node, object obj, bool readOnly)
    {
        var type = obj.GetType();
        foreach (var field in InspectedFields.Of(type))
        {
            var value = field.GetValue(obj);
            node.ChildLists.Add(
                new TreeNodeValueObject
                {
                    Id = GetElementId(),
                    Name = field.Name,
                    ValueType = field.FieldType.FullName,
                    ValueRepr = value?.ToString(),
                    ReadOnly = readOnly,
                }
            );
        }
        foreach (var property in type.GetProperties())
        {
            // Indexers need arguments that a plain member name cannot give; elements are listed by
            // AddIEnumerable instead.
            if (property.Name == "Item" || property.GetIndexParameters().Length > 0)
                continue;
            object? value;
            try
            {
                value = property.GetValue(obj);
            }
            catch (Exception e)
                when (e is TargetInvocationException or MethodAccessException or ArgumentException)
            {
                // A getter that throws, or a property that has no getter, only drops that property
                // from the list; the rest of the object can still be browsed.
                continue;
            }
            var typeName = property.PropertyType.FullName;
            node.ChildLists.Add(
                new TreeNodeValueObject
                {
                    Id = GetElementId(),
                    Name = property.Name,
                    ValueType = typeName,
                    ValueRepr = value?.ToString(),
                    ReadOnly = readOnly || property.SetMethod is not { IsPublic: true },
                    Value = Value2SerializableType(typeName, value),
                }
            );
        }
        // Goes by the exact type name on the node as well as by the object, so a material held in
        // a member declared as a base type gets its shader properties only once a refresh has
        // stored the runtime type.
        if (node.ValueType == MaterialType && obj is Material material)
            AddShaderProperty(material, node);
    }

    static void AddShaderProperty(Material material, TreeNodeValueObject node)
    {
        var shader = material.Shader;
        if (shader == null)
            return;
        foreach (var property in shader.Properties)
        {
            // The $ keeps shader properties apart from members of the same name and is what
            // ChangeSpecialNode checks for and strips.
            var name = "$" + property.Name;
            switch (property.Type)
            {
                case ShaderPropertyType.Color:
                {
                    var c = material.GetColor(property.Name);
                    node.ChildLists.Add(
                        new TreeNodeValueObject
                        {
                            Id = GetElementId(),
                            Name = name,
                            ValueType = ColorType,
                            ValueRepr = c.ToString(),
                            Value = new ColorData(c),
                        }
                    );
                    break;
                }
                case ShaderPropertyType.Float:
                {
                    float f = material.GetFloat(property.Name);
                    node.ChildLists.Add(
                        new TreeNodeValueObject
                        {
                            Id = GetElementId(),
                            Name = name,
                            ValueType = FloatType,
                            ValueRepr = f.ToString(CultureInfo.InvariantCulture),
                            Value = f,
                        }
                    );
                    break;
                }
                case ShaderPropertyType.Texture:
                    node.ChildLists.Add(
                        new TreeNodeValueObject
                        {
                            Id = GetElementId(),
                            Name = name,
                            ValueType = TextureType,
                            ValueRepr = material.GetTexture(property.Name)?.ToString(),
                            ReadOnly = true,
                        }
                    );
                    break;
                case ShaderPropertyType.Vector:
                    node.ChildLists.Add(
                        new TreeNodeValueObject
                        {
                            Id = GetElementId(),
                            Name = name,
                            ValueType = Vector4Type,
                            Value = new Vector4Data(material.GetVector(property.Name)),
                        }
                    );
                    break;
            }
        }
    }

    /// <summary>The record a colour or vector travels as; null for every other type.</summary>
    internal static object? Value2SerializableType(string? typeName, object? value)
    {
        if (value == null)
            return null;
        if (typeName == ColorType)
            return new ColorData((Color)value);
        if (typeName == Vector2Type)
            return new Vector2Data((Vector2)value);
        if (typeName == Vector4Type)
            return new Vector4Data((Vector4)value);
        return null;
    }

    /// <summary>
    /// The received value as the node's own type. False for a type the inspector does not write, so that nothing is
    /// stored in its place; a record of the wrong kind is an invalid cast.
    /// </summary>
    internal static bool Value2RealType(string? typeName, object? value, out object? real)
    {
        // A null value is accepted for every supported type and passed on as null. Otherwise
        // records turn back into engine values and plain types go through Convert: a long 7 for a
        // System.Int32 node becomes the int 7, while 300 for a System.Byte node throws an overflow
        // exception.
        real = null;
        if (typeName == ColorType)
            real = value == null ? null : ((ColorData)value).Data2Color();
        else if (typeName == Vector2Type)
            real = value == null ? null : ((Vector2Data)value).Data2Vector2();
        else if (typeName == Vector4Type)
            real = value == null ? null : ((Vector4Data)value).Data2Vector4();
        else if (typeName != null && m_TypeCode.TryGetValue(typeName, out var code))
            real =
                value == null
                    ? null
                    : Convert.ChangeType(value, code, CultureInfo.InvariantCulture);
        else
            return false;
        return true;
    }

    /// <summary>Walks a node path from the root local; the flag is set when the walk cannot go on.</summary>
    internal static (object? Result, bool Error) GetObjectResultByPath(string path)
    {
        if (!Runtime.Locals.TryGetValue(TreeRootObjectName, out var root) || root == null)
        {
            EngineLog.Error(
                Device + "GetObjectByPath failed，" + m_RootName + " is null or not exist"
            );
            return (null, true);
        }
        if (path == m_RootName)
            return (root, false);
        // The dot is part of the test, so that with the root name obj the path object.x is refused
        // although it begins with the same letters.
        if (!path.StartsWith(m_RootName + ".", StringComparison.Ordinal))
        {
            EngineLog.Error(
                Device + "GetObjectByPath failed，" + path + " is not under " + m_RootName
            );
            return (null, true);
        }
        object? current = root;
        // For obj.items.[2].name the steps are items, [2] and name, each read from the result of
        // the one before.
        foreach (var element in path[(m_RootName.Length + 1)..].Split('.'))
        {
            // Null is an error only when another step follows; null from the last step is returned
            // as the result.
            if (current == null)
            {
                EngineLog.Error(Device + "GetObjectByPath failed，" + element + " is null");
                return (null, true);
            }
            try
            {
                // Bad index text, an index out of range or a missing indexer surfaces here as an
                // exception; it is logged and ends the walk as an error, so a node whose element
                // has gone does not break the request.
                current = GetOrSetObject(element, current, null, write: false, out _);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error(Device + "GetObjectByPath failed，" + element + ": " + e.Message);
                return (null, true);
            }
        }
        return (current, false);
    }

    /// <summary>
    /// Unlike the path walk this catches nothing, so an exception from the write itself goes on to
    /// the caller.
    /// </summary>
    static bool SetObject(string element, object owner, object? value)
    {
        GetOrSetObject(element, owner, value, write: true, out bool written);
        return written;
    }

    // One step of a path: reads the element, or writes it and reads it back. `written` tells whether anything was
    // written, so that a write to a set's element or to a member that does not exist is not reported as made.
    static object? GetOrSetObject(
        string element,
        object obj,
        object? value,
        bool write,
        out bool written
    )
    {
        written = false;
        if (element.Length >= 2 && element[0] == '[' && element[^1] == ']')
        {
            var k = element[1..^1];
            if (obj is Array array)
            {
                int index = int.Parse(k, NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (write)
                {
                    array.SetValue(value, index);
                    written = true;
                }
                return array.GetValue(index);
            }
            if (obj is IDictionary dictionary)
            {
                // The key is only known as text from the node name. It is parsed when the
                // dictionary declares int keys, because the text "7" would not match the key 7; in
                // other cases the text itself is the key.
                var args = obj.GetType().GetInterface("IDictionary`2")?.GetGenericArguments();
                object key =
                    args != null && args[0] == typeof(int)
                        ? int.Parse(k, NumberStyles.Integer, CultureInfo.InvariantCulture)
                        : k;
                if (write)
                {
                    dictionary[key] = value;
                    written = true;
                }
                return dictionary[key];
            }
            // Asks for the indexer that takes an int, which also settles the choice when a type
            // has several.
            var indexer =
                obj.GetType().GetProperty("Item", [typeof(int)])
                ?? throw new MissingMemberException($"{obj.GetType().Name} has no indexer");
            object[] position = [int.Parse(k, NumberStyles.Integer, CultureInfo.InvariantCulture)];
            if (write)
            {
                indexer.SetValue(obj, value, position);
                written = true;
            }
            return indexer.GetValue(obj, position);
        }
        if (element.Length >= 2 && element[0] == '(' && element[^1] == ')')
        {
            // Set even on a plain read: whatever is listed below a set's element must be shown as
            // read-only.
            m_ContainsSet = true;
            int n = int.Parse(element[1..^1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            // Counts down to the element: for (2) the counter passes 2 and 1 and returns the third
            // item at 0. If the set has become shorter the result is null. Nothing is written
            // here, so written stays false.
            if (obj is IEnumerable enumerable)
                foreach (var item in enumerable)
                    if (n-- == 0)
                        return item;
            return null;
        }
        var type = obj.GetType();
        // Uses the same InspectedFields helper as the listing, so a field name taken from the tree
        // is looked up among the same fields.
        var field = InspectedFields.Find(type, element);
        if (field != null)
        {
            if (write)
            {
                field.SetValue(obj, value);
                written = true;
            }
            return field.GetValue(obj);
        }
        var property = type.GetProperty(
            element,
            BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static
        );
        if (property != null && property.GetIndexParameters().Length == 0)
        {
            if (write)
            {
                property.SetValue(obj, value);
                written = true;
            }
            // Only the read is guarded. A getter that throws gives null, and a write made just
            // before it still counts as written; an exception from the setter is passed on.
            try
            {
                return property.GetValue(obj);
            }
            catch (TargetInvocationException)
            {
                return null;
            }
        }
        // No such member: the read gives null and written stays false, which makes ChangeNode
        // answer false.
        return null;
    }
}
