/*
 * Gives game code compile-time layer numbers and the matching single-bit masks, each mask being 1
 * shifted left by its number. Numbers are for places that take one layer; masks can be joined with
 * the | operator, as GameConst does for the navigation mesh: Default, Ground and Blocker give 1 +
 * 1024 + 512 = 1537. Being constants, the values are copied into the code that uses them, so
 * assemblies built against this table must be rebuilt after a change.
 */
namespace Game.Common;

/// <summary>
/// The game's scene-object layers: <c>X_INT</c> is the layer number, <c>X</c> its mask (bit 31 alone is
/// <see cref="int.MinValue"/>). The layers that both sides name take their numbers from the framework's table
/// (<see cref="ViDizurevoz.Core.LayerDefine"/>), so each number is written once; layer 9, the framework's
/// <c>AirWall</c>, is <c>Blocker</c> here, and layers 8 and 24 to 29 are the game's own.
/// </summary>
public static class LayerDefine
{
    public const int Default_INT = ViDizurevoz.Core.LayerDefine.Default_INT;
    public const int Default = 1 << Default_INT;

    public const int TransparentFX_INT = ViDizurevoz.Core.LayerDefine.TransparentFX_INT;
    public const int TransparentFX = 1 << TransparentFX_INT;

    public const int Ignore_Raycast_INT = ViDizurevoz.Core.LayerDefine.Ignore_Raycast_INT;
    public const int Ignore_Raycast = 1 << Ignore_Raycast_INT;

    public const int Water_INT = ViDizurevoz.Core.LayerDefine.Water_INT;
    public const int Water = 1 << Water_INT;

    public const int UI_INT = ViDizurevoz.Core.LayerDefine.UI_INT;
    public const int UI = 1 << UI_INT;

    /// <summary>
    /// Written as a literal, and the framework's table has a Raycast_INT of 8 as well. Nothing
    /// links the two, so a new number has to be entered in both.
    /// </summary>
    public const int Raycast_INT = 8;
    public const int Raycast = 1 << Raycast_INT;

    /// <summary>
    /// Must stay equal to AirWall_INT in the framework's table, since both name the same layer; the
    /// compiler does not check it.
    /// </summary>
    public const int Blocker_INT = 9;
    public const int Blocker = 1 << Blocker_INT;

    public const int Ground_INT = ViDizurevoz.Core.LayerDefine.Ground_INT;
    public const int Ground = 1 << Ground_INT;

    public const int Hidden_INT = ViDizurevoz.Core.LayerDefine.Hidden_INT;
    public const int Hidden = 1 << Hidden_INT;

    public const int Entity_INT = ViDizurevoz.Core.LayerDefine.Entity_INT;
    public const int Entity = 1 << Entity_INT;

    public const int ConstructBuilding_INT = ViDizurevoz.Core.LayerDefine.ConstructBuilding_INT;
    public const int ConstructBuilding = 1 << ConstructBuilding_INT;

    public const int UIModel_INT = ViDizurevoz.Core.LayerDefine.UIModel_INT;
    public const int UIModel = 1 << UIModel_INT;

    public const int Shield_INT = ViDizurevoz.Core.LayerDefine.Shield_INT;
    public const int Shield = 1 << Shield_INT;

    public const int NoNavMesh_INT = ViDizurevoz.Core.LayerDefine.NoNavMesh_INT;
    public const int NoNavMesh = 1 << NoNavMesh_INT;

    public const int SoundTrigger_INT = ViDizurevoz.Core.LayerDefine.SoundTrigger_INT;
    public const int SoundTrigger = 1 << SoundTrigger_INT;

    public const int TopLogo_INT = ViDizurevoz.Core.LayerDefine.TopLogo_INT;
    public const int TopLogo = 1 << TopLogo_INT;

    public const int Player_INT = ViDizurevoz.Core.LayerDefine.Player_INT;
    public const int Player = 1 << Player_INT;

    /// <summary>
    /// From here to 29 the numbers are not taken by the framework's table. Check both tables before
    /// giving a number to a new layer.
    /// </summary>
    public const int UIModelEffect_INT = 24;
    public const int UIModelEffect = 1 << UIModelEffect_INT;

    public const int PhyObject_INT = 25;
    public const int PhyObject = 1 << PhyObject_INT;

    public const int Permeable_INT = 26;
    public const int Permeable = 1 << Permeable_INT;

    public const int Unpermeable_INT = 27;
    public const int Unpermeable = 1 << Unpermeable_INT;

    public const int PreHit_INT = 28;
    public const int PreHit = 1 << PreHit_INT;

    public const int HideInIronSight_INT = 29;
    public const int HideInIronSight = 1 << HideInIronSight_INT;

    /// <summary>
    /// The shift by 31 sets the sign bit, so this mask is negative. Test masks with != 0; a test
    /// with &gt; 0 would miss this layer.
    /// </summary>
    public const int PostProcessing_INT = ViDizurevoz.Core.LayerDefine.PostProcessing_INT;
    public const int PostProcessing = 1 << PostProcessing_INT;
}
