using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>The water surface height and the depth below it at which swimming begins.</summary>
[Game, ComponentIndex(50)]
public sealed class PlayerWaterComponent : IComponent
{
    public float WaterSurfaceHeight;
    public float EnterSwimWaterSurfaceOffset;

    public void Reset()
    {
        WaterSurfaceHeight = 0f;
        EnterSwimWaterSurfaceOffset = 0f;
    }
}
