namespace VxEngine;

/// <summary>
/// Declares a static member as a hook through which this layer reaches one above it. The start-up check
/// (<see cref="LayerHooks"/>) finds every declaration and names each hook that nothing has filled, so a hook exists
/// only with its declaration. A hook whose initialiser holds the working path (the file system, the asset system,
/// the clock) is filled from the start; tests replace it. The hot-fix layers stand on no engine assembly and
/// declare their own attribute of this name, with the properties they use; the check matches it by name.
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

    /// <summary>A slot that this client leaves empty and that a game (or a test) may fill: it is listed, and the
    /// start-up check does not name it while empty. Its comment says who would fill it.</summary>
    public bool Optional { get; init; }

    /// <summary>A hook that the layer above fills only once something needs it (a panel opens, a procedure is
    /// entered, a light list is enabled), after the start-up check has run: it is listed, and the check does not name
    /// it while empty. Its comment says what fills it.</summary>
    public bool OnDemand { get; init; }
}
