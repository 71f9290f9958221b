/*
 * Runs the sound trigger and sound settings cookers on inline JSON and checks the values they add
 * or the faults they report. Cook passes the trigger text through CookTriggers with the shared set
 * of known events and parses the output, so a test can read fields directly. The settings test
 * calls CookSettings itself, as that needs no event set.
 */
using System.Text;
using System.Text.Json;
using VxEngine.Audio;

namespace VxTools.ContentBuilder.Tests;

public sealed class SoundTriggerCookTests
{
    /// <summary>
    /// Play_River is the one event the cooker will accept here; any other name in a test's JSON
    /// must be refused as unknown.
    /// </summary>
    private static readonly HashSet<uint> s_Events = [SoundIds.Of("Play_River")];

    private static JsonElement Cook(string json) =>
        JsonDocument
            .Parse(
                SoundTriggerCooker.CookTriggers(
                    Encoding.UTF8.GetBytes(json),
                    "fields.triggers.json",
                    s_Events
                )
            )
            .RootElement;

    [Fact]
    public void The_cook_writes_event_ids_and_the_bound_round_a_polygon()
    {
        var root = Cook(
            """
            { "Sound3DList": [ { "TriggerId": 1, "Name": "river", "EventName": "Play_River",
                "Collider": { "Type": 3, "Points": [ { "X": 1, "Z": 1 }, { "X": 5, "Z": 1 }, { "X": 3, "Z": 4 } ] } } ] }
            """
        );
        var record = root.GetProperty("Sound3DList")[0];
        var bound = record.GetProperty("Collider").GetProperty("Bound");

        // The source gives only the event's name; the cook adds the id hashed from it.
        Assert.Equal(SoundIds.Of("Play_River"), record.GetProperty("EventId").GetUInt32());
        // The bound is the box round the points: X runs from 1 to 5, centre 3; Z runs from 1 to 4,
        // centre 2.5 and half-size 1.5.
        Assert.Equal(3f, bound.GetProperty("Center").GetProperty("X").GetSingle());
        Assert.Equal(2.5f, bound.GetProperty("Center").GetProperty("Z").GetSingle());
        Assert.Equal(1.5f, bound.GetProperty("Extents").GetProperty("Z").GetSingle());
    }

    /// <summary>
    /// The third row's position has X 9 where the bound reaches only 5 from its centre. The last
    /// shows that names inside an action list are checked too, with a null entry beside them.
    /// </summary>
    [Theory]
    [InlineData(
        """{ "Sound3DList": [ { "TriggerId": 4, "Name": "bird", "EventName": "Play_Bird", "Collider": { "Type": 1 } } ] }""",
        "Sound3DList record 4 \"bird\": unknown event \"Play_Bird\""
    )]
    [InlineData(
        """{ "EnvironmentList": [ { "TriggerId": 5, "Name": "hut", "Collider": { "Type": 3, "Points": [ { "X": 1 } ] } } ] }""",
        "EnvironmentList record 5 \"hut\": a polygon needs at least 3 points, it has 1"
    )]
    [InlineData(
        """{ "Sound3DList": [ { "TriggerId": 6, "Name": "road", "EventName": "Play_River", "PositionTypeLabel": 1, "Collider": { "Type": 2, "Bound": { "Extents": { "X": 5, "Y": 5, "Z": 5 } } }, "LargeModePositions": [ { "X": 9 } ] } ] }""",
        "lies outside its bound"
    )]
    [InlineData(
        """{ "SoundTriggerList": [ { "TriggerId": 7, "Name": "meadow", "Collider": { "Type": 1 }, "EnterActions": [ { "EventName": "Play_Nothing" }, null ] } ] }""",
        "unknown event \"Play_Nothing\" in EnterActions"
    )]
    public void A_record_that_cannot_work_stops_the_cook_with_its_name(string json, string fault)
    {
        var e = Assert.Throws<ContentSourceException>(() => Cook(json));
        // The message must name the source file as well as the fault, so the record can be found.
        Assert.Contains("fields.triggers.json", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void The_settings_get_the_squares_of_their_culling_distances()
    {
        var cooked = SoundTriggerCooker.CookSettings(
            Encoding.UTF8.GetBytes(
                """
                // settings
                { "EventCullingConfig": { "Lods": [ { "Distance": 15 }, { "Distance": 30 } ],
                    "DensityCullingConfig": { "DensityCullingDistanceThreshold": 0.5 } } }
                """
            ),
            "SoundSystemSettings.asset"
        );
        // JsonDocument refuses comments by default, so this also requires that the comment in the
        // source is gone from the output.
        var culling = JsonDocument.Parse(cooked).RootElement.GetProperty("EventCullingConfig");

        // Each square is written beside its distance: 15 gives 225, 30 gives 900 and 0.5 gives
        // 0.25.
        Assert.Equal(225f, culling.GetProperty("Lods")[0].GetProperty("SqrDistance").GetSingle());
        Assert.Equal(900f, culling.GetProperty("Lods")[1].GetProperty("SqrDistance").GetSingle());
        Assert.Equal(
            0.25f,
            culling
                .GetProperty("DensityCullingConfig")
                .GetProperty("SqrDensityCullingDistanceThreshold")
                .GetSingle()
        );
    }
}
