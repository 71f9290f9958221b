using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Auto-aim mode and the distance beyond which a target is not valid.</summary>
[Game, ComponentIndex(5)]
public sealed class AutoAimComponent : IComponent
{
    public int AutoAimType;
    public float InvalidDistance;

    public void Reset()
    {
        AutoAimType = 0;
        InvalidDistance = 0f;
    }
}
