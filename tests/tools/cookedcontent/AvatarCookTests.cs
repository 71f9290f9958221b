using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxGame.CharacterCombine.Runtime;

namespace VxTools.ContentBuilder.Tests;

/// <summary>
/// The sample's booth character as the content builder cooks it, read back by the engine's own readers and merged by
/// the client's mesh combiner.
/// </summary>
// Its merge makes engine objects, so it runs apart from the tests that wipe the engine as they start.
[Collection("file system")]
public sealed class AvatarCookTests
{
    static readonly string[] s_Parts = ["upbody", "lowbody", "glove", "shoe", "mask", "bag"];

    static readonly string s_Sample = Repository.Sample();
    static readonly Dictionary<string, byte[]> s_Files = Cook();

    /// <summary>The booth's character as the sample writes it.</summary>
    internal static string BoothFile => Path.Combine(s_Sample, "avatar", "booth.avatar");

    static Dictionary<string, byte[]> Cook()
    {
        var file = BoothFile;
        var files = new Dictionary<string, byte[]>();
        foreach (var (path, bytes) in SeededAvatar.Cook(file, "avatar/booth.avatar"))
            files.Add(path, bytes);
        return files;
    }

    static MeshStreamAssets.MeshStreamData Part(string part) =>
        (MeshStreamAssets.MeshStreamData)
            MeshStreamAssets.Parse(part, s_Files[$"avatar/booth_{part}.vxmesh"]);

    [Fact]
    public void Every_part_is_laid_out_to_be_merged()
    {
        foreach (var part in s_Parts)
        {
            var mesh = Part(part);
            var layout = mesh.Layout;
            // The first texture coordinates alone in stream 1, as two floats.
            Assert.Equal([new(4, 0, 2, 1)], layout.Where(a => a.Stream == 1));
            // Stream 2: float weights, then as many 32-bit bone indices.
            var skin = layout.Where(a => a.Stream == 2).ToArray();
            Assert.Equal(2, skin.Length);
            Assert.Equal((12, 0), (skin[0].Kind, skin[0].Format));
            Assert.Equal((13, 10), (skin[1].Kind, skin[1].Format));
            Assert.Equal(skin[0].Dimension, skin[1].Dimension);
            Assert.All(layout.Where(a => a.Kind is 0 or 1), a => Assert.Equal(0, a.Stream));
            Assert.True(mesh.Readable, part);
            Assert.False(mesh.WideIndices, part);
            Assert.NotEmpty(mesh.BindPoses);
        }
    }

    [Fact]
    public void The_six_cooked_parts_merge_into_one_mesh_of_all_their_vertices()
    {
        var bones = new Transform[Part("upbody").BindPoses.Length];
        for (int i = 0; i < bones.Length; i++)
            bones[i] = new SceneObject("bone " + i).Transform;
        var meshes = new List<Mesh>();
        var instances = new List<SubMeshCombineInstance>();
        for (int p = 0; p < s_Parts.Length; p++)
        {
            var mesh = (Mesh)CookedPartObjects.BuildMesh(s_Parts[p], Part(s_Parts[p]))[0];
            meshes.Add(mesh);
            instances.Add(
                new SubMeshCombineInstance
                {
                    DescriptorInstance = mesh.GetSubMesh(0),
                    MeshInstance = mesh,
                    SubMeshIndex = 0,
                    UV = new Rect(p / 6f, 0f, 1f / 6f, 1f),
                    UVScale = Vector2.One,
                    Bones = bones,
                }
            );
        }
        var requests = new Dictionary<MeshCombineRequest, MeshJobHandle>();
        Mesh? merged = null;
        // The merged mesh keeps its data to be read back here: with a renderer attached (another test of this
        // process may have attached one), its upload would let the data go.
        MeshCombiner.s_KeepReadable = true;
        try
        {
            new MeshCombiner().CombineSubMeshes(instances, (_, _) => { }, requests);
            var handle = Assert.Single(requests.Values);
            handle.Handle.Complete();
            handle.CallBack();
            merged = handle.Instance;

            Assert.NotNull(merged);
            Assert.Equal(meshes.Sum(m => m.VertexCount), merged!.VertexCount);
            // Every vertex's first texture coordinates moved into its part's slot of the atlas.
            var uv = MemoryMarshal.Cast<byte, Vector2>(merged.GetVertexBufferData(1));
            int at = 0;
            for (int p = 0; p < meshes.Count; p++)
            for (int v = 0; v < meshes[p].VertexCount; v++, at++)
                Assert.InRange(uv[at].X, p / 6f - 1e-4f, (p + 1) / 6f + 1e-4f);
        }
        finally
        {
            MeshCombiner.s_KeepReadable = false;
            foreach (var m in meshes)
                EngineObject.DestroyNow(m);
            if (EngineObject.IsAlive(merged))
                EngineObject.DestroyNow(merged);
            foreach (var b in bones)
                EngineObject.DestroyNow(b.SceneObject);
        }
    }

    [Fact]
    public void The_head_has_the_51_face_shapes_lip_sync_names_and_draws_with_the_characters_shader()
    {
        var model = (ModelAssets.ModelData)
            ModelAssets.Parse("head", s_Files["avatar/booth_head.vxmodel"]);
        // The face is the root, where the animator goes, and carries the tag that talking finds it by.
        var node = model.Nodes[0];
        Assert.Equal(("Face", "Head", 0), (node.Name, node.Tag, node.Skin));
        var face = model.Meshes[node.Mesh];
        Assert.Contains("Face", face.Material, StringComparison.Ordinal);

        var expected = new VxGame.AIAnimation.PhonemeAnimationData().ModelBlendShapeNames;
        Assert.Equal(51, face.Shapes.Count);
        Assert.Equal(expected.Select(n => "blendShape1." + n), face.Shapes.Select(s => s.Name));
        Assert.Equal("character", face.Shader);
        // Every shape moves some of the face.
        Assert.All(face.Shapes, s => Assert.Contains(s.DeltaPositions, d => d.Length() > 1e-4f));
    }

    [Fact]
    public void The_skeleton_hangs_under_Joints_with_the_bones_the_sliders_move()
    {
        using var doc = JsonDocument.Parse(s_Files["avatar/booth.template"]);
        var names = new List<string>();
        void Walk(JsonElement node, bool under)
        {
            string name = node.GetProperty("name").GetString()!;
            if (under)
                names.Add(name);
            if (node.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray())
                    Walk(c, under || name == "Joints");
        }
        Walk(doc.RootElement, false);

        using var config = JsonDocument.Parse(
            File.ReadAllText(Path.Combine(s_Sample, "avatar", "base_custom_avatar_params.json"))
        );
        foreach (
            var param in config
                .RootElement.GetProperty("boneParmConfigList")[0]
                .GetProperty("boneParams")
                .EnumerateArray()
        )
            Assert.Contains(param.GetProperty("boneName").GetString()!, names);
    }

    [Fact]
    public void Part_textures_are_BC1_with_every_level_and_the_lips_BC3_and_they_build_as_such()
    {
        foreach (var part in s_Parts)
        {
            var bytes = s_Files[$"avatar/booth_{part}.vxtex"];
            var texture = (Texture2D)
                CookedPartObjects.BuildTexture(part, TextureBlockAssets.Parse(part, bytes))[0];
            Assert.Equal(TextureFormat.BC1, texture.Format);
            Assert.Equal(TextureBlocks.FullChain(texture.Width, texture.Height), texture.MipCount);
            EngineObject.DestroyNow(texture);
        }
        var lips = (TextureBlockAssets.TextureBlockData)
            TextureBlockAssets.Parse("lips", s_Files["avatar/booth_face_lips.vxtex"]);
        Assert.Equal("BC3", lips.Format);

        // Data that is not what the format and size take is refused naming the file.
        lips.Data = lips.Data[..^1];
        var e = Assert.Throws<ContentFormatException>(() =>
            CookedPartObjects.BuildTexture("avatar/cut.vxtex", lips)
        );
        Assert.StartsWith("avatar/cut.vxtex:", e.Message);
    }
}
