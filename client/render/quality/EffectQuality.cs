/*
 * Passes the stored effectLevel to a script function called by name, leaving what the level
 * changes to the script side.
 */
using ViDizurevoz;

namespace VxGame.QualityManager;

/// <summary>Hands the effect level to scripts ("onApplyEffectQuality").</summary>
public sealed class EffectQuality : QualityComponent
{
    public const string LUA_FUNCTION_APPLY_EFFECT_QUALITY = "onApplyEffectQuality";

    public int effectLevel;

    public override void Apply() =>
        ScriptCalls.Call(LUA_FUNCTION_APPLY_EFFECT_QUALITY, true, effectLevel);
}
