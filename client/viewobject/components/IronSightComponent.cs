/*
 * Stores the aiming switch and view id together with the progress of leaving the aim, counted both
 * in frames and in remaining time; Reset clears all of it.
 */
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Iron-sight aiming: on, its view id, and the exit phase.</summary>
[Game, ComponentIndex(28)]
public sealed class IronSightComponent : IComponent
{
    public bool Enable;
    public int ViewId;
    public bool IsExiting;
    public int IsExitingFrameCount;
    public float RemainExitingTime;

    public void Reset()
    {
        Enable = false;
        ViewId = 0;
        IsExiting = false;
        IsExitingFrameCount = 0;
        RemainExitingTime = 0f;
    }
}
