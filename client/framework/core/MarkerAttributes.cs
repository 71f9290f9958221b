namespace ViDizurevoz.Utility
{
    /// <summary>Marks a method for the hot-fix tooling; changes nothing at run time.</summary>
    [AttributeUsage(AttributeTargets.All)]
    public sealed class MendrakeAttribute : Attribute { }

    /// <summary>Marks a member that a hot-fix patch adds; changes nothing at run time.</summary>
    [AttributeUsage(AttributeTargets.All)]
    public sealed class MendrakeNewAttribute : Attribute { }
}

namespace Vx.CodeGeneration.Attributes
{
    /// <summary>Keeps a field or property of an entity component out of the generated accessors.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class IgnoreFieldAttribute : Attribute { }

    /// <summary>Marks an entity component class of which one entity may carry several.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public sealed class MultiComponentAttribute : Attribute { }
}
