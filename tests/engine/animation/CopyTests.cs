/*
 * Checks that animation data is not shared where it has been copied: a curve against the key array
 * it was given, and an instantiated clip against its source. Both tests edit one side after the
 * copy and then read the other for leaks. Dispose resets the engine after each case.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Worlds;

namespace AnimationTests;

public sealed class CopyTests : IDisposable
{
    public void Dispose() => Engine.Reset();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_curve_keeps_its_own_sorted_keys_and_leaves_the_callers_array_alone(bool setKeys)
    {
        // The times are out of order, so a curve that sorted this array in place would put time 0
        // first and fail the check on keys[0].
        Keyframe[] keys = [new(1f, 10f), new(0f, 0f)];
        var curve = setKeys ? new AnimationCurve() : new AnimationCurve(keys);
        if (setKeys)
            curve.SetKeys(keys);

        Assert.Equal(1f, keys[0].Time);
        keys[0] = new Keyframe(1f, 99f);
        keys[1] = new Keyframe(5f, 0f);

        // Times 0 and 1 rather than 1 and 5, and a value of 10 rather than 99, show the later
        // writes did not reach the curve.
        Assert.Equal([0f, 1f], curve.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(10f, curve.Evaluate(1f));
    }

    [Fact]
    public void A_copied_clip_edits_its_own_tracks_keys_curves_and_events()
    {
        var clip = Clips.Walk(2f);
        clip.AddBone("Hips").Rotation = new RotationKeys([0f], [Quaternion.Identity]);
        clip.AddProperty("speed", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.AddBlendShape("Face", "smile", AnimationCurve.Linear(0f, 0f, 1f, 100f));
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "step" });

        var copy = EngineObject.Instantiate(clip);
        Assert.Equal(new Vector3(0, 0, 2), copy.Bones[0].Position!.Sample(1f));
        // Writes an array element, so a copy sharing the Values array would change the source's
        // sample from z 2 to 7.
        copy.Bones[0].Position!.Values[1] = new Vector3(0, 0, 7);
        copy.Bones[0].Scale = new VectorKeys([0f], [Vector3.One * 3]);
        copy.Bones[1].Rotation!.Values[0] = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        copy.Properties[0].Curve.SetKeys([new Keyframe(0f, 5f)]);
        copy.BlendShapes[0].Curve.PostWrapMode = AnimationWrapMode.Loop;
        copy.Events[0].FunctionName = "jump";

        Assert.Equal(new Vector3(0, 0, 2), clip.Bones[0].Position!.Sample(1f));
        Assert.Null(clip.Bones[0].Scale);
        Assert.Equal(Quaternion.Identity, clip.Bones[1].Rotation!.Values[0]);
        Assert.Equal(1f, clip.Properties[0].Curve.Evaluate(1f));
        Assert.Equal(AnimationWrapMode.Clamp, clip.BlendShapes[0].Curve.PostWrapMode);
        Assert.Equal("step", clip.Events[0].FunctionName);
        Assert.Equal(new Vector3(0, 0, 7), copy.Bones[0].Position!.Sample(1f));
    }
}
