/*
 * Checks which fields of a clip a cut-scene file may fill, by passing JSON bytes straight to the
 * track loader without playing anything. An authored setting must arrive in the clip's template,
 * while a working-state field must be reported as a problem and mute its track.
 */
using System.Text;
using ViDizurevoz.Runtime.Timeline;
using VxEngine.Timeline;
using VxEngine.Timeline.Format;

namespace Game.Cutscene.Tests;

public sealed class ClipSettingsTests : CutsceneWorld
{
    // A clip's authored settings are filled though no other layer may write them; its working state is no setting.
    [Theory]
    [InlineData("ExposureValue", "0.2", null)]
    [InlineData("m_FirstFrameHappend", "true", "\"m_FirstFrameHappend\" is not a field")]
    [InlineData("m_DefaultBrightness", "3", "\"m_DefaultBrightness\" is not a field")]
    public void A_file_fills_a_clip_s_settings_and_not_its_working_state(
        string setting,
        string value,
        string? refused
    )
    {
        // The value is inserted without quotes, so 0.2, true and 3 arrive as JSON numbers and a
        // boolean, and a refusal cannot be blamed on a text value.
        string json = $$"""
            { "format": "vx.cutscene", "version": 1, "duration": 1, "tracks": [
              { "kind": "exposureControl", "name": "Dark", "clips": [ { "start": 0, "duration": 1, "settings": { "{{setting}}": {{value}} } } ] } ] }
            """;
        var problems = new List<CutsceneProblem>();

        var root = CutsceneTrackKinds
            .CreateLoader()
            .Load("dark.cutscene", Encoding.UTF8.GetBytes(json), problems);

        var track = root.GetComponent<PlayableDirector>()!.Asset!.Tracks.Single();
        if (refused is null)
        {
            Assert.Empty(problems);
            var clip = (ExposureControlClip)track.Clips.Single().Asset;
            Assert.Equal(0.2f, clip.template.ExposureValue);
        }
        else
        {
            // Exactly one problem is expected, and Load still returns a root with the track in
            // place: a refused setting costs the track, not the whole file.
            Assert.Contains(refused, Assert.Single(problems).Message);
            Assert.True(track.Muted);
        }
    }
}
