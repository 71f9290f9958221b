using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A lower and an upper number limit.</summary>
[Game, ComponentIndex(38)]
public sealed class NumLimitComponent : IComponent
{
    public float minNumLimit;
    public float maxNumLimit;

    public void Reset()
    {
        minNumLimit = 0f;
        maxNumLimit = 0f;
    }
}
