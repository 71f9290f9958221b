using System.Numerics;
using Game.Physics;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;

namespace Game.ViewObject.Components;

/// <summary>The drawing of a parabolic track: set up or not, its points, and the behaviour that draws it.</summary>
[Game, ComponentIndex(41)]
public sealed class ParabolaTrackRenderComponent : IComponent
{
    public bool IsInited;

    [IgnoreField]
    public List<Vector3>? Points;

    [IgnoreField]
    public ParabolaGenerate? ParabolaGenerate;

    public void Reset()
    {
        IsInited = false;
        Points = null;
        ParabolaGenerate = null;
    }
}
