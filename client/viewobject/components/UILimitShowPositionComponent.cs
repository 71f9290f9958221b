/*
 * Holds the limits as three float rates, for a radius and for the top and bottom distances, beside
 * two UI property ids; no position is clamped here.
 */
using VxEngine;
using VxEngine.Entities;
using VxGame.UI.Runtime.Models;

namespace Game.ViewObject.Components;

/// <summary>Limits where a UI element is shown on screen.</summary>
[Game, ComponentIndex(66)]
public sealed class UILimitShowPositionComponent : IComponent
{
    public int LocalPosPropertyId;
    public int EnablePropertyId;
    public float radiusRate;
    public float topDisRate;
    public float bottomDisRate;

    public void Reset()
    {
        LocalPosPropertyId = 0;
        EnablePropertyId = 0;
        radiusRate = 0f;
        topDisRate = 0f;
        bottomDisRate = 0f;
    }
}
