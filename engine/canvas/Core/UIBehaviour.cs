using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>
/// The base of every canvas component: a behaviour that hears when its rectangle, its parent, its canvas or
/// its canvas group change. Subclasses override the hooks they care about.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    // The id the component was made with. A copy is cloned field by field and then given an id of its own, so a
    // copy made from a template wakes with its original's id here: that is how it knows it is one.
    int m_MadeAs;

    /// <summary>
    /// A canvas component that remembers the id it was made with, by which copies made from a template know they
    /// are copies.
    /// </summary>
    protected UIBehaviour() => m_MadeAs = InstanceId;

    /// <summary>Wakes the component; a copy made from a template first gets state of its own (<see cref="OnCopied"/>).</summary>
    protected override void Awake() => TakeOwnState();

    /// <summary>
    /// Gives a copy made from a template the state of its own now, once, if it has not had it yet (<see
    /// cref="OnCopied"/>). A copy's components wake one after the other, and one that wakes early may reach a
    /// later one first (a binding waking the elements below it, a control listening to a sibling button): what it
    /// leaves there must not be swept away when that one wakes.
    /// </summary>
    public void TakeOwnState()
    {
        if (m_MadeAs == InstanceId)
            return;
        m_MadeAs = InstanceId;
        OnCopied();
    }

    /// <summary>
    /// This component was copied field by field from another (a template's): make new what it must not share
    /// with its original (listener lists, caches, buffers). References to objects of the copied hierarchy
    /// already point at the copies.
    /// </summary>
    protected virtual void OnCopied() { }

    /// <summary>Whether the component takes part: enabled and on an active object.</summary>
    public virtual bool IsActive() => IsAlive(this) && IsActiveAndEnabled;

    /// <summary>The rectangle of this object changed size or place.</summary>
    protected internal virtual void OnRectChanged() { }

    /// <summary>The object was moved under another parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A canvas above this object was added, removed, enabled or disabled.</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A canvas group above this object changed its alpha, interactable or raycast flags.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }

    /// <summary>A clip animation wrote properties of this object.</summary>
    protected internal virtual void OnDidApplyAnimationProperties() { }
}
