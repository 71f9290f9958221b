namespace VxEngine;

/// <summary>How two touching surfaces' friction or bounciness combine; the higher mode of the two wins.</summary>
public enum PhysicsCombine
{
    Average = 0,
    Multiply = 1,
    Minimum = 2,
    Maximum = 3,
}

/// <summary>The surface of a collider: friction, bounciness and how they combine with the other surface's.</summary>
public sealed class PhysicsMaterial
{
    private float m_dynamicFriction = 0.6f;
    private float m_staticFriction = 0.6f;
    private float m_bounciness;

    public PhysicsMaterial(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Friction while sliding; the simulation uses the larger of the two frictions.</summary>
    public float DynamicFriction
    {
        get => m_dynamicFriction;
        set => Set(ref m_dynamicFriction, value, nameof(DynamicFriction));
    }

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

    public PhysicsCombine FrictionCombine { get; set; } = PhysicsCombine.Average;

    public PhysicsCombine BounceCombine { get; set; } = PhysicsCombine.Average;

    /// <summary>Moved on by every change, so colliders that use the material push it again.</summary>
    internal int Version { get; private set; }

    internal void Touch() => Version++;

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
    }
}
