using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Movement controlled through a node of another view object, with a ray distance and layer mask.</summary>
[Game, ComponentIndex(35)]
public sealed class MoveControlComponent : IComponent
{
    public bool ControlByNode;
    public string? ControlNodeName;
    public int ControlViewId;
    public int ControlayCastDis;
    public int ControlRayLayerMask;

    public void Reset()
    {
        ControlByNode = false;
        ControlNodeName = "";
        ControlViewId = 0;
        ControlayCastDis = 0;
        ControlRayLayerMask = 0;
    }
}
