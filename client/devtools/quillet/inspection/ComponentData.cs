/*
 * Turns a live scene object into plain records a desktop inspector can show, and turns single
 * records back into engine values. InspectorData makes one ComponentData per component; its
 * constructor fills the static support sets, then walks the component by reflection. Walk filters
 * members through IsSupport and hands each value to Describe, which makes a leaf record or calls
 * Walk again for a nested object. One avoidLoop set is shared by the whole walk of a component.
 * PropertyData.GetValue is the way back, so its cases must match the ones in GetbySpecialType.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Quillet.Core;

#pragma warning disable CA1051 // the wire maps public fields by name

/// <summary>
/// One component as the desktop tool shows it: its enabled state and the members worth showing, walked into
/// records. The walk cuts cycles by reference identity and stops at a fixed depth, so getters that hand out new
/// objects each time end too.
/// </summary>
public sealed class ComponentData
{
    /// <summary>Below this depth a member walk adds nothing more.</summary>
    public const int MaxWalkDepth = 8;

    /// <summary>Lists show at most this many elements.</summary>
    public const int MaxListElements = 10;

    /// <summary>
    /// True just for a Behaviour; other components have no enabled state to switch.
    /// </summary>
    public bool CanBeDisabled;
    public bool Enabled;
    public string? Name;
    public string? AssemblyName;
    public List<PropertyData> PropertyDatas = [];
    public int InstanceId;

    /// <summary>
    /// Type names shown as single values. Like the sets below, it is empty until a ComponentData is
    /// built from a component, so the static IsSupport methods called before that refuse plain
    /// values such as an Int32.
    /// </summary>
    public static HashSet<string> SupportPropertyType { get; private set; } = [];
    /// <summary>
    /// Entries are "father:member" pairs that let a member through although its type would not pass
    /// by itself.
    /// </summary>
    public static HashSet<string> SupportPropertyName { get; private set; } = [];
    public static HashSet<string> SupportMaskPropertyName { get; private set; } = [];
    public static HashSet<string> NotSupportPropertyName { get; private set; } = [];
    public static HashSet<string> NotSupportComponent { get; private set; } = [];

    /// <summary>The array member of renderers that lists their materials.</summary>
    public const string MaterialsListName = "Materials";

    /// <summary>
    /// Leaves the static sets as they are and reads no component.
    /// </summary>
    public ComponentData() { }

    /// <summary>
    /// The sets must be filled before the component is read, because the walk's filters look
    /// members up in them.
    /// </summary>
    public ComponentData(Component component)
    {
        InitSupportType();
        SetFromComponet(component);
    }

    /// <summary>
    /// Runs for each component read and assigns new sets, so an entry added to a set from elsewhere
    /// lasts only until the next call. A type name added here also needs a case in GetbySpecialType
    /// and in PropertyData.GetValue if its value travels as a data record.
    /// </summary>
    static void InitSupportType()
    {
        SupportPropertyType =
        [
            "Vector2",
            "Vector3",
            "Vector4",
            "Quaternion",
            "Boolean",
            "Int32",
            "UInt32",
            "Double",
            "Int64",
            "UInt64",
            "Single",
            "Int16",
            "UInt16",
            "String",
            "Char",
            "Color",
            "Color32",
            "Rect",
            "Matrix4x4",
            "Bounds",
        ];
        // The engine's renderers hold their mesh directly.
        SupportPropertyName = ["MeshRenderer:Mesh", "SkinnedMeshRenderer:Mesh"];
        // Members with this name go out as a layer mask instead of a bare number, provided their
        // type is one of the supported ones.
        SupportMaskPropertyName = ["CullingMask"];
        // The enabled state already travels in the Enabled field, so the walk leaves the member
        // out.
        NotSupportPropertyName = ["Enabled"];
        NotSupportComponent = [];
    }

    void SetFromComponet(Component component)
    {
        if (component is Behaviour behaviour)
        {
            CanBeDisabled = true;
            Enabled = behaviour.Enabled;
        }
        else
        {
            // With no state of its own, the component is reported as enabled.
            CanBeDisabled = false;
            Enabled = true;
        }
        // The runtime type is used, so members of the concrete component class are walked, not
        // just those of Component.
        var type = component.GetType();
        Name = type.Name;
        AssemblyName = type.AssemblyQualifiedName;
        InstanceId = component.InstanceId;
        PropertyDatas.Clear();
        // A component type on this list keeps its name, id and enabled state but gets no member
        // records.
        if (!NotSupportComponent.Contains(type.Name))
            PropertyDatas = DFSFromUserStruct(
                component,
                type,
                new HashSet<object>(ReferenceEqualityComparer.Instance),
                type.Name
            );
    }

    public static bool IsSupport(Component cop) =>
        !NotSupportComponent.Contains(cop.GetType().Name);

    public static bool IsSupport(FieldInfo field, string fatherName)
    {
        // Readonly and const fields are left out, as properties without a public setter are.
        if (field.IsInitOnly || field.IsLiteral)
            return false;
        return IsShown(field.FieldType, field.Name, fatherName, fatherName);
    }

    public static bool IsSupport(PropertyInfo property, string fatherName)
    {
        // Both accessors must be public: a property with a private or missing setter is not shown.
        if (
            property.GetMethod is not { IsPublic: true }
            || property.SetMethod is not { IsPublic: true }
        )
            return false;
        // An indexer has to be refused because the walk reads each property without index
        // arguments.
        if (!property.CanRead || !property.CanWrite || property.GetIndexParameters().Length > 0)
            return false;
        // Keeps the walk from passing through a property into another component, which gets its
        // own ComponentData when its object is inspected.
        if (typeof(Component).IsAssignableFrom(property.PropertyType))
            return false;
        // The property's own name serves as the list name, which is how a "Materials" array gets
        // through.
        return IsShown(property.PropertyType, property.Name, fatherName, property.Name);
    }

    static bool IsShown(Type type, string name, string fatherName, string listName)
    {
        // Lists are settled here and never reach the name rules below; both 0 and -1 count as
        // refused.
        if (type.IsArray || type.IsGenericList())
            return IsSupportList(type, listName) == 1;
        if (
            type.IsEnum
            || type.IsUserClass()
            || SupportPropertyName.Contains(fatherName + ":" + name)
        )
            return true;
        // The name exclusion applies to plain supported types alone: a Boolean called Enabled is
        // hidden, while an enum of that name has already been accepted above.
        return SupportPropertyType.Contains(type.Name) && !NotSupportPropertyName.Contains(name);
    }

    /// <summary>
    /// Gives 0 for a type that is no list, 1 for a list that can be shown and -1 for one that
    /// cannot. A List&lt;int&gt; gives 1 through its element name Int32; a Material array gives 1
    /// only under the list name "Materials"; a List&lt;Material&gt; gives -1, since that exception
    /// needs an array.
    /// </summary>
    public static int IsSupportList(Type type, string listName)
    {
        if (!type.IsArray && !type.IsGenericList())
            return 0;
        var element = type.GetListElementType();
        if (element != null && SupportPropertyType.Contains(element.Name))
            return 1;
        return type.IsArray && listName == MaterialsListName ? 1 : -1;
    }

    /// <summary>
    /// Starts the walk at depth 0. The caller supplies avoidLoop, which should compare by
    /// reference, and finds the visited objects in it afterwards.
    /// </summary>
    public static List<PropertyData> DFSFromUserStruct(
        object father,
        Type type,
        HashSet<object> avoidLoop,
        string fatherName
    ) => Walk(father, type, avoidLoop, fatherName, 0);

    /// <summary>
    /// Reads properties first, then fields, and returns their records in that order. Null values
    /// get no record, so the member is missing from the list rather than shown as empty.
    /// </summary>
    static List<PropertyData> Walk(
        object father,
        Type type,
        HashSet<object> avoidLoop,
        string fatherName,
        int depth
    )
    {
        var list = new List<PropertyData>();
        // Added before any member is read, so a member pointing back to its owner is already
        // recognised. Nothing is taken out again: an object reachable by two paths is walked on
        // the first one only.
        avoidLoop.Add(father);
        // The component is at depth 0 and objects down to depth 7 are read. An object at depth 8
        // still has its record, made by the caller, but with an empty child list.
        if (depth >= MaxWalkDepth)
            return list;
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!IsSupport(property, fatherName))
                continue;
            object? value;
            try
            {
                // Reflection wraps an exception thrown by the getter in TargetInvocationException,
                // so a failing getter costs just its own record.
                value = property.GetValue(father);
            }
            catch (TargetInvocationException)
            {
                continue;
            }
            if (
                value != null
                && Describe(
                    property.Name,
                    property.PropertyType,
                    value,
                    PropertyType.Property,
                    avoidLoop,
                    fatherName,
                    depth
                )
                    is { } entry
            )
                list.Add(entry);
        }
        foreach (var field in InspectedFields.Of(type))
        {
            if (!IsSupport(field, fatherName))
                continue;
            object? value;
            try
            {
                // A static field is read without an instance.
                value = field.GetValue(field.IsStatic ? null : father);
            }
            catch (Exception e)
                when (e is TargetInvocationException or FieldAccessException or ArgumentException)
            {
                EngineLog.Error(e.ToString());
                // Unlike a failing property, a failing field ends this object's walk; the records
                // gathered so far are kept.
                return list;
            }
            if (
                value != null
                && Describe(
                    field.Name,
                    field.FieldType,
                    value,
                    PropertyType.Field,
                    avoidLoop,
                    fatherName,
                    depth
                )
                    is { } entry
            )
                list.Add(entry);
        }
        return list;
    }

    /// <summary>
    /// Picks the record's form by the declared type, in a fixed order: list, enum, supported value,
    /// nested object. Null tells Walk to add nothing.
    /// </summary>
    static PropertyData? Describe(
        string name,
        Type type,
        object value,
        PropertyType kind,
        HashSet<object> avoidLoop,
        string fatherName,
        int depth
    )
    {
        if (type.IsArray || type.IsGenericList())
        {
            var children = GetPropertyList(value, type.GetListElementType()!);
            return new PropertyData(name, children, "List", kind);
        }
        if (type.IsEnum)
            return new PropertyData(
                name,
                new EnumData(
                    Convert.ToInt32(value, CultureInfo.InvariantCulture),
                    type.GetFields(
                        BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance
                    )
                ),
                type.Name,
                kind,
                true,
                false
            );
        // The mask test comes first because a mask record keeps the number's type name, such as
        // "Int32", while its value is a MaskData; the IsMask flag tells the two apart.
        if (SupportPropertyType.Contains(type.Name))
        {
            if (SupportMaskPropertyName.Contains(name))
                return new PropertyData(
                    name,
                    MaskData.GetLayersMask(Convert.ToInt32(value, CultureInfo.InvariantCulture)),
                    type.Name,
                    kind,
                    false,
                    true
                );
            return new PropertyData(
                name,
                GetbySpecialType(type, value),
                type.Name,
                kind,
                false,
                false
            );
        }
        if (!SupportPropertyName.Contains(fatherName + ":" + name) && !type.IsUserClass())
            return null;
        List<PropertyData> childList;
        // Materials and meshes have their own readers and skip the visited test, so a material
        // used by two members is listed under both.
        if (value is Material material)
            childList = GetFromMaterial(material);
        else if (value is Mesh mesh)
            childList = GetFromMesh(mesh, avoidLoop);
        else
        {
            // Each read of a struct gives a new box, which reference comparison could never match,
            // so structs rely on the depth limit.
            if (!type.IsValueType && avoidLoop.Contains(value))
                return null;
            // The declared type is walked here, so members added by a derived class do not show.
            // The member's name becomes the father name for the next level, whereas at the top it
            // is the component's type name.
            childList = Walk(value, type, avoidLoop, name, depth + 1);
        }
        return new PropertyData(name, childList, "UserDefine", kind);
    }

    /// <summary>
    /// Wraps a value when both the type name and the runtime type match a case. Anything else, such
    /// as a Single or a null, is returned unchanged.
    /// </summary>
    public static object? GetbySpecialType(Type type, object? value)
    {
        if (type.IsEnum)
            return Convert.ToInt32(value, CultureInfo.InvariantCulture);
        return (type.Name, value) switch
        {
            ("Bounds", Bounds b) => new BoundsData(b),
            ("Matrix4x4", Matrix4x4 m) => new Matrix4x4Data(m),
            ("Rect", Rect r) => new RectData(r),
            ("Vector2", Vector2 v) => new Vector2Data(v),
            ("Vector3", Vector3 v) => new Vector3Data(v),
            ("Vector4", Vector4 v) => new Vector4Data(v),
            ("Color32", uint c) => new Color32Data(c),
            ("Quaternion", Quaternion q) => new QuaternionData(q),
            ("Color", Color c) => new ColorData(c),
            _ => value,
        };
    }

    /// <summary>
    /// Reads at most MaxListElements items: a list of 12 gives Element[0] to Element[9], with no
    /// record for the other two. Null or a value that cannot be enumerated gives an empty list.
    /// </summary>
    public static List<PropertyData> GetPropertyList(object? value, Type eleType)
    {
        var list = new List<PropertyData>();
        if (value is not IEnumerable items)
            return list;
        int index = 0;
        foreach (var item in items)
        {
            if (index >= MaxListElements)
                break;
            var name = string.Format(CultureInfo.InvariantCulture, "Element[{0}]", index++);
            if (SupportPropertyType.Contains(eleType.Name))
            {
                // A null item has no runtime type, so its record takes the declared element name.
                list.Add(
                    new PropertyData(
                        name,
                        GetbySpecialType(eleType, item),
                        item?.GetType().Name ?? eleType.Name,
                        PropertyType.Field,
                        false,
                        false
                    )
                );
                continue;
            }
            // IsSupportList lets other element types through only for the "Materials" array, hence
            // the cast; any other object would throw here. A null slot keeps its place with an
            // empty child list.
            list.Add(
                new PropertyData(
                    name,
                    GetFromMaterial((Material?)item),
                    "UserDefine",
                    PropertyType.Field
                )
            );
        }
        return list;
    }

    /// <summary>
    /// Follows the order of the shader's properties and reads each value from the material by name.
    /// A null or destroyed material gives an empty list, and a property type without a case gets no
    /// record.
    /// </summary>
    public static List<PropertyData> GetFromMaterial(Material? mat)
    {
        var list = new List<PropertyData>();
        if (!EngineObject.IsAlive(mat))
            return list;
        foreach (var p in mat.Shader.Properties)
        {
            switch (p.Type)
            {
                case ShaderPropertyType.Color:
                    list.Add(
                        new PropertyData(
                            p.Name,
                            new ColorData(mat.GetColor(p.Name)),
                            "Color",
                            PropertyType.Field,
                            false,
                            false
                        )
                    );
                    break;
                case ShaderPropertyType.Vector:
                    list.Add(
                        new PropertyData(
                            p.Name,
                            new Vector4Data(mat.GetVector(p.Name)),
                            "Vector4",
                            PropertyType.Field,
                            false,
                            false
                        )
                    );
                    break;
                case ShaderPropertyType.Float:
                    list.Add(
                        new PropertyData(
                            p.Name,
                            mat.GetFloat(p.Name),
                            "Single",
                            PropertyType.Field,
                            false,
                            false
                        )
                    );
                    break;
                case ShaderPropertyType.Texture:
                    // For a texture the value is the property's name; the texture itself is not
                    // read.
                    list.Add(
                        new PropertyData(
                            p.Name,
                            p.Name,
                            "Texture",
                            PropertyType.Field,
                            false,
                            false
                        )
                    );
                    break;
            }
        }
        return list;
    }

    public static List<PropertyData> GetFromMesh(Mesh? mesh, HashSet<object> avoidLoop)
    {
        if (!EngineObject.IsAlive(mesh))
            return [];
        // Starting one level above the limit lists the mesh's own members, while plain objects
        // nested in it reach the limit and come back empty. With an empty father name, the
        // "father:member" pairs do not match here.
        var list = Walk(mesh, mesh.GetType(), avoidLoop, "", MaxWalkDepth - 1);
        avoidLoop.Add(mesh);
        return list;
    }
}

public sealed partial class PropertyData
{
    /// <summary>The engine value this record carries, in the member's own type.</summary>
    public object? GetValue()
    {
        // The flags go before the type name, since enum and mask records hold a data object
        // whatever their type name says.
        if (IsEnum)
            return ((EnumData)Value!).SelectedValue;
        if (IsMask)
            return ((MaskData)Value!).MaskValue;
        var c = CultureInfo.InvariantCulture;
        // Whole numbers are converted because the stored value may have another numeric type: a
        // long 5 under "Int16" comes back as a short 5, and 70000 there throws an
        // OverflowException. Names without a case, such as "Single" or "String", return the value
        // as stored.
        return TypeName switch
        {
            "Int16" => Convert.ToInt16(Value, c),
            "UInt16" => Convert.ToUInt16(Value, c),
            "Int32" => Convert.ToInt32(Value, c),
            "UInt32" => Convert.ToUInt32(Value, c),
            "Int64" => Convert.ToInt64(Value, c),
            "UInt64" => Convert.ToUInt64(Value, c),
            "Vector2" => ((Vector2Data)Value!).Data2Vector2(),
            "Vector3" => ((Vector3Data)Value!).Data2Vector3(),
            "Vector4" => ((Vector4Data)Value!).Data2Vector4(),
            "Quaternion" => ((QuaternionData)Value!).Data2Quaternion(),
            "Rect" => ((RectData)Value!).Data2Rect(),
            "Color" => ((ColorData)Value!).Data2Color(),
            "Color32" => ((Color32Data)Value!).Data2Color32(),
            "Bounds" => ((BoundsData)Value!).Data2Bounds(),
            "Matrix4x4" => ((Matrix4x4Data)Value!).Data2Matrix4x4(),
            _ => Value,
        };
    }
}

/// <summary>One object as the inspector shows it: its active flag, layer and components.</summary>
public sealed class InspectorData
{
    public bool Enable;
    public string? Path;
    public List<ComponentData> ComponentDatas = [];
    public EnumData? Layer;

    public InspectorData() { }

    public InspectorData(string path, SceneObject obj)
    {
        Path = path;
        Enable = obj.ActiveSelf;
        Layer = GetLayersEnum(obj);
        UpdateAllComponent(obj);
    }

    /// <summary>
    /// Rebuilds the list from nothing, reading each component again, so records taken from it
    /// earlier are not updated. Null entries are skipped.
    /// </summary>
    public void UpdateAllComponent(SceneObject obj)
    {
        ComponentDatas.Clear();
        var components = new List<Component>();
        obj.GetComponents(components);
        foreach (var component in components)
            if (component != null)
                ComponentDatas.Add(new ComponentData(component));
    }

    /// <summary>
    /// Pairs the object's layer number with a map of the named layers. The number is part of each
    /// key, so two layers sharing a name stay apart: layer 9 named "Props" becomes "9: Props" with
    /// value 9. Unnamed layers get no entry, even if the object is on one.
    /// </summary>
    public static EnumData GetLayersEnum(SceneObject obj)
    {
        var map = new Dictionary<string, int>();
        for (int i = 0; i < Layers.Count; i++)
        {
            var name = Layers.LayerToName(i);
            if (!string.IsNullOrEmpty(name))
                map[string.Format(CultureInfo.InvariantCulture, "{0}: {1}", i, name)] = i;
        }
        return new EnumData(obj.Layer, map);
    }
}
#pragma warning restore CA1051
