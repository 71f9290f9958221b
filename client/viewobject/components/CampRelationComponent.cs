/*
 * Carries one integer per entity as plain data; Reset returns it to 0.
 */
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>The entity's camp relation.</summary>
[Game, ComponentIndex(15)]
public sealed class CampRelationComponent : IComponent
{
    public int Value;

    public void Reset()
    {
        Value = 0;
    }
}
