/*
 * Copies a clip's parameter curves into fixed slots that later calls reuse; readers must stop at
 * curveCount, because slots past it can still hold the ids and curves of an earlier call.
 */
using VxEngine;
using VxEngine.Animation.Format;

namespace VxGame.PlayableController;

/// <summary>The parameter curves of one clip input of one side, at most three.</summary>
public sealed class PlayableStateParameterCurve(int capacity)
{
    internal int curveCount;
    internal readonly uint[] parameterIds = new uint[capacity];
    internal readonly AnimationCurve?[] parameterCurves = new AnimationCurve?[capacity];

    public void SetCurves(ParameterCurve[]? curves)
    {
        if (curves == null || curves.Length == 0)
        {
            curveCount = 0;
            return;
        }
        // Curves beyond the capacity are dropped: with room for 3, an input of 5 fills slots 0 to
        // 2.
        curveCount = Math.Min(parameterCurves.Length, curves.Length);
        for (int i = 0; i < curveCount; i++)
        {
            var c = curves[i];
            var keys = new Keyframe[c.keyframes?.Length ?? 0];
            for (int k = 0; k < keys.Length; k++)
            {
                var f = c.keyframes![k];
                keys[k] = new Keyframe(
                    f.time,
                    f.value,
                    f.inTangent,
                    f.outTangent,
                    f.inWeight,
                    f.outWeight
                );
            }
            // The slot's curve object is made on first use and then kept; SetKeys gives it the new
            // clip's keys.
            var curve = parameterCurves[i] ??= new AnimationCurve();
            curve.SetKeys(keys);
            curve.PreWrapMode = (AnimationWrapMode)c.preWrapMode;
            curve.PostWrapMode = (AnimationWrapMode)c.postWrapMode;
            parameterIds[i] = c.parameterId;
        }
    }
}
