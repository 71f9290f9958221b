using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>The aiming bounds of a target, kept on extra entities of its view object: sizes, target heights, origin node and the zone of reduced drag sensitivity.</summary>
[Game, ComponentIndex(12), MultiComponent]
public sealed class BoundComponent : IComponent
{
    public float Width;
    public float Bottom;
    public float Top;
    public float TargetLow;
    public float TargetHigh;
    public string? OriginNode;
    public float HalfWidthOfDragScensReduce;
    public float UpHeighOfDragScensReduce;
    public float DownHeighOfDragScensReduce;
    public bool IsAxialSymmetry;

    public void Reset()
    {
        Width = 0f;
        Bottom = 0f;
        Top = 0f;
        TargetLow = 0f;
        TargetHigh = 0f;
        OriginNode = "";
        HalfWidthOfDragScensReduce = 0.5f;
        UpHeighOfDragScensReduce = 0.5f;
        DownHeighOfDragScensReduce = 0.5f;
        IsAxialSymmetry = true;
    }
}
