using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;
using VxGame.AIAnimation;

namespace VxTools.ContentBuilder;

/// <summary>
/// Makes a customisable character from seeded code (an ".avatar" file gives the seed and the colours): a skeleton
/// template whose bones all hang under "Joints" (the face bones the sliders move among them) with a level-of-detail
/// group of a near and a far level; a head of its own, skinned to a copy of the skeleton, with the 51 face shapes and
/// a material of the characters' shader; the face's base and make-up textures; and six parts (upper body, lower
/// body, gloves, shoes, mask, bag), each a template that names its mesh and material by path for both levels.
/// The parts are laid out to be merged at run time: the first texture coordinates alone in stream 1, float weights
/// then as many 32-bit bone indices in stream 2, positions and normals in stream 0, kept readable, 16-bit indices;
/// their textures are BC1 with every mip level, the make-up BC3.
/// </summary>
public static class SeededAvatar
{
    public const string Extension = ".avatar";

    public static bool IsAvatar(string file) =>
        file.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    sealed record Bone(string Name, string Parent, Vector3 At);

    /// <summary>The skeleton under "Joints"; the face bones sit where the sample's slider bounds expect them.</summary>
    static readonly Bone[] s_Bones =
    [
        new("Root", "", Vector3.Zero),
        new("Hips", "Root", new(0, 0.95f, 0)),
        new("Spine", "Hips", new(0, 0.12f, 0)),
        new("Chest", "Spine", new(0, 0.2f, 0)),
        new("Neck", "Chest", new(0, 0.22f, 0)),
        new("Head", "Neck", new(0, 0.08f, 0)),
        new("FaceRoot", "Head", new(0, 0.07f, 0)),
        new("Jaw", "FaceRoot", new(0, 0f, 0.05f)),
        new("Nose", "FaceRoot", new(0, 0f, 0.105f)),
        new("Brow", "FaceRoot", new(0, 0.085f, 0.09f)),
        new("Cheeks", "FaceRoot", new(0, -0.01f, 0.04f)),
        new("LeftUpperArm", "Chest", new(-0.25f, 0.18f, 0)),
        new("LeftLowerArm", "LeftUpperArm", new(0, -0.28f, 0)),
        new("LeftHand", "LeftLowerArm", new(0, -0.25f, 0)),
        new("RightUpperArm", "Chest", new(0.25f, 0.18f, 0)),
        new("RightLowerArm", "RightUpperArm", new(0, -0.28f, 0)),
        new("RightHand", "RightLowerArm", new(0, -0.25f, 0)),
        new("LeftUpperLeg", "Hips", new(-0.1f, -0.05f, 0)),
        new("LeftLowerLeg", "LeftUpperLeg", new(0, -0.42f, 0)),
        new("LeftFoot", "LeftLowerLeg", new(0, -0.4f, 0)),
        new("RightUpperLeg", "Hips", new(0.1f, -0.05f, 0)),
        new("RightLowerLeg", "RightUpperLeg", new(0, -0.42f, 0)),
        new("RightFoot", "RightLowerLeg", new(0, -0.4f, 0)),
    ];

    /// <summary>One box of a part, in the bind pose: its centre, half size and the bone that carries it.</summary>
    sealed record Box(Vector3 Center, Vector3 Half, string Bone);

    /// <summary>The six parts: the name the combiner knows the part by, its file suffix and its boxes.</summary>
    static readonly (string Part, string Suffix, Box[] Boxes)[] s_Parts =
    [
        (
            "UpBody",
            "upbody",
            [
                new(new(0, 1.17f, 0), new(0.16f, 0.1f, 0.1f), "Spine"),
                new(new(0, 1.39f, 0), new(0.2f, 0.13f, 0.11f), "Chest"),
                new(new(0, 1.53f, 0), new(0.05f, 0.05f, 0.05f), "Neck"),
                new(new(-0.25f, 1.31f, 0), new(0.055f, 0.15f, 0.055f), "LeftUpperArm"),
                new(new(0.25f, 1.31f, 0), new(0.055f, 0.15f, 0.055f), "RightUpperArm"),
            ]
        ),
        (
            "LowBody",
            "lowbody",
            [
                new(new(0, 0.98f, 0), new(0.17f, 0.08f, 0.1f), "Hips"),
                new(new(-0.1f, 0.69f, 0), new(0.07f, 0.21f, 0.07f), "LeftUpperLeg"),
                new(new(0.1f, 0.69f, 0), new(0.07f, 0.21f, 0.07f), "RightUpperLeg"),
                new(new(-0.1f, 0.28f, 0), new(0.06f, 0.2f, 0.06f), "LeftLowerLeg"),
                new(new(0.1f, 0.28f, 0), new(0.06f, 0.2f, 0.06f), "RightLowerLeg"),
            ]
        ),
        (
            "Glove",
            "glove",
            [
                new(new(-0.25f, 1.02f, 0), new(0.045f, 0.13f, 0.045f), "LeftLowerArm"),
                new(new(0.25f, 1.02f, 0), new(0.045f, 0.13f, 0.045f), "RightLowerArm"),
                new(new(-0.25f, 0.84f, 0), new(0.04f, 0.05f, 0.03f), "LeftHand"),
                new(new(0.25f, 0.84f, 0), new(0.04f, 0.05f, 0.03f), "RightHand"),
            ]
        ),
        (
            "Shoe",
            "shoe",
            [
                new(new(-0.1f, 0.045f, 0.04f), new(0.06f, 0.045f, 0.13f), "LeftFoot"),
                new(new(0.1f, 0.045f, 0.04f), new(0.06f, 0.045f, 0.13f), "RightFoot"),
            ]
        ),
        ("Mask", "mask", [new(new(0, 1.73f, 0), new(0.14f, 0.022f, 0.14f), "Head")]),
        ("Bag", "bag", [new(new(0, 1.38f, -0.17f), new(0.13f, 0.15f, 0.06f), "Chest")]),
    ];

    /// <summary>The tag the head's face carries; the client finds talking faces by it.</summary>
    const string HeadTag = "Head";

    /// <summary>The head: a ball round this point (in the bind pose), of this radius.</summary>
    static readonly Vector3 s_HeadCenter = new(0, 1.67f, 0);
    const float HeadRadius = 0.13f;

    /// <summary>Where the mouth lies in the face's texture (u, v, width, height): the lips' make-up goes there.</summary>
    public static readonly Vector4 MouthRect = new(0.4f, 0.3f, 0.2f, 0.1f);

    /// <summary>Where the face composition looks for its stand-in subsurface texture (packages keep names lower-case).</summary>
    public const string SubsurfaceStandIn =
        "adapter/general/f01_customavatar01_faceshape_h_3s_uncompress.png";

    /// <summary>Side of the parts' textures and of the face's base and make-up textures.</summary>
    const int PartTextureSize = 64,
        FaceTextureSize = 64;

    public static List<(string Path, byte[] Bytes)> Cook(string file, string packagePath)
    {
        using var doc = JsonText.Parse(
            File.ReadAllText(file),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }
        );
        var root = doc.RootElement;
        int seed = root.TryGetProperty("seed", out var s) ? s.GetInt32() : 1;
        var skin = root.TryGetProperty("skin", out var sk)
            ? Vec(sk)
            : new Vector4(0.9f, 0.72f, 0.6f, 1f);
        var random = new Random(seed);
        string stem = packagePath[..^Extension.Length];
        string name = Path.GetFileName(stem);
        var files = new List<(string, byte[])>
        {
            (stem + TemplateAssets.Extension, Skeleton(name, skin)),
            (stem + "_head" + ModelAssets.Extension, ModelAssets.Write(Head(name, skin))),
        };
        files.AddRange(FaceTextures(stem, skin));
        var idle = Idle();
        files.Add(($"{stem}@{idle.Name}{ClipAssets.Extension}", ClipAssets.Write(idle)));
        // The face composition's stand-in subsurface texture, read where a layer has none of its own.
        var dummy = new byte[4 * 4 * 4];
        Array.Fill(dummy, (byte)255);
        files.Add((SubsurfaceStandIn, PngCodec.Encode(4, 4, dummy)));
        foreach (var (part, suffix, boxes) in s_Parts)
        {
            var color =
                root.TryGetProperty("parts", out var parts) && parts.TryGetProperty(part, out var c)
                    ? Vec(c)
                    : new Vector4(
                        (float)random.NextDouble(),
                        (float)random.NextDouble(),
                        (float)random.NextDouble(),
                        1f
                    );
            string partStem = $"{stem}_{suffix}";
            files.Add(
                (
                    partStem + MeshStreamAssets.Extension,
                    MeshStreamAssets.Write(PartMesh(part, boxes))
                )
            );
            files.Add(
                (
                    partStem + TextureBlockAssets.Extension,
                    TextureBlockAssets.Write(PartTexture(color, random.Next()))
                )
            );
            files.Add((partStem + ".vxmat", PartMaterial(partStem)));
            files.Add((partStem + TemplateAssets.Extension, PartTemplate(name, part, partStem)));
        }
        return files;
    }

    static Vector4 Vec(JsonElement e)
    {
        var f = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Vector4(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    static Vector3 World(string bone)
    {
        var at = Vector3.Zero;
        for (
            var b = s_Bones.First(x => x.Name == bone);
            ;
            b = s_Bones.First(x => x.Name == b.Parent)
        )
        {
            at += b.At;
            if (b.Parent.Length == 0)
                return at;
        }
    }

    static int BoneIndex(string bone) => Array.FindIndex(s_Bones, b => b.Name == bone);

    static Matrix4x4[] BindPoses() =>
        [.. s_Bones.Select(b => Matrix4x4.CreateTranslation(-World(b.Name)))];

    static JsonArray Numbers(params float[] values) => [.. values.Select(v => (JsonNode)v)];

    static JsonArray Numbers(Vector4 v) => Numbers(v.X, v.Y, v.Z, v.W);

    /// <summary>The bones as template nodes, each under its parent, all under "Joints".</summary>
    static JsonObject BoneNode(Bone bone, Func<string, JsonArray?> extra)
    {
        var node = new JsonObject
        {
            ["name"] = bone.Name,
            ["position"] = Numbers(bone.At.X, bone.At.Y, bone.At.Z),
        };
        var children = new JsonArray();
        foreach (var child in s_Bones.Where(b => b.Parent == bone.Name))
            children.Add(BoneNode(child, extra));
        if (extra(bone.Name) is { } more)
            foreach (var m in more.ToList())
            {
                more.Remove(m);
                children.Add(m);
            }
        if (children.Count > 0)
            node["children"] = children;
        return node;
    }

    /// <summary>
    /// The skeleton's template. Its level-of-detail group measures the camera's distance at two small marks inside
    /// the hips: within <see cref="NearDistance"/> the parts show as they are; beyond it they load again as the far
    /// level, which the sample merges.
    /// </summary>
    static byte[] Skeleton(string name, Vector4 skin)
    {
        var template = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray
            {
                new JsonObject
                {
                    ["type"] = "LODGroup",
                    ["levels"] = new JsonArray
                    {
                        new JsonObject
                        {
                            ["distance"] = NearDistance,
                            ["renderers"] = new JsonArray { "Joints/Root/Hips/NearMark" },
                        },
                        new JsonObject
                        {
                            ["distance"] = FarDistance,
                            ["renderers"] = new JsonArray { "Joints/Root/Hips/FarMark" },
                        },
                    },
                },
                // The mark of a customisable character, on its skeleton.
                new JsonObject { ["type"] = "CharacterCustomizationMono" },
            },
            ["children"] = new JsonArray
            {
                new JsonObject
                {
                    ["name"] = "Joints",
                    ["children"] = new JsonArray
                    {
                        BoneNode(
                            s_Bones[0],
                            bone =>
                                bone == "Hips"
                                    ? new JsonArray
                                    {
                                        Mark("NearMark", skin),
                                        Mark("FarMark", skin),
                                    }
                                    : null
                        ),
                    },
                },
            },
        };
        return JsonSerializer.SerializeToUtf8Bytes(template);
    }

    /// <summary>Seconds of the idle loop.</summary>
    const float IdleLength = 4f;

    /// <summary>
    /// The booth character's idle loop on the skeleton's bones, 30 keys a second: the chest sways, the head looks
    /// about, the arms swing at the sides and bend at the elbows.
    /// </summary>
    static AnimationClip Idle()
    {
        int keys = (int)MathF.Round(IdleLength * 30f) + 1;
        var times = new float[keys];
        for (int k = 0; k < keys; k++)
            times[k] = IdleLength * k / (keys - 1);
        // Each bone's pitch, yaw and roll in degrees at a phase of the loop (0 to 2 pi).
        (string Bone, Func<float, Vector3> Angles)[] swings =
        [
            ("Chest", p => new Vector3(0, 8f * MathF.Sin(p), 2f * MathF.Sin(2 * p))),
            ("Head", p => new Vector3(6f * MathF.Sin(2 * p), 15f * MathF.Sin(p + 0.6f), 0)),
            ("LeftUpperArm", p => new Vector3(20f * MathF.Sin(p), 0, -8f - 6f * MathF.Sin(2 * p))),
            ("RightUpperArm", p => new Vector3(-20f * MathF.Sin(p), 0, 8f + 6f * MathF.Sin(2 * p))),
            ("LeftLowerArm", p => new Vector3(-15f - 10f * MathF.Sin(p), 0, 0)),
            ("RightLowerArm", p => new Vector3(-15f + 10f * MathF.Sin(p), 0, 0)),
        ];
        var clip = new AnimationClip("idle") { Length = IdleLength, IsLooping = true };
        foreach (var (bone, angles) in swings)
            clip.AddBone(BonePath(bone)).Rotation = new RotationKeys(
                times,
                [.. times.Select(t => VxMath.EulerToQuaternion(angles(t / IdleLength * MathF.Tau)))]
            );
        return clip;
    }

    /// <summary>A bone's path below the skeleton's root, as clips name their tracks.</summary>
    static string BonePath(string bone)
    {
        var path = bone;
        for (var b = s_Bones.First(x => x.Name == bone); b.Parent.Length > 0; )
        {
            b = s_Bones.First(x => x.Name == b.Parent);
            path = b.Name + "/" + path;
        }
        return "Joints/" + path;
    }

    /// <summary>Metres from the camera within which each level shows.</summary>
    public const float NearDistance = 8f,
        FarDistance = 120f;

    // A millimetre cube inside the hips: a level of the group is found by its renderers.
    static JsonObject Mark(string name, Vector4 skin) =>
        new()
        {
            ["name"] = name,
            ["scale"] = 0.001f,
            ["renderer"] = new JsonObject { ["mesh"] = "cube", ["color"] = Numbers(skin) },
        };

    /// <summary>
    /// The head as a model of its own: a copy of the skeleton (its bones are bound to the character's by name) and
    /// the face, a skinned ball drawn with the characters' shader, its front skinned to the face bones, with the
    /// 51 shapes.
    /// </summary>
    static ModelAssets.ModelData Head(string name, Vector4 skin)
    {
        var model = new ModelAssets.ModelData();
        // The face is the model's root: it carries the skinned renderer, the animator every skinned model gets on
        // its root, and the "Head" tag that talking and wrinkling look the face up by.
        model.Nodes.Add(
            new ModelAssets.Node
            {
                Name = "Face",
                Mesh = 0,
                Skin = 0,
                Tag = HeadTag,
            }
        );
        model.Nodes.Add(new ModelAssets.Node { Name = "Joints", Parent = 0 });
        var index = new Dictionary<string, int>();
        foreach (var b in s_Bones)
        {
            index[b.Name] = model.Nodes.Count;
            model.Nodes.Add(
                new ModelAssets.Node
                {
                    Name = b.Name,
                    Parent = b.Parent.Length == 0 ? 1 : index[b.Parent],
                    Position = b.At,
                }
            );
        }
        const int rings = 14,
            segments = 20;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<BoneWeight4>();
        var indices = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float polar = MathF.PI * (1f - v);
            for (int c = 0; c <= segments; c++)
            {
                float u = c / (float)segments;
                // u = 0.5 looks forward (+z), the seam at the back.
                float azimuth = (u - 0.5f) * MathF.Tau;
                var n = new Vector3(
                    MathF.Sin(polar) * MathF.Sin(azimuth),
                    MathF.Cos(polar),
                    MathF.Sin(polar) * MathF.Cos(azimuth)
                );
                positions.Add(s_HeadCenter + n * HeadRadius);
                normals.Add(n);
                uvs.Add(new Vector2(u, v));
                weights.Add(new BoneWeight4 { Bone0 = FaceBone(n), Weight0 = 1f });
            }
        }
        for (int r = 0; r < rings; r++)
        for (int c = 0; c < segments; c++)
        {
            int a = r * (segments + 1) + c,
                b = a + 1,
                d = a + segments + 1,
                e = d + 1;
            // Clockwise seen from outside.
            indices.AddRange([a, d, b, b, d, e]);
        }
        var mesh = new ModelAssets.MeshData
        {
            Color = skin,
            Positions = [.. positions],
            Normals = [.. normals],
            Uvs = [.. uvs],
            Indices = [.. indices],
            Weights = [.. weights],
            Shader = "character",
            // Wrinkles are written to the material whose name says it is the face's.
            Material = name + "_Face",
        };
        foreach (var shape in FaceShapeNames.All)
            mesh.Shapes.Add(
                new BlendShape(
                    "blendShape1." + shape,
                    ShapeDeltas(shape, mesh.Normals),
                    new Vector3[positions.Count]
                )
            );
        model.Meshes.Add(mesh);
        model.Skins.Add(
            new ModelAssets.SkinData
            {
                Joints = [.. s_Bones.Select(b => index[b.Name])],
                InverseBindMatrices = BindPoses(),
            }
        );
        return model;
    }

    /// <summary>The bone a point of the face follows: the jaw below the mouth, the brow above the eyes, and so on.</summary>
    static int FaceBone(Vector3 n)
    {
        if (n.Z < 0.35f)
            return BoneIndex("Head");
        if (n.Y < -0.25f)
            return BoneIndex("Jaw");
        if (n.Y > 0.35f)
            return BoneIndex("Brow");
        if (MathF.Abs(n.X) < 0.25f && n.Y < 0.2f && n.Z > 0.85f)
            return BoneIndex("Nose");
        if (MathF.Abs(n.X) > 0.45f)
            return BoneIndex("Cheeks");
        return BoneIndex("Head");
    }

    /// <summary>
    /// How a shape moves the face: points near the feature it names (on the ball, by direction from its centre)
    /// move the way it names, fading with distance. The character's left is -x.
    /// </summary>
    static Vector3[] ShapeDeltas(string shape, Vector3[] normals)
    {
        float side =
            shape.EndsWith("_L", StringComparison.Ordinal) ? -1f
            : shape.EndsWith("_R", StringComparison.Ordinal) ? 1f
            : 0f;
        string stem = side == 0f ? shape : shape[..^2];
        // Where on the face (a direction), how wide (radians) and which way it moves (metres at full weight).
        (Vector3 At, float Width, Vector3 Move) = stem switch
        {
            "browDown" => (new Vector3(0.3f * side, 0.5f, 0.8f), 0.35f, new Vector3(0, -0.012f, 0)),
            "browInnerUp" => (new Vector3(0, 0.5f, 0.85f), 0.3f, new Vector3(0, 0.012f, 0)),
            "browOuterUp" => (
                new Vector3(0.45f * side, 0.5f, 0.7f),
                0.3f,
                new Vector3(0, 0.012f, 0)
            ),
            "cheekPuff" => (new Vector3(0, -0.2f, 0.8f), 0.7f, Vector3.Zero),
            "cheekSquint" => (
                new Vector3(0.5f * side, 0.05f, 0.8f),
                0.3f,
                new Vector3(0, 0.008f, 0)
            ),
            "eyeBlink" => (new Vector3(0.35f * side, 0.3f, 0.88f), 0.2f, new Vector3(0, -0.01f, 0)),
            "eyeLookDown" => (
                new Vector3(0.35f * side, 0.3f, 0.88f),
                0.15f,
                new Vector3(0, -0.006f, 0)
            ),
            "eyeLookUp" => (
                new Vector3(0.35f * side, 0.3f, 0.88f),
                0.15f,
                new Vector3(0, 0.006f, 0)
            ),
            "eyeLookIn" => (
                new Vector3(0.35f * side, 0.3f, 0.88f),
                0.15f,
                new Vector3(-0.006f * side, 0, 0)
            ),
            "eyeLookOut" => (
                new Vector3(0.35f * side, 0.3f, 0.88f),
                0.15f,
                new Vector3(0.006f * side, 0, 0)
            ),
            "eyeSquint" => (
                new Vector3(0.35f * side, 0.22f, 0.9f),
                0.2f,
                new Vector3(0, 0.006f, 0)
            ),
            "eyeWide" => (new Vector3(0.35f * side, 0.35f, 0.86f), 0.2f, new Vector3(0, 0.008f, 0)),
            "jawForward" => (new Vector3(0, -0.6f, 0.75f), 0.6f, new Vector3(0, 0, 0.015f)),
            "jawLeft" => (new Vector3(0, -0.6f, 0.75f), 0.6f, new Vector3(-0.015f, 0, 0)),
            "jawRight" => (new Vector3(0, -0.6f, 0.75f), 0.6f, new Vector3(0.015f, 0, 0)),
            "jawOpen" => (new Vector3(0, -0.6f, 0.75f), 0.6f, new Vector3(0, -0.03f, 0.004f)),
            "mouthClose" => (new Vector3(0, -0.35f, 0.93f), 0.25f, new Vector3(0, 0.006f, 0)),
            "mouthDimple" => (
                new Vector3(0.3f * side, -0.3f, 0.9f),
                0.2f,
                new Vector3(0, 0, -0.006f)
            ),
            "mouthFrown" => (
                new Vector3(0.25f * side, -0.35f, 0.9f),
                0.2f,
                new Vector3(0, -0.01f, 0)
            ),
            "mouthFunnel" => (new Vector3(0, -0.35f, 0.93f), 0.3f, new Vector3(0, 0, 0.012f)),
            "mouthLeft" => (new Vector3(0, -0.35f, 0.93f), 0.3f, new Vector3(-0.012f, 0, 0)),
            "mouthRight" => (new Vector3(0, -0.35f, 0.93f), 0.3f, new Vector3(0.012f, 0, 0)),
            "mouthLowerDown" => (
                new Vector3(0.12f * side, -0.42f, 0.9f),
                0.2f,
                new Vector3(0, -0.01f, 0)
            ),
            "mouthUpperUp" => (
                new Vector3(0.12f * side, -0.28f, 0.94f),
                0.2f,
                new Vector3(0, 0.01f, 0)
            ),
            "mouthPress" => (
                new Vector3(0.15f * side, -0.35f, 0.92f),
                0.2f,
                new Vector3(0, 0, -0.005f)
            ),
            "mouthPucker" => (new Vector3(0, -0.35f, 0.93f), 0.25f, new Vector3(0, 0, 0.015f)),
            "mouthRollLower" => (
                new Vector3(0, -0.42f, 0.9f),
                0.2f,
                new Vector3(0, 0.004f, -0.006f)
            ),
            "mouthRollUpper" => (
                new Vector3(0, -0.28f, 0.94f),
                0.2f,
                new Vector3(0, -0.004f, -0.006f)
            ),
            "mouthShrugLower" => (new Vector3(0, -0.45f, 0.88f), 0.25f, new Vector3(0, 0.008f, 0)),
            "mouthShrugUpper" => (new Vector3(0, -0.27f, 0.94f), 0.25f, new Vector3(0, 0.008f, 0)),
            "mouthSmile" => (
                new Vector3(0.28f * side, -0.33f, 0.9f),
                0.22f,
                new Vector3(0.006f * side, 0.014f, 0)
            ),
            "mouthStretch" => (
                new Vector3(0.28f * side, -0.35f, 0.9f),
                0.22f,
                new Vector3(0.012f * side, -0.004f, 0)
            ),
            "noseSneer" => (
                new Vector3(0.12f * side, 0.0f, 0.98f),
                0.15f,
                new Vector3(0, 0.006f, 0)
            ),
            _ => throw new ArgumentException($"no face shape \"{shape}\"", nameof(shape)),
        };
        var at = Vector3.Normalize(At);
        var deltas = new Vector3[normals.Length];
        for (int i = 0; i < normals.Length; i++)
        {
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(normals[i], at), -1f, 1f));
            float fall = MathF.Max(0f, 1f - angle / Width);
            fall *= fall * (3f - 2f * fall);
            // A puff swells the cheeks outwards along the face.
            deltas[i] = stem == "cheekPuff" ? normals[i] * (0.012f * fall) : Move * fall;
        }
        return deltas;
    }

    /// <summary>A part's boxes in the mergeable layout, every vertex on its box's bone.</summary>
    static MeshStreamAssets.MeshStreamData PartMesh(string part, Box[] boxes)
    {
        var rest = new List<float>();
        var uv = new List<Vector2>();
        var skin = new List<Skin>();
        var indices = new List<ushort>();
        foreach (var box in boxes)
            AddBox(box, rest, uv, skin, indices);
        int vertices = uv.Count;
        return new MeshStreamAssets.MeshStreamData
        {
            Name = part,
            VertexCount = vertices,
            Layout =
            [
                new(0, 0, 3, 0),
                new(1, 0, 3, 0),
                new(4, 0, 2, 1),
                new(12, 0, 2, 2),
                new(13, 10, 2, 2),
            ],
            Streams =
            [
                MemoryMarshal.AsBytes(rest.ToArray().AsSpan()).ToArray(),
                MemoryMarshal.AsBytes(uv.ToArray().AsSpan()).ToArray(),
                MemoryMarshal.AsBytes(skin.ToArray().AsSpan()).ToArray(),
                [],
            ],
            WideIndices = false,
            IndexCount = indices.Count,
            Indices = MemoryMarshal.AsBytes(indices.ToArray().AsSpan()).ToArray(),
            SubMeshes = [new(0, indices.Count, 0)],
            BindPoses = BindPoses(),
            Readable = true,
        };
    }

    /// <summary>Two float weights, then two 32-bit bone indices: the skin stream of one vertex.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Skin
    {
        internal float W0,
            W1;
        internal uint B0,
            B1;
    }

    static void AddBox(
        Box box,
        List<float> rest,
        List<Vector2> uv,
        List<Skin> skin,
        List<ushort> ix
    )
    {
        uint bone = (uint)BoneIndex(box.Bone);
        int first = uv.Count;
        BoxFaces.Add(box.Center, box.Half, rest, uv, ix);
        for (int i = first; i < uv.Count; i++)
            skin.Add(new Skin { W0 = 1f, B0 = bone });
    }

    /// <summary>A part's texture: its colour with a lighter band and a seeded speckle, BC1 with every level.</summary>
    static TextureBlockAssets.TextureBlockData PartTexture(Vector4 color, int seed)
    {
        var random = new Random(seed);
        int size = PartTextureSize;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float shade = y > size * 0.4f && y < size * 0.6f ? 1.35f : 1f;
            shade *= 0.9f + 0.1f * (float)random.NextDouble();
            int at = (y * size + x) * 4;
            rgba[at] = Byte(color.X * shade);
            rgba[at + 1] = Byte(color.Y * shade);
            rgba[at + 2] = Byte(color.Z * shade);
            rgba[at + 3] = 255;
        }
        return Compressed("BC1", rgba, size, linear: false);
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>RGBA8 texels compressed to BC1 or BC3, every level of the chain made by halving the one before.</summary>
    static TextureBlockAssets.TextureBlockData Compressed(
        string format,
        byte[] rgba,
        int size,
        bool linear
    )
    {
        bool bc3 = format == "BC3";
        int blockBytes = bc3 ? 16 : 8;
        var data = new List<byte>();
        int levels = 0;
        var level = rgba;
        for (int side = size; ; side /= 2)
        {
            levels++;
            int blocks = (side + 3) / 4;
            var block = new byte[blockBytes];
            var texels = new byte[64];
            for (int by = 0; by < blocks; by++)
            for (int bx = 0; bx < blocks; bx++)
            {
                for (int t = 0; t < 16; t++)
                {
                    int x = Math.Min(bx * 4 + t % 4, side - 1),
                        y = Math.Min(by * 4 + t / 4, side - 1);
                    Array.Copy(level, (y * side + x) * 4, texels, t * 4, 4);
                }
                if (bc3)
                    BlockCompression.EncodeBC3(texels, block);
                else
                    BlockCompression.EncodeBC1(texels, block);
                data.AddRange(block);
            }
            if (side == 1)
                break;
            level = Halve(level, side);
        }
        return new TextureBlockAssets.TextureBlockData
        {
            Format = format,
            Width = size,
            Height = size,
            MipCount = levels,
            Linear = linear,
            Data = [.. data],
        };
    }

    static byte[] Halve(byte[] rgba, int side)
    {
        int half = side / 2;
        var result = new byte[half * half * 4];
        for (int y = 0; y < half; y++)
        for (int x = 0; x < half; x++)
        for (int c = 0; c < 4; c++)
        {
            int sum =
                rgba[((2 * y) * side + 2 * x) * 4 + c]
                + rgba[((2 * y) * side + 2 * x + 1) * 4 + c]
                + rgba[((2 * y + 1) * side + 2 * x) * 4 + c]
                + rgba[((2 * y + 1) * side + 2 * x + 1) * 4 + c];
            result[(y * half + x) * 4 + c] = (byte)((sum + 2) / 4);
        }
        return result;
    }

    static byte[] PartMaterial(string partStem) =>
        JsonSerializer.SerializeToUtf8Bytes(
            new JsonObject
            {
                ["shader"] = "character",
                ["floats"] = new JsonObject { ["_Surface"] = 1 },
                ["textures"] = new JsonObject
                {
                    ["_BaseMap"] = partStem + TextureBlockAssets.Extension,
                },
            }
        );

    /// <summary>
    /// A part's template: the node its skinned renderer goes on, and the part reference that names the mesh and
    /// material of both levels and the skeleton's bones by name (bound to the character's when it is dressed).
    /// </summary>
    static byte[] PartTemplate(string name, string part, string partStem)
    {
        var entries = new JsonArray();
        for (int lod = 0; lod < 2; lod++)
            entries.Add(
                new JsonObject
                {
                    ["lod"] = lod,
                    ["part"] = part,
                    ["renderer"] = part,
                    ["mesh"] = partStem + MeshStreamAssets.Extension,
                    ["materials"] = new JsonArray { partStem + ".vxmat" },
                    ["materialParts"] = new JsonArray { part },
                }
            );
        var template = new JsonObject
        {
            ["name"] = $"{name}_{part}",
            ["components"] = new JsonArray
            {
                new JsonObject
                {
                    ["type"] = "SkinnedMeshRendererRef",
                    ["autoLoad"] = false,
                    ["bones"] = new JsonArray([.. s_Bones.Select(b => (JsonNode)b.Name)]),
                    ["entries"] = entries,
                },
            },
            ["children"] = new JsonArray { new JsonObject { ["name"] = part } },
        };
        return JsonSerializer.SerializeToUtf8Bytes(template);
    }

    /// <summary>
    /// The face's textures, as the face composition reads them: the skin's albedo (BC1), four flat normals, a mask
    /// and a TRO texture (RGBA8), and the lips' make-up, red with soft edges in its alpha (BC3).
    /// </summary>
    static List<(string, byte[])> FaceTextures(string stem, Vector4 skin)
    {
        int size = FaceTextureSize;
        var files = new List<(string, byte[])>();
        var albedo = new byte[size * size * 4];
        var lips = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int at = (y * size + x) * 4;
            // A little colour in the cheeks' band.
            float blush = y > size * 0.35f && y < size * 0.5f ? 1.04f : 1f;
            albedo[at] = Byte(skin.X * blush);
            albedo[at + 1] = Byte(skin.Y);
            albedo[at + 2] = Byte(skin.Z);
            albedo[at + 3] = 255;
            float dx = (x + 0.5f) / size * 2f - 1f,
                dy = (y + 0.5f) / size * 2f - 1f;
            float edge = 1f - (dx * dx + dy * dy * 2.5f);
            lips[at] = 200;
            lips[at + 1] = 30;
            lips[at + 2] = 50;
            lips[at + 3] = Byte(Math.Clamp(edge * 3f, 0f, 1f));
        }
        files.Add(
            (
                stem + "_face_albedo.vxtex",
                TextureBlockAssets.Write(Compressed("BC1", albedo, size, false))
            )
        );
        files.Add(
            (
                stem + "_face_lips.vxtex",
                TextureBlockAssets.Write(Compressed("BC3", lips, size, false))
            )
        );
        files.Add(
            (stem + "_face_normal.vxtex", TextureBlockAssets.Write(Flat(8, 128, 128, 255, 255)))
        );
        files.Add((stem + "_face_mask.vxtex", TextureBlockAssets.Write(Flat(8, 255, 0, 0, 255))));
        files.Add(
            (stem + "_face_tro.vxtex", TextureBlockAssets.Write(Flat(8, 128, 200, 255, 255)))
        );
        return files;
    }

    static TextureBlockAssets.TextureBlockData Flat(int size, byte r, byte g, byte b, byte a)
    {
        var data = new byte[size * size * 4];
        for (int i = 0; i < data.Length; i += 4)
            (data[i], data[i + 1], data[i + 2], data[i + 3]) = (r, g, b, a);
        return new TextureBlockAssets.TextureBlockData
        {
            Format = "RGBA8",
            Width = size,
            Height = size,
            MipCount = 1,
            Linear = true,
            Data = data,
        };
    }
}
