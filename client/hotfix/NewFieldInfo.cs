using System.Runtime.CompilerServices;

namespace Mendrake.Core;

/// <summary>
/// A field that a patch adds to a client class. Compiled classes cannot grow, so the values live beside the objects,
/// in process-wide tables under each object's key; <see cref="Cleanner"/> drops the tables of collected objects after
/// the collections that find them dead.
/// </summary>
public sealed class NewFieldInfo
{
    public string Name = "";
    public System.Type DeclaringType = typeof(object);
    public System.Type FieldType = typeof(object);
    public int MethodId = -1;

    /// <summary>The key of the static new fields, which belong to no object.</summary>
    public const int STATIC_OBJECT_KEY = 0;

    string? m_StaticName;

    // A value's name in its table. The static new fields of every class share one table, so there a field is named
    // with its class and the class's assembly: by its name alone, two classes' fields of one name were one field, and
    // by the class's name, two assemblies' classes of one name.
    string TableName(object? obj) =>
        obj == null ? m_StaticName ??= DeclaringType.AssemblyQualifiedName + "::" + Name : Name;

    // Per object key, the values of that object's new fields by name.
    static readonly Dictionary<int, Dictionary<string, object?>> newFieldValues = [];

    // Per object key, the object that owns the entry; static fields have none and are never swept.
    static readonly Dictionary<int, WeakReference> objHash2FieldRef = [];

    // The key each live object was given. An object's key is its identity, never its hash code: objects with equal
    // hash codes must not share values, and an object whose hash code changes must keep its own.
    static readonly ConditionalWeakTable<object, StrongBox<int>> s_Keys = new();
    static int s_LastKey = STATIC_OBJECT_KEY;

    // The interpreter's threads and the sweep on the finaliser thread share the tables.
    static readonly object s_Lock = new();

    static readonly ConditionalWeakTable<object, StrongBox<int>>.CreateValueCallback s_NewKey =
        static _ =>
        {
            int key = Interlocked.Increment(ref s_LastKey);
            // After two thousand million objects the count wraps; it steps over the static fields' key.
            if (key == STATIC_OBJECT_KEY)
                key = Interlocked.Increment(ref s_LastKey);
            return new StrongBox<int>(key);
        };

    /// <summary>The key under which an object's new fields are kept; <see cref="STATIC_OBJECT_KEY"/> for none.</summary>
    public static int ObjectToIndex(object? obj) =>
        obj == null ? STATIC_OBJECT_KEY : s_Keys.GetValue(obj, s_NewKey).Value;

    public object? GetValue(object? obj)
    {
        int key = ObjectToIndex(obj);
        lock (s_Lock)
            if (
                newFieldValues.TryGetValue(key, out var table)
                && table.TryGetValue(TableName(obj), out var value)
            )
                return value;
        return SetDefaultValue(obj);
    }

    public void SetValue(object? obj, object? value)
    {
        int key = ObjectToIndex(obj);
        lock (s_Lock)
        {
            if (!newFieldValues.TryGetValue(key, out var table))
            {
                table = [];
                newFieldValues.Add(key, table);
                if (obj != null)
                    objHash2FieldRef[key] = new WeakReference(obj);
            }
            table[TableName(obj)] = value;
        }
    }

    public bool IsBoundToObject(object? obj)
    {
        int key = ObjectToIndex(obj);
        lock (s_Lock)
            return newFieldValues.TryGetValue(key, out var table)
                && table.ContainsKey(TableName(obj));
    }

    public object? SetDefaultValue(object? obj)
    {
        var value = FieldType.IsValueType ? Activator.CreateInstance(FieldType) : null;
        SetValue(obj, value);
        return value;
    }

    /// <summary>Runs the field's initialiser for an object on its first read, on the calling thread's own stack.</summary>
    public void CheckInit(VirtualMachine virtualMachine, object? obj)
    {
        if (MethodId < 0 || IsBoundToObject(obj))
            return;
        var call = Call.Begin();
        virtualMachine.Execute(MethodId, ref call, 0, 0);
        SetValue(obj, call.GetObject(0));
    }

    /// <summary>Drops the new-field values of every object that has been collected.</summary>
    public static void Sweep()
    {
        lock (s_Lock)
        {
            List<int>? dead = null;
            foreach (var (key, owner) in objHash2FieldRef)
                if (!owner.IsAlive)
                    (dead ??= []).Add(key);
            if (dead == null)
                return;
            foreach (int key in dead)
            {
                newFieldValues.Remove(key);
                objHash2FieldRef.Remove(key);
            }
        }
    }
}

/// <summary>
/// Sweeps the new-field tables after every garbage collection while a virtual machine lives: an object that nothing
/// refers to is finalised by the collection that finds it dead, and its finaliser sweeps and leaves the next one.
/// </summary>
public sealed class Cleanner
{
    static bool start;

    // Machines that asked for sweeping and are not finalised yet: an old patch's machine going must not stop the
    // sweeps that a newer one's fields still need.
    static int s_Machines;

    // Each start arms a sentinel of its own round; one left from a round before a stop only goes.
    static int s_Round;
    readonly int m_Round;

    static readonly object s_Lock = new();

    Cleanner(int round) => m_Round = round;

    /// <summary>Whether collections are being swept now.</summary>
    public static bool Sweeping => Volatile.Read(ref start);

    public static void Start()
    {
        int round;
        lock (s_Lock)
        {
            if (s_Machines++ > 0)
                return;
            start = true;
            round = ++s_Round;
        }
        Arm(round);
    }

    public static void Stop()
    {
        lock (s_Lock)
            if (s_Machines > 0 && --s_Machines == 0)
                start = false;
    }

    // Not inlined, so that no register of the caller keeps the sentinel alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Arm(int round) => _ = new Cleanner(round);

    ~Cleanner()
    {
        lock (s_Lock)
            if (!start || m_Round != s_Round)
                return;
        try
        {
            NewFieldInfo.Sweep();
        }
        finally
        {
            // Armed again whatever the sweep did, so that later collections are swept too.
            Arm(m_Round);
        }
    }
}
