namespace VxEngine;

/// <summary>A part of a scene object: its transform, a behaviour, a renderer.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? m_sceneObject;

    /// <summary>Makes a component with no name; it takes its scene object's name once attached.</summary>
    protected Component()
        : base("") { }

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject SceneObject
    {
        get
        {
            ThrowIfDestroyed();
            return m_sceneObject!;
        }
    }

    /// <summary>The transform of the scene object this component belongs to.</summary>
    public Transform Transform
    {
        get
        {
            ThrowIfDestroyed();
            return m_sceneObject!.Transform;
        }
    }

    internal SceneObject Owner => m_sceneObject!;

    internal void Attach(SceneObject owner)
    {
        if (m_sceneObject is not null)
            throw new InvalidOperationException(
                $"{GetType().Name} already belongs to \"{m_sceneObject.Name}\""
            );
        m_sceneObject = owner;
    }

    /// <summary>A component is named after its scene object.</summary>
    public override string Name
    {
        get => m_sceneObject?.Name ?? "";
        set
        {
            ThrowIfDestroyed();
            m_sceneObject!.Name = value;
        }
    }

    private protected override void CheckCanDestroy()
    {
        if (this is Transform)
            throw new InvalidOperationException(
                $"the transform of \"{Name}\" cannot be destroyed on its own; destroy the scene object"
            );
    }

    private protected override void DestroyCore()
    {
        if (this is Behaviour b)
            Lifecycle.DestroyBehaviour(b);
        m_sceneObject?.RemoveComponent(this);
        FinishDestroy();
    }

    internal void DestroyWithOwner() => FinishDestroy();

    /// <summary>A field-for-field copy belonging to no object yet; the copier then points references at copies.</summary>
    internal Component CopyUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy.m_sceneObject = null;
        copy.TakeNewIdentity("");
        copy.ResetCopiedState();
        return copy;
    }

    /// <summary>Clears engine state that a copy must not share with its original.</summary>
    private protected virtual void ResetCopiedState() { }
}
