using VxEngine;
using VxEngine.Entities;

namespace EntityTests;

// A small context of its own, written by the same generator as the game's.
public sealed class TestAttribute : ContextAttribute
{
    public TestAttribute()
        : base("Test") { }
}

[Test, ComponentIndex(0)]
public sealed class PositionComponent : IComponent
{
    public float X;
    public float Y;

    [IgnoreField]
    public int Steps;

    public void Reset()
    {
        X = -1f;
        Y = -1f;
        Steps = 0;
    }
}

[Test, ComponentIndex(1)]
public sealed class VelocityComponent : IComponent
{
    public float[]? Samples;
    public string? Label;

    public void Reset() => Label = "";
}

// Pinned at 2 although it sorts first by name: indices never follow names.
[Test, ComponentIndex(2)]
public sealed class AliveComponent : IComponent
{
    public void Reset() => throw new InvalidOperationException("a flag component is never reset");
}

[Test, ComponentIndex(3)]
public sealed class TargetComponent : IComponent
{
    public int targetId;

    public void Reset() => targetId = 0;
}
