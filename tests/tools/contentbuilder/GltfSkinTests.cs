/*
 * Cooks small hand-built glTF models and a seeded character, then reads the results back through
 * ModelAssets and ClipAssets. Model lays out a binary buffer and the JSON describing it, and its
 * parameters swap in faulty or extra data. Tests pass m_Warnings.Add to the cook, so a test can
 * tell a silent success from a mended input. The mutation test feeds damaged copies of cooked
 * files to the same two readers. The character tests use SeededCharacter, whose output depends on
 * the seed in its file.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Content;
using VxEngine.Worlds;

namespace VxTools.ContentBuilder.Tests;

/// <summary>Skins, morph targets and animations of glTF models, and the seeded character, as the cook writes them.</summary>
public sealed class GltfSkinTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-skin-" + Guid.NewGuid().ToString("N")
    );
    /// <summary>
    /// Gathers the warnings of each cook within one test. xUnit makes a new instance for each test,
    /// so nothing carries over to the next.
    /// </summary>
    private readonly List<string> m_Warnings = [];

    public GltfSkinTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, true);

    // A triangle skinned to two bones (vertex 2 on the upper bone), a "smile" morph target and an animation
    // "turn" of the upper bone. The joints, weights and inverse bind matrices can be replaced to break it.
    private string Model(
        byte[]? joints = null,
        float[]? weights = null,
        bool inverseBind = true,
        bool colors = false
    )
    {
        // Blocks are appended in a fixed order, and the bufferViews below address them by the byte
        // offsets noted beside them. A block that changes length moves those after it, so its
        // offsets, the accessor counts and the total of 308 must follow.
        var b = new List<byte>();
        void F(params float[] f)
        {
            foreach (var x in f)
                b.AddRange(BitConverter.GetBytes(x));
        }
        F(0, 0, 0, 1, 0, 0, 0, 1, 0); // positions, 0..36
        // The fourth index is padding: three take 6 bytes, and the fourth brings the next block to
        // 44, a multiple of four.
        foreach (ushort i in new ushort[] { 0, 1, 2, 0 })
            b.AddRange(BitConverter.GetBytes(i)); // indices + pad, 36..44
        // Four joint numbers for each vertex, counted within the skin and not among the nodes. The
        // third vertex's 1 therefore means the skin's second joint, node 2, which is bone1.
        b.AddRange(joints ?? [0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0]); // 44..56
        F(weights ?? [1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0]); // 56..104
        F(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1); // 104..168: bone0 at the origin
        // glTF stores matrices column by column, so the translation is in the last four numbers.
        // Bone1 stands at y 1, and its inverse moves by -1.
        F(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1); // 168..232: bone1 one metre up
        // Only the third vertex moves: up by 0.5 and along z by 0.25.
        F(0, 0, 0, 0, 0, 0, 0, 0.5f, 0.25f); // smile, 232..268
        F(0, 1); // times, 268..276
        // Two quaternions in the order x, y, z, w: no turn, then 90° about y, as the sine and
        // cosine of 45° are both about 0.7071.
        F(0, 0, 0, 1, 0, 0.7071068f, 0, 0.7071068f); // rotations, 276..308
        string data = "data:application/octet-stream;base64," + Convert.ToBase64String(b.ToArray());
        // Joints are node indices. Without the matrices' key the cook has to work them out from
        // the pose of the nodes.
        string skin = inverseBind
            ? "{\"joints\":[1,2],\"inverseBindMatrices\":4}"
            : "{\"joints\":[1,2]}";
        // Colours, where asked for, read the weights' accessor: four floats a vertex.
        string color = colors ? ",\"COLOR_0\":3" : "";
        // Three dollar signs make three braces open a value, so the pairs of closing braces in the
        // JSON stay plain text.
        string json = $$$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "nodes":[{"name":"root","children":[1,3]},{"name":"bone0","children":[2]},{"name":"bone1","translation":[0,1,0]},
                      {"name":"body","mesh":0,"skin":0}],
             "skins":[{{{skin}}}],
             "meshes":[{"name":"skin","extras":{"targetNames":["smile"]},
               "primitives":[{"attributes":{"POSITION":0,"JOINTS_0":2,"WEIGHTS_0":3{{{color}}}},"indices":1,"targets":[{"POSITION":5}]}]}],
             "animations":[{"name":"turn","channels":[{"sampler":0,"target":{"node":2,"path":"rotation"}}],
               "samplers":[{"input":6,"output":7,"interpolation":"LINEAR"}]}],
             "buffers":[{"byteLength":308,"uri":"{{{data}}}"}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6},
                            {"buffer":0,"byteOffset":44,"byteLength":12},{"buffer":0,"byteOffset":56,"byteLength":48},
                            {"buffer":0,"byteOffset":104,"byteLength":128},{"buffer":0,"byteOffset":232,"byteLength":36},
                            {"buffer":0,"byteOffset":268,"byteLength":8},{"buffer":0,"byteOffset":276,"byteLength":32}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                          {"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"},
                          {"bufferView":2,"componentType":5121,"count":3,"type":"VEC4"},
                          {"bufferView":3,"componentType":5126,"count":3,"type":"VEC4"},
                          {"bufferView":4,"componentType":5126,"count":2,"type":"MAT4"},
                          {"bufferView":5,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[0,0.5,0.25]},
                          {"bufferView":6,"componentType":5126,"count":2,"type":"SCALAR","min":[0],"max":[1]},
                          {"bufferView":7,"componentType":5126,"count":2,"type":"VEC4"}]}
            """;
        // The name is fixed, so a second call in the same test overwrites the first model. Cook
        // one before building the next.
        string path = Path.Combine(m_Folder, "model.gltf");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Skins_morph_targets_and_animations_are_cooked_into_left_handed_space()
    {
        var files = GltfCooker.CookAll(Model(), "models/model.vxmodel", m_Warnings.Add);

        // The clip's path is the model's, with "@" and the animation's name added. The model comes
        // first.
        Assert.Equal(
            ["models/model.vxmodel", "models/model@turn.vxclip"],
            files.Select(f => f.Path)
        );
        var model = (ModelAssets.ModelData)ModelAssets.Parse("model.vxmodel", files[0].Bytes);
        var body = model.Nodes.Single(n => n.Name == "body");
        var skin = model.Skins[body.Skin];
        // Joints are looked up by name, so the check holds even where the cook gives nodes other
        // indices than the source.
        Assert.Equal(["bone0", "bone1"], skin.Joints.Select(j => model.Nodes[j].Name));
        // M42 is the y translation in System.Numerics' row layout. It stays -1, as mirroring z
        // leaves y alone.
        Assert.Equal(-1f, skin.InverseBindMatrices[1].M42, 4);
        var mesh = model.Meshes[body.Mesh];
        Assert.Equal(1, mesh.Weights[2].Bone0);
        Assert.Equal(1f, mesh.Weights[2].Weight0);
        var smile = Assert.Single(mesh.Shapes);
        Assert.Equal("smile", smile.Name);
        Assert.Equal(new Vector3(0, 0.5f, -0.25f), smile.DeltaPositions[2]); // z mirrored
        var clip = ClipAssets.Read("turn.vxclip", files[1].Bytes);
        var track = Assert.Single(clip.Bones);
        // The path begins below the scene's top node: "root" is left out.
        Assert.Equal("bone0/bone1", track.Path);
        // The clip lasts until its last key, at 1 second.
        Assert.Equal(1f, clip.Length);
        // 90° about y, mirrored: the engine turns the other way round.
        Assert.True(
            VxMath.Approximately(
                new Quaternion(0, -0.7071068f, 0, 0.7071068f),
                track.Rotation!.Values[1]
            )
        );
        Assert.Empty(m_Warnings);
    }

    [Fact]
    public void A_cubic_spline_curve_is_cooked_to_follow_its_tangents_not_the_straight_line_between_its_keys()
    {
        // One node moved along x from 0 to 1 over a second, leaving its first key at 4 m/s and arriving at rest.
        var b = new List<byte>();
        // The two key times, 8 bytes, ahead of the 72 bytes of curve data.
        foreach (float x in new float[] { 0, 1 })
            b.AddRange(BitConverter.GetBytes(x));
        // A cubic spline stores three vectors for each key: arriving tangent, value, leaving
        // tangent. The first key reads 0, 0, 4 along x and the second 0, 1, 0, which makes six
        // vectors for two keys.
        foreach (float x in new float[] { 0, 0, 0, 0, 0, 0, 4, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0 })
            b.AddRange(BitConverter.GetBytes(x));
        string data = "data:application/octet-stream;base64," + Convert.ToBase64String(b.ToArray());
        string json = $$$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"mover"}],
             "animations":[{"name":"glide","channels":[{"sampler":0,"target":{"node":0,"path":"translation"}}],
               "samplers":[{"input":0,"output":1,"interpolation":"CUBICSPLINE"}]}],
             "buffers":[{"byteLength":80,"uri":"{{{data}}}"}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":8},{"buffer":0,"byteOffset":8,"byteLength":72}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":2,"type":"SCALAR","min":[0],"max":[1]},
                          {"bufferView":1,"componentType":5126,"count":6,"type":"VEC3"}]}
            """;
        string path = Path.Combine(m_Folder, "glide.gltf");
        File.WriteAllText(path, json);

        var files = GltfCooker.CookAll(path, "models/glide.vxmodel", m_Warnings.Add);

        var clip = ClipAssets.Read(
            "glide.vxclip",
            files.Single(f => f.Path.EndsWith(".vxclip")).Bytes
        );
        var keys = Assert.Single(clip.Bones).Position!;
        for (float t = 0f; t <= 1f; t += 0.05f)
        {
            // The Hermite formula with start 0 and end tangent 0, whose terms drop out. At t =
            // 0.25 the leaving tangent gives 0.140625 * 4 = 0.5625 and the end value 0.15625,
            // together 0.71875.
            float authored = (t * t * t - 2 * t * t + t) * 4 + (-2 * t * t * t + 3 * t * t);
            Assert.Equal(authored, keys.Sample(t).X, 0.002f);
        }
        Assert.Equal(0.71875f, keys.Sample(0.25f).X, 0.002f); // the straight line gives 0.25
        Assert.Empty(m_Warnings);
    }

    [Fact]
    public void Vertex_colours_come_through_the_cook_and_a_model_without_them_has_none()
    {
        var colored = GltfCooker.CookAll(Model(colors: true), "m.vxmodel", m_Warnings.Add);
        var plain = GltfCooker.CookAll(Model(), "m.vxmodel", m_Warnings.Add);

        var mesh = ((ModelAssets.ModelData)ModelAssets.Parse("m.vxmodel", colored[0].Bytes)).Meshes[
            0
        ];
        // The colour attribute shares the weights' accessor, so each vertex's colour is its
        // weights, (1, 0, 0, 0).
        Assert.Equal(
            [new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0)],
            mesh.Colors
        );
        Assert.Empty(
            ((ModelAssets.ModelData)ModelAssets.Parse("m.vxmodel", plain[0].Bytes)).Meshes[0].Colors
        );
    }

    [Fact]
    public void A_joint_past_the_skin_is_refused_naming_the_file_and_the_mesh()
    {
        // The second vertex names joint 5 of a skin that has two, so 0 and 1 are the only valid
        // numbers.
        var e = Assert.Throws<ContentFormatException>(() =>
            GltfCooker.CookAll(
                Model(joints: [0, 0, 0, 0, 5, 0, 0, 0, 1, 0, 0, 0]),
                "m.vxmodel",
                m_Warnings.Add
            )
        );
        Assert.Contains("model.gltf", e.Message);
        Assert.Contains("mesh \"skin\"", e.Message);
    }

    [Fact]
    public void Weights_that_miss_one_and_a_skin_without_inverse_bind_matrices_are_mended_and_reported()
    {
        // The first vertex's weights add up to 0.5 and the second's to 2, one below and one above;
        // the third is already right. The same model also lacks its inverse bind matrices, so one
        // cook covers both repairs.
        var files = GltfCooker.CookAll(
            Model(weights: [0.5f, 0, 0, 0, 2, 0, 0, 0, 1, 0, 0, 0], inverseBind: false),
            "m.vxmodel",
            m_Warnings.Add
        );

        var model = (ModelAssets.ModelData)ModelAssets.Parse("m.vxmodel", files[0].Bytes);
        Assert.All(
            model.Meshes[0].Weights,
            w => Assert.Equal(1f, w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3, 4)
        );
        // Made from the joints' bind poses: the upper bone stands one metre up.
        Assert.Equal(-1f, model.Skins[0].InverseBindMatrices[1].M42, 4);
        // The repairs are reported as well as made: one warning names the file and the mesh, and
        // one speaks of the inverse bind matrices.
        Assert.Contains(m_Warnings, w => w.Contains("model.gltf") && w.Contains("mesh \"skin\""));
        Assert.Contains(m_Warnings, w => w.Contains("inverse bind"));
    }

    [Fact]
    public void The_seeded_character_has_the_named_bones_its_clips_bind_to()
    {
        string file = Path.Combine(m_Folder, "hero.character");
        File.WriteAllText(file, "{ \"seed\": 7 }");
        // The first file is the model and the rest are its clips, which is why the names below are
        // gathered after skipping one.
        var files = SeededCharacter.Cook(file, "models/hero.character");

        var model = (ModelAssets.ModelData)ModelAssets.Parse("hero.vxmodel", files[0].Bytes);
        foreach (
            var bone in new[]
            {
                "Root",
                "Hips",
                "Spine",
                "SpineA",
                "Chest",
                "Neck",
                "Head",
                "HP_head",
                "HP_hit",
                "LeftFoot",
                "RightHand",
            }
        )
            Assert.Contains(model.Nodes, n => n.Name == bone);
        // ToDictionary throws if two clips share a name, so this also checks that the names
        // differ.
        var names = files
            .Skip(1)
            .Select(f => ClipAssets.Read(f.Path, f.Bytes))
            .ToDictionary(c => c.Name);
        Assert.Equal(["idle", "walk", "run", "wave"], names.Keys);
        Assert.Equal(SeededCharacter.RunLength, names["run"].Length);
        Assert.Contains(names["walk"].Bones, b => b.Path == "Root" && b.Position != null);
        // Clips need not cover the whole skeleton: the wave has no track for the upper legs.
        Assert.DoesNotContain(names["wave"].Bones, b => b.Path.EndsWith("UpperLeg"));
        // Cooks the same file again and compares the bytes of the model and the clips, so anything
        // left to chance in the generator would show here.
        Assert.Equal(
            files.Select(f => f.Bytes),
            SeededCharacter.Cook(file, "models/hero.character").Select(f => f.Bytes)
        ); // same seed, same bytes
    }

    [Fact]
    public void Cooked_clips_and_skinned_models_refuse_mutated_bytes_with_a_message_naming_the_file()
    {
        var files = GltfCooker.CookAll(Model(), "m.vxmodel", m_Warnings.Add);
        // A fixed seed makes the damage the same on each run, so a failure can be repeated.
        var random = new Random(14);
        foreach (var (path, bytes) in files)
            for (int round = 0; round < 300; round++)
            {
                var mutated = (byte[])bytes.Clone();
                // One to four bytes are overwritten, depending on the round: round 5 changes 2. A
                // byte may happen to get its old value back.
                for (int k = 0; k < 1 + round % 4; k++)
                    mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
                // Every seventh round, from round 0 on, also cuts the file short. The new length
                // is below the old one and may be zero.
                if (round % 7 == 0)
                    Array.Resize(ref mutated, random.Next(mutated.Length));
                // Damage that still reads as a valid file is accepted. When a reader refuses, it
                // must be with ContentFormatException, as any other exception escapes the catch
                // and fails the test.
                try
                {
                    if (path.EndsWith(ClipAssets.Extension))
                        ClipAssets.Read("fuzz.vxclip", mutated);
                    else
                        ModelAssets.Parse("fuzz.vxmodel", mutated);
                }
                catch (ContentFormatException e)
                {
                    Assert.Contains("fuzz.vx", e.Message);
                }
            }
    }

    [Fact]
    public void The_cape_hangs_behind_the_coat_and_clear_of_the_hips_collider_so_its_whole_width_shows()
    {
        var color = new Vector4(1f, 0f, 0f, 1f);
        // Behind the body is towards negative z, so the cape's front is its greatest z and the
        // coat's back its smallest, taken over all the coat's meshes.
        var cape = SeededCharacter.Cape(color).Meshes[0].Positions;
        float coatBack = SeededCharacter.Coat(color, 7).Meshes.Min(m => m.Positions.Min(p => p.Z));
        float capeFront = cape.Max(p => p.Z);

        Assert.True(
            capeFront < coatBack,
            $"the cape reaches {capeFront} m, the coat's back {coatBack} m"
        );
        // The sample's hips collider is 0.15 m round the body's middle: a cape at rest lies outside it.
        Assert.True(capeFront < -0.15f, $"{capeFront}");
        // The width is measured across x, from the leftmost to the rightmost vertex, and must
        // reach 0.42 m.
        Assert.True(
            cape.Max(p => p.X) - cape.Min(p => p.X) >= 0.42f,
            $"the cape spans {cape.Max(p => p.X) - cape.Min(p => p.X)} m"
        );
    }
}
