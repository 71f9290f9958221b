using ViDizurevoz.Runtime.Timeline;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Rendering;
using VxEngine.Timeline;

namespace VxGame.SoundSystem.Tests;

/// <summary>Sound clips of a cut-scene's timeline: a sound starts with its clip, stops at a pause and resumes in place.</summary>
public sealed class TimelineSoundTests : IDisposable
{
    // A line of two seconds, so that where it resumes shows in when it ends.
    private readonly SoundWorld m_World = new(w =>
    {
        var speech = new SoundBank { Id = SoundIds.Of("Speech"), Name = "Speech" };
        speech.Media.Add(SoundWorld.Tone("line", 500, 2));
        speech.Nodes.Add(SoundWorld.Node("line", "line"));
        speech.Events.Add(SoundWorld.Play("Play_Line", "line"));
        w.AddBank(speech);
    });

    public void Dispose() => m_World.Dispose();

    private int Playing => m_World.Core.SoundEventManager.GetUsedEventHandleCount();

    private PlayableDirector Director()
    {
        var timeline = new TimelineAsset("talk") { FixedDuration = 6 };
        timeline
            .CreateTrack<SoundEventTrack>("Voice")
            .AddClip(
                new SoundEventClip { template = { eventName = "Play_Line", eventDurationMax = 2 } },
                0,
                5
            );
        var director = new SceneObject("Talk").AddComponent<PlayableDirector>();
        director.WrapMode = DirectorWrapMode.Hold;
        director.Asset = timeline;
        return director;
    }

    [Fact]
    public void A_paused_sound_clip_falls_silent_and_resumes_where_it_stood()
    {
        m_World.Start();
        var director = Director();
        director.Play();
        m_World.Seconds(1.2);
        Assert.Equal(1, Playing);

        // A stopped sound lets go of its handle at the core's next update.
        director.Pause();
        m_World.Seconds(0.5);
        Assert.Equal(0, Playing);

        // 1.2 s of the line were heard: the rest, 0.8 s, plays after the resume and then the line ends.
        director.Resume();
        m_World.Seconds(0.5);
        Assert.Equal(1, Playing);
        m_World.Seconds(0.6);
        Assert.Equal(0, Playing);
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void Stopping_the_timeline_stops_the_sound_of_its_clip()
    {
        m_World.Start();
        var director = Director();
        director.Play();
        m_World.Seconds(0.5);
        Assert.Equal(1, Playing);

        // Well inside the line's two seconds: still playing had the stop not reached it.
        director.Stop();
        m_World.Seconds(0.5);

        Assert.Equal(0, Playing);
    }
}
