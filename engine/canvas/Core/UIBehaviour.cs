namespace VxEngine;

/// <summary>
/// The base of every canvas component: a behaviour that hears when its rectangle, its parent, its canvas or
/// its canvas group change. Subclasses override the hooks they care about.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    // Not an engine object, so a template copy keeps its original's token: that is how a copy knows it is one.
    sealed class Token(UIBehaviour owner)
    {
        public readonly UIBehaviour Owner = owner;
    }

    Token m_Token;

    /// <summary>
    /// A canvas component with a token of its own, by which copies made from a template know they are copies.
    /// </summary>
    protected UIBehaviour() => m_Token = new Token(this);

    /// <summary>Wakes the component; a copy made from a template first gets state of its own (<see cref="OnCopied"/>).</summary>
    protected override void Awake()
    {
        if (!ReferenceEquals(m_Token.Owner, this))
        {
            m_Token = new Token(this);
            OnCopied();
        }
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
