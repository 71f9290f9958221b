namespace Mendrake.Core;

/// <summary>
/// The interpreter's own failures, named with what they met. Failures that compiled code would raise itself (a null
/// receiver, an index out of range) keep the runtime's message, so that a patch behaves as its compiled body; the
/// machine's report names their instruction.
/// </summary>
static class Faults
{
    /// <summary>A code the interpreter has no case for with operands of this kind.</summary>
    public static NotImplementedException Unsupported(Code code, ValueType type) =>
        new($"{code} of a {type} is not supported by the interpreter");
}
