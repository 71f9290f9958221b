using VxEngine.Physics;

namespace VxEngine.Physics;

/// <summary>How two touching surfaces' friction or bounciness combine; the higher mode of the two wins.</summary>
public enum PhysicsCombine
{
    /// <summary>The mean of the two values.</summary>
    Average = 0,

    /// <summary>The product of the two values.</summary>
    Multiply = 1,

    /// <summary>The smaller of the two values.</summary>
    Minimum = 2,

    /// <summary>The larger of the two values.</summary>
    Maximum = 3,
}

/// <summary>The surface of a collider: friction, bounciness and how they combine with the other surface's.</summary>
public sealed class PhysicsMaterial
{
    private float m_dynamicFriction = 0.6f;
    private float m_staticFriction = 0.6f;
    private float m_bounciness;

    /// <summary>A material with the default friction (0.6), no bounce and the given name.</summary>
    public PhysicsMaterial(string name = "") => Name = name;

    /// <summary>The material's name, for messages and the material table.</summary>
    public string Name { get; set; }

    /// <summary>Friction while sliding; the simulation uses the larger of the two frictions.</summary>
    public float DynamicFriction
    {
        get => m_dynamicFriction;
        set => Set(ref m_dynamicFriction, value, nameof(DynamicFriction));
    }

    /// <summary>Friction at rest, 0 or more; the simulation uses the larger of the two frictions.</summary>
    public float StaticFriction
    {
        get => m_staticFriction;
        set => Set(ref m_staticFriction, value, nameof(StaticFriction));
    }

    /// <summary>0 (no bounce) to 1 (keeps all speed).</summary>
    public float Bounciness
    {
        get => m_bounciness;
        set => Set(ref m_bounciness, value, nameof(Bounciness));
    }

    /// <summary>How this surface's friction combines with the other surface's.</summary>
    public PhysicsCombine FrictionCombine { get; set; } = PhysicsCombine.Average;

    /// <summary>How this surface's bounciness combines with the other surface's.</summary>
    public PhysicsCombine BounceCombine { get; set; } = PhysicsCombine.Average;

    /// <summary>Moved on by every change, so colliders that use the material push it again.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Moved on by every change of any material and by every collider given another one: while it stands still,
    /// no object's material needs a look.
    /// </summary>
    internal static int Changes { get; private set; }

    internal static void NoteChange() => Changes++;

    internal void Touch()
    {
        Version++;
        Changes++;
    }

    private void Set(ref float field, float value, string what)
    {
        if (!float.IsFinite(value) || value < 0)
            throw new ArgumentOutOfRangeException(
                what,
                value,
                $"physics material \"{Name}\": {what} is a finite number, 0 or more"
            );
        field = value;
        Version++;
        Changes++;
    }
}
