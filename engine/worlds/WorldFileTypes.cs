/*
 * Decides which component types a world file may name, and turns shared component values into
 * bytes and back. Register keeps two links for a type: name to type index, which Find serves when
 * a file is parsed, and the StableName on the type's info, which WorldFile.Write needs to name it.
 * A shared type must also pass SharedCodec.Check before it is listed. SharedCodec walks a value's
 * fields by reflection, and its Write and Read must take the same branches in the same order,
 * because the bytes carry no field names or tags. Callers pass in the mapping of entities, and
 * objects travel as table indices.
 */
using System.Numerics;
using System.Reflection;

namespace VxEngine.Worlds;

/// <summary>
/// The component types a world file may hold, by the names files store. A file that names any other type is
/// refused: reading builds only what is listed here. The engine's own types are listed from the start; a
/// project above lists its components once at start-up, before its files are read.
/// </summary>
public static class WorldFileTypes
{
    /// <summary>
    /// Guards s_ByName together with the StableName that Register sets, so the two are checked and
    /// changed as one step.
    /// </summary>
    static readonly object s_Gate = new();
    /// <summary>
    /// Maps a stored name to its TypeManager index. Ordinal comparison makes names case-sensitive:
    /// "parent" does not find "Parent".
    /// </summary>
    static readonly Dictionary<string, int> s_ByName = new(StringComparer.Ordinal);

    /// <summary>
    /// Being an explicit static constructor, it runs before the first call of a method here. That
    /// is why WorldFile.Write can call the empty EnsureBuiltIns and then rely on the StableName of
    /// these types. The strings are part of the file format: after changing one, files that hold
    /// the former name are refused as naming an unknown type.
    /// </summary>
    static WorldFileTypes()
    {
        Register<Translation>("Translation");
        Register<Rotation>("Rotation");
        Register<NonUniformScale>("NonUniformScale");
        Register<Parent>("Parent");
        Register<LocalToParent>("LocalToParent");
        Register<LocalToWorld>("LocalToWorld");
        Register<LinkedEntityGroup>("LinkedEntityGroup");
        Register<TemplateTag>("TemplateTag");
        Register<DisabledTag>("DisabledTag");
        Register<RenderMesh>("RenderMesh");
        Register<RenderBounds>("RenderBounds");
        Register<WorldRenderBounds>("WorldRenderBounds");
        Register<RenderVisible>("RenderVisible");
        Register<LodRequirement>("LodRequirement");
        Register<RootLodRequirement>("RootLodRequirement");
        Register<FrozenRenderSceneTag>("FrozenRenderSceneTag");
        Register<DynamicRenderMeshHash>("DynamicRenderMeshHash");
        Register<PhysicsCollider>("PhysicsCollider");
        Register<SceneTag>("SceneTag");
    }

    /// <summary>
    /// Lists <typeparamref name="T"/> under <paramref name="name"/> (1 to 120 characters). Listing the same type
    /// under the same name again does nothing; another type under a listed name throws.
    /// </summary>
    public static void Register<T>(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Length > MaxNameLength)
            throw new ArgumentException(
                $"a world file type name is at most {MaxNameLength} characters: {name}"
            );
        int index = TypeManager.IndexOf<T>();
        var info = TypeManager.Info(index);
        // Shared values are stored field by field, so an unsupported field is refused here, before
        // the type is listed, and not in the middle of a save.
        if (info.Kind == ComponentKind.Shared)
            SharedCodec.Check(typeof(T));
        lock (s_Gate)
        {
            // The name is looked up before the type's own name. With Parent listed as "Parent",
            // repeating that call returns here, while Register<Rotation>("Parent") throws.
            if (s_ByName.TryGetValue(name, out int existing))
            {
                if (existing != index)
                    throw new ArgumentException(
                        $"world file type name \"{name}\" is taken by {TypeManager.Info(existing).Type.Name}"
                    );
                return;
            }
            // A type has one name, since Write can store just one. Listing Parent again under a
            // new name such as "Up" gets past the lookup above and throws here.
            if (info.StableName is { } old && old != name)
                throw new ArgumentException($"{typeof(T).Name} is listed already, as \"{old}\"");
            s_ByName[name] = index;
            info.StableName = name;
        }
    }

    /// <summary>The longest name a file may give a type.</summary>
    public const int MaxNameLength = 120;

    /// <summary>The type listed under <paramref name="name"/>, or 0.</summary>
    internal static int Find(string name)
    {
        EnsureBuiltIns();
        // 0 stands for "not listed"; WorldFile's parser turns it into an "unknown component type"
        // error.
        lock (s_Gate)
            return s_ByName.TryGetValue(name, out int i) ? i : 0;
    }

    /// <summary>Runs the static constructor, which lists the engine's types.</summary>
    internal static void EnsureBuiltIns() { }
}

/// <summary>
/// Writes and reads shared values field by field: numbers, enums, vectors, quaternions, matrices, entities and
/// nested structs as their bytes, engine objects as indices into the file's object table (-1 for none).
/// </summary>
internal static class SharedCodec
{
    /// <summary>
    /// Caches each type's fields, private ones included. Write and Read loop over the same array,
    /// which gives both the same field order; that order is the layout of the value. Also serves as
    /// its own lock.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> s_Fields = [];

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_Fields)
        {
            if (!s_Fields.TryGetValue(t, out var f))
                s_Fields[t] = f = t.GetFields(
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
                );
            return f;
        }
    }

    public static void Check(Type t)
    {
        // Accepts engine objects and plain types, and descends into other structs until their
        // fields are plain too. Other reference types, such as a string or an array, throw.
        foreach (var f in FieldsOf(t))
        {
            var ft = f.FieldType;
            if (typeof(EngineObject).IsAssignableFrom(ft) || IsPlain(ft))
                continue;
            if (ft.IsValueType && !ft.IsPrimitive)
            {
                Check(ft);
                continue;
            }
            throw new ArgumentException(
                $"shared component {t.Name}: field {f.Name} of type {ft.Name} cannot be stored in a world file"
            );
        }
    }

    /// <summary>
    /// Types with their own branch in Write and Read. They must be recognised before Check descends
    /// into structs; a WorldEntity, for example, is remapped as a whole and not stored as two
    /// unrelated ints.
    /// </summary>
    static bool IsPlain(Type t) =>
        t.IsPrimitive
        || t.IsEnum
        || t == typeof(Vector2)
        || t == typeof(Vector3)
        || t == typeof(Vector4)
        || t == typeof(Quaternion)
        || t == typeof(Matrix4x4)
        || t == typeof(WorldEntity);

    public static void Write(
        BinaryWriter w,
        object value,
        Func<EngineObject?, int> objectIndex,
        Func<WorldEntity, WorldEntity> entity
    )
    {
        // Branch order matters: an enum is not IsPrimitive, so it is first converted to its
        // underlying type, and the final else treats what is left as a nested struct, written
        // inline with no length or marker.
        foreach (var f in FieldsOf(value.GetType()))
        {
            var v = f.GetValue(value);
            var ft = f.FieldType;
            if (typeof(EngineObject).IsAssignableFrom(ft))
                w.Write(objectIndex((EngineObject?)v));
            else if (ft.IsEnum)
                WritePrimitive(
                    w,
                    Convert.ChangeType(
                        v!,
                        Enum.GetUnderlyingType(ft),
                        System.Globalization.CultureInfo.InvariantCulture
                    )
                );
            else if (ft.IsPrimitive)
                WritePrimitive(w, v!);
            else if (ft == typeof(WorldEntity))
            {
                var e = (WorldEntity)v!;
                // Null stays (0, 0) without asking the callback. WorldFile's callback gives
                // (number, 1), or Null for an entity that is not in the file.
                e = e.IsNull ? e : entity(e);
                w.Write(e.Index);
                w.Write(e.Version);
            }
            else if (
                ft == typeof(Vector2)
                || ft == typeof(Vector3)
                || ft == typeof(Vector4)
                || ft == typeof(Quaternion)
                || ft == typeof(Matrix4x4)
            )
                foreach (var c in ft.GetFields(BindingFlags.Instance | BindingFlags.Public))
                    w.Write((float)c.GetValue(v)!);
            else
                Write(w, v!, objectIndex, entity);
        }
    }

    static void WritePrimitive(BinaryWriter w, object v)
    {
        // The type pattern picks the BinaryWriter overload, and so the width: a short takes 2
        // bytes, a long 8. ReadPrimitive must consume the same width for each type.
        switch (v)
        {
            case bool b:
                w.Write(b);
                break;
            case byte b:
                w.Write(b);
                break;
            case sbyte b:
                w.Write(b);
                break;
            case short b:
                w.Write(b);
                break;
            case ushort b:
                w.Write(b);
                break;
            case int b:
                w.Write(b);
                break;
            case uint b:
                w.Write(b);
                break;
            case long b:
                w.Write(b);
                break;
            case ulong b:
                w.Write(b);
                break;
            case float b:
                w.Write(b);
                break;
            case double b:
                w.Write(b);
                break;
            default:
                throw new ArgumentException($"no world file form for {v.GetType().Name}");
        }
    }

    /// <summary>Reads a value of <paramref name="t"/>; entities come back as file numbers, for the caller to remap.</summary>
    public static object Read(
        ref SpanReader r,
        Type t,
        IReadOnlyList<EngineObject?> objects,
        Func<WorldEntity, WorldEntity> entity
    )
    {
        // Stays boxed until the end: SetValue changes this one box, whereas unboxing a struct
        // first would set fields on a copy. Entities go through the callback, so the same code
        // serves both passes: parsing records the file numbers and returns them unchanged,
        // building swaps them for the entities just made.
        object value = Activator.CreateInstance(t)!;
        foreach (var f in FieldsOf(t))
        {
            var ft = f.FieldType;
            object v;
            if (typeof(EngineObject).IsAssignableFrom(ft))
            {
                int i = r.Int32();
                // With a table of 3 objects, -1 to 2 are accepted and -1 gives null. An empty
                // table entry also gives null.
                if (i < -1 || i >= objects.Count)
                    throw r.Fail(
                        $"object reference {i} outside the object table of {objects.Count}"
                    );
                var o = i < 0 ? null : objects[i];
                // Tested before SetValue, so that a wrong object is reported as a
                // WorldFileException with its index instead of a reflection error.
                if (o is not null && !ft.IsInstanceOfType(o))
                    throw r.Fail($"object {i} is a {o.GetType().Name}, not a {ft.Name}");
                v = o!;
            }
            else if (ft.IsEnum)
                v = Enum.ToObject(ft, ReadPrimitive(ref r, Enum.GetUnderlyingType(ft)));
            else if (ft.IsPrimitive)
                v = ReadPrimitive(ref r, ft);
            else if (ft == typeof(WorldEntity))
                v = entity(new WorldEntity(r.Int32(), r.Int32()));
            else if (
                ft == typeof(Vector2)
                || ft == typeof(Vector3)
                || ft == typeof(Vector4)
                || ft == typeof(Quaternion)
                || ft == typeof(Matrix4x4)
            )
            {
                // Boxed for the same reason as the outer value. Each public field is one float, so
                // a Vector3 takes 12 bytes and a Matrix4x4 64.
                object boxed = Activator.CreateInstance(ft)!;
                foreach (var c in ft.GetFields(BindingFlags.Instance | BindingFlags.Public))
                    c.SetValue(boxed, r.Single());
                v = boxed;
            }
            else
                v = Read(ref r, ft, objects, entity);
            f.SetValue(value, v);
        }
        return value;
    }

    static object ReadPrimitive(ref SpanReader r, Type t)
    {
        // Just 0 and 1 are accepted, the two bytes BinaryWriter produces for a bool. Signed and
        // unsigned types of one width share a reader below, and the cast keeps the bits: byte 255
        // becomes sbyte -1.
        if (t == typeof(bool))
            return r.Byte() switch
            {
                0 => false,
                1 => true,
                var b => throw r.Fail($"a flag of {b}"),
            };
        if (t == typeof(byte))
            return r.Byte();
        if (t == typeof(sbyte))
            return (sbyte)r.Byte();
        if (t == typeof(short))
            return (short)r.UInt16();
        if (t == typeof(ushort))
            return r.UInt16();
        if (t == typeof(int))
            return r.Int32();
        if (t == typeof(uint))
            return (uint)r.Int32();
        if (t == typeof(long))
            return r.Int64();
        if (t == typeof(ulong))
            return (ulong)r.Int64();
        if (t == typeof(float))
            return r.Single();
        if (t == typeof(double))
            return BitConverter.Int64BitsToDouble(r.Int64());
        throw r.Fail($"no world file form for {t.Name}");
    }
}
