/*
 * Draws one icon quad straight into a render texture, with no camera and no frame, and checks
 * where its pixels land. Icon builds the quad with its sheet cell and its place carried on the
 * vertices, Sheet paints the texture those cells are cut from, and DrawMeshNow draws into whatever
 * RenderTexture.Active holds at that moment. So the target has to be set and cleared before the
 * draw, and the earlier one put back after it.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Drawing at once into a render texture outside any camera, as the minimap draws its icons.</summary>
public sealed class ImmediateDrawingTests : RenderTest
{
    /// <summary>
    /// The last number of an entry is the stream it is read from and has to match the stream Icon
    /// fills: corners in 0, cell in 1, place in 2.
    /// </summary>
    static readonly VertexAttributeDescriptor[] s_Layout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3, 0),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 4, 1),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 4, 2),
    ];

    // A 64-texel sheet of 32-texel cells: column 1 of row 0 is red, everything else green.
    static Texture2D Sheet()
    {
        var sheet = new Texture2D(64, 64) { Filter = FilterMode.Point };
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
            sheet.SetPixel(x, y, x >= 32 && y < 32 ? Color.Red : Color.Green);
        return sheet;
    }

    // One icon quad: cell (column 1, row 0) placed with its lower left at (x, y) of a 256-unit target.
    static Mesh Icon(float x, float y)
    {
        var mesh = new Mesh("Icon");
        Vector3[] corners = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        // Cell and place are the same at the four corners; just the position varies. For (100, 40)
        // the 32-texel cell at scale 1 covers x 100 to 132 and y 40 to 72 of the target.
        var cell = new Vector4(1, 0, 32, 64);
        var place = new Vector4(x, y, 1, 256);
        mesh.SetVertexBufferParams(4, s_Layout);
        mesh.SetVertexBufferData<Vector3>(corners, 0);
        mesh.SetVertexBufferData<Vector4>([cell, cell, cell, cell], 1);
        mesh.SetVertexBufferData<Vector4>([place, place, place, place], 2);
        mesh.SetIndexBufferParams(6, IndexFormat.UInt32);
        mesh.SetIndexBufferData<int>([0, 1, 2, 2, 3, 0]);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6));
        return mesh;
    }

    [Fact]
    public void An_icon_lands_in_the_active_target_at_its_place_and_the_previous_target_comes_back()
    {
        var target = new RenderTexture(256, 256);
        var material = new Material(Shader.Find("minimap-icon"));
        material.SetTexture("_MainTex", Sheet());
        var before = RenderTexture.Active;

        RenderTexture.Active = target;
        RenderTexture.ClearActive(new Color(0, 0, 0, 0), false);
        RenderTexture.DrawMeshNow(Icon(100, 40), material, Matrix4x4.Identity);
        RenderTexture.Active = before;

        var pixels = target.ReadPixels()!;
        Color At(int x, int y)
        {
            int i = (y * 256 + x) * 4;
            return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }
        // (116, 56) is the icon's middle; x 90 lies left of its edge at 100, and y 80 above its
        // top at 72.
        var inside = At(116, 56);
        Assert.True(
            inside.R > 0.8f && inside.G < 0.2f && inside.A > 0.9f,
            $"inside the icon: {inside}"
        );
        Assert.True(At(90, 56).A < 0.05f, "left of the icon stays clear");
        Assert.True(At(116, 80).A < 0.05f, "above the icon stays clear");
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void Without_an_active_target_nothing_is_drawn()
    {
        var material = new Material(Shader.Find("minimap-icon"));
        material.SetTexture("_MainTex", Sheet());
        // The counter runs on from draw to draw, so it is compared with its own earlier value and
        // not with zero.
        int draws = RenderTexture.ImmediateDraws;
        RenderTexture.Active = null;
        RenderTexture.DrawMeshNow(Icon(0, 0), material, Matrix4x4.Identity);
        Assert.Equal(draws, RenderTexture.ImmediateDraws);
    }
}
