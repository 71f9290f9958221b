using System.Runtime.CompilerServices;
using System.Text;

namespace VxEngine;

/// <summary>
/// The base of everything the engine owns and can destroy while references to it remain: scene objects, their
/// components and assets. <see cref="IsAlive"/> is the one test for "missing, none or destroyed".
/// </summary>
public abstract class EngineObject
{
    private static int s_nextRuntimeId = -1;
    private static int s_nextLoadedId = 1;

    private string m_name;
    private int m_nameHash;
    private bool m_nameHashed;
    private bool m_destroyed;
    private bool m_destroyQueued;

    /// <summary>Gives the object its name and a new instance id; throws when <paramref name="name"/> is null.</summary>
    protected EngineObject(string name)
    {
        m_name = name ?? throw new ArgumentNullException(nameof(name));
        InstanceId = NextInstanceId();
    }

    /// <summary>
    /// A non-zero id that stays with the object after it is destroyed: negative for objects made at run time,
    /// positive for objects that a scene load made.
    /// </summary>
    public int InstanceId { get; private set; }

    /// <summary>The object's name; readable after destruction, so that errors can name it.</summary>
    public virtual string Name
    {
        get => m_name;
        set
        {
            ThrowIfDestroyed();
            ArgumentNullException.ThrowIfNull(value);
            m_name = value;
            m_nameHashed = false;
        }
    }

    /// <summary>A hash of <see cref="Name"/> (CRC-32 of its UTF-8 bytes) that is the same in every run.</summary>
    public int NameHash
    {
        get
        {
            if (this is Component)
                return HashName(Name);
            if (!m_nameHashed)
            {
                m_nameHash = HashName(m_name);
                m_nameHashed = true;
            }
            return m_nameHash;
        }
    }

    /// <summary>How tools and the content system treat the object; throws when it has been destroyed.</summary>
    public HideFlags HideFlags
    {
        get
        {
            ThrowIfDestroyed();
            return field;
        }
        set
        {
            ThrowIfDestroyed();
            field = value;
        }
    }

    /// <summary>Whether the object has been destroyed (a queued destroy still counts as alive).</summary>
    internal bool IsDestroyed => m_destroyed;

    internal bool IsDestroyQueued => m_destroyQueued;

    /// <summary>False for null and for destroyed objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsAlive(
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o
    ) => o is not null && !o.m_destroyed;

    /// <summary>Destroys the object at the end of this frame; a scene object takes its whole subtree with it.</summary>
    public static void Destroy(EngineObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.m_destroyed || o.m_destroyQueued)
            return;
        o.CheckCanDestroy();
        o.m_destroyQueued = true;
        Engine.QueueDestroy(o);
    }

    /// <summary>Destroys the object at once; prefer <see cref="Destroy"/> inside a frame.</summary>
    public static void DestroyNow(EngineObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.m_destroyed)
            return;
        o.CheckCanDestroy();
        o.DestroyCore();
    }

    /// <summary>
    /// A deep copy of a live object. A scene object or a component copies its whole hierarchy (the copy of the
    /// component is returned); the copy is placed under <paramref name="parent"/> or at the root of the active scene.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool keepWorldPose = false)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed();
        switch (original)
        {
            case Template template:
                return (T)(EngineObject)ObjectCopier.CopyTemplate(template);
            case SceneObject so:
                return (T)(EngineObject)ObjectCopier.CopyHierarchy(so, parent, keepWorldPose);
            case Component c:
                ObjectCopier.CopyHierarchy(c.SceneObject, parent, keepWorldPose, c, out var mapped);
                return (T)(EngineObject)mapped!;
            default:
                var asset = original.CreateCopy();
                asset.m_name = original.m_name + "(Clone)";
                return (T)asset;
        }
    }

    /// <summary>A live copy of a template's hierarchy, placed under <paramref name="parent"/> or at a scene root.</summary>
    public static SceneObject Instantiate(
        Template template,
        Transform? parent = null,
        bool keepWorldPose = false
    )
    {
        ArgumentNullException.ThrowIfNull(template);
        template.ThrowIfDestroyed();
        return ObjectCopier.CopyHierarchy(template.Root, parent, keepWorldPose);
    }

    /// <summary>Throws <see cref="ObjectDestroyedException"/> when the object is destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected internal void ThrowIfDestroyed()
    {
        if (m_destroyed)
            ThrowDestroyed();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowDestroyed() => throw new ObjectDestroyedException(this);

    /// <summary>
    /// A copy of an object that is not a scene object or component (an asset). Assets that can be copied
    /// override this and copy what they own.
    /// </summary>
    protected virtual EngineObject CreateCopy() =>
        throw new NotSupportedException($"{GetType().Name} \"{m_name}\" cannot be copied");

    /// <summary>Runs once when the object is destroyed, before it counts as destroyed: release what it holds here.</summary>
    protected virtual void OnObjectDestroyed() { }

    /// <summary>Throws when the object may not be destroyed on its own (a transform, for one).</summary>
    private protected virtual void CheckCanDestroy() { }

    /// <summary>Destroys the object now; scene objects and components extend this for their lifecycle.</summary>
    private protected virtual void DestroyCore() => FinishDestroy();

    private protected void FinishDestroy()
    {
        if (m_destroyed)
            return;
        try
        {
            OnObjectDestroyed();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        m_destroyed = true;
        m_destroyQueued = false;
    }

    /// <summary>Gives a copied object its own identity.</summary>
    private protected void TakeNewIdentity(string name)
    {
        InstanceId = NextInstanceId();
        m_name = name;
        m_nameHashed = false;
        m_destroyed = false;
        m_destroyQueued = false;
    }

    private static int NextInstanceId() => Scenes.IsBuilding ? s_nextLoadedId++ : s_nextRuntimeId--;

    internal static void ResetIds()
    {
        s_nextRuntimeId = -1;
        s_nextLoadedId = 1;
    }

    internal static int HashName(string name)
    {
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> bytes = max > 256 ? new byte[max] : stackalloc byte[256];
        int n = Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(bytes[..n]));
    }

    /// <summary>The name and the type, for logs.</summary>
    public override string ToString() => $"{m_name} ({GetType().Name})";
}

/// <summary>How tools and the content system treat an object; the numbers are stored in files.</summary>
[Flags]
public enum HideFlags
{
    /// <summary>Treated as any other object.</summary>
    None = 0,

    /// <summary>Left out of hierarchy views.</summary>
    HideInHierarchy = 1,

    /// <summary>Left out of inspector views.</summary>
    HideInInspector = 2,

    /// <summary>Not written when tools save a scene.</summary>
    DontSaveInTools = 4,

    /// <summary>Shown but not editable in tools.</summary>
    NotEditable = 8,

    /// <summary>Not written into a built package.</summary>
    DontSaveInBuild = 16,

    /// <summary>Kept when the content system releases unused assets.</summary>
    DontUnloadUnused = 32,

    /// <summary>Never saved, and kept while unused.</summary>
    DontSave = DontSaveInTools | DontSaveInBuild | DontUnloadUnused,

    /// <summary>Hidden, never saved, and kept while unused.</summary>
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

/// <summary>Thrown when a destroyed object is used other than through IsAlive, its id or its name.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    /// <summary>The error for using <paramref name="o"/> after its destruction, naming it.</summary>
    public ObjectDestroyedException(EngineObject o)
        : base(
            $"{o.GetType().Name} \"{o.Name}\" (id {o.InstanceId}) has been destroyed but is still used; test it with EngineObject.IsAlive first"
        )
    {
        InstanceId = o.InstanceId;
        ObjectName = o.Name;
    }

    /// <summary>The id of the destroyed object.</summary>
    public int InstanceId { get; }

    /// <summary>The name of the destroyed object.</summary>
    public string ObjectName { get; }
}
