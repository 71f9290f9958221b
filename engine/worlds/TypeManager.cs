using System.Reflection;
using System.Runtime.CompilerServices;

namespace VxEngine.Worlds;

/// <summary>How a component type is kept.</summary>
public enum ComponentKind
{
    /// <summary>Plain data in the chunk.</summary>
    Data,

    /// <summary>A data type without fields: no room, only membership.</summary>
    Tag,

    /// <summary>One value per chunk.</summary>
    Shared,

    /// <summary>A per-entity list.</summary>
    Buffer,
}

/// <summary>What the store knows of one component type.</summary>
public sealed class ComponentTypeInfo
{
    internal ComponentTypeInfo(int index, Type type)
    {
        Index = index;
        Type = type;
        if (typeof(ISharedComponentData).IsAssignableFrom(type))
            Kind = ComponentKind.Shared;
        else if (typeof(IBufferElementData).IsAssignableFrom(type))
            Kind = ComponentKind.Buffer;
        else if (typeof(IComponentData).IsAssignableFrom(type))
            Kind = HasInstanceFields(type) ? ComponentKind.Data : ComponentKind.Tag;
        else
            throw new ArgumentException(
                $"{type.Name} is not a component: it implements none of IComponentData, ISharedComponentData, IBufferElementData"
            );
        if (!type.IsValueType)
            throw new ArgumentException($"component {type.Name} must be a struct");
        IsState = typeof(IStateComponentData).IsAssignableFrom(type);
        if (Kind is ComponentKind.Data or ComponentKind.Buffer)
        {
            if (!IsUnmanaged(type))
                throw new ArgumentException(
                    $"component {type.Name} must hold only unmanaged fields (no references)"
                );
            Size = SizeOf(type);
            EntityOffsets = FindEntityOffsets(type);
        }
        else
            EntityOffsets = [];
    }

    /// <summary>The type's index in this process (not stable between runs: the world file stores names).</summary>
    public int Index { get; }

    /// <summary>The struct.</summary>
    public Type Type { get; }

    /// <summary>How it is kept.</summary>
    public ComponentKind Kind { get; }

    /// <summary>Whether it outlives its entity's destruction (<see cref="IStateComponentData"/>).</summary>
    public bool IsState { get; }

    /// <summary>Bytes of one value (data) or one element (buffer); 0 for tags and shared types.</summary>
    public int Size { get; }

    /// <summary>Byte offsets of the <see cref="WorldEntity"/> fields inside a value, which moves and copies remap.</summary>
    internal int[] EntityOffsets { get; }

    /// <summary>The name it has in world files, once registered (<see cref="WorldFileTypes"/>).</summary>
    public string? StableName { get; internal set; }

    static bool HasInstanceFields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length
        > 0;

    static bool IsUnmanaged(Type t) =>
        !(bool)
            typeof(RuntimeHelpers)
                .GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
                .MakeGenericMethod(t)
                .Invoke(null, null)!;

    static int SizeOf(Type t) =>
        (int)
            typeof(Unsafe)
                .GetMethod(nameof(Unsafe.SizeOf))!
                .MakeGenericMethod(t)
                .Invoke(null, null)!;

    static int[] FindEntityOffsets(Type t)
    {
        var paths = new List<FieldInfo[]>();
        CollectEntityPaths(t, [], paths);
        if (paths.Count == 0)
            return [];
        return (int[])
            typeof(ComponentTypeInfo)
                .GetMethod(nameof(OffsetsOf), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(t)
                .Invoke(null, [paths])!;
    }

    static void CollectEntityPaths(Type t, FieldInfo[] path, List<FieldInfo[]> paths)
    {
        foreach (
            var f in t.GetFields(
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
            )
        )
        {
            FieldInfo[] here = [.. path, f];
            if (f.FieldType == typeof(WorldEntity))
                paths.Add(here);
            else if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType.IsValueType)
                CollectEntityPaths(f.FieldType, here, paths);
        }
    }

    // The runtime gives no offsets for managed layouts: each entity field is marked in a default value in turn,
    // and its offset is where the marker's bytes show.
    static int[] OffsetsOf<T>(List<FieldInfo[]> paths)
        where T : struct
    {
        var offsets = new int[paths.Count];
        for (int p = 0; p < paths.Count; p++)
        {
            object boxed = default(T);
            SetPath(boxed, paths[p], 0, new WorldEntity(-1, -1));
            var value = (T)boxed;
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(
                System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref value, 1)
            );
            offsets[p] = bytes.IndexOfAnyExcept((byte)0);
        }
        return offsets;
    }

    static void SetPath(object target, FieldInfo[] path, int depth, object leaf)
    {
        if (depth == path.Length - 1)
        {
            path[depth].SetValue(target, leaf);
            return;
        }
        var inner = path[depth].GetValue(target)!;
        SetPath(inner, path, depth + 1, leaf);
        path[depth].SetValue(target, inner);
    }
}

/// <summary>
/// The component types of the process, numbered on first use. Any thread may ask: a world file is read on a
/// worker while the main thread goes on.
/// </summary>
public static class TypeManager
{
    static readonly object s_Gate = new();
    static ComponentTypeInfo[] s_Infos = new ComponentTypeInfo[64];
    static int s_Count = 1; // 0 is no type
    static readonly Dictionary<Type, int> s_ByType = [];

    static class Cache<T>
    {
        public static readonly int Index = Register(typeof(T));
    }

    /// <summary>The index of <typeparamref name="T"/>, numbering it on first use.</summary>
    public static int IndexOf<T>() => Cache<T>.Index;

    /// <summary>The index of <paramref name="type"/>, numbering it on first use.</summary>
    public static int IndexOf(Type type)
    {
        lock (s_Gate)
        {
            if (s_ByType.TryGetValue(type, out int i))
                return i;
        }
        return Register(type);
    }

    /// <summary>What the store knows of type <paramref name="index"/>.</summary>
    public static ComponentTypeInfo Info(int index) => Volatile.Read(ref s_Infos)[index];

    /// <summary>How many indices are in use, plus one.</summary>
    public static int Count => Volatile.Read(ref s_Count);

    static int Register(Type type)
    {
        lock (s_Gate)
        {
            if (s_ByType.TryGetValue(type, out int existing))
                return existing;
            var info = new ComponentTypeInfo(s_Count, type);
            if (s_Count == s_Infos.Length)
            {
                var grown = new ComponentTypeInfo[s_Infos.Length * 2];
                Array.Copy(s_Infos, grown, s_Infos.Length);
                Volatile.Write(ref s_Infos, grown);
            }
            s_Infos[s_Count] = info;
            s_ByType[type] = s_Count;
            Volatile.Write(ref s_Count, s_Count + 1);
            return info.Index;
        }
    }
}
