namespace Game.ViewObject.Components;

/// <summary>Which side last wrote an entity's move input: scripts hand it in, the move system hands it out.</summary>
public enum EntityMoveStatus
{
    StInvalid = 0,
    StInput = 1,
    StOutput = 2,
}
