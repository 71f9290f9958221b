using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A zone around an entity that moves on a route, for one player, with whether the player is inside.</summary>
[Game, ComponentIndex(54)]
public sealed class RouteMovePotComponent : IComponent
{
    public int TargetPlayerViewId;
    public int Radius;

    [IgnoreField]
    internal bool InPot;

    [IgnoreField]
    internal BaseViewObject? TargetViewObject;

    public void Reset()
    {
        TargetPlayerViewId = 0;
        Radius = 0;
        InPot = false;
        TargetViewObject = null;
    }
}
