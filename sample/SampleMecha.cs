using System.Numerics;
using System.Runtime.InteropServices;
using Game.CustomAvatar.Mecha;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace Game.Sample;

/// <summary>
/// A small mecha beside the dressing booth, drawn with the mecha shader from one material context over three base
/// materials: the hull (slot 0), the armour plates (slot 1) and the joints (slot 2). Each box of its mesh names its
/// slot in the second UV set. The booth's script recolours a slot now and then (sample/scripts/sample/booth.lua).
/// </summary>
[ScriptBound]
public static class SampleMecha
{
    public const int Hull = 0,
        Plates = 1,
        Joints = 2;

    // Beside the booth's character at the market, its armour plates facing east onto the square as the character does.
    static readonly Vector3 s_At = new(-7.6f, 0f, 4.9f);

    static MechaMaterialContext? s_Context;

    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        internal Vector3 Position;
        internal Vector3 Normal;
        internal Vector2 Uv;
        internal Vector2 Slot;
    }

    public static void Build()
    {
        var material = new Material(Shader.Find("mecha"), "Mecha");
        MechaBaseMaterial[] slots =
        [
            Base("hull", 11u, new Color(0.42f, 0.48f, 0.36f, 1f), metallic: 0.3f, roughness: 0.8f),
            Base(
                "plates",
                23u,
                new Color(0.85f, 0.55f, 0.18f, 1f),
                metallic: 0.6f,
                roughness: 0.5f
            ),
            Base(
                "joints",
                37u,
                new Color(0.35f, 0.35f, 0.38f, 1f),
                metallic: 0.9f,
                roughness: 0.4f
            ),
        ];
        // The last game's mecha went with its world: the arrays its context made go now.
        s_Context?.Dispose();
        s_Context = new MechaMaterialContext(slots, [material]);
        var so = new SceneObject("Mecha");
        so.Transform.Position = s_At;
        // The body is built with its plates towards -z; turned to face +x.
        so.Transform.EulerAngles = new Vector3(0f, 270f, 0f);
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.Mesh = Body();
        renderer.Material = material;
    }

    /// <summary>Sets a slot's base tint (red, green, blue); false for a slot the mecha does not have.</summary>
    public static bool Recolour(int slot, float r, float g, float b) =>
        s_Context?.SetBaseTint(slot, new Color(r, g, b, 1f)) ?? false;

    /// <summary>One of the packed parameters as the mecha's material holds them (slot × 20 + offset); -1 past them.</summary>
    public static float Param(int index)
    {
        var p = s_Context?.BaseMaterialParams;
        return p != null && (uint)index < (uint)p.Count ? p[index] : -1f;
    }

    // Panels of 16 texels with dark, occluded seams between them and a few rivets, varied by the seed.
    static MechaBaseMaterial Base(
        string name,
        uint seed,
        Color tint,
        float metallic,
        float roughness
    )
    {
        const int size = 32;
        var noise = new Noise(seed);
        var albedo = new byte[size * size * 4];
        var normal = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int i = (y * size + x) * 4;
            bool seam = x % 16 == 0 || y % 16 == 0;
            float grain = noise.Lattice(x, y) * 0.12f;
            byte shade = (byte)(255f * Math.Clamp(0.86f + grain - (seam ? 0.35f : 0f), 0f, 1f));
            albedo[i] = albedo[i + 1] = albedo[i + 2] = shade;
            albedo[i + 3] = seam ? (byte)90 : (byte)255;
            // A seam leans the normal across it; the rest is flat.
            normal[i] = x % 16 == 0 ? (byte)96 : (byte)128;
            normal[i + 1] = y % 16 == 0 ? (byte)96 : (byte)128;
            normal[i + 2] = 255;
            normal[i + 3] = 255;
        }
        var albedoAO = new Texture2D(size, size, name + " albedo") { Wrap = WrapMode.Repeat };
        albedoAO.SetPixels(albedo);
        var normalMR = new Texture2D(size, size, name + " normal")
        {
            IsLinear = true,
            Wrap = WrapMode.Repeat,
        };
        normalMR.SetPixels(normal);
        return new MechaBaseMaterial
        {
            AlbedoAO = albedoAO,
            NormalMR = normalMR,
            BaseTint = tint,
            BaseMetallicStrength = metallic,
            BaseRoughnessStrength = roughness,
            BaseNormalStrength = 0.6f,
            DirtTint = new Color(0.25f, 0.2f, 0.15f, 1f),
            DirtStrength = 0.5f,
        };
    }

    // Legs, hips, a hull with armour plates on its front and shoulders, and a head: boxes, each of one slot.
    static Mesh Body()
    {
        var vertices = new List<Vertex>();
        var indices = new List<int>();
        void Box(Vector3 centre, Vector3 size, int slot)
        {
            Vector3[] normals =
            [
                Vector3.UnitX,
                -Vector3.UnitX,
                new Vector3(0f, 1f, 0f),
                new Vector3(0f, -1f, 0f),
                Vector3.UnitZ,
                -Vector3.UnitZ,
            ];
            foreach (var n in normals)
            {
                // Two axes across the face, so that its corners run clockwise seen from outside.
                var up =
                    MathF.Abs(n.Y) > 0.5f
                        ? Vector3.UnitZ * MathF.Sign(n.Y)
                        : new Vector3(0f, 1f, 0f);
                var right = Vector3.Cross(up, n);
                var half = size * 0.5f;
                float w = MathF.Abs(Vector3.Dot(right, half)),
                    h = MathF.Abs(Vector3.Dot(up, half)),
                    d = MathF.Abs(Vector3.Dot(n, half));
                int first = vertices.Count;
                Vector2[] corners = [new(-1, -1), new(-1, 1), new(1, 1), new(1, -1)];
                foreach (var c in corners)
                    vertices.Add(
                        new Vertex
                        {
                            Position = centre + n * d + right * (c.X * w) + up * (c.Y * h),
                            Normal = n,
                            // The texture repeats every metre, whatever the box's size.
                            Uv = new Vector2((c.X + 1f) * w, (c.Y + 1f) * h),
                            Slot = new Vector2(slot, 0f),
                        }
                    );
                indices.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
            }
        }
        Box(new Vector3(-0.22f, 0.35f, 0f), new Vector3(0.2f, 0.7f, 0.25f), Joints);
        Box(new Vector3(0.22f, 0.35f, 0f), new Vector3(0.2f, 0.7f, 0.25f), Joints);
        Box(new Vector3(0f, 0.8f, 0f), new Vector3(0.6f, 0.2f, 0.35f), Joints);
        Box(new Vector3(0f, 1.2f, 0f), new Vector3(0.8f, 0.6f, 0.5f), Hull);
        Box(new Vector3(0f, 1.2f, -0.28f), new Vector3(0.6f, 0.45f, 0.06f), Plates);
        Box(new Vector3(-0.5f, 1.4f, 0f), new Vector3(0.22f, 0.25f, 0.55f), Plates);
        Box(new Vector3(0.5f, 1.4f, 0f), new Vector3(0.22f, 0.25f, 0.55f), Plates);
        Box(new Vector3(-0.5f, 1.0f, 0f), new Vector3(0.14f, 0.5f, 0.14f), Joints);
        Box(new Vector3(0.5f, 1.0f, 0f), new Vector3(0.14f, 0.5f, 0.14f), Joints);
        Box(new Vector3(0f, 1.68f, 0f), new Vector3(0.3f, 0.25f, 0.3f), Hull);
        var mesh = new Mesh("Mecha");
        mesh.SetVertexBufferParams(
            vertices.Count,
            [
                new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3, 0),
                new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3, 0),
                new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2, 0),
                new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 2, 0),
            ]
        );
        mesh.SetVertexBufferData<Vertex>(vertices.ToArray(), 0);
        mesh.SetIndexBufferParams(indices.Count, IndexFormat.UInt32);
        mesh.SetIndexBufferData<int>(indices.ToArray());
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, indices.Count));
        return mesh;
    }
}
