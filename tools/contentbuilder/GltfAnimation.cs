/*
 * Cooks what moves a glTF model: joint lists with inverse bind matrices, vertex weights, morph
 * target names and animation clips. The class keeps no state between calls; results go into return
 * values or the caller's list. GltfCooker walks the scene first, because CookSkin and CookClips
 * look nodes up in the index map built there. In CookClips a channel's sampler goes through Keys,
 * cubic ones on through Resample and Hermite, and the keys are mirrored after that, so curves are
 * evaluated in glTF space.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;

namespace VxTools.ContentBuilder;

/// <summary>
/// The skins, morph targets and animations of a glTF model, cooked into the engine's model and clip formats,
/// mirrored into left-handed space once, here: a point's z, a rotation's x and y, and a matrix by z on both sides.
/// </summary>
static class GltfAnimation
{
    static readonly Matrix4x4 s_Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// The z flip is its own inverse, so flipping on both sides re-expresses the transform in
    /// mirrored space: a translation of (1, 2, 3) becomes (1, 2, -3), while a pure scale is
    /// unchanged.
    /// </summary>
    public static Matrix4x4 Mirror(Matrix4x4 m) => s_Mirror * m * s_Mirror;

    /// <summary>
    /// Morph offsets and normals go through here too; scales must not, since a factor along z has
    /// no direction to flip.
    /// </summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Agrees with the matrix version: a turn about z is kept, while one about x or y reverses, so
    /// +90 degrees about x, (0.707, 0, 0, 0.707), becomes -90 degrees.
    /// </summary>
    public static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// A skin's joints by cooked node index and its inverse bind matrices. A skin without them gets the inverse
    /// of each joint's bind pose, which is what the matrices hold when given.
    /// </summary>
    public static ModelAssets.SkinData CookSkin(
        string file,
        Skin skin,
        Dictionary<Node, int> nodeIndex,
        Action<string> warn
    )
    {
        // The skin's joint order is kept, because vertices name their joints by position in this
        // array, not by node index.
        var joints = new int[skin.JointsCount];
        var matrices = new Matrix4x4[skin.JointsCount];
        bool given = skin.GetInverseBindMatricesAccessor() != null;
        if (!given)
            warn(
                $"{file}: skin \"{skin.Name}\" has no inverse bind matrices: made from its joints' bind poses"
            );
        for (int j = 0; j < joints.Length; j++)
        {
            var (node, inverseBind) = skin.GetJoint(j);
            // The map holds the nodes reached from the cooked scene, so a joint outside it has no
            // index to store.
            if (!nodeIndex.TryGetValue(node, out joints[j]))
                throw new ContentFormatException(
                    file,
                    $"skin \"{skin.Name}\": joint {j} (\"{node.Name}\") is not in the scene"
                );
            // The world matrix is still in glTF space, like a given matrix, so both kinds share
            // the one mirroring below. A pose that cannot be inverted, such as one scaled to zero,
            // keeps the matrix GetJoint returned.
            if (!given && Matrix4x4.Invert(node.WorldMatrix, out var inverse))
                inverseBind = inverse;
            matrices[j] = Mirror(inverseBind);
        }
        return new ModelAssets.SkinData { Joints = joints, InverseBindMatrices = matrices };
    }

    /// <summary>The joints and weights of a primitive's vertices, checked against the skin's joint count and mended to sum to one.</summary>
    public static void AddWeights(
        string file,
        SharpGLTF.Schema2.Mesh mesh,
        MeshPrimitive prim,
        int vertices,
        int jointCount,
        List<BoneWeight4> weights,
        Action<string> warn
    )
    {
        // GltfCooker.Weights has already checked that both accessors hold as many elements as
        // there are vertices, which keeps the indexing below in range.
        var j = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
        var w = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
        if (j == null || w == null)
        {
            // Empty entries keep the list in step with the mesh's joined vertex list: after 10
            // unweighted vertices, the next primitive's weights must start at entry 10.
            for (int v = 0; v < vertices; v++)
                weights.Add(default);
            return;
        }
        bool mended = false;
        for (int v = 0; v < vertices; v++)
        {
            var ji = j[v];
            var wi = w[v];
            // All four slots are checked, even those whose weight is zero, since their indices are
            // written out as well.
            foreach (float index in new[] { ji.X, ji.Y, ji.Z, ji.W })
                if (index < 0 || index >= jointCount)
                    throw new ContentFormatException(
                        file,
                        $"mesh \"{mesh.Name}\": vertex {v} names joint {index}, past its skin's {jointCount} joints"
                    );
            float sum = wi.X + wi.Y + wi.Z + wi.W;
            // A NaN sum passes the first comparison as false, hence the second test; together they
            // also keep the division below from dividing by zero.
            if (sum <= 0f || !float.IsFinite(sum))
                throw new ContentFormatException(
                    file,
                    $"mesh \"{mesh.Name}\": vertex {v} has no weight on any joint"
                );
            // Sums within 0.001 of one count as rounding and stay untouched. Weights of (0.5,
            // 0.25, 0, 0) sum to 0.75 and become (0.667, 0.333, 0, 0).
            if (MathF.Abs(sum - 1f) > 1e-3f)
            {
                wi /= sum;
                mended = true;
            }
            weights.Add(
                new BoneWeight4
                {
                    Bone0 = (int)ji.X,
                    Bone1 = (int)ji.Y,
                    Bone2 = (int)ji.Z,
                    Bone3 = (int)ji.W,
                    Weight0 = wi.X,
                    Weight1 = wi.Y,
                    Weight2 = wi.Z,
                    Weight3 = wi.W,
                }
            );
        }
        // Reported once per primitive, however many vertices were scaled.
        if (mended)
            warn($"{file}: mesh \"{mesh.Name}\": weights that did not sum to one were scaled to");
    }

    /// <summary>The name of each morph target: the mesh's "targetNames" when it gives them, else "target{i}".</summary>
    public static string[] TargetNames(SharpGLTF.Schema2.Mesh mesh, int count)
    {
        var names = new string[count];
        // Numbered names go in first so that a short list or a null entry leaves no gap: three
        // targets named ["smile", null] become smile, target1, target2. CookMesh and CookClips
        // both take names from here, which keeps shapes and their curves matched.
        for (int i = 0; i < count; i++)
            names[i] = $"target{i}";
        // Indexing extras that are not an object, or reading a name that is not a string, throws;
        // names copied before that point are kept.
        try
        {
            var extras = mesh.Extras;
            if (extras != null && extras["targetNames"] is System.Text.Json.Nodes.JsonArray array)
                for (int i = 0; i < count && i < array.Count; i++)
                    names[i] = array[i]?.GetValue<string>() ?? names[i];
        }
        catch (Exception e)
            when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // Extras of another shape keep the numbered names.
        }
        return names;
    }

    /// <summary>Every animation of the model as a clip over the cooked nodes' paths below the model root.</summary>
    public static List<AnimationClip> CookClips(
        string file,
        ModelRoot gltf,
        Dictionary<Node, int> nodeIndex,
        string[] paths
    )
    {
        var clips = new List<AnimationClip>();
        foreach (var anim in gltf.LogicalAnimations)
        {
            var clip = new AnimationClip(
                string.IsNullOrEmpty(anim.Name) ? $"animation{anim.LogicalIndex}" : anim.Name
            )
            {
                IsLooping = true,
            };
            float length = 0f;
            // One track per node index within this clip, so the translation, rotation and scale
            // channels of a node fill the same track.
            var tracks = new Dictionary<int, BoneTrack>();
            foreach (var channel in anim.Channels)
            {
                var node = channel.TargetNode;
                // A channel without a cooked target is dropped and does not lengthen the clip; the
                // animation's other channels are still cooked.
                if (node == null || !nodeIndex.TryGetValue(node, out int index))
                    continue;
                string path = paths[index];
                switch (channel.TargetNodePath)
                {
                    case PropertyPath.translation:
                        var t = Keys(channel.GetTranslationSampler(), out bool tStep);
                        Track(clip, tracks, index, path).Position = new VectorKeys(
                            t.Times,
                            t.Values.Select(Mirror).ToArray(),
                            tStep
                        );
                        // The clip ends at the latest last key of its channels, which relies on
                        // times in ascending order; a sampler without keys counts as zero.
                        length = MathF.Max(length, t.Times.LastOrDefault());
                        break;
                    case PropertyPath.rotation:
                        var r = Keys(channel.GetRotationSampler(), out bool rStep);
                        // Keys stored in the file, authored cubic ones included, arrive as they
                        // were written, so unit length is enforced here.
                        Track(clip, tracks, index, path).Rotation = new RotationKeys(
                            r.Times,
                            r.Values.Select(q => Quaternion.Normalize(Mirror(q))).ToArray(),
                            rStep
                        );
                        length = MathF.Max(length, r.Times.LastOrDefault());
                        break;
                    case PropertyPath.scale:
                        var s = Keys(channel.GetScaleSampler(), out bool sStep);
                        // Scale is not mirrored: flipping z on both sides leaves a scale as it
                        // was.
                        Track(clip, tracks, index, path).Scale = new VectorKeys(
                            s.Times,
                            s.Values,
                            sStep
                        );
                        length = MathF.Max(length, s.Times.LastOrDefault());
                        break;
                    // Morph weights need the node's mesh for their target names; without one the
                    // channel is skipped.
                    case PropertyPath.weights when node.Mesh != null:
                        var m = Keys(channel.GetMorphSampler(), out bool mStep);
                        // The first key sets the number of targets, and the later keys are read to
                        // the same length.
                        int targets = m.Values.Length > 0 ? m.Values[0].Length : 0;
                        var names = TargetNames(node.Mesh, targets);
                        for (int k = 0; k < targets; k++)
                        {
                            var frames = new Keyframe[m.Times.Length];
                            for (int f = 0; f < frames.Length; f++)
                            {
                                float slope = 0f;
                                // The slope is in percent per second: a weight going from 0.2 at 1
                                // s to 0.7 at 1.5 s gives 50 / 0.5 = 100. The last key, and a key
                                // sharing its time with the next, get zero, which also avoids
                                // dividing by zero.
                                if (!mStep && f + 1 < frames.Length && m.Times[f + 1] > m.Times[f])
                                    slope =
                                        (m.Values[f + 1][k] - m.Values[f][k])
                                        * 100f
                                        / (m.Times[f + 1] - m.Times[f]);
                                // The in tangent repeats the previous key's out tangent, so both
                                // ends of a span have the same slope and the curve between them is
                                // straight. Weights are scaled from 0..1 to 0..100.
                                frames[f] = new Keyframe(
                                    m.Times[f],
                                    m.Values[f][k] * 100f,
                                    f > 0 ? frames[f - 1].OutTangent : slope,
                                    mStep ? float.PositiveInfinity : slope
                                );
                            }
                            clip.AddBlendShape(path, names[k], new AnimationCurve(frames));
                        }
                        length = MathF.Max(length, m.Times.LastOrDefault());
                        break;
                }
            }
            clip.Length = length;
            clips.Add(clip);
        }
        return clips;
    }

    /// <summary>
    /// Adds the bone to the clip on first use, so nodes that are not animated get no track.
    /// </summary>
    static BoneTrack Track(
        AnimationClip clip,
        Dictionary<int, BoneTrack> tracks,
        int index,
        string path
    )
    {
        if (!tracks.TryGetValue(index, out var track))
            tracks[index] = track = clip.AddBone(path);
        return track;
    }

    /// <summary>The shortest span between two cooked keys of a cubic curve, in seconds (the engine joins keys straight).</summary>
    const float CubicStep = 1f / 60f;

    /// <summary>
    /// A sampler's keys. Cubic keys are evaluated on their Hermite curve, tangents and all, at steps of at most
    /// <see cref="CubicStep"/> (at least four a span), so that keys joined straight follow the authored curve.
    /// </summary>
    static (float[] Times, T[] Values) Keys<T>(IAnimationSampler<T> sampler, out bool step)
    {
        // Stays false for cubic samplers, whose resampled keys are to be joined straight. Stepped
        // samplers share the linear reader below, since their keys are also plain time and value
        // pairs.
        step = sampler.InterpolationMode == AnimationInterpolationMode.STEP;
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            return Resample(sampler.GetCubicKeys().ToArray());
        var linear = sampler.GetLinearKeys().ToArray();
        return (linear.Select(k => k.Item1).ToArray(), linear.Select(k => k.Item2).ToArray());
    }

    /// <summary>
    /// Keeps the authored keys exactly and adds points between them; no keys give empty arrays, and
    /// a single key is returned alone.
    /// </summary>
    static (float[] Times, T[] Values) Resample<T>((float Time, (T In, T Value, T Out) Key)[] keys)
    {
        var times = new List<float>();
        var values = new List<T>();
        for (int k = 0; k < keys.Length; k++)
        {
            times.Add(keys[k].Time);
            values.Add(keys[k].Key.Value);
            if (k + 1 == keys.Length)
                break;
            float t0 = keys[k].Time,
                dt = keys[k + 1].Time - t0;
            // Keys at the same time have no span to divide, so both stay as a jump; the negated
            // test also catches a NaN span.
            if (!(dt > 0f))
                continue;
            // A span of 0.5 s gives 30 steps and so 29 added keys; one of 0.02 s would need 2 but
            // gets the minimum of 4, adding 3. The loop leaves out both ends because the outer
            // loop adds those.
            int steps = Math.Max(4, (int)MathF.Ceiling(dt / CubicStep));
            for (int i = 1; i < steps; i++)
            {
                float u = (float)i / steps;
                times.Add(t0 + u * dt);
                values.Add(
                    Hermite(
                        keys[k].Key.Value,
                        keys[k].Key.Out,
                        keys[k + 1].Key.Value,
                        keys[k + 1].Key.In,
                        u,
                        dt
                    )
                );
            }
        }
        return (times.ToArray(), values.ToArray());
    }

    // The cubic Hermite curve between p0 and p1 with tangents m0 (out of p0) and m1 (into p1), per second.
    static T Hermite<T>(T p0, T m0, T p1, T m1, float u, float dt)
    {
        float u2 = u * u,
            u3 = u2 * u;
        // Tangents are per second while u runs from 0 to 1, hence the factor dt on b and d. At u =
        // 0 only p0 counts, at u = 1 only p1; halfway a and c are 0.5, b is dt / 8 and d is -dt /
        // 8.
        float a = 2 * u3 - 3 * u2 + 1,
            b = (u3 - 2 * u2 + u) * dt,
            c = -2 * u3 + 3 * u2,
            d = (u3 - u2) * dt;
        // The type is picked at run time because T has no arithmetic of its own; the result is
        // boxed so that it can be cast back to T. An unsupported type throws, which CookAll
        // reports as a broken model.
        object r = (p0, m0, p1, m1) switch
        {
            (Vector3 x0, Vector3 y0, Vector3 x1, Vector3 y1) => a * x0 + b * y0 + c * x1 + d * y1,
            // Rotations are interpolated as four numbers and normalised, as glTF defines them.
            (Quaternion x0, Quaternion y0, Quaternion x1, Quaternion y1) => Quaternion.Normalize(
                Quaternion.Multiply(x0, a)
                    + Quaternion.Multiply(y0, b)
                    + Quaternion.Multiply(x1, c)
                    + Quaternion.Multiply(y1, d)
            ),
            (float[] x0, float[] y0, float[] x1, float[] y1) => Weights(x0, y0, x1, y1, a, b, c, d),
            _ => throw new NotSupportedException($"no cubic curve of {typeof(T).Name}"),
        };
        return (T)r;
    }

    /// <summary>
    /// Blends morph weights target by target. The starting key sets the length: targets missing
    /// from the other arrays count as zero, and extra ones are ignored.
    /// </summary>
    static float[] Weights(
        float[] x0,
        float[] y0,
        float[] x1,
        float[] y1,
        float a,
        float b,
        float c,
        float d
    )
    {
        var w = new float[x0.Length];
        for (int i = 0; i < w.Length; i++)
            w[i] =
                a * x0[i]
                + b * (i < y0.Length ? y0[i] : 0f)
                + c * (i < x1.Length ? x1[i] : 0f)
                + d * (i < y1.Length ? y1[i] : 0f);
        return w;
    }
}
