namespace Mendrake.Core;

/// <summary>
/// A patch that failed to load for a reason no check of the loader names: the message says what the load was doing,
/// and the fault it met is the inner exception, stack and all.
/// </summary>
public sealed class PatchLoadException(string stage, Exception inner)
    : Exception(
        "MendrakeError: the patch failed to load while "
            + stage
            + ": "
            + inner.GetType().FullName
            + ": "
            + inner.Message,
        inner
    );
