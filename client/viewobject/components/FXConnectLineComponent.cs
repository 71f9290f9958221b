using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>An effect line between a node of a start and of a target view object.</summary>
[Game, ComponentIndex(25)]
public sealed class FXConnectLineComponent : IComponent
{
    public int ViewStartId;
    public int ViewTargetId;
    public float OriginalSize;
    public string? TargetNode;
    public string? SourceNode;

    [IgnoreField]
    internal Vector3 CurStartPos;

    [IgnoreField]
    internal Vector3 CurTargetPos;

    public void Reset()
    {
        ViewStartId = 0;
        ViewTargetId = 0;
        OriginalSize = 0f;
        TargetNode = "";
        SourceNode = "";
        CurStartPos = new Vector3(float.PositiveInfinity);
        CurTargetPos = new Vector3(float.PositiveInfinity);
    }
}
