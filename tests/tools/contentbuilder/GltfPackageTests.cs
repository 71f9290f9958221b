/*
 * Cooks downloaded .glb files and checks the parsed result by geometry, not against stored bytes.
 * Profiles finds the download and Cook turns one of its files into model data. The skin test then
 * poses the vertices itself, with WorldMatrices for the joints and Size for the extent. The last
 * two tests go through FetchedModel instead, which reads a small .fetched file naming a model
 * under the build folder.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Content;
using VxEngine.Tests;
using VxEngine.Worlds;

namespace VxTools.ContentBuilder.Tests;

/// <summary>
/// Real models from outside: the skinned hands and a textured controller of a public npm package, fetched into the
/// build folder by ./vx setup, cooked as the content builder cooks the sample's own.
/// </summary>
public sealed class GltfPackageTests
{
    /// <summary>
    /// Fails with the setup command in the message when the download is missing, so that a missing
    /// fetch is not mistaken for a fault in the cook.
    /// </summary>
    static string Profiles()
    {
        string profiles = Path.Combine(
            Repository.Root,
            "build/npm/webxr-input-profiles-assets/package/dist/profiles"
        );
        Assert.True(Directory.Exists(profiles), $"{profiles} is missing: ./vx setup fetches it");
        return profiles;
    }

    /// <summary>
    /// Parses only the first cooked file, which is the model; clips that follow it are dropped.
    /// Warnings are added to the caller's list.
    /// </summary>
    static ModelAssets.ModelData Cook(string relative, List<string> warnings)
    {
        string file = Path.Combine(Profiles(), relative);
        var cooked = GltfCooker.CookAll(file, "models/outside.vxmodel", warnings.Add);
        return (ModelAssets.ModelData)ModelAssets.Parse("models/outside.vxmodel", cooked[0].Bytes);
    }

    [Theory]
    [InlineData("generic-hand/left.glb")]
    [InlineData("generic-hand/right.glb")]
    public void A_skinned_hand_cooks_with_its_joints_weights_and_bind_pose(string file)
    {
        var warnings = new List<string>();
        var model = Cook(file, warnings);

        var skin = Assert.Single(model.Skins);
        Assert.Equal(25, skin.Joints.Length);
        var names = model.Nodes.ConvertAll(n => n.Name);
        Assert.Contains("wrist", names);
        Assert.Contains("index-finger-tip", names);
        Assert.Contains(skin.Joints, j => model.Nodes[j].Name == "wrist");
        // The mesh is reached through the node that carries skin 0, as a skin does not itself name
        // the mesh it bends.
        var mesh = model.Meshes[model.Nodes.Find(n => n.Skin == 0)!.Mesh];
        // One set of weights for each position; the loop below reads both arrays with the same
        // index.
        Assert.Equal(mesh.Positions.Length, mesh.Weights.Length);
        Assert.True(mesh.Positions.Length > 500, $"was {mesh.Positions.Length}, expected > 500");
        foreach (var w in mesh.Weights)
            Assert.Equal(1f, w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3, 3);
        // At rest every vertex, put through its joints, stays where the mesh has it: the joints and their inverse
        // bind matrices agree after the change of handedness.
        var world = WorldMatrices(model);
        // Every 37th vertex is enough of a sample: 0, 37, 74 and so on.
        for (int v = 0; v < mesh.Positions.Length; v += 37)
        {
            var w = mesh.Weights[v];
            var at = Vector3.Zero;
            // Linear blend skinning: each bone moves the vertex by its own matrix, and the results
            // are summed by weight. Vectors are rows here, so the inverse bind matrix comes first
            // and the joint's world matrix second. A bone number indexes the skin's joints, and
            // only skin.Joints turns it into a node index.
            foreach (
                var (bone, weight) in (ReadOnlySpan<(int, float)>)
                    [
                        (w.Bone0, w.Weight0),
                        (w.Bone1, w.Weight1),
                        (w.Bone2, w.Weight2),
                        (w.Bone3, w.Weight3),
                    ]
            )
                if (weight > 0f)
                    at +=
                        Vector3.Transform(
                            mesh.Positions[v],
                            skin.InverseBindMatrices[bone] * world[skin.Joints[bone]]
                        ) * weight;
            Assert.True(
                Vector3.Distance(at, mesh.Positions[v]) < 1e-3f,
                $"vertex {v}: {at} against {mesh.Positions[v]}"
            );
        }
        // A hand's size, in metres.
        var size = Size(mesh.Positions);
        // The longest side is taken, so the check does not depend on which axis the fingers point
        // along.
        Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 0.1f, 0.3f);
    }

    [Fact]
    public void A_controller_of_several_meshes_and_textures_cooks_each_mesh()
    {
        var warnings = new List<string>();
        var model = Cook("generic-trigger/left.glb", warnings);

        Assert.Equal(3, model.Meshes.Count);
        foreach (var mesh in model.Meshes)
        {
            Assert.NotEmpty(mesh.Indices);
            // A texture coordinate for each vertex, in each of the three meshes.
            Assert.Equal(mesh.Positions.Length, mesh.Uvs.Length);
        }
    }

    [Fact]
    public void The_sample_hand_cooks_from_the_build_folder_with_a_grip_that_closes_the_fingers()
    {
        // Six steps up undo the six folders from build to profiles and lead back to the
        // repository's root.
        string root = Path.GetFullPath(Path.Combine(Profiles(), "../../../../../.."));
        string build = Path.Combine(root, "build");
        var files = FetchedModel.Cook(
            Path.Combine(root, "sample/models/outside/hand.fetched"),
            "models/outside/hand.fetched",
            build,
            _ => { }
        );

        // The model comes first and the clip second; the reads of files[0] and files[1] below rely
        // on this order.
        Assert.Equal(
            ["models/outside/hand.vxmodel", "models/outside/hand@grip.vxclip"],
            files.Select(f => f.Path)
        );
        var clip = ClipAssets.Read("grip.vxclip", files[1].Bytes);
        Assert.Equal(24, clip.Bones.Count);
        // Halfway through, the index finger's tip has come closer to the wrist: the fist is closed.
        var model = (ModelAssets.ModelData)ModelAssets.Parse("hand.vxmodel", files[0].Bytes);
        // Node positions are relative to the parent. Comparing wrist and tip directly, without
        // walking up the tree, therefore needs both to hang in the same frame.
        var wrist = model.Nodes.Find(n => n.Name == "wrist")!.Position;
        var tip = model.Nodes.Find(n => n.Name == "index-finger-tip")!.Position;
        var track = clip.Bones.Single(b =>
            b.Path.EndsWith("index-finger-tip", StringComparison.Ordinal)
        );
        // The middle key stands for the closed fist: of 31 keys it would be number 15.
        var closed = track.Position!.Values[track.Position.Values.Length / 2];
        // The tip must come at least a fifth closer than at rest, so a slight twitch of the finger
        // does not pass.
        Assert.True(
            Vector3.Distance(closed, wrist) < Vector3.Distance(tip, wrist) * 0.8f,
            $"the tip stays {Vector3.Distance(closed, wrist)} m from the wrist, {Vector3.Distance(tip, wrist)} at rest"
        );
        // The loop ends where it began.
        Assert.True(
            Vector3.Distance(track.Position.Values[0], track.Position.Values[^1]) < 1e-4f,
            $"was {Vector3.Distance(track.Position.Values[0], track.Position.Values[^1])}, expected < 1e-4f"
        );
    }

    [Theory]
    [InlineData("../outside.glb", true)]
    [InlineData("/etc/passwd", true)]
    [InlineData("npm/none/such.glb", false)]
    public void A_fetched_model_outside_the_build_folder_is_refused_and_a_missing_one_left_out(
        string path,
        bool refused
    )
    {
        // A folder of its own with an empty build folder inside, so the third path stays within
        // bounds but finds no file.
        string dir = Path.Combine(Path.GetTempPath(), "vx-fetched-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "build"));
        try
        {
            string file = Path.Combine(dir, "hand.fetched");
            File.WriteAllText(file, $$"""{ "file": "{{path}}" }""");
            var notes = new List<string>();
            // A local function, so that Assert.Throws can run the cook itself and the other branch
            // can call it directly.
            List<(string, byte[])> Cook() =>
                FetchedModel.Cook(
                    file,
                    "models/hand.fetched",
                    Path.Combine(dir, "build"),
                    notes.Add
                );
            // A path that leaves the build folder is an error naming the .fetched file. A missing
            // model is not: it yields no files and exactly one note.
            if (refused)
                Assert.Contains(
                    "hand.fetched",
                    Assert.Throws<ContentFormatException>(Cook).Message
                );
            else
            {
                Assert.Empty(Cook());
                Assert.Contains("left out", Assert.Single(notes));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Multiplies scale, rotation and translation in that order, as row vectors need, then the
    /// parent's world matrix. One pass suffices only because parents stand before their children in
    /// the list; otherwise world[n.Parent] would still be zero. A negative parent marks a root.
    /// </summary>
    static Matrix4x4[] WorldMatrices(ModelAssets.ModelData model)
    {
        var world = new Matrix4x4[model.Nodes.Count];
        for (int i = 0; i < world.Length; i++)
        {
            var n = model.Nodes[i];
            var local =
                Matrix4x4.CreateScale(n.Scale)
                * Matrix4x4.CreateFromQuaternion(n.Rotation)
                * Matrix4x4.CreateTranslation(n.Position);
            world[i] = n.Parent >= 0 ? local * world[n.Parent] : local;
        }
        return world;
    }

    /// <summary>
    /// The extent of the box around the positions. It needs at least one: with none, min and max
    /// keep their starting values and the result is negative.
    /// </summary>
    static Vector3 Size(Vector3[] positions)
    {
        Vector3 min = new(float.MaxValue),
            max = new(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return max - min;
    }
}
