/*
 * Plays two seconds of a film file through a PlayVideoTrack and checks the screen's renderer and
 * video player as the play head enters the clip, pauses, starts again and passes the end.
 */
using ViDizurevoz.Runtime.Timeline;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxEngine.Timeline;

namespace Game.Cutscene.Tests;

public sealed class VideoTrackTests : CutsceneWorld
{
    // The sample's film as the content builder encodes it.
    private static string? CookedFilm()
    {
        string film = Path.Combine(Repository.Root, "build", "content", "video", "harbour.mp4");
        return File.Exists(film) ? film : null;
    }

    [Fact]
    public void The_surface_shows_from_the_first_frame_and_hides_and_closes_at_the_clip_end_also_after_a_pause()
    {
        // A missing film fails the test with the command to run; it is not skipped.
        string film =
            CookedFilm()
            ?? throw new FileNotFoundException("build/content/video/harbour.mp4: run ./vx setup");
        var screen = new SceneObject("Screen");
        var surface = screen.AddComponent<MeshRenderer>();
        // Hidden at first, so that the surface can only be shown by the track.
        surface.Enabled = false;
        var player = screen.AddComponent<VideoPlayer>();
        // Counts openings of the film: the start at 0.2 and the restart at 0.5 give one first
        // frame each, hence 2 at the end.
        int firstFrames = 0;
        player.EventReceived += (_, type, _) =>
            firstFrames += type == VideoEventType.FirstFrameReady ? 1 : 0;
        var stage = new TrackStage();
        stage
            .Track<PlayVideoTrack>("Film", screen)
            .AddClip(new PlayVideoClip { template = { path = film } }, 0, 2);

        stage.At(0.2);
        Assert.True(surface.Enabled);
        Assert.True(player.IsPlaying);
        stage.Director.Pause();
        Assert.False(player.IsPrepared);
        stage.At(0.5); // the clip starts again and opens the file again; its handler was added once
        Assert.True(player.IsPlaying);
        stage.At(3);

        Assert.False(surface.Enabled);
        Assert.False(player.IsPrepared);
        Assert.Equal(2, firstFrames);
    }
}
