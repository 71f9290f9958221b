using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A jump: vertical speed and gravity, and the jump's run-time state.</summary>
[Game, ComponentIndex(45)]
public sealed class PlayerJumpComponent : IComponent
{
    public const int DEFAULT_HEIGHT = -999999;

    // One below DEFAULT_HEIGHT: a jump height below DEFAULT_HEIGHT means none has been set.
    private const float HeightNotSet = -1000000f;

    public float JumpSpeedY;
    public float JumpGravity;

    [IgnoreField]
    internal bool IsJumping;

    [IgnoreField]
    internal float JumpHeight;

    [IgnoreField]
    internal float JumpInitSpeedY;

    [IgnoreField]
    internal bool isColliedCallbacked;

    public PlayerJumpComponent()
    {
        JumpHeight = HeightNotSet;
    }

    public void Reset()
    {
        JumpSpeedY = 0f;
        JumpGravity = 0f;
        IsJumping = false;
        JumpHeight = HeightNotSet;
        JumpInitSpeedY = 0f;
        isColliedCallbacked = false;
    }

    /// <summary>Starts a jump at a height, once: while a jump height is set, later calls change nothing.</summary>
    public void InitJumpHeight(float height)
    {
        if (JumpHeight < DEFAULT_HEIGHT)
        {
            JumpHeight = height;
            IsJumping = true;
            isColliedCallbacked = false;
        }
    }

    /// <summary>Raises the jump height, unchecked.</summary>
    public void IncreJumpHeight(float height) => JumpHeight += height;
}
