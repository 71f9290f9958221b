using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Self-destruction: the time lived so far and the time the entity may last.</summary>
[Game, ComponentIndex(7)]
public sealed class AutoDestroyComponent : IComponent
{
    public float LiveTime;
    public float LastTime;

    public void Reset()
    {
        LiveTime = 0f;
        LastTime = 0f;
    }
}
