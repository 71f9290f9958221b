/*
 * Draws two squares through the mecha shader and reads pixels back to check that a change made on
 * a MechaMaterialContext reaches only the slot it names. Both tests build a material and a context
 * over it, call Scene to place the camera, the light and the TwoSlots mesh, then alternate context
 * calls with Draw. The renderer is left alone after that, so what differs between two frames came
 * through the bound material. Reference colours are read before the first change, because later
 * frames are judged against them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Game.CustomAvatar.Mecha;
using VxEngine;
using VxEngine.Rendering;

namespace AppearanceTests;

/// <summary>The mecha shader drawing two slots of one context, each vertex naming its slot.</summary>
public sealed class MechaDrawingTests : CombineFixture
{
    /// <summary>
    /// Copied raw into the vertex buffer, so the field order and sizes must match the attribute
    /// list in TwoSlots: 3 + 3 + 2 + 4 + 2 floats, 14 in all or 56 bytes a vertex. A field moved
    /// here without its descriptor would make the shader read the wrong data.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 Uv;
        public Vector4 Wear;
        public Vector2 Slot;
    }

    // Two squares side by side facing the camera: the left one's vertices name slot 0, the right one's slot 1.
    // Their vertex colours mask the wear: the left square none, the right one what is given.
    static Mesh TwoSlots(Vector4 rightWear = default)
    {
        var vertices = new Vertex[8];
        var indices = new int[12];
        for (int q = 0; q < 2; q++)
        {
            // Each square is 1 wide and 2 high: x runs from -1.2 to -0.2 on the left and from 0.2
            // to 1.2 on the right, leaving a gap of 0.4 round the centre.
            float x0 = q == 0 ? -1.2f : 0.2f;
            Vector2[] corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
            for (int c = 0; c < 4; c++)
                vertices[q * 4 + c] = new Vertex
                {
                    Position = new Vector3(x0 + corners[c].X, corners[c].Y * 2f - 1f, 0f),
                    Normal = -Vector3.UnitZ,
                    Uv = corners[c],
                    Wear = q == 0 ? Vector4.Zero : rightWear,
                    Slot = new Vector2(q, 0f),
                };
            // Two triangles sharing the diagonal from corner 0 to corner 2. The second square adds
            // 4 to each index, giving 4, 5, 6, 6, 7, 4.
            int[] quad = [0, 1, 2, 2, 3, 0];
            for (int i = 0; i < 6; i++)
                indices[q * 6 + i] = q * 4 + quad[i];
        }
        var mesh = new Mesh("TwoSlots");
        mesh.SetVertexBufferParams(
            8,
            [
                new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3, 0),
                new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3, 0),
                new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2, 0),
                new(VertexAttribute.Color, VertexAttributeFormat.Float32, 4, 0),
                new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 2, 0),
            ]
        );
        mesh.SetVertexBufferData<Vertex>(vertices, 0);
        mesh.SetIndexBufferParams(12, IndexFormat.UInt32);
        mesh.SetIndexBufferData<int>(indices);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 12));
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// One colour in all 16 texels, so the place where a pixel samples doesn't change the result.
    /// The normal map passes linear as true so that its bytes are not treated as sRGB colour.
    /// </summary>
    static Texture2D Flat(string name, byte r, byte g, byte b, byte a, bool linear)
    {
        var texture = new Texture2D(4, 4, name) { IsLinear = linear };
        var texels = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++)
        {
            texels[i * 4] = r;
            texels[i * 4 + 1] = g;
            texels[i * 4 + 2] = b;
            texels[i * 4 + 3] = a;
        }
        texture.SetPixels(texels);
        return texture;
    }

    // A plain surface: the albedo's colour, no occlusion, a flat normal, no metal.
    static MechaBaseMaterial Plain(string name, byte r, byte g, byte b) =>
        new()
        {
            AlbedoAO = Flat(name + " albedo", r, g, b, 255, false),
            NormalMR = Flat(name + " normal", 128, 128, 0, 255, true),
            BaseTint = new Color(0.8f, 0.8f, 0.8f, 1f),
            BaseRoughnessStrength = 1f,
        };

    /// <summary>
    /// The camera stands at z = -3 because the squares' normals point along -Z. Its position is set
    /// before LookAt, since the direction to the origin is worked out from it.
    /// </summary>
    static void Scene(Material material, Vector4 rightWear = default)
    {
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(0f, 0f, -3f);
        eye.Transform.LookAt(Vector3.Zero, new Vector3(0f, 1f, 0f));
        eye.AddComponent<Camera>().ClearColor = Color.Black;
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(20f, 10f, 0f);
        sun.AddComponent<Light>().Intensity = 1f;
        var mecha = new SceneObject("Mecha").AddComponent<MeshRenderer>();
        mecha.Mesh = TwoSlots(rightWear);
        mecha.Material = material;
    }

    /// <summary>
    /// Compares the largest of the red, green and blue differences with 0.02, about 5 steps of 255;
    /// alpha is ignored. For example, 0.50 against 0.515 passes and 0.50 against 0.53 fails.
    /// </summary>
    static void AssertClose(Color expected, Color actual, string what)
    {
        float d = MathF.Max(
            MathF.Abs(expected.R - actual.R),
            MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B))
        );
        Assert.True(d < 0.02f, $"{what}: {actual}, was {expected}");
    }

    [Fact]
    public void A_slot_recolours_its_own_surface_and_a_swap_replaces_its_slice()
    {
        var material = new Material(Shader.Find("mecha"), "Mecha");
        var context = new MechaMaterialContext(
            [Plain("grey0", 255, 255, 255), Plain("grey1", 255, 255, 255)],
            [material]
        );
        Scene(material);
        // The probes lie 25 pixels either side of the centre and must fall inside the squares. The
        // brightness check after the first draw confirms it, and also keeps two black pixels from
        // passing as alike.
        const int left = Width / 2 - 25,
            right = Width / 2 + 25,
            mid = Height / 2;

        var before = Draw();
        Color left0 = before.GetPixel(left, mid),
            right0 = before.GetPixel(right, mid);
        Assert.True(left0.G > 0.15f && right0.G > 0.15f, $"both squares lit: {left0}, {right0}");
        AssertClose(left0, right0, "the two slots start alike");

        Assert.True(context.SetBaseTint(1, new Color(0.9f, 0.05f, 0.05f, 1f)));
        var tinted = Draw();
        AssertClose(left0, tinted.GetPixel(left, mid), "slot 0 keeps its colour");
        var red = tinted.GetPixel(right, mid);
        Assert.True(red.R > 2f * red.G && red.R > 2f * red.B, $"slot 1 turns red: {red}");

        Assert.True(context.SetBaseMaterial(0, Plain("blue", 20, 40, 255)));
        var swapped = Draw();
        var blue = swapped.GetPixel(left, mid);
        Assert.True(blue.B > 2f * blue.R && blue.B > blue.G, $"slot 0 shows the new slice: {blue}");
        // Compared with the red read before the swap, so replacing slot 0's material must not
        // reset slot 1's parameters either.
        AssertClose(red, swapped.GetPixel(right, mid), "slot 1 keeps its tint");
        Assert.Empty(Errors);
    }

    [Theory]
    // Scratched (red mask) or abraded (green mask): only that layer's tint shows, only where the mask is.
    [InlineData(1f, 0f, true)]
    [InlineData(0f, 1f, false)]
    public void A_wear_mask_shows_its_layer_on_the_slot_it_covers(
        float scratch,
        float abrasion,
        bool scratched
    )
    {
        var material = new Material(Shader.Find("mecha"), "Mecha");
        var context = new MechaMaterialContext(
            [Plain("grey0", 255, 255, 255), Plain("grey1", 255, 255, 255)],
            [material]
        );
        // Only the right square gets the mask; TwoSlots leaves the left one's at zero. (1, 0, 0,
        // 1) exposes the scratch layer and (0, 1, 0, 1) the abrasion layer.
        Scene(material, new Vector4(scratch, abrasion, 0f, 1f));
        const int left = Width / 2 - 25,
            right = Width / 2 + 25,
            mid = Height / 2;
        var plain = Draw();

        // Both slots' layers are given colours: blue scratches, green abrasion.
        for (int slot = 0; slot < 2; slot++)
        {
            // Both slots are tinted although only one is masked: the left square then proves that
            // a tint without a mask shows nothing.
            Assert.True(context.SetScratchTint(slot, new Color(0.05f, 0.1f, 0.9f, 1f)));
            Assert.True(context.SetAbrasionTint(slot, new Color(0.1f, 0.8f, 0.05f, 1f)));
        }
        var worn = Draw();

        AssertClose(
            plain.GetPixel(left, mid),
            worn.GetPixel(left, mid),
            "the unmasked slot keeps its surface"
        );
        var c = worn.GetPixel(right, mid);
        if (scratched)
            Assert.True(c.B > 2f * c.R && c.B > 1.5f * c.G, $"the scratched slot shows blue: {c}");
        else
            Assert.True(c.G > 2f * c.R && c.G > 2f * c.B, $"the abraded slot shows green: {c}");
        Assert.Empty(Errors);
    }
}
