namespace VxEngine;

/// <summary>
/// Declares a static member as a hook through which this layer reaches one above it. The start-up check
/// (<see cref="LayerHooks"/>) finds every declaration and names each hook that nothing has filled, so a hook exists
/// only with its declaration. The hot-fix layers stand on no engine assembly and declare their own attribute of this
/// name, with the same two properties; the check matches it by name.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class HookAttribute : Attribute
{
    /// <summary>A static method of the declaring type that the hook holds until it is filled: the hook counts as
    /// empty while it holds that method.</summary>
    public string? Default { get; init; }

    /// <summary>A static bool property of the declaring type that tells whether the hook is filled, for a hook whose
    /// reading never gives null.</summary>
    public string? Installed { get; init; }

    /// <summary>A slot that a game may fill and this client leaves empty: it is listed, and the start-up check does
    /// not name it while empty. Its comment says who would fill it.</summary>
    public bool Optional { get; init; }
}
