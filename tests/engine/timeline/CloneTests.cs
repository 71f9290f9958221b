/*
 * Copies an object whose PlayableDirector is playing and checks what the copy shares and what it
 * gets for itself. Bindings are looked up by track, and both directors use the same asset, so one
 * track leads to a different object in each. Targets inside the copied hierarchy are replaced by
 * their copies; those outside it stay as they are.
 */
using VxEngine;
using VxEngine.Animation;
using VxEngine.Rendering;
using VxEngine.Timeline;

namespace TimelineTests;

public sealed class CloneTests
{
    [Fact]
    public void A_copy_of_a_cutscene_points_its_bindings_and_references_at_its_own_objects_and_shares_the_asset()
    {
        using var stage = new Stage();
        var actor = new SceneObject("Actor");
        actor.Transform.SetParent(stage.Owner.Transform, false);
        var lamp = actor.AddComponent<Light>();
        var outside = new SceneObject("Outside");
        var track = stage.Asset.AddTrack(new ActivationTrack { Name = "Actor" });
        track.AddClip(new ActivationPlayableAsset(), 0, 1);
        var other = stage.Asset.AddTrack(new ActivationTrack { Name = "Outside" });
        stage.Director.SetGenericBinding(track, actor);
        stage.Director.SetGenericBinding(other, outside);
        stage.Director.SetReferenceValue("lamp", lamp);
        int originalStops = 0;
        stage.Director.Stopped += _ => originalStops++;
        // Started before copying, to show that the copy takes over neither the graph nor the
        // playing state.
        stage.Director.Play();

        var copy = EngineObject.Instantiate(stage.Owner);
        var director = copy.GetComponent<PlayableDirector>()!;
        var copiedActor = copy.Transform.Find("Actor")!.SceneObject;

        Assert.Same(stage.Asset, director.Asset);
        Assert.Same(copiedActor, director.GetGenericBinding(track));
        Assert.Same(outside, director.GetGenericBinding(other));
        Assert.Same(
            copiedActor.GetComponent<Light>(),
            director.GetReferenceValue("lamp", out bool found)
        );
        Assert.True(found);
        Assert.Same(actor, stage.Director.GetGenericBinding(track));
        Assert.Null(director.Graph);
        Assert.Equal(PlayState.Paused, director.PlayState);

        // Plays and stops the copy alone: the original's Stopped handler must not have been copied
        // along, and the original must go on playing.
        director.Play();
        director.Stop();
        Assert.Equal(0, originalStops);
        Assert.Equal(PlayState.Playing, stage.Director.PlayState);
    }
}
