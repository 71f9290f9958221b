/*
 * Fuzzes both ends of the sound trigger data with the same seeds. SoundTriggerAssets reads the
 * input as a finished asset and then uses the surviving records as a running scene would, while
 * SoundTriggerSources runs the build's cooker on it. The reader signals refusal with null and the
 * cooker with ContentSourceException; other exceptions escape as failures.
 */
using VxGame.SoundSystem.RuntimeOptimized;
using VxTools.ContentBuilder;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// Starts mutation close to incomplete data: one Bound has only Extents.X, and the action lists
    /// hold nulls.
    /// </summary>
    private const string SoundTriggerSeed = """
        {"Sound3DList":[{"TriggerId":1,"Name":"river","EventName":"Play_River","PositionTypeLabel":1,
          "Collider":{"Type":2,"Bound":{"Center":{"X":0,"Y":0,"Z":22},"Extents":{"X":60,"Y":20,"Z":40}}},
          "LargeModePositions":[{"X":-36,"Y":0,"Z":30},{"X":0,"Y":0,"Z":28}]}],
         "SoundTriggerList":[{"TriggerId":2,"Name":"meadow","Collider":{"Type":3,"Points":[{"X":-20,"Z":-18},{"X":16,"Z":-18},{"X":20,"Z":-40}]},
          "EnterActions":[{"EventName":"Play_Music_Meadow"},null],"ExitActions":[null,null]}],
         "EnvironmentList":[{"TriggerId":3,"Name":"hut","Collider":{"Type":1,"Bound":{"Extents":{"X":3}}},"Occlusion":70}]}
        """;

    // The client's reader of a scene's sound trigger asset: broken records are refused, never thrown.
    private static IFuzzSession SoundTriggerAssets() =>
        new Session(
            [Text("{}"), Text(SoundTriggerSeed)],
            input =>
            {
                var asset = SceneSoundTriggersChecker.Read(
                    "fuzz_audio_trigger.asset",
                    input,
                    null,
                    _ => { }
                );
                // Null means the whole asset was refused, which is a valid outcome.
                if (asset == null)
                    return;
                var p = System.Numerics.Vector3.One;
                foreach (var d in asset.Sound3DList)
                {
                    // A record that got through Read must have a collider; a null one would throw
                    // here.
                    d.Collider!.OnAfterDeserialize();
                    d.Contains(p);
                }
                foreach (var d in asset.SoundTriggerList)
                {
                    d.Collider!.OnAfterDeserialize();
                    // Has to cope with null actions, since the seed's exit list consists of two of
                    // them.
                    d.RemoveRedundant();
                    d.Contains(p);
                }
                foreach (var d in asset.EnvironmentList)
                {
                    d.Collider!.OnAfterDeserialize();
                    d.Contains(p);
                }
            }
        );

    // The build's cooking of a trigger source.
    private static IFuzzSession SoundTriggerSources() =>
        new Session(
            [Text("{}"), Text(SoundTriggerSeed)],
            input =>
            {
                try
                {
                    // The set holds the one known event id. The seed names Play_River, which is in
                    // it, and Play_Music_Meadow, which is not, so both sides of the lookup are in
                    // reach.
                    SoundTriggerCooker.CookTriggers(
                        input,
                        "fuzz.triggers.json",
                        new HashSet<uint> { VxEngine.Audio.SoundIds.Of("Play_River") }
                    );
                    // Runs only on input that CookTriggers accepted, as both calls share one try.
                    SoundTriggerCooker.CookSettings(input, "SoundSystemSettings.asset");
                }
                catch (ContentSourceException) { }
            }
        );
}
