using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;

namespace VxTools.ContentBuilder;

/// <summary>
/// A model from outside the repository ("NAME.fetched"): a glTF file that setup fetched into the build folder,
/// named by its path below that folder, cooked as the sample's own models are, with seeded clips that swing
/// named joints from their rest pose and back ("clips": name, length in seconds, and per joint the Euler angles
/// in degrees it reaches halfway through). A file not fetched is left out with a note.
/// </summary>
public static class FetchedModel
{
    public const string Extension = ".fetched";

    public static bool IsFetched(string file) =>
        file.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    public static List<(string Path, byte[] Bytes)> Cook(
        string file,
        string packagePath,
        string buildFolder,
        Action<string> warn
    )
    {
        using var doc = JsonText.Parse(
            File.ReadAllText(file),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }
        );
        var root = doc.RootElement;
        string relative = JsonFields.Text(file, "", root, "file") ?? "";
        // The descriptor names a file below the build folder and nothing else.
        string full = Path.GetFullPath(Path.Combine(buildFolder, relative));
        if (
            relative.Length == 0
            || !VfsPath.IsSafe(relative)
            || !full.StartsWith(
                Path.GetFullPath(buildFolder) + Path.DirectorySeparatorChar,
                StringComparison.Ordinal
            )
        )
            throw new ContentFormatException(
                file,
                $"file: \"{relative}\" is not a path below the build folder"
            );
        // A machine without the package still cooks the rest: the model is left out, and the game says so.
        if (!File.Exists(full))
        {
            warn(
                $"{file}: {relative} is missing below the build folder (./vx setup fetches it); left out"
            );
            return [];
        }
        string stem = packagePath[..^Extension.Length];
        var files = GltfCooker.CookAll(full, stem + ModelAssets.Extension, warn);
        var model = (ModelAssets.ModelData)
            ModelAssets.Parse(stem + ModelAssets.Extension, files[0].Bytes);
        var paths = GltfCooker.Paths(model);
        if (root.TryGetProperty("clips", out var clips))
            foreach (var c in clips.EnumerateArray())
            {
                var clip = Clip(file, c, model, paths);
                files.Add(($"{stem}@{clip.Name}{ClipAssets.Extension}", ClipAssets.Write(clip)));
            }
        return files;
    }

    static AnimationClip Clip(
        string file,
        JsonElement c,
        ModelAssets.ModelData model,
        string[] paths
    )
    {
        string name = JsonFields.Text(file, "clips", c, "name") ?? "clip";
        float length = c.TryGetProperty("length", out var l) ? l.GetSingle() : 1f;
        if (!(length > 0f && length < 600f))
            throw new ContentFormatException(
                file,
                $"clip \"{name}\": length must be above 0 and below 600 s"
            );
        int keys = (int)MathF.Round(length * 30f) + 1;
        var times = new float[keys];
        var weights = new float[keys];
        for (int k = 0; k < keys; k++)
        {
            times[k] = length * k / (keys - 1);
            // Out and back in one loop, easing at both ends.
            weights[k] = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * times[k] / length);
        }
        var clip = new AnimationClip(name) { Length = length, IsLooping = true };
        if (c.TryGetProperty("chains", out var chains))
            foreach (var chain in chains.EnumerateArray())
                Chain(file, name, chain, model, paths, clip, times, weights);
        return clip;
    }

    /// <summary>
    /// A chain of joints that bend together, each about its own axis by its angle: the joints may be siblings in
    /// the file (as a hand's often are), so each one's pose is worked out from the one before it, as a finger moves.
    /// </summary>
    static void Chain(
        string file,
        string clipName,
        JsonElement chain,
        ModelAssets.ModelData model,
        string[] paths,
        AnimationClip clip,
        float[] times,
        float[] weights
    )
    {
        string where = $"clip \"{clipName}\" chain";
        var names = chain
            .GetProperty("joints")
            .EnumerateArray()
            .Select(j => j.GetString() ?? "")
            .ToArray();
        var degrees = chain
            .GetProperty("degrees")
            .EnumerateArray()
            .Select(d => d.GetSingle())
            .ToArray();
        Span<float> axisValues = [1f, 0f, 0f];
        if (chain.TryGetProperty("axis", out var axisField))
            JsonFields.Numbers(file, where + ".axis", axisField, axisValues);
        var axis = VxMath.SafeNormalize(new Vector3(axisValues[0], axisValues[1], axisValues[2]));
        if (names.Length == 0 || degrees.Length != names.Length || axis == Vector3.Zero)
            throw new ContentFormatException(
                file,
                $"{where}: give joints, as many degrees, and an axis"
            );
        var nodes = new int[names.Length];
        var rest = new Matrix4x4[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            nodes[i] = model.Nodes.FindIndex(n => n.Name == names[i]);
            if (nodes[i] < 0)
                throw new ContentFormatException(file, $"{where}: no node \"{names[i]}\"");
            if (i > 0 && model.Nodes[nodes[i]].Parent != model.Nodes[nodes[0]].Parent)
                throw new ContentFormatException(
                    file,
                    $"{where}: \"{names[i]}\" has another parent than \"{names[0]}\""
                );
            var n = model.Nodes[nodes[i]];
            rest[i] =
                Matrix4x4.CreateFromQuaternion(n.Rotation)
                * Matrix4x4.CreateTranslation(n.Position);
        }
        var positions = new Vector3[names.Length][];
        var rotations = new Quaternion[names.Length][];
        for (int i = 0; i < names.Length; i++)
        {
            positions[i] = new Vector3[times.Length];
            rotations[i] = new Quaternion[times.Length];
        }
        for (int k = 0; k < times.Length; k++)
        {
            var previous = Matrix4x4.Identity;
            for (int i = 0; i < names.Length; i++)
            {
                var bend = Matrix4x4.CreateFromAxisAngle(
                    axis,
                    degrees[i] * weights[k] * MathF.PI / 180f
                );
                Matrix4x4 pose;
                if (i == 0)
                    pose = bend * rest[0];
                else
                {
                    Matrix4x4.Invert(rest[i - 1], out var toPrevious);
                    pose = bend * (rest[i] * toPrevious) * previous;
                }
                Matrix4x4.Decompose(pose, out _, out rotations[i][k], out positions[i][k]);
                previous = pose;
            }
        }
        for (int i = 0; i < names.Length; i++)
        {
            var track = clip.AddBone(paths[nodes[i]]);
            track.Rotation = new RotationKeys(times, rotations[i]);
            track.Position = new VectorKeys(times, positions[i]);
        }
    }
}
