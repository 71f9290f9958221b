/*
 * Turns the "clipPlayer" JSON of a building template into an Animation component on the node, with
 * one clip per entry. Register hands Read to the template system, which calls it with the node and
 * its data; Read checks the outer shape, has ReadClip build each clip, gives the clip to the
 * context to own, and adds it to the player under its name. No state is kept between reads. The
 * explicit shape checks throw FormatException, while an absent "tracks", "loop" or "clip" is
 * accepted.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;

namespace VxGame.BuildingStreaming;

/// <summary>
/// The template field of an animated building's clip player: "clipPlayer" holds "clips", each with a "name", a
/// "length" in seconds, whether it "loop"s, and per moving node a "path" below the node and its "yaw" keys as
/// [time, degrees] pairs; "clip" names the one that plays without a name.
/// </summary>
public static class BuildingTemplates
{
    /// <summary>
    /// The limit is inclusive: 64 clips pass and 65 throw.
    /// </summary>
    const int MaxClips = 64;
    /// <summary>
    /// Applies per track and is checked before the key arrays are allocated, so it also bounds
    /// their size.
    /// </summary>
    const int MaxKeys = 4096;

    /// <summary>Makes templates read "clipPlayer"; calling it again does nothing new.</summary>
    public static void Register() =>
        TemplateAssets.RegisterField("clipPlayer", Read, beforeComponents: false);

    static void Read(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        if (data.ValueKind != JsonValueKind.Object)
            throw new FormatException("\"clipPlayer\" must be an object");
        var player = node.AddComponent<Animation>();
        player.PlayAutomatically = false;
        if (!data.TryGetProperty("clips", out var clips) || clips.ValueKind != JsonValueKind.Array)
            throw new FormatException("\"clipPlayer\" needs a \"clips\" list");
        if (clips.GetArrayLength() > MaxClips)
            throw new FormatException($"\"clipPlayer\" has more than {MaxClips} clips");
        foreach (var c in clips.EnumerateArray())
        {
            var clip = ReadClip(c);
            context.Own(clip);
            player.AddClip(clip, clip.Name);
        }
        // Resolved only after the loop, because the name is looked up among the clips already
        // added. A value that is not a string or matches no clip throws.
        if (data.TryGetProperty("clip", out var name))
            player.Clip =
                (name.ValueKind == JsonValueKind.String ? player[name.GetString()!]?.Clip : null)
                ?? throw new FormatException($"\"clip\" {name} is not one of its clips");
    }

    static AnimationClip ReadClip(JsonElement c)
    {
        if (
            c.ValueKind != JsonValueKind.Object
            || !c.TryGetProperty("name", out var n)
            || n.ValueKind != JsonValueKind.String
        )
            throw new FormatException("a clip must be an object with a \"name\"");
        // A zero or negative length throws. Only a JSON true makes the clip loop; the string
        // "true" or a missing field leaves it off.
        var clip = new AnimationClip(n.GetString()!)
        {
            Length =
                c.TryGetProperty("length", out var l) && l.TryGetSingle(out float len) && len > 0
                    ? len
                    : throw new FormatException($"clip \"{n}\" needs a positive \"length\""),
            IsLooping =
                c.TryGetProperty("loop", out var loop) && loop.ValueKind == JsonValueKind.True,
        };
        // A clip without a track list is still valid: it keeps its length and moves nothing.
        if (!c.TryGetProperty("tracks", out var tracks) || tracks.ValueKind != JsonValueKind.Array)
            return clip;
        foreach (var t in tracks.EnumerateArray())
        {
            // The order matters: each kind is tested before the property or length read that
            // depends on it.
            if (
                t.ValueKind != JsonValueKind.Object
                || !t.TryGetProperty("path", out var path)
                || path.ValueKind != JsonValueKind.String
                || !t.TryGetProperty("yaw", out var yaw)
                || yaw.ValueKind != JsonValueKind.Array
                || yaw.GetArrayLength() is 0 or > MaxKeys
            )
                throw new FormatException(
                    $"clip \"{n}\": a track needs a \"path\" and 1 to {MaxKeys} \"yaw\" keys"
                );
            var times = new float[yaw.GetArrayLength()];
            var values = new Quaternion[times.Length];
            int k = 0;
            foreach (var key in yaw.EnumerateArray())
            {
                // Equal times are allowed, falling ones are not: times 0, 1, 1 pass, but a
                // following 0.5 throws since 0.5 < 1. The finite tests refuse numbers too large
                // for a float.
                if (
                    key.ValueKind != JsonValueKind.Array
                    || key.GetArrayLength() != 2
                    || !key[0].TryGetSingle(out times[k])
                    || !key[1].TryGetSingle(out float degrees)
                    || !float.IsFinite(times[k])
                    || !float.IsFinite(degrees)
                    || (k > 0 && times[k] < times[k - 1])
                )
                    throw new FormatException(
                        $"clip \"{n}\": a yaw key must be [time, degrees] in time order"
                    );
                // The index advances only here, after the checks, so the time and rotation of a
                // key share one index.
                values[k++] = VxMath.EulerToQuaternion(new Vector3(0, degrees, 0));
            }
            clip.AddBone(path.GetString()!).Rotation = new RotationKeys(times, values);
        }
        return clip;
    }
}
