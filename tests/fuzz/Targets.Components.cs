/*
 * Fuzzes the material effect reader, starting from two sample effects. An accepted effect has its
 * timing values and enter curves evaluated as well, while a ContentFormatException counts as a
 * refusal.
 */
using Game;
using VxEngine;
using VxEngine.Content;

namespace VxFuzz;

public static partial class Targets
{
    private static IFuzzSession MaterialEffects() =>
        new Session(
            [
                File.ReadAllBytes(Path.Combine(Repository.Sample("effects"), "dissolve.mateffect")),
                File.ReadAllBytes(Path.Combine(Repository.Sample("effects"), "hologram.mateffect")),
            ],
            input =>
            {
                try
                {
                    var effect = MatEffect.Read("fuzz.mateffect", input);
                    // The sum is discarded; reading both properties makes any computation behind
                    // them run.
                    _ = effect.EnterCurveEnd + effect.ExitCurveDuration;
                    // An entry may have no curve, hence the null check.
                    foreach (var c in effect.EnterCurves)
                        c.Value?.Evaluate(0.5f);
                }
                catch (ContentFormatException) { }
            }
        );
}
