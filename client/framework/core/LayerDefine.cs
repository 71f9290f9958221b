/*
 * Holds the layer numbers and their single-bit masks as constants, and is the source from which
 * the game's table takes most of its own numbers. A number must lie between 0 and 31, because an
 * int shift uses only the low five bits of its count: 1 << 32 would give 1, the mask of Default.
 */
namespace ViDizurevoz.Core;

/// <summary>
/// The framework's scene-object layers: <c>X_INT</c> is the layer number, <c>X</c> its mask. Layer 9 is
/// <c>AirWall</c> here and <c>Blocker</c> in the game's table; each side reads its own table.
/// </summary>
public static class LayerDefine
{
    public const int Default_INT = 0;
    public const int Default = 1 << Default_INT;

    public const int TransparentFX_INT = 1;
    public const int TransparentFX = 1 << TransparentFX_INT;

    public const int Ignore_Raycast_INT = 2;
    public const int Ignore_Raycast = 1 << Ignore_Raycast_INT;

    public const int Water_INT = 4;
    public const int Water = 1 << Water_INT;

    public const int UI_INT = 5;
    public const int UI = 1 << UI_INT;

    public const int AirWall_INT = 9;
    public const int AirWall = 1 << AirWall_INT;

    public const int Ground_INT = 10;
    public const int Ground = 1 << Ground_INT;

    /// <summary>
    /// The mask Hidden is 2048 here. The class of the same name in ViDizurevoz.Utilities has a
    /// Hidden too, but that one is looked up by layer name at run time, so check which namespace is
    /// imported.
    /// </summary>
    public const int Hidden_INT = 11;
    public const int Hidden = 1 << Hidden_INT;

    public const int Entity_INT = 12;
    public const int Entity = 1 << Entity_INT;

    public const int ConstructBuilding_INT = 13;
    public const int ConstructBuilding = 1 << ConstructBuilding_INT;

    public const int UIModel_INT = 14;
    public const int UIModel = 1 << UIModel_INT;

    /// <summary>
    /// The game's table has no counterpart for this layer.
    /// </summary>
    public const int UIHide_INT = 15;
    public const int UIHide = 1 << UIHide_INT;
    public const int Raycast_INT = 8;
    public const int Raycast = 1 << Raycast_INT;

    public const int Shield_INT = 19;
    public const int Shield = 1 << Shield_INT;

    public const int NoNavMesh_INT = 20;
    public const int NoNavMesh = 1 << NoNavMesh_INT;

    public const int SoundTrigger_INT = 21;
    public const int SoundTrigger = 1 << SoundTrigger_INT;

    public const int TopLogo_INT = 22;
    public const int TopLogo = 1 << TopLogo_INT;

    public const int Player_INT = 23;
    public const int Player = 1 << Player_INT;

    /// <summary>
    /// The highest number that an int mask can hold; its mask is int.MinValue.
    /// </summary>
    public const int PostProcessing_INT = 31;
    public const int PostProcessing = 1 << PostProcessing_INT;
}
