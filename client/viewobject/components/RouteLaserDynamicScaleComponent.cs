using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Stretches a node of the laser's view object along one axis to the laser's length.</summary>
[Game, ComponentIndex(53)]
public sealed class RouteLaserDynamicScaleComponent : IComponent
{
    public float NativeLength;
    public int LengthAxisIndex;
    public string? NodeName;

    [IgnoreField]
    internal Transform? NodeTransform;

    [IgnoreField]
    internal float NativeScale;

    public RouteLaserDynamicScaleComponent()
    {
        NodeName = "";
    }

    public void Reset()
    {
        NativeLength = 0f;
        LengthAxisIndex = 1;
        NodeName = "";
        NodeTransform = null;
        NativeScale = 1f;
    }
}
