using Game.Cutscene;
using VxEngine;
using VxEngine.Timeline;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>Cut-scene files with the game's track kinds: their clip settings are read, and the result plays.</summary>
    private static IFuzzSession GameCutscenes()
    {
        string dir = Temp();
        StartEngine(dir);
        var loader = new CutsceneLoader();
        CutsceneTrackKinds.Register(loader);
        return new Session(
            [
                File.ReadAllBytes(
                    Path.Combine(Repository.Sample("cutscenes"), "harbour_arrival.cutscene")
                ),
            ],
            input => PlayCutscene(loader, input),
            () => StopEngine(dir)
        );
    }
}
