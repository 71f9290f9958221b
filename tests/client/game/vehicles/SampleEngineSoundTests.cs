/*
 * Follows the sample car's engine sound from script to cooked audio. The two action ids are read
 * out of the Lua text, the action table turns them into event names, and the events come from
 * banks cooked in memory from the sample's sources. A break anywhere in that chain, such as a
 * renamed event, fails the test.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using VxEngine.Audio;
using VxEngine.Tests;
using VxTools.ContentBuilder;

namespace VehicleClientTests;

/// <summary>
/// The sample's car carries its running-sound actions, and they are sound actions the sample's cooked banks play: the
/// loop action's event plays a looping sound, the stop action's event stops it.
/// </summary>
public sealed partial class SampleEngineSoundTests
{
    /// <summary>
    /// Captures the loop id, then the stop id. It matches the script's exact spelling and spacing,
    /// so reformatting that line makes the test fail.
    /// </summary>
    [GeneratedRegex(@"ENGINE_LOOP, ENGINE_STOP = (\d+), (\d+)")]
    private static partial Regex EngineActions();

    [Fact]
    public void The_sample_cars_engine_actions_play_a_loop_its_stop_ends()
    {
        string script = File.ReadAllText(Repository.Sample("scripts/sample/vehicles.lua"));
        var ids = EngineActions().Match(script);
        Assert.True(ids.Success, "vehicles.lua names no engine sound actions");
        Assert.Contains("Commands.AddVehicleAudio(id, engine[1], engine[2])", script);
        uint loop = uint.Parse(ids.Groups[1].Value),
            stop = uint.Parse(ids.Groups[2].Value);

        string audio = Repository.Sample("audio");
        var cooked = BankCooker.Cook(audio, p => p, TextWriter.Null);
        // Each event is kept with its bank, because the node it targets has to be looked up in
        // that same bank.
        var events = cooked
            .Where(f => f.Path.EndsWith(".bnk", StringComparison.Ordinal))
            .SelectMany(f =>
                SoundBankFormat.Read(f.Bytes, f.Path) is var b ? b.Events.Select(e => (b, e)) : []
            )
            // A bank split by switch repeats its events in each part.
            .DistinctBy(x => x.e.Name)
            .ToDictionary(x => x.e.Name);
        using var table = JsonDocument.Parse(
            File.ReadAllText(Path.Combine(audio, "audio_actions.asset")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }
        );
        var actions = table
            .RootElement.GetProperty("Actions")
            .EnumerateArray()
            .ToDictionary(
                a => a.GetProperty("ActionId").GetUInt32(),
                a => a.GetProperty("EventName").GetString()!
            );

        var (bank, play) = events[actions[loop]];
        var step = Assert.Single(play.Actions);
        Assert.Equal(SoundActionKind.Play, step.Kind);
        // The loop flag belongs to the sound node, not the event, so the action's target is
        // followed.
        Assert.True(bank.Nodes.Single(n => n.Id == step.Target).Loop);

        var (_, end) = events[actions[stop]];
        // The stop action targets the play event's id, not the sound node's.
        Assert.Contains(end.Actions, a => a.Kind == SoundActionKind.Stop && a.Target == play.Id);
    }
}
