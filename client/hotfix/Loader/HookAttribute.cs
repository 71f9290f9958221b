namespace VxGame.MendrakeEx;

/// <summary>Declares a static member as a hook of this layer that the layers above fill. This layer stands on no
/// engine assembly, so it has its own attribute; the start-up check finds it by its name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
internal sealed class HookAttribute : Attribute
{
    /// <summary>A static method of the declaring type that the hook holds until it is filled.</summary>
    public string? Default { get; init; }
}
