namespace VxEngine;

/// <summary>
/// The base of every canvas component: a behaviour that hears when its rectangle, its parent, its canvas or
/// its canvas group change. Subclasses override the hooks they care about.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>Whether the component takes part: enabled and on an active object.</summary>
    public virtual bool IsActive() => IsAlive(this) && IsActiveAndEnabled;

    /// <summary>The rectangle of this object changed size or place.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>The object was moved under another parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A canvas above this object was added, removed, enabled or disabled.</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A canvas group above this object changed its alpha, interactable or raycast flags.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }

    /// <summary>A clip animation wrote properties of this object.</summary>
    protected internal virtual void OnDidApplyAnimationProperties() { }
}
