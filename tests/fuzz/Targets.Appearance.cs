/*
 * Defines fuzz targets for the readers of appearance data: compressed texture blocks, part meshes,
 * phoneme texts, avatar configurations and cooked parts. Each target is a Session made of valid
 * seeds and a function that runs one input. That function catches only the exception its reader
 * uses to refuse bad data, or none where the reader should not throw, so anything else escapes to
 * Fuzzer and fails the run. The mesh target builds its parts with MeshSeed, PartFrom and Part,
 * which share one fixed byte layout. Engine objects made for an input are destroyed before the
 * next one.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.AIAnimation;
using VxGame.CharacterCombine.Runtime;

namespace VxFuzz;

public static partial class Targets
{
    // Compressed blocks decoded for a GL without the format: two bytes pick the format and size, the rest are blocks.
    private static IFuzzSession TextureBlocks() =>
        new Session(
            [
                [0, 3, .. new byte[32]],
                [1, 7, .. new byte[64]],
                [2, 1, 255, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14],
            ],
            input =>
            {
                // Two bytes are needed to choose the format and size. An input of exactly two goes
                // on, with no block data at all.
                if (input.Length < 2)
                    return;
                TextureFormat[] formats =
                [
                    TextureFormat.BC1,
                    TextureFormat.BC3,
                    TextureFormat.BC5,
                    TextureFormat.ETC2_RGB,
                    TextureFormat.ETC2_RGBA8,
                    TextureFormat.ASTC_4x4,
                    TextureFormat.ASTC_6x6,
                    TextureFormat.ASTC_12x12,
                ];
                // The remainders turn any two bytes into a valid choice, so mutations reach the
                // decoder instead of failing here. The seed starting 1, 7 gives BC3 at 8 × 8: four
                // blocks of 16 bytes, exactly its 64. Sides run from 1 to 16, so sizes that are
                // not whole blocks occur too.
                var format = formats[input[0] % formats.Length];
                int side = 1 + input[1] % 16;
                try
                {
                    // Too little data is refused with an ArgumentException, which is the expected
                    // outcome; an index out of range would escape as a fault.
                    _ = BlockDecoder.Decode(format, side, side, input.AsSpan(2));
                }
                catch (ArgumentException) { }
            }
        );

    // A part mesh from outside bytes (four vertices' streams, then indices) merged with a good one.
    private static IFuzzSession MeshStreams() =>
        new Session(
            [MeshSeed()],
            input =>
            {
                // Null means the input is too short to hold the streams and one triangle; it is
                // skipped before anything is created that would need destroying.
                var bad = PartFrom(input);
                if (bad == null)
                    return;
                var good = PartFrom(MeshSeed())!;
                // One bone serves both parts, matching the single bind pose PartFrom sets. The
                // good part's bone indices are all 0, but a mutated part can name any 32-bit
                // index.
                var bones = new[] { new SceneObject("Bone").Transform };
                var requests = new Dictionary<MeshCombineRequest, MeshJobHandle>();
                new MeshCombiner().CombineSubMeshes(
                    [Part(good, bones), Part(bad, bones)],
                    (_, _) => { },
                    requests
                );
                // The combiner hands back its work through this dictionary. Each job must be
                // completed before its callback runs, and the instance is destroyed only after
                // both.
                foreach (var handle in requests.Values)
                {
                    handle.Handle.Complete();
                    handle.CallBack();
                    EngineObject.DestroyNow(handle.Instance);
                }
                // The source meshes and the bone are released last, since the jobs and callbacks
                // above may still use them.
                EngineObject.DestroyNow(good);
                EngineObject.DestroyNow(bad);
                EngineObject.DestroyNow(bones[0].SceneObject);
            }
        );

    // Phoneme texts as scripts send them: the converter reports a code and never throws.
    private static IFuzzSession PhonemeTexts() =>
        new Session(
            [
                Encoding.UTF8.GetBytes(
                    "[0.0,'Idle',0.15,'n',0.23,'i',0.41,'h',0.48,'ao',0.7,'Idle']"
                ),
                Encoding.UTF8.GetBytes("[0.0,'y',0.1,'uan',0.4,'b',0.5,'a',0.9,'Idle']"),
            ],
            input => _ = PhonemeToBlendShape.GetBSValueListByPhoneme(Encoding.UTF8.GetString(input))
        );

    // The avatar configurations as they are authored: a text that is not one is refused and logged, never thrown.
    private static IFuzzSession AvatarConfigs() =>
        new Session(
            [
                File.ReadAllBytes(SampleFile("avatar/base_custom_avatar_params.json")),
                File.ReadAllBytes(SampleFile("avatar/custom_apply_params.json")),
            ],
            input =>
            {
                // Decoding replaces invalid UTF-8 with U+FFFD instead of throwing, so every input
                // reaches the parsers. Both parsers get each text, whichever seed it came from,
                // and there is no catch because they must not throw.
                var text = Encoding.UTF8.GetString(input);
                _ = Game.CustomAvatar.CustomAvatarManager.ParseBaseConfig(text, "fuzz.json");
                _ = Game.CustomAvatar.CustomAvatarManager.ParsePresets(text, "fuzz.json");
            }
        );

    // Cooked stream meshes, block textures and part materials as files hold them: a bad one is refused naming it.
    private static IFuzzSession CookedParts() =>
        new Session(
            [
                MeshStreamAssets.Write(
                    new MeshStreamAssets.MeshStreamData
                    {
                        Name = "seed",
                        VertexCount = 3,
                        Layout = [new(0, 0, 3, 0), new(4, 0, 2, 1)],
                        Streams = [new byte[36], new byte[24], [], []],
                        IndexCount = 3,
                        Indices = [0, 0, 1, 0, 2, 0],
                        SubMeshes = [new(0, 3, 0)],
                    }
                ),
                TextureBlockAssets.Write(
                    new TextureBlockAssets.TextureBlockData
                    {
                        Format = "BC1",
                        Width = 4,
                        Height = 4,
                        MipCount = 3,
                        Data = new byte[24],
                    }
                ),
                Encoding.UTF8.GetBytes(
                    "{ \"shader\": \"character\", \"color\": [1, 0.5, 0.5, 1], \"floats\": { \"_Surface\": 1 } }"
                ),
            ],
            input =>
            {
                // The seeds cover three formats and mutation can splice one into another, so each
                // input is tried with all three readers. Each has its own try, so that a refusal
                // by one does not keep the input from the next.
                try
                {
                    var mesh = MeshStreamAssets.Parse("fuzz.vxmesh", input);
                    // Building is inside the try as well: data that parses may still be refused
                    // when the engine objects are made from it.
                    foreach (var o in CookedPartObjects.BuildMesh("fuzz.vxmesh", mesh))
                        EngineObject.DestroyNow(o);
                }
                catch (ContentFormatException) { }
                try
                {
                    var texture = TextureBlockAssets.Parse("fuzz.vxtex", input);
                    foreach (var o in CookedPartObjects.BuildTexture("fuzz.vxtex", texture))
                        EngineObject.DestroyNow(o);
                }
                catch (ContentFormatException) { }
                try
                {
                    _ = CookedPartObjects.ParseMaterial("fuzz.vxmat", input);
                }
                catch (ContentFormatException) { }
            }
        );

    /// <summary>
    /// Takes a path relative to the checkout's sample folder.
    /// </summary>
    static string SampleFile(string path) => Repository.Sample(path);

    /// <summary>
    /// The last number is the stream. Position fills stream 0 with 12 bytes a vertex, the texture
    /// coordinate stream 1 with 8, and weight and bone index share stream 2 with 4 + 4. MeshSeed
    /// and PartFrom have these sizes written in as numbers, so a change here must be made there
    /// too.
    /// </summary>
    static readonly VertexAttributeDescriptor[] s_PartLayout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3, 0),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2, 1),
        new(VertexAttribute.BlendWeight, VertexAttributeFormat.Float32, 1, 2),
        new(VertexAttribute.BlendIndices, VertexAttributeFormat.UInt32, 1, 2),
    ];

    static byte[] MeshSeed()
    {
        // 4 vertices × (12 + 8 + 8) bytes, then six 16-bit indices.
        var bytes = new byte[4 * 28 + 12];
        for (int v = 0; v < 4; v++)
        {
            // Sets only x, so the vertices lie at x = 0, 1, 2 and 3. Untouched bytes stay zero,
            // which gives zero texture coordinates and bone index 0.
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(v * 12), v);
            // Stream 2 starts at 4 × (12 + 8) = 80; each vertex gets full weight on its one bone.
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * 20 + v * 8), 1f);
        }
        ushort[] indices = [0, 1, 2, 0, 2, 3];
        for (int i = 0; i < 6; i++)
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4 * 28 + i * 2), indices[i]);
        return bytes;
    }

    /// <summary>
    /// Cuts the input into the three vertex streams, at 0, 48 and 80, and takes the rest from 112
    /// as indices. The contents are not checked, so indices beyond the four vertices reach the
    /// combiner. The caller owns the mesh and must destroy it.
    /// </summary>
    static Mesh? PartFrom(byte[] input)
    {
        // 112 bytes of vertices plus 6 for one triangle: 118 is the shortest input accepted.
        if (input.Length < 4 * 28 + 6)
            return null;
        var mesh = new Mesh("FuzzPart");
        mesh.SetVertexBufferParams(4, s_PartLayout);
        mesh.SetVertexBufferData<byte>(input.AsSpan(0, 48), 0);
        mesh.SetVertexBufferData<byte>(input.AsSpan(48, 32), 1);
        mesh.SetVertexBufferData<byte>(input.AsSpan(80, 32), 2);
        // Rounds down to whole triangles of three 16-bit indices and ignores the remainder. The
        // seed's 124 bytes give 12 / 6 * 3 = 6 indices; 123 bytes would give 3.
        int indices = (input.Length - 112) / 6 * 3;
        mesh.SetIndexBufferParams(indices, IndexFormat.UInt16);
        mesh.SetIndexBufferData<byte>(input.AsSpan(112, indices * 2));
        mesh.BindPoses = [Matrix4x4.Identity];
        return mesh;
    }

    /// <summary>
    /// Describes submesh 0 of a part for the combiner. The good and the mutated part get the same
    /// UV rectangle and bones, so they differ only in their mesh data.
    /// </summary>
    static SubMeshCombineInstance Part(Mesh mesh, Transform[] bones) =>
        new()
        {
            DescriptorInstance = mesh.GetSubMesh(0),
            MeshInstance = mesh,
            SubMeshIndex = 0,
            UV = new Rect(0f, 0f, 0.5f, 0.5f),
            UVScale = Vector2.One,
            Bones = bones,
        };
}
