using System.Collections;
using System.Reflection;

namespace VxEngine;

/// <summary>
/// Assets whose owner has gone while copies may still draw with them. The materials, meshes and clips that a
/// template's readers made are shared by every copy placed from it, and a copy often outlives its template (a
/// streamed chunk lets the template go and keeps the placed crate). The template hands them over here as a group
/// when it is destroyed; <see cref="Release"/> destroys each group that nothing live references any more. The
/// client asks for that when a game has ended, once the old world is gone.
/// </summary>
public static class UnusedAssets
{
    // The walk never follows more than this many plain objects from a component: deep enough for a clip player's
    // states and a particle system's modules, short of a whole manager's graph.
    private const int MaxDepth = 6;

    private static readonly List<EngineObject[]> s_groups = [];
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>The groups handed over and not yet destroyed.</summary>
    public static int PendingGroups => s_groups.Count;

    /// <summary>
    /// Hands over what an owner made and can no longer keep: the group stays while anything live references one
    /// of its objects, and goes whole once nothing does.
    /// </summary>
    public static void Leave(IReadOnlyCollection<EngineObject> group)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (group.Count > 0)
            s_groups.Add([.. group]);
    }

    /// <summary>
    /// Destroys every handed-over group that no live scene object, template or asset reaches, and returns how many
    /// objects went. An object marked <see cref="HideFlags.DontUnloadUnused"/> keeps its group. Main thread only;
    /// it walks every loaded object, so it belongs at a change of game, not in a frame.
    /// </summary>
    public static int Release()
    {
        if (!Engine.IsMainThread)
            throw new InvalidOperationException(
                "unused assets are released on the main thread only"
            );
        if (s_groups.Count == 0)
            return 0;
        var walk = new Walk();
        foreach (var group in s_groups)
        foreach (var o in group)
            if (EngineObject.IsAlive(o))
                walk.Candidates.Add(o);
        for (int i = 0; i < Scenes.Count; i++)
            walk.Scene(Scenes.GetAt(i));
        walk.Scene(Scenes.KeepAliveScene);
        walk.Scene(Scenes.TemplateStore);

        // Taken out first: destroying an object may hand over a group of its own.
        var groups = s_groups.ToArray();
        s_groups.Clear();
        int destroyed = 0;
        foreach (var group in groups)
        {
            bool used = false;
            foreach (var o in group)
                if (
                    EngineObject.IsAlive(o)
                    && (walk.Reached.Contains(o) || (o.HideFlags & HideFlags.DontUnloadUnused) != 0)
                )
                {
                    used = true;
                    break;
                }
            if (used)
            {
                s_groups.Add(group);
                continue;
            }
            foreach (var o in group)
                if (EngineObject.IsAlive(o))
                {
                    EngineObject.DestroyNow(o);
                    destroyed++;
                }
        }
        return destroyed;
    }

    /// <summary>Forgets every group without destroying it, for a fresh engine.</summary>
    internal static void Reset() => s_groups.Clear();

    private sealed class Walk
    {
        internal readonly HashSet<EngineObject> Candidates = new(
            ReferenceEqualityComparer.Instance
        );
        internal readonly HashSet<EngineObject> Reached = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<object> m_seen = new(ReferenceEqualityComparer.Instance);

        public void Scene(Scene scene)
        {
            foreach (var root in scene.m_roots)
                Node(root);
        }

        private void Node(SceneObject node)
        {
            // A subtree whose destroy is queued goes at the end of this frame with all it references.
            if (!EngineObject.IsAlive(node) || node.IsDestroyQueued)
                return;
            foreach (var c in node.m_components)
                if (EngineObject.IsAlive(c) && !c.IsDestroyQueued)
                    Fields(c, 0);
            var children = node.Transform.m_children;
            for (int i = 0; i < children.Count; i++)
                Node(children[i].Owner);
        }

        private void Value(object? value, int depth)
        {
            switch (value)
            {
                case null:
                case string:
                case MemberInfo:
                    return;
                // A stored callback keeps what it captured.
                case Delegate callback:
                    if (depth <= MaxDepth)
                        foreach (var single in callback.GetInvocationList())
                            Value(single.Target, depth + 1);
                    return;
                // Scene objects and components are walked from their scenes when they are live; a reference to
                // one says nothing of what it uses.
                case SceneObject:
                case Component:
                    return;
                case EngineObject asset:
                    if (!EngineObject.IsAlive(asset))
                        return;
                    if (Candidates.Contains(asset))
                        Reached.Add(asset);
                    // An asset may hold another (a material its texture): followed once.
                    if (m_seen.Add(asset))
                        Fields(asset, 0);
                    return;
            }
            if (depth > MaxDepth)
                return;
            var type = value.GetType();
            if (!type.IsValueType && !m_seen.Add(value))
                return;
            switch (value)
            {
                case Array array:
                    if (MayHold(type.GetElementType()!))
                        foreach (var item in array)
                            Value(item, depth + 1);
                    return;
                case IDictionary dictionary when IsCollection(type):
                    if (MayHoldAny(type.GetGenericArguments()))
                        foreach (DictionaryEntry entry in dictionary)
                        {
                            Value(entry.Key, depth + 1);
                            Value(entry.Value, depth + 1);
                        }
                    return;
                case IEnumerable items when IsCollection(type):
                    if (MayHoldAny(type.GetGenericArguments()))
                        foreach (var item in items)
                            Value(item, depth + 1);
                    return;
            }
            if (Follows(type))
                Fields(value, depth + 1);
        }

        private void Fields(object target, int depth)
        {
            foreach (var field in FieldsOf(target.GetType()))
                Value(field.GetValue(target), depth);
        }

        // The collections of the class library, whose items are walked: other enumerables may run code to yield.
        private static bool IsCollection(Type type) =>
            type.Namespace
                is "System.Collections.Generic"
                    or "System.Collections"
                    or "System.Collections.ObjectModel";

        // A non-generic collection may hold anything.
        public static bool MayHoldAny(Type[] items)
        {
            if (items.Length == 0)
                return true;
            foreach (var t in items)
                if (MayHold(t))
                    return true;
            return false;
        }
    }

    private static readonly Dictionary<Type, bool> s_mayHold = new();
    private static readonly Dictionary<Assembly, bool> s_ours = new();

    /// <summary>
    /// Whether a value of the type can lead to an asset: never for numbers, text and plain records of them (a mesh's
    /// millions of points are not walked one by one).
    /// </summary>
    private static bool MayHold(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string))
            return false;
        if (!type.IsValueType)
            return true;
        if (s_mayHold.TryGetValue(type, out bool may))
            return may;
        s_mayHold[type] = false;
        may = false;
        if (type.IsGenericType && !IsOurs(type))
            may = Walk.MayHoldAny(type.GetGenericArguments());
        else if (IsOurs(type))
            foreach (var f in FieldsOf(type))
                if (MayHold(f.FieldType))
                {
                    may = true;
                    break;
                }
        s_mayHold[type] = may;
        return may;
    }

    /// <summary>Whether the walk looks into an object's fields: ours, and the library's pairs and tuples of what may hold.</summary>
    private static bool Follows(Type type) =>
        IsOurs(type) || type.IsValueType && type.IsGenericType && MayHold(type);

    /// <summary>
    /// Whether the type is the engine's or the game's (its assembly is the engine core or builds on it): the class
    /// library's and the libraries' own objects hold no assets, and their insides are not walked.
    /// </summary>
    private static bool IsOurs(Type type)
    {
        var assembly = type.Assembly;
        if (s_ours.TryGetValue(assembly, out bool ours))
            return ours;
        var core = typeof(EngineObject).Assembly;
        ours = assembly == core;
        if (!ours)
        {
            string coreName = core.GetName().Name!;
            foreach (var reference in assembly.GetReferencedAssemblies())
                if (reference.Name == coreName)
                {
                    ours = true;
                    break;
                }
        }
        s_ours[assembly] = ours;
        return ours;
    }

    /// <summary>The fields of a type and its bases that may hold a reference, the engine object's own left out.</summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        if (s_fields.TryGetValue(type, out var fields))
            return fields;
        var list = new List<FieldInfo>();
        for (
            var t = type;
            t is not null && t != typeof(EngineObject) && t != typeof(object);
            t = t.BaseType
        )
            foreach (
                var f in t.GetFields(
                    BindingFlags.Instance
                        | BindingFlags.Public
                        | BindingFlags.NonPublic
                        | BindingFlags.DeclaredOnly
                )
            )
            {
                var ft = f.FieldType;
                if (
                    ft.IsPrimitive
                    || ft.IsEnum
                    || ft.IsPointer
                    || ft.IsByRefLike
                    || ft == typeof(string)
                )
                    continue;
                if (ft.IsValueType && !MayHold(ft))
                    continue;
                list.Add(f);
            }
        fields = list.ToArray();
        s_fields[type] = fields;
        return fields;
    }
}
