using System.Collections;
using System.Reflection;

namespace VxEngine;

/// <summary>
/// Deep copies of object hierarchies. Every object and component is copied first, references between them are
/// pointed at the copies, and only then is the copy placed and woken, so that behaviours wake with all their
/// fields set.
/// </summary>
internal static class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject CopyHierarchy(
        SceneObject source,
        Transform? parent,
        bool keepWorldPose
    ) => CopyHierarchy(source, parent, keepWorldPose, null, out _);

    public static SceneObject CopyHierarchy(
        SceneObject source,
        Transform? parent,
        bool keepWorldPose,
        Component? find,
        out Component? found
    )
    {
        parent?.ThrowIfDestroyed();
        // Sized for the whole hierarchy first: a panel of hundreds of elements would regrow them a dozen times.
        Count(source, out int objects, out int components);
        var map = new Dictionary<EngineObject, EngineObject>(
            2 * objects + components,
            ReferenceEqualityComparer.Instance
        );
        var copied = new List<Component>(components);
        var copy = CopyNode(source, null, source.Name + "(Clone)", map, copied);
        Remap(copied, map);
        found = find is not null && map.TryGetValue(find, out var f) ? (Component)f : null;

        var t = copy.Transform;
        var store = Scenes.TemplateStore;
        var sourceTransform = source.Transform;
        if (parent is null)
        {
            // A copy without a parent keeps the original's place in the world.
            t.Position = sourceTransform.Position;
            t.Rotation = sourceTransform.Rotation;
            Lifecycle.MoveRoot(copy, Scenes.CreationTarget);
        }
        else
        {
            var worldPosition = sourceTransform.Position;
            var worldRotation = sourceTransform.Rotation;
            var worldScale = sourceTransform.LossyScale;
            store.RemoveRoot(copy);
            copy.m_scene = null;
            parent.LinkChild(t);
            if (keepWorldPose)
            {
                t.Position = worldPosition;
                t.Rotation = worldRotation;
                var parentScale = parent.LossyScale;
                t.LocalScale = new(
                    parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                    parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                    parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z
                );
            }
            Lifecycle.Refresh(
                copy,
                parent.Owner.m_activeInHierarchy,
                wasLive: false,
                nowLive: copy.IsLive
            );
        }
        return copy;
    }

    /// <summary>A copy of a template: a new template over a copy of its hierarchy.</summary>
    public static Template CopyTemplate(Template template)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copied = new List<Component>();
        var root = template.Root;
        var copy = CopyNode(root, null, root.Name, map, copied);
        Remap(copied, map);
        return Template.Wrap(copy);
    }

    /// <summary>The objects of a hierarchy and their components other than transforms.</summary>
    private static void Count(SceneObject root, out int objects, out int components)
    {
        objects = 0;
        components = 0;
        CountBelow(root, ref objects, ref components);
    }

    private static void CountBelow(SceneObject node, ref int objects, ref int components)
    {
        objects++;
        components += node.m_components.Count - 1;
        var children = node.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
            CountBelow(children[i].Owner, ref objects, ref components);
    }

    private static SceneObject CopyNode(
        SceneObject source,
        SceneObject? parentCopy,
        string name,
        Dictionary<EngineObject, EngineObject> map,
        List<Component> copied
    )
    {
        // Made in the template store, where nothing wakes, then linked under its parent's copy.
        var copy = new SceneObject(name, Scenes.TemplateStore, source.m_components.Count);
        copy.m_activeSelf = source.m_activeSelf;
        copy.m_activeInHierarchy = source.m_activeSelf && (parentCopy?.m_activeInHierarchy ?? true);
        copy.LayerUnchecked = source.LayerUnchecked;
        copy.TagIdUnchecked = source.TagIdUnchecked;
        copy.HideFlags = source.HideFlags;
        if (parentCopy is not null)
        {
            Scenes.TemplateStore.RemoveRoot(copy);
            copy.m_scene = null;
            parentCopy.Transform.LinkChild(copy.Transform);
        }
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        var components = source.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform)
                continue;
            var c2 = c.CopyUnattached();
            c2.HideFlags = c.HideFlags;
            c2.Attach(copy);
            copy.m_components.Add(c2);
            map[c] = c2;
            copied.Add(c2);
        }

        var children = source.Transform.m_children;
        if (children.Count > 0)
        {
            copy.Transform.m_children.EnsureCapacity(children.Count);
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i].Owner;
                CopyNode(child, copy, child.Name, map, copied);
            }
        }
        return copy;
    }

    /// <summary>
    /// Points the copies' references to objects of the copied hierarchy at their copies. Arrays, lists,
    /// dictionaries and sets get a copy of their own, so that a copy never shares a collection with its original.
    /// </summary>
    private static void Remap(List<Component> copied, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var c in copied)
        {
            foreach (var field in FieldsOf(c.GetType()))
            {
                var value = field.GetValue(c);
                switch (value)
                {
                    case null:
                        break;
                    case EngineObject o:
                        if (map.TryGetValue(o, out var mapped))
                            field.SetValue(c, mapped);
                        break;
                    // An empty array holds nothing to share: copies keep the original's (most components' are the
                    // shared empty array, and a panel of hundreds of elements would make hundreds of them).
                    case Array { Length: 0 }:
                        break;
                    case Array array:
                        var arrayCopy = (Array)array.Clone();
                        var element = array.GetType().GetElementType()!;
                        if (!element.IsValueType)
                        {
                            for (int i = 0; i < arrayCopy.Length; i++)
                                if (
                                    arrayCopy.GetValue(i) is EngineObject e
                                    && map.TryGetValue(e, out var m)
                                )
                                    arrayCopy.SetValue(m, i);
                        }
                        else if (ObjectFieldsOf(element).Length > 0)
                            for (int i = 0; i < arrayCopy.Length; i++)
                                arrayCopy.SetValue(RemapRecord(arrayCopy.GetValue(i), map), i);
                        field.SetValue(c, arrayCopy);
                        break;
                    case IList list when IsList(value.GetType()):
                        var listCopy = (IList)
                            Activator.CreateInstance(value.GetType(), list.Count)!;
                        foreach (var item in list)
                            listCopy.Add(
                                item is EngineObject e && map.TryGetValue(e, out var m)
                                    ? m
                                    : RemapRecord(item, map)
                            );
                        field.SetValue(c, listCopy);
                        break;
                    case Delegate handler:
                        if (Rebind(handler, map) is var rebound && rebound != handler)
                            field.SetValue(c, rebound);
                        break;
                    case not null when IsKeyed(value.GetType()):
                        field.SetValue(c, CopyKeyed(value, map));
                        break;
                }
            }
        }
    }

    /// <summary>
    /// A handler whose methods are bound to objects of the copied hierarchy, bound to their copies instead: a
    /// component that keeps a callback to itself (or listens to a sibling's event) would otherwise go on calling
    /// its original. Handlers bound to anything else are kept as they are.
    /// </summary>
    private static Delegate Rebind(Delegate handler, Dictionary<EngineObject, EngineObject> map)
    {
        if (!handler.HasSingleTarget)
        {
            var calls = handler.GetInvocationList();
            bool changed = false;
            for (int i = 0; i < calls.Length; i++)
            {
                var call = Rebind(calls[i], map);
                changed |= call != calls[i];
                calls[i] = call;
            }
            return changed ? Delegate.Combine(calls)! : handler;
        }
        if (handler.Target is EngineObject target && map.TryGetValue(target, out var copy))
            return Delegate.CreateDelegate(handler.GetType(), copy, handler.Method);
        return handler;
    }

    private static readonly Dictionary<Type, FieldInfo[]> s_recordFields = new();

    /// <summary>
    /// The fields of a value type that hold objects or arrays of them, which a copied record must point at the copies.
    /// </summary>
    private static FieldInfo[] ObjectFieldsOf(Type type)
    {
        lock (s_recordFields)
        {
            if (s_recordFields.TryGetValue(type, out var fields))
                return fields;
            var list = new List<FieldInfo>();
            foreach (
                var f in type.GetFields(
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
                )
            )
                if (
                    typeof(EngineObject).IsAssignableFrom(f.FieldType)
                    || f.FieldType.IsArray
                        && typeof(EngineObject).IsAssignableFrom(f.FieldType.GetElementType())
                )
                    list.Add(f);
            fields = list.ToArray();
            s_recordFields[type] = fields;
            return fields;
        }
    }

    /// <summary>
    /// A record (a value held in a list or array) whose object fields point at copies where there are copies: a
    /// part's list of entries names the renderers of its own hierarchy, and its copy must name the copy's.
    /// </summary>
    private static object? RemapRecord(object? item, Dictionary<EngineObject, EngineObject> map)
    {
        if (item is null || !item.GetType().IsValueType)
            return item;
        var fields = ObjectFieldsOf(item.GetType());
        // The boxed value is already a copy of the element; its fields are set in place.
        foreach (var f in fields)
            switch (f.GetValue(item))
            {
                case EngineObject o when map.TryGetValue(o, out var mapped):
                    f.SetValue(item, mapped);
                    break;
                // A level's renderers: the copy gets an array of its own, naming its own renderers.
                case Array array:
                    var copy = (Array)array.Clone();
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m))
                            copy.SetValue(m, i);
                    f.SetValue(item, copy);
                    break;
            }
        return item;
    }

    private static bool IsList(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>Dictionaries and sets, which a copy must not share with its original either.</summary>
    private static bool IsKeyed(Type t) =>
        t.IsGenericType
        && (
            t.GetGenericTypeDefinition() == typeof(Dictionary<,>)
            || t.GetGenericTypeDefinition() == typeof(HashSet<>)
        );

    /// <summary>A dictionary or set of the same type and comparer as <paramref name="value"/>, its entries remapped.</summary>
    private static object CopyKeyed(object value, Dictionary<EngineObject, EngineObject> map)
    {
        object Map(object? item) =>
            item is EngineObject e && map.TryGetValue(e, out var m) ? m : item!;
        var type = value.GetType();
        var comparer = type.GetProperty("Comparer")!.GetValue(value);
        var copy = Activator.CreateInstance(type, comparer)!;
        if (value is IDictionary dictionary)
        {
            var target = (IDictionary)copy;
            foreach (DictionaryEntry entry in dictionary)
                target[Map(entry.Key)] = entry.Value is null ? null : Map(entry.Value);
            return copy;
        }
        var add = type.GetMethod("Add")!;
        foreach (var item in (IEnumerable)value)
            add.Invoke(copy, [Map(item)]);
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var fields))
                return fields;
            var list = new List<FieldInfo>();
            // The engine's own base classes reset their state themselves; what they hold is not copied here.
            for (
                var t = type;
                t is not null && t != typeof(Behaviour) && t != typeof(Component);
                t = t.BaseType
            )
            {
                foreach (
                    var f in t.GetFields(
                        BindingFlags.Instance
                            | BindingFlags.Public
                            | BindingFlags.NonPublic
                            | BindingFlags.DeclaredOnly
                    )
                )
                {
                    if (
                        f.FieldType.IsValueType
                        || f.IsInitOnly
                            && !f.FieldType.IsArray
                            && !IsList(f.FieldType)
                            && !IsKeyed(f.FieldType)
                            && !typeof(EngineObject).IsAssignableFrom(f.FieldType)
                            && !typeof(Delegate).IsAssignableFrom(f.FieldType)
                    )
                        continue;
                    list.Add(f);
                }
            }
            fields = list.ToArray();
            s_fields[type] = fields;
            return fields;
        }
    }
}
