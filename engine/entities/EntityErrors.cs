namespace VxEngine;

/// <summary>A misuse of an entity: what was tried, on which entity, and what to do instead.</summary>
public class EntityException : Exception
{
    public EntityException(string message, string? hint)
        : base(hint is null ? message : message + "\n" + hint) { }
}

/// <summary>A component operation on an entity that has been destroyed.</summary>
public sealed class EntityIsNotEnabledException : EntityException
{
    public EntityIsNotEnabledException(string message)
        : base(message, null) { }
}

/// <summary>An add into a slot that is already occupied.</summary>
public sealed class EntityAlreadyHasComponentException : EntityException
{
    public EntityAlreadyHasComponentException(int index, string message, string hint)
        : base(message, hint) => Index = index;

    public int Index { get; }
}

/// <summary>A get or remove of an empty slot.</summary>
public sealed class EntityDoesNotHaveComponentException : EntityException
{
    public EntityDoesNotHaveComponentException(int index, string message, string hint)
        : base(message, hint) => Index = index;

    public int Index { get; }
}
