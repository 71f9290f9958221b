using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;

namespace VxTools.ContentBuilder;

/// <summary>
/// Makes a character from seeded code, written through the engine's own model and clip writers: a humanoid
/// skeleton under "Root" (Hips, Spine, SpineA, Chest, Neck, Head, the HP_head and HP_hit points, arms and legs
/// named as the IK code reads them), a body of boxes skinned to it with blended joints, and the clips idle, walk
/// and run (with root motion forward) and wave (arms only). A ".character" file gives the seed and colours.
/// </summary>
public static class SeededCharacter
{
    public const string Extension = ".character";

    public static bool IsCharacter(string file) =>
        file.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>Clip lengths in seconds; the controller file states them too.</summary>
    public const float IdleLength = 2f,
        WalkLength = 1f,
        RunLength = 0.7f,
        WaveLength = 1f;

    /// <summary>Metres the root moves forward in one loop of the walk and of the run.</summary>
    public const float WalkStride = 1.4f,
        RunStride = 2.45f;

    sealed record Bone(string Name, string Parent, Vector3 At, Vector3 Size);

    static readonly Bone[] s_Bones =
    [
        new("Root", "", Vector3.Zero, Vector3.Zero),
        new("Hips", "Root", new(0, 0.95f, 0), new(0.34f, 0.16f, 0.2f)),
        new("Spine", "Hips", new(0, 0.1f, 0), new(0.32f, 0.12f, 0.19f)),
        new("SpineA", "Spine", new(0, 0.12f, 0), new(0.34f, 0.12f, 0.2f)),
        new("Chest", "SpineA", new(0, 0.12f, 0), new(0.4f, 0.2f, 0.22f)),
        new("Neck", "Chest", new(0, 0.2f, 0), new(0.09f, 0.08f, 0.09f)),
        new("Head", "Neck", new(0, 0.08f, 0), new(0.22f, 0.25f, 0.24f)),
        new("HP_head", "Head", new(0, 0.35f, 0), Vector3.Zero),
        new("HP_hit", "Chest", new(0, 0.08f, 0.12f), Vector3.Zero),
        new("LeftUpperArm", "Chest", new(-0.25f, 0.16f, 0), new(0.09f, -0.28f, 0.09f)),
        new("LeftLowerArm", "LeftUpperArm", new(0, -0.28f, 0), new(0.08f, -0.25f, 0.08f)),
        new("LeftHand", "LeftLowerArm", new(0, -0.25f, 0), new(0.07f, -0.1f, 0.05f)),
        new("RightUpperArm", "Chest", new(0.25f, 0.16f, 0), new(0.09f, -0.28f, 0.09f)),
        new("RightLowerArm", "RightUpperArm", new(0, -0.28f, 0), new(0.08f, -0.25f, 0.08f)),
        new("RightHand", "RightLowerArm", new(0, -0.25f, 0), new(0.07f, -0.1f, 0.05f)),
        new("LeftUpperLeg", "Hips", new(-0.1f, -0.05f, 0), new(0.13f, -0.42f, 0.13f)),
        new("LeftLowerLeg", "LeftUpperLeg", new(0, -0.42f, 0), new(0.11f, -0.4f, 0.11f)),
        new("LeftFoot", "LeftLowerLeg", new(0, -0.4f, 0), new(0.1f, -0.08f, 0.22f)),
        new("RightUpperLeg", "Hips", new(0.1f, -0.05f, 0), new(0.13f, -0.42f, 0.13f)),
        new("RightLowerLeg", "RightUpperLeg", new(0, -0.42f, 0), new(0.11f, -0.4f, 0.11f)),
        new("RightFoot", "RightLowerLeg", new(0, -0.4f, 0), new(0.1f, -0.08f, 0.22f)),
    ];

    public static List<(string Path, byte[] Bytes)> Cook(string file, string packagePath)
    {
        using var doc = JsonText.Parse(
            File.ReadAllText(file),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }
        );
        var root = doc.RootElement;
        int seed = root.TryGetProperty("seed", out var s) ? s.GetInt32() : 1;
        var color = root.TryGetProperty("color", out var c)
            ? Vec(c)
            : new Vector4(0.8f, 0.6f, 0.45f, 1f);
        string stem = packagePath[..^Extension.Length];
        var random = new Random(seed);
        var model = Model(color, random, out _);
        var files = new List<(string, byte[])>
        {
            (stem + ModelAssets.Extension, ModelAssets.Write(model)),
        };
        // Clothes are a model of their own, skinned to a copy of the skeleton whose bones keep the names, so
        // that they can be bound to the body's bones once both are loaded.
        if (root.TryGetProperty("coat", out var coat))
            files.Add(
                (stem + "_coat" + ModelAssets.Extension, ModelAssets.Write(Coat(Vec(coat), seed)))
            );
        if (root.TryGetProperty("cape", out var cape))
            files.Add((stem + "_cape" + ModelAssets.Extension, ModelAssets.Write(Cape(Vec(cape)))));
        foreach (var clip in Clips(random))
            files.Add(($"{stem}@{clip.Name}{ClipAssets.Extension}", ClipAssets.Write(clip)));
        return files;
    }

    static Vector4 Vec(JsonElement e)
    {
        var f = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Vector4(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>The skeleton's nodes under a root named "hero", a skinned body mesh on its own node, and the skin.</summary>
    static readonly string[] s_CoatBones =
    [
        "Spine",
        "SpineA",
        "Chest",
        "LeftUpperArm",
        "RightUpperArm",
    ];

    public static ModelAssets.ModelData Model(
        Vector4 color,
        Random random,
        out string[] paths,
        string[]? only = null,
        float grow = 1f
    )
    {
        var model = new ModelAssets.ModelData();
        model.Nodes.Add(new ModelAssets.Node { Name = "hero" });
        var index = new Dictionary<string, int>();
        var world = new Dictionary<string, Vector3>();
        paths = new string[s_Bones.Length];
        for (int i = 0; i < s_Bones.Length; i++)
        {
            var b = s_Bones[i];
            int parent = b.Parent.Length == 0 ? 0 : index[b.Parent];
            index[b.Name] = model.Nodes.Count;
            world[b.Name] = (b.Parent.Length == 0 ? Vector3.Zero : world[b.Parent]) + b.At;
            paths[i] =
                b.Parent.Length == 0
                    ? b.Name
                    : paths[Array.FindIndex(s_Bones, x => x.Name == b.Parent)] + "/" + b.Name;
            model.Nodes.Add(
                new ModelAssets.Node
                {
                    Name = b.Name,
                    Parent = parent,
                    Position = b.At,
                }
            );
        }
        var mesh = new ModelAssets.MeshData { Color = color };
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var weights = new List<BoneWeight4>();
        var indices = new List<int>();
        for (int i = 0; i < s_Bones.Length; i++)
        {
            var b = s_Bones[i];
            if (b.Size == Vector3.Zero || (only != null && !only.Contains(b.Name)))
                continue;
            int parentJoint =
                b.Parent.Length == 0 ? i : Array.FindIndex(s_Bones, x => x.Name == b.Parent);
            // A little seeded variety in girth, so characters of other seeds differ.
            float girth = 1f + (float)(random.NextDouble() - 0.5) * 0.1f;
            AddBox(
                positions,
                normals,
                weights,
                indices,
                world[b.Name],
                new Vector3(b.Size.X * girth * grow, b.Size.Y, b.Size.Z * girth * grow),
                i,
                parentJoint
            );
        }
        mesh.Positions = [.. positions];
        mesh.Normals = [.. normals];
        mesh.Uvs = new Vector2[positions.Count];
        mesh.Indices = [.. indices];
        mesh.Weights = [.. weights];
        model.Meshes.Add(mesh);
        if (only == null)
            AddEyes(model, world["Head"], Array.FindIndex(s_Bones, b => b.Name == "Head"));
        model.Nodes.Add(
            new ModelAssets.Node
            {
                Name = only == null ? "Body" : "Clothes",
                Parent = 0,
                Mesh = 0,
                Skin = 0,
            }
        );
        var skin = new ModelAssets.SkinData
        {
            Joints = s_Bones.Select(b => index[b.Name]).ToArray(),
            InverseBindMatrices = s_Bones
                .Select(b => Matrix4x4.CreateTranslation(-world[b.Name]))
                .ToArray(),
        };
        model.Skins.Add(skin);
        return model;
    }

    /// <summary>The coat: the torso's and upper arms' boxes a quarter larger than the body's, on the same skeleton.</summary>
    public static ModelAssets.ModelData Coat(Vector4 color, int seed) =>
        Model(color, new Random(seed), out _, s_CoatBones, 1.25f);

    /// <summary>Rows and columns of the cape's vertices.</summary>
    const int CapeRows = 10,
        CapeColumns = 7;

    /// <summary>
    /// A cape on the same skeleton: a sheet of two faces hanging from the back of the chest to the knees, skinned
    /// to the chest. Its top row is unmarked (it stays on the shoulders); the rows below are marked for cloth in
    /// the red channel of their colours, freer the lower they hang.
    /// </summary>
    public static ModelAssets.ModelData Cape(Vector4 color)
    {
        var model = Model(color, new Random(1), out _, only: []);
        model.Nodes[^1].Name = "Cape";
        int chest = Array.FindIndex(s_Bones, b => b.Name == "Chest");
        const float top = 1.46f,
            length = 0.9f,
            width = 0.42f,
            // Behind the coat's back (a quarter deeper than the chest's 0.22 m) and the hips' collider: a cape
            // that starts inside the coat is hidden by it but for the strip the collider pushes out.
            back = -0.17f;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Vector4>();
        var indices = new List<int>();
        // The outer face looks backwards (-z), the inner one forwards; the cloth welds their vertices together.
        foreach (var facing in (float[])[-1f, 1f])
        {
            int first = positions.Count;
            for (int r = 0; r < CapeRows; r++)
            for (int c = 0; c < CapeColumns; c++)
            {
                float x =
                    (c / (CapeColumns - 1f) - 0.5f) * width * (1f + 0.3f * r / (CapeRows - 1f));
                positions.Add(new Vector3(x, top - length * r / (CapeRows - 1f), back));
                normals.Add(new Vector3(0, 0, facing));
                float free = r == 0 ? 0f : MathF.Min(1f, 0.4f + r / (CapeRows - 1f));
                colors.Add(new Vector4(free, 1f, 1f, 1f));
            }
            for (int r = 0; r + 1 < CapeRows; r++)
            for (int c = 0; c + 1 < CapeColumns; c++)
            {
                int a = first + r * CapeColumns + c,
                    b = a + 1,
                    d = a + CapeColumns,
                    e = d + 1;
                // Clockwise seen from the side it faces.
                if (facing < 0f)
                    indices.AddRange([a, b, d, b, e, d]);
                else
                    indices.AddRange([a, d, b, b, d, e]);
            }
        }
        var mesh = model.Meshes[0];
        mesh.Positions = [.. positions];
        mesh.Normals = [.. normals];
        mesh.Uvs = new Vector2[positions.Count];
        mesh.Colors = [.. colors];
        mesh.Indices = [.. indices];
        mesh.Weights = Enumerable
            .Repeat(new BoneWeight4 { Bone0 = chest, Weight0 = 1f }, positions.Count)
            .ToArray();
        return model;
    }

    /// <summary>The names of the eye shapes, each moving both pupils a little the way it names.</summary>
    public static readonly (string Name, Vector2 Left, Vector2 Right)[] EyeShapes =
    [
        ("blendShape1.eyeLookDown_L", new(0, -1), Vector2.Zero),
        ("blendShape1.eyeLookDown_R", Vector2.Zero, new(0, -1)),
        ("blendShape1.eyeLookUp_L", new(0, 1), Vector2.Zero),
        ("blendShape1.eyeLookUp_R", Vector2.Zero, new(0, 1)),
        ("blendShape1.eyeLookIn_L", new(1, 0), Vector2.Zero),
        ("blendShape1.eyeLookIn_R", Vector2.Zero, new(-1, 0)),
        ("blendShape1.eyeLookOut_L", new(-1, 0), Vector2.Zero),
        ("blendShape1.eyeLookOut_R", Vector2.Zero, new(1, 0)),
    ];

    /// <summary>How far (metres) a pupil moves at a shape's full weight.</summary>
    const float PupilTravel = 0.018f;

    /// <summary>
    /// Two dark pupils on the front of the head, a mesh of their own skinned to the head (the character's left is
    /// -x), with the eight eye shapes. Added before the body so that it is the first mesh with shapes.
    /// </summary>
    static void AddEyes(ModelAssets.ModelData model, Vector3 head, int headJoint)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var w = new List<BoneWeight4>();
        var ix = new List<int>();
        int perEye = 0;
        foreach (float x in (float[])[-0.05f, 0.05f])
        {
            int before = p.Count;
            AddBox(
                p,
                n,
                w,
                ix,
                head + new Vector3(x, 0.13f, 0.152f),
                new Vector3(0.04f, 0.04f, 0.012f),
                headJoint,
                headJoint
            );
            perEye = p.Count - before;
        }
        var eyes = new ModelAssets.MeshData
        {
            Color = new Vector4(0.06f, 0.05f, 0.05f, 1f),
            Positions = [.. p],
            Normals = [.. n],
            Uvs = new Vector2[p.Count],
            Indices = [.. ix],
            Weights = [.. w],
        };
        foreach (var (name, left, right) in EyeShapes)
        {
            var deltas = new Vector3[p.Count];
            for (int i = 0; i < deltas.Length; i++)
            {
                var d = i < perEye ? left : right;
                deltas[i] = new Vector3(d.X, d.Y, 0) * PupilTravel;
            }
            eyes.Shapes.Add(new BlendShape(name, deltas, new Vector3[p.Count]));
        }
        model.Meshes.Add(eyes);
        model.Nodes.Add(
            new ModelAssets.Node
            {
                Name = "Eyes",
                Parent = 0,
                Mesh = model.Meshes.Count - 1,
                Skin = 0,
            }
        );
    }

    /// <summary>
    /// A box that hangs from a bone's head along its size (y may point down). The face at the head is shared
    /// half with the parent bone, so the joint bends smoothly instead of splitting.
    /// </summary>
    static void AddBox(
        List<Vector3> p,
        List<Vector3> n,
        List<BoneWeight4> w,
        List<int> ix,
        Vector3 head,
        Vector3 size,
        int joint,
        int parent
    )
    {
        float hx = size.X * 0.5f,
            hz = size.Z * 0.5f;
        float y0 = size.Y >= 0 ? -0.02f : 0.02f,
            y1 = size.Y;
        // The foot box reaches forward.
        float zf = size.Z > 0.2f ? size.Z * 0.6f : hz,
            zb = size.Z > 0.2f ? -size.Z * 0.4f : -hz;
        var corners = new Vector3[8];
        for (int k = 0; k < 8; k++)
            corners[k] =
                head
                + new Vector3(
                    (k & 1) == 0 ? -hx : hx,
                    (k & 2) == 0 ? y0 : y1,
                    (k & 4) == 0 ? zb : zf
                );
        int[][] faces =
        [
            [0, 2, 3, 1],
            [4, 5, 7, 6],
            [0, 1, 5, 4],
            [2, 6, 7, 3],
            [0, 4, 6, 2],
            [1, 3, 7, 5],
        ];
        Vector3[] normalsOf =
        [
            -Vector3.UnitZ,
            Vector3.UnitZ,
            new(0, size.Y >= 0 ? -1 : 1, 0),
            new(0, size.Y >= 0 ? 1 : -1, 0),
            -Vector3.UnitX,
            Vector3.UnitX,
        ];
        for (int f = 0; f < 6; f++)
        {
            int start = p.Count;
            var a = corners[faces[f][0]];
            var b = corners[faces[f][1]];
            var c = corners[faces[f][2]];
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(normal, normalsOf[f]) < 0f)
                normal = -normal;
            foreach (int k in faces[f])
            {
                p.Add(corners[k]);
                n.Add(normal);
                bool atHead = (k & 2) == 0;
                w.Add(
                    atHead && parent != joint
                        ? new BoneWeight4
                        {
                            Bone0 = joint,
                            Weight0 = 0.5f,
                            Bone1 = parent,
                            Weight1 = 0.5f,
                        }
                        : new BoneWeight4 { Bone0 = joint, Weight0 = 1f }
                );
            }
            // Wound so that the face is clockwise seen from outside, whichever way the box hangs.
            var cross = Vector3.Cross(p[start + 1] - p[start], p[start + 2] - p[start]);
            bool clockwiseFromOutside = Vector3.Dot(cross, normal) < 0f;
            if (clockwiseFromOutside)
                ix.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            else
                ix.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
    }

    static string PathOf(string bone)
    {
        var parts = new List<string>();
        for (
            var b = s_Bones.First(x => x.Name == bone);
            ;
            b = s_Bones.First(x => x.Name == b.Parent)
        )
        {
            parts.Insert(0, b.Name);
            if (b.Parent.Length == 0)
                break;
        }
        return string.Join('/', parts);
    }

    /// <summary>The four clips, sampled from seeded swings at 30 keys a second.</summary>
    public static List<AnimationClip> Clips(Random random)
    {
        float sway = 2f + (float)random.NextDouble() * 2f;
        return
        [
            Make(
                "idle",
                IdleLength,
                0f,
                t => Swing(t, IdleLength, legs: 0f, arms: 3f, bob: 0.01f, chest: sway),
                upperOnly: false
            ),
            Make(
                "walk",
                WalkLength,
                WalkStride,
                t =>
                    Stride(
                        t,
                        WalkLength,
                        WalkStride,
                        planted: 0.5f,
                        knee: 50f,
                        arms: 22f,
                        chest: 3f
                    ),
                upperOnly: false
            ),
            Make(
                "run",
                RunLength,
                RunStride,
                t =>
                    Stride(
                        t,
                        RunLength,
                        RunStride,
                        planted: 0.3f,
                        knee: 85f,
                        arms: 45f,
                        chest: 8f,
                        lean: 10f
                    ),
                upperOnly: false
            ),
            Make("wave", WaveLength, 0f, Wave, upperOnly: true),
        ];
    }

    static AnimationClip Make(
        string name,
        float length,
        float stride,
        Func<float, Dictionary<string, Vector3>> pose,
        bool upperOnly
    )
    {
        int keys = (int)MathF.Round(length * 30f) + 1;
        var times = new float[keys];
        var samples = new List<Dictionary<string, Vector3>>();
        for (int k = 0; k < keys; k++)
        {
            times[k] = length * k / (keys - 1);
            samples.Add(pose(times[k]));
        }
        var clip = new AnimationClip(name) { Length = length, IsLooping = true };
        foreach (var bone in samples[0].Keys)
        {
            if (bone == "Hips.y")
                continue;
            var track = clip.AddBone(PathOf(bone));
            track.Rotation = new RotationKeys(
                times,
                samples.Select(sm => VxMath.EulerToQuaternion(sm[bone])).ToArray()
            );
        }
        if (!upperOnly)
        {
            var hips =
                clip.Bones.FirstOrDefault(b => b.Path == PathOf("Hips"))
                ?? clip.AddBone(PathOf("Hips"));
            var rest = s_Bones.First(b => b.Name == "Hips").At;
            hips.Position = new VectorKeys(
                times,
                samples.Select(sm => rest + new Vector3(0, sm["Hips.y"].Y, 0)).ToArray()
            );
            hips.Rotation ??= new RotationKeys([0f], [Quaternion.Identity]);
            clip.AddBone("Root").Position = new VectorKeys(
                [0f, length],
                [Vector3.Zero, new Vector3(0, 0, stride)]
            );
        }
        if (name == "walk" || name == "run")
        {
            clip.AddEvent(
                new AnimationEvent
                {
                    Time = 0f,
                    FunctionName = "footstep",
                    StringParameter = "left",
                }
            );
            clip.AddEvent(
                new AnimationEvent
                {
                    Time = length * 0.5f,
                    FunctionName = "footstep",
                    StringParameter = "right",
                }
            );
        }
        return clip;
    }

    static Dictionary<string, Vector3> Swing(
        float t,
        float length,
        float legs,
        float arms,
        float bob,
        float chest,
        float lean = 0f
    )
    {
        float phase = t / length * MathF.Tau;
        float s = MathF.Sin(phase),
            c = MathF.Cos(phase);
        // Pitch is nose down: a positive pitch swings a hanging limb backwards.
        return new Dictionary<string, Vector3>
        {
            ["Hips"] = new(lean * 0.3f, chest * 0.3f * s, 0),
            ["Hips.y"] = new(0, -bob * MathF.Abs(c), 0),
            ["Spine"] = new(lean * 0.4f, -chest * 0.3f * s, 0),
            // Keyed at rest so that every frame's pose sets it: the aiming systems bend it on top of that pose.
            ["SpineA"] = Vector3.Zero,
            ["Chest"] = new(lean * 0.3f, -chest * 0.4f * s, 0),
            ["LeftUpperLeg"] = new(-legs * s, 0, 0),
            ["RightUpperLeg"] = new(legs * s, 0, 0),
            ["LeftLowerLeg"] = new(legs * 0.8f * MathF.Max(0f, -c), 0, 0),
            ["RightLowerLeg"] = new(legs * 0.8f * MathF.Max(0f, c), 0, 0),
            ["LeftUpperArm"] = new(arms * s, 0, -6f),
            ["RightUpperArm"] = new(-arms * s, 0, 6f),
            ["LeftLowerArm"] = new(-arms * 0.5f - 5f, 0, 0),
            ["RightLowerArm"] = new(-arms * 0.5f - 5f, 0, 0),
        };
    }

    /// <summary>From the hip joint to the ankle with the knee straight: the thigh and the shin.</summary>
    const float LegLength = 0.82f;

    /// <summary>
    /// A walk or run whose feet keep to the ground: each foot is planted for <paramref name="planted"/> of the loop,
    /// its ankle going back under the hip at the root's own speed (the stride a loop) with the knee straight and
    /// the sole flat, while the hips ride on that leg; then it swings forward with the knee bent. The left foot
    /// lands at the start of the loop and the right one halfway, where the clip's footsteps are. Between two
    /// plantings (a run's flight) the hips rise a little.
    /// </summary>
    static Dictionary<string, Vector3> Stride(
        float t,
        float length,
        float stride,
        float planted,
        float knee,
        float arms,
        float chest,
        float lean = 0f
    )
    {
        var pose = Swing(t, length, legs: 0f, arms, bob: 0f, chest, lean);
        float phase = t / length;
        float c = MathF.Cos(phase * MathF.Tau);
        // The arms swing against the legs: each is furthest back as its side's foot lands.
        pose["LeftUpperArm"] = new(arms * c, 0, -6f);
        pose["RightUpperArm"] = new(-arms * c, 0, 6f);
        // The ankle's distance ahead of the hip as the foot lands, and behind it as the foot lifts.
        float reach = stride * planted / 2f;
        float hipsPitch = pose["Hips"].X;
        float? height = null;
        foreach (var (side, start) in new[] { ("Left", 0f), ("Right", 0.5f) })
        {
            float u = phase - start;
            u -= MathF.Floor(u);
            float ahead,
                bend;
            if (u < planted)
            {
                ahead = reach * (1f - 2f * u / planted);
                bend = 0f;
                height = MathF.Sqrt(LegLength * LegLength - ahead * ahead) - LegLength;
            }
            else
            {
                float swing = (u - planted) / (1f - planted);
                ahead = -reach * MathF.Cos(swing * MathF.PI);
                bend = knee * MathF.Sin(swing * MathF.PI);
            }
            // Pitch is nose down: a negative pitch swings the leg forward.
            float thigh =
                -(MathF.Asin(ahead / LegLength) * 180f / MathF.PI + bend * 0.5f) - hipsPitch;
            pose[side + "UpperLeg"] = new(thigh, 0, 0);
            pose[side + "LowerLeg"] = new(bend, 0, 0);
            pose[side + "Foot"] = new(-(hipsPitch + thigh + bend), 0, 0);
        }
        if (height is not { } h)
        {
            // Off the ground: from one landing's height to the next, a little higher between.
            float low = MathF.Sqrt(LegLength * LegLength - reach * reach) - LegLength;
            float flight =
                (phase * 2f - MathF.Floor(phase * 2f) - 2f * planted) / (1f - 2f * planted);
            h = low + 0.04f * MathF.Sin(flight * MathF.PI);
        }
        pose["Hips.y"] = new(0, h, 0);
        return pose;
    }

    static Dictionary<string, Vector3> Wave(float t)
    {
        float s = MathF.Sin(t / WaveLength * MathF.Tau * 2f);
        return new Dictionary<string, Vector3>
        {
            ["RightUpperArm"] = new(0, 0, 150f),
            ["RightLowerArm"] = new(0, 0, 20f + 25f * s),
            ["RightHand"] = new(0, 0, 10f * s),
            ["LeftUpperArm"] = new(10f, 0, -8f),
        };
    }
}
