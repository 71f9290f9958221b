using VxEngine;

namespace Game.ViewObject.Components;

/// <summary>The falling state of an entity.</summary>
[Game, ComponentIndex(18)]
public sealed class EntityFallComponent : IComponent
{
    public bool isFalling;
    public float fallSpeed;
    [IgnoreField]
    public bool duringRotateLerp;
    [IgnoreField]
    public bool duringPitchLerp;
    [IgnoreField]
    public bool isProcessedFall;

    public EntityFallComponent()
    {
        isFalling = true;
    }

    public void Reset()
    {
        isFalling = true;
        fallSpeed = 0f;
        duringRotateLerp = false;
        duringPitchLerp = false;
        isProcessedFall = false;
    }
}
