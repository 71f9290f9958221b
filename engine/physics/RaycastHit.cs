using System.Numerics;
using VxEngine.Physics;

namespace VxEngine.Physics;

/// <summary>Whether a query sees trigger colliders: as <see cref="Physics.QueriesHitTriggers"/> says, never, or always.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal = 0,

    /// <summary>Triggers are never hit.</summary>
    Ignore = 1,

    /// <summary>Triggers are hit like solid colliders.</summary>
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

    /// <summary>The collider hit; null on a default hit (a query that found nothing).</summary>
    public Collider? Collider { get; }

    /// <summary>The same hit at another point (a probe moved back from the surface, say).</summary>
    public RaycastHit WithPoint(Vector3 point) =>
        new(Collider!, point, Normal, Distance, TriangleIndex);

    /// <summary>Where the ray or shape touched the collider, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, in world space, pointing back towards the query.</summary>
    public Vector3 Normal { get; }

    /// <summary>Metres along the cast direction from its origin to the hit.</summary>
    public float Distance { get; }

    /// <summary>The triangle hit on a mesh or height field, else -1.</summary>
    public int TriangleIndex { get; }

    /// <summary>The surface material id of the collider hit (<see cref="VxEngine.Physics.Collider.MaterialId"/>).</summary>
    public int MaterialId => Collider?.MaterialId ?? 0;

    /// <summary>The body of the collider hit, or null when it is static or nothing was hit.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the collider's object, or null when nothing was hit.</summary>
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
    /// <summary>Where the two colliders touch, in world space.</summary>
    public Vector3 Point { get; } = point;

    /// <summary>Points away from the other collider, towards this one.</summary>
    public Vector3 Normal { get; } = normal;

    /// <summary>The distance between the two surfaces at the point in metres; negative while they overlap.</summary>
    public float Separation { get; } = separation;

    /// <summary>The collider whose handler receives the contact.</summary>
    public Collider ThisCollider { get; } = thisCollider;

    /// <summary>The collider it touches.</summary>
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

    /// <summary>The other side's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The transform of the other side's collider's object.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The object of the other side's collider.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>Contact points of this step; read them with <see cref="GetContact"/>.</summary>
    public int ContactCount { get; internal set; }

    /// <summary>The impulse that resolved the contacts of this step, summed.</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>The velocity of the other side relative to this one at the first contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>
    /// Contact point <paramref name="index"/> (0 to <see cref="ContactCount"/> - 1); another index throws <see
    /// cref="ArgumentOutOfRangeException"/>.
    /// </summary>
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

    /// <summary>Lets go of both colliders and every contact, so that a pooled record keeps no object alive.</summary>
    internal void Forget()
    {
        Array.Clear(m_contacts);
        ContactCount = 0;
        Impulse = Vector3.Zero;
        RelativeVelocity = Vector3.Zero;
        Collider = null!;
        ThisCollider = null!;
    }
}

/// <summary>A behaviour that hears about collisions of its object's colliders and of its body.</summary>
public interface ICollisionHandler : IContactHandler
{
    /// <summary>Called after the physics step in which the two sides first touch, on the main thread.</summary>
    void OnCollisionEnter(Collision collision);

    /// <summary>Called after each later physics step in which the two sides still touch.</summary>
    void OnCollisionStay(Collision collision);

    /// <summary>
    /// Called after the physics step in which the two sides stop touching. A side that is disabled or destroyed
    /// ends the contact without this call.
    /// </summary>
    void OnCollisionExit(Collision collision);
}

/// <summary>A behaviour that hears about colliders entering and leaving its object's triggers (or triggers it enters).</summary>
public interface ITriggerHandler : IContactHandler
{
    /// <summary>
    /// Called after the physics step in which <paramref name="other"/> first overlaps the trigger, on the main thread.
    /// </summary>
    void OnTriggerEnter(Collider other);

    /// <summary>
    /// Called after each later physics step in which <paramref name="other"/> still overlaps the trigger.
    /// </summary>
    void OnTriggerStay(Collider other);

    /// <summary>
    /// Called after the physics step in which <paramref name="other"/> stops overlapping the trigger. A side that is
    /// disabled or destroyed ends the overlap without this call.
    /// </summary>
    void OnTriggerExit(Collider other);
}
