/*
 * Fuzzes the readers of camera pitch tables, camera animation curves, camera rigs and animator
 * binding sets. Each session accepts a ContentFormatException as a refusal and otherwise uses or
 * checks what was read, so that bad data which slips through reading can show up on use. Rigs are
 * built into scene objects, which is why that session alone starts the engine and clears the scene
 * between inputs.
 */
using Game.CameraManagement;
using ViDizurevoz.CameraManagement;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxFuzz;

public static partial class Targets
{
    private static IFuzzSession CameraPitchTables() =>
        new Session(
            [
                File.ReadAllBytes(Path.Combine(Repository.Sample("cameras"), "follow.pitch")),
                Text("{\"BigPitchList\":[-100,0,100],\"BigYAxisList\":[4900,5000,5100]}"),
            ],
            input =>
            {
                try
                {
                    var table = CameraPitchData.Read("fuzz.pitch", input);
                    // Lookups run on each accepted table, so one that reads well but cannot be
                    // searched fails here.
                    table.GetNearestPitch(0.5f, out _);
                    table.GetNearestYAxis(10f, out _);
                }
                catch (ContentFormatException) { }
            }
        );

    private static IFuzzSession CameraAnimations() =>
        new Session(
            [File.ReadAllBytes(Path.Combine(Repository.Sample("cameras"), "shake.camanim"))],
            input =>
            {
                try
                {
                    var curve = CameraAnimationCurve.Read("fuzz.camanim", input);
                    // Samples halfway through, at a time derived from the input's own duration.
                    curve.GetCurveValue(curve.Duration * 0.5f, out _, out _, out _);
                }
                catch (ContentFormatException) { }
            }
        );

    private static IFuzzSession CameraRigs()
    {
        string dir = Temp();
        // The engine must run before the first rig is built; the session's last callback stops it
        // with the same directory.
        StartEngine(dir);
        return new Session(
            [File.ReadAllBytes(Path.Combine(Repository.Sample("cameras"), "follow.camrig"))],
            input =>
            {
                try
                {
                    CameraRigAsset.Read("fuzz.camrig", input).Build(new SceneObject("Rig"));
                }
                catch (ContentFormatException) { }
                // Outside the try, so objects left by a build that was refused partway are cleared
                // too.
                ClearScene();
            },
            () => StopEngine(dir)
        );
    }

    private static IFuzzSession AnimatorBindingSets() =>
        new Session(
            [
                Text("Root\nRoot/Hips\nRoot/Hips/Spine\n"),
                Text("Root/Hips/Arm.L\r\n\r\nRoot/Hips/Arm.R\r\n"),
            ],
            input =>
            {
                try
                {
                    var set = VxEngine.Animation.AnimatorBindingSet.Read(
                        "fuzz.animationsetdat",
                        input
                    );
                    // The reader has to enforce the bone limit itself; a set of exactly the
                    // maximum passes.
                    if (set.Paths.Count > VxEngine.Animation.AnimatorBindingSet.MaxBones)
                        throw new InvalidOperationException("a set past its bone limit was read");
                }
                catch (ContentFormatException) { }
            }
        );
}
