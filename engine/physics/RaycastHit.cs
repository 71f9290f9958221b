using System.Numerics;

namespace VxEngine;

/// <summary>Whether a query sees trigger colliders: as <see cref="Physics.QueriesHitTriggers"/> says, never, or always.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>
/// One hit of a ray or shape cast. A shape that already overlaps a collider where the cast starts reads distance
/// 0, a zero point and the normal against the cast direction.
/// </summary>
public readonly struct RaycastHit
{
    internal RaycastHit(
        Collider collider,
        Vector3 point,
        Vector3 normal,
        float distance,
        int triangle
    )
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        TriangleIndex = triangle;
    }

    public Collider? Collider { get; }

    /// <summary>The same hit at another point (a probe moved back from the surface, say).</summary>
    public RaycastHit WithPoint(Vector3 point) =>
        new(Collider!, point, Normal, Distance, TriangleIndex);

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }

    /// <summary>The triangle hit on a mesh or height field, else -1.</summary>
    public int TriangleIndex { get; }

    /// <summary>The surface material id of the collider hit (<see cref="VxEngine.Collider.MaterialId"/>).</summary>
    public int MaterialId => Collider?.MaterialId ?? 0;

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public Transform? Transform => Collider?.Transform;
}

/// <summary>One contact point of a collision.</summary>
public readonly struct ContactPoint(
    Vector3 point,
    Vector3 normal,
    float separation,
    Collider thisCollider,
    Collider otherCollider
)
{
    public Vector3 Point { get; } = point;

    /// <summary>Points away from the other collider, towards this one.</summary>
    public Vector3 Normal { get; } = normal;

    public float Separation { get; } = separation;

    public Collider ThisCollider { get; } = thisCollider;

    public Collider OtherCollider { get; } = otherCollider;
}

/// <summary>
/// A collision as one side sees it. The record is reused for the same pair at every step: a handler that keeps
/// anything copies it.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] m_contacts = new ContactPoint[4];

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;

    public int ContactCount { get; internal set; }

    /// <summary>The impulse that resolved the contacts of this step, summed.</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>The velocity of the other side relative to this one at the first contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount
            ? m_contacts[index]
            : throw new ArgumentOutOfRangeException(
                nameof(index),
                index,
                $"the collision has {ContactCount} contacts"
            );

    /// <summary>Copies the contacts into a buffer; answers how many were copied.</summary>
    public int GetContacts(Span<ContactPoint> buffer)
    {
        int n = Math.Min(buffer.Length, ContactCount);
        m_contacts.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    internal void AddContact(in ContactPoint c)
    {
        if (ContactCount == m_contacts.Length)
            Array.Resize(ref m_contacts, m_contacts.Length * 2);
        m_contacts[ContactCount++] = c;
    }
}

/// <summary>A behaviour that hears about collisions of its object's colliders and of its body.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionStay(Collision collision);

    void OnCollisionExit(Collision collision);
}

/// <summary>A behaviour that hears about colliders entering and leaving its object's triggers (or triggers it enters).</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}
