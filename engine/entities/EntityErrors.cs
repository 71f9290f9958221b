namespace VxEngine.Entities;

/// <summary>A misuse of an entity: what was tried, on which entity, and what to do instead.</summary>
public class EntityException : Exception
{
    /// <summary>The message, followed on a line of its own by the hint when there is one.</summary>
    public EntityException(string message, string? hint)
        : base(hint is null ? message : message + "\n" + hint) { }
}

/// <summary>A component operation on an entity that has been destroyed.</summary>
public sealed class EntityIsNotEnabledException : EntityException
{
    /// <summary>Names the operation and the entity.</summary>
    public EntityIsNotEnabledException(string message)
        : base(message, null) { }
}

/// <summary>An add into a slot that is already occupied.</summary>
public sealed class EntityAlreadyHasComponentException : EntityException
{
    /// <summary>Names the operation and the entity; the hint says how to avoid it.</summary>
    public EntityAlreadyHasComponentException(int index, string message, string hint)
        : base(message, hint) => Index = index;

    /// <summary>The occupied slot.</summary>
    public int Index { get; }
}

/// <summary>A get or remove of an empty slot.</summary>
public sealed class EntityDoesNotHaveComponentException : EntityException
{
    /// <summary>Names the operation and the entity; the hint says how to avoid it.</summary>
    public EntityDoesNotHaveComponentException(int index, string message, string hint)
        : base(message, hint) => Index = index;

    /// <summary>The empty slot.</summary>
    public int Index { get; }
}
