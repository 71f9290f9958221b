/*
 * Pairs each scene-object tag's text with its number, as a string constant and an int constant
 * whose name adds TagValue. Nothing links the two at run time, so a change to one side of a pair
 * must be matched by hand on the other. Being constants, the values are compiled into the code
 * that uses them, so dependent assemblies need a rebuild after a change.
 */
namespace Game.Common;

/// <summary>
/// Scene-object tags by name and by the engine's tag number: the built-in tags are 0 to 7 (4 unused), the game's
/// own count from 20000.
/// </summary>
public static class TagDefine
{
    public const string Untagged = "Untagged";
    public const int UntaggedTagValue = 0;

    public const string Respawn = "Respawn";
    public const int RespawnTagValue = 1;

    public const string Finish = "Finish";
    public const int FinishTagValue = 2;

    public const string EditorOnly = "EditorOnly";
    public const int EditorOnlyTagValue = 3;

    public const string MainCamera = "MainCamera";
    /// <summary>
    /// The number jumps from 3 to 5 here, so a tag's place in this list can't be used as its
    /// number.
    /// </summary>
    public const int MainCameraTagValue = 5;

    public const string Player = "Player";
    public const int PlayerTagValue = 6;

    public const string GameController = "GameController";
    public const int GameControllerTagValue = 7;

    public const string DamageLevel1 = "DamageLevel1";
    /// <summary>
    /// The five damage levels are consecutive: level n is 19999 + n, so level 3 is 20002.
    /// </summary>
    public const int DamageLevel1TagValue = 20000;

    public const string DamageLevel2 = "DamageLevel2";
    public const int DamageLevel2TagValue = 20001;

    public const string DamageLevel3 = "DamageLevel3";
    public const int DamageLevel3TagValue = 20002;

    public const string DamageLevel4 = "DamageLevel4";
    public const int DamageLevel4TagValue = 20003;

    public const string DamageLevel5 = "DamageLevel5";
    public const int DamageLevel5TagValue = 20004;

    public const string HUDContainer = "HUDContainer";
    public const int HUDContainerTagValue = 20005;

    public const string WeakPointLevel1 = "WeakPointLevel1";
    /// <summary>
    /// Weak point level n is 20005 + n, so level 2 is 20007; 20005 itself belongs to HUDContainer.
    /// </summary>
    public const int WeakPointLevel1TagValue = 20006;

    public const string WeakPointLevel2 = "WeakPointLevel2";
    public const int WeakPointLevel2TagValue = 20007;

    public const string Collision = "Collision";
    public const int CollisionTagValue = 20008;

    public const string UICamera = "UICamera";
    public const int UICameraTagValue = 20009;

    public const string Head = "Head";
    public const int HeadTagValue = 20010;

    public const string SwayrigRoot = "SwayrigRoot";
    public const int SwayrigRootTagValue = 20011;

    public const string PreHitCollider = "PreHitCollider";
    public const int PreHitColliderTagValue = 20012;

    // The sample's marionette, a model nested in its puppeteer's template with an animator of its own.
    public const string Puppet = "Puppet";
    /// <summary>
    /// Ends the unbroken run from 20000; 20014 is the first number after it.
    /// </summary>
    public const int PuppetTagValue = 20013;
}
