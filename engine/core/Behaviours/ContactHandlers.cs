namespace VxEngine;

/// <summary>
/// A behaviour that hears contact events (collisions or trigger overlaps) of its object. The engine counts the live
/// ones on each object, so that the contacts of objects nobody hears are never gathered.
/// </summary>
public interface IContactHandler { }

/// <summary>
/// The live <see cref="IContactHandler"/> behaviours of each object: physics reads whether an object has any, and
/// hears when that changes.
/// </summary>
public static class ContactHandlers
{
    /// <summary>
    /// Called when an object's first contact handler goes live or its last one stops (disabled, deactivated or
    /// destroyed). One listener: the physics world.
    /// </summary>
    [Hook]
    public static Action<SceneObject>? Changed { get; set; }

    /// <summary>Whether a live contact handler sits on the object.</summary>
    public static bool On(SceneObject obj) => obj.m_liveContactHandlers > 0;

    internal static void Live(Behaviour b, bool live)
    {
        if (!b.m_hooks.Contacts)
            return;
        var owner = b.Owner;
        int was = owner.m_liveContactHandlers;
        owner.m_liveContactHandlers = Math.Max(0, was + (live ? 1 : -1));
        if ((was == 0) != (owner.m_liveContactHandlers == 0))
            Changed?.Invoke(owner);
    }
}
