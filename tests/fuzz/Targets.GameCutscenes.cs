using Game.Cutscene;
using VxEngine;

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
            input =>
            {
                try
                {
                    var root = loader.Load("fuzz.cutscene", input);
                    var director = root.GetComponent<PlayableDirector>()!;
                    director.Play();
                    for (int i = 0; i < 4; i++)
                        director.Tick(0.7f);
                    director.Stop();
                }
                catch (ContentFormatException) { }
                ClearScene();
            },
            () => StopEngine(dir)
        );
    }
}
