using System.Numerics;
using VxEngine.Physics;

namespace VxEngine.Physics;

/// <summary>
/// The physics facade: settings, the 32-layer collision matrix, the step, and queries. Every query writes into a
/// buffer the caller gives and allocates nothing. Queries may run on several threads at once (the job workers)
/// while the main thread does not change the world; everything else belongs to the main thread.
/// </summary>
/// <remarks>
/// Directions are normalised (a zero direction hits nothing); distances are clamped to a million metres. A
/// non-finite origin, direction or size is refused with an <see cref="ArgumentException"/> that names the query.
/// </remarks>
public static unsafe partial class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer but 2, the one that queries skip by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    internal const float MaxDistance = 1e6f;

    private static Vector3 s_gravity = new(0, -9.81f, 0);
    private static readonly int[] s_masks = CreateMasks();
    private static string[] s_materialNames = [];

    /// <summary>Raised after each physics step, once its events have been sent.</summary>
    public static event Action? Stepped;

    internal static Vector3 GravityValue => s_gravity;

    /// <summary>
    /// The acceleration of every body that uses gravity, in metres per second squared, in world space; a value that is
    /// not finite throws <see cref="ArgumentException"/>.
    /// </summary>
    public static Vector3 Gravity
    {
        get => s_gravity;
        set
        {
            CheckFinite(value, "Physics.Gravity", "world");
            s_gravity = value;
            PhysicsWorld.SetGravity(value);
        }
    }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether the world steps on the engine's fixed step; off, only <see cref="Simulate"/> steps it.</summary>
    public static bool AutoSimulation { get; set; } = true;

    /// <summary>The material of colliders that have none.</summary>
    public static PhysicsMaterial DefaultMaterial { get; private set; } = new("Default");

    /// <summary>The number of native objects (static colliders, triggers and bodies) in the world.</summary>
    public static int ObjectCount => PhysicsWorld.ObjectCount;

    /// <summary>Steps the world by <paramref name="seconds"/> now, with its sync and events.</summary>
    public static void Simulate(float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(
                nameof(seconds),
                seconds,
                "Physics.Simulate: the step is a positive number of seconds"
            );
        PhysicsWorld.Step(seconds);
    }

    /// <summary>Pushes transform, layer, scale and parent changes into the world now (the step does it by itself).</summary>
    public static void SyncTransforms() => PhysicsWorld.Sync();

    /// <summary>Makes sure the step runs on the engine's fixed step (again after <see cref="Engine.Reset"/>).</summary>
    public static void Attach() => PhysicsWorld.Hook();

    /// <summary>Forgets the whole world and every setting, for tests.</summary>
    public static void Reset()
    {
        PhysicsWorld.Reset();
        WheelCollider.s_live.Clear();
        s_gravity = new Vector3(0, -9.81f, 0);
        Array.Fill(s_masks, -1);
        QueriesHitTriggers = true;
        AutoSimulation = true;
        DefaultMaterial = new PhysicsMaterial("Default");
        s_materialNames = [];
        Stepped = null;
    }

    internal static void RaiseStepped() => Stepped?.Invoke();

    // The collision matrix.

    private static int[] CreateMasks()
    {
        var m = new int[32];
        Array.Fill(m, -1);
        return m;
    }

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as a mask.</summary>
    public static int LayerMask(int layer) => s_masks[layer & 31];

    /// <summary>
    /// Makes the layers <paramref name="layer1"/> and <paramref name="layer2"/> (0 to 31) pass through each other, or
    /// collide again with <paramref name="ignore"/> false; other layers throw <see
    /// cref="ArgumentOutOfRangeException"/>. Applies to colliders at once.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
            throw new ArgumentOutOfRangeException(
                nameof(layer1),
                $"Physics.IgnoreLayerCollision: layers are 0..31, not {layer1} and {layer2}"
            );
        if (ignore)
        {
            s_masks[layer1] &= ~(1 << layer2);
            s_masks[layer2] &= ~(1 << layer1);
        }
        else
        {
            s_masks[layer1] |= 1 << layer2;
            s_masks[layer2] |= 1 << layer1;
        }
        PhysicsWorld.RefreshFilters();
    }

    /// <summary>
    /// Whether the layers <paramref name="layer1"/> and <paramref name="layer2"/> (0 to 31) pass through each other;
    /// other layers throw <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
            throw new ArgumentOutOfRangeException(
                nameof(layer1),
                $"Physics.GetIgnoreLayerCollision: layers are 0..31, not {layer1} and {layer2}"
            );
        return (s_masks[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The game's physics material names by id; <see cref="MaterialIdOf"/> looks them up.</summary>
    public static void SetMaterialNames(ReadOnlySpan<string> names) =>
        s_materialNames = names.ToArray();

    /// <summary>The id of a physics material name in the table given at start, or -1.</summary>
    public static int MaterialIdOf(string name) => Array.IndexOf(s_materialNames, name);

    /// <summary>The name of a physics material id in the table given at start, or "" for an id outside it.</summary>
    public static string MaterialName(int id) =>
        (uint)id < (uint)s_materialNames.Length ? s_materialNames[id] : "";
}
