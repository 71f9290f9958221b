using System.Numerics;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Skinned meshes as the GPU bends them, probed on pixels.</summary>
public sealed class SkinnedDrawingTests : RenderTest
{
    const int Cx = Width / 2,
        Cy = Height / 2;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gpu_moves_each_vertex_with_its_bone_on_the_mesh_or_its_copy(bool copied)
    {
        RenderSettings.AmbientColor = Color.Black;
        AddCamera(new Vector3(0f, 0f, -3f), Vector3.Zero);
        AddSun(Vector3.Zero);
        var (renderer, upper) = SkinnedCube.Add("skinned", Color.Red);
        if (copied)
            renderer.SharedMesh = EngineObject.Instantiate(renderer.SharedMesh!);

        var rest = Draw();
        AssertPixel(rest, Cx, Cy + 10, Color.Red);
        AssertPixel(rest, Cx + 40, Cy + 10, Color.Black);

        upper.LocalPosition = new Vector3(1.5f, 0f, 0f);
        var bent = Draw();

        // The lower half stays; the upper half has slid right, stretching the sides between them.
        AssertPixel(bent, Cx, Cy - 10, Color.Red);
        AssertPixel(bent, Cx + 40, Cy + 12, Color.Red);
        AssertPixel(bent, Cx - 20, Cy + 12, Color.Black);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blend_shape_at_full_weight_moves_its_vertices_and_culling_reports_visibility(
        bool copied
    )
    {
        RenderSettings.AmbientColor = Color.Black;
        var camera = AddCamera(new Vector3(0f, 0f, -3f), Vector3.Zero);
        AddSun(Vector3.Zero);
        var (renderer, _) = SkinnedCube.Add("skinned", Color.Green);
        var mesh = renderer.SharedMesh!;
        var deltas = new Vector3[mesh.Positions.Length];
        for (int i = 0; i < deltas.Length; i++)
            deltas[i] = new Vector3(0f, -1f, 0f);
        mesh.AddBlendShape(new BlendShape("drop", deltas, []));
        renderer.SharedMesh = copied ? EngineObject.Instantiate(mesh) : mesh;

        renderer.SetBlendShapeWeight(0, 100f);
        var dropped = Draw();
        Draw();

        AssertPixel(dropped, Cx, Cy, Color.Black);
        AssertPixel(dropped, Cx, Cy - 35, Color.Green);
        Assert.True(renderer.IsVisible);

        camera.Transform.LookAt(new Vector3(0f, 0f, -20f));
        Draw();
        Draw();
        Assert.False(renderer.IsVisible);
    }

    [Fact]
    public void A_skinned_mesh_outside_the_view_and_the_shadow_box_sends_no_triangles()
    {
        // One cascade: each caster is drawn once into the sun's map.
        RenderPipeline.Asset.ShadowCascadeCount = 1;
        AddCamera(new Vector3(0f, 0f, -3f), Vector3.Zero);
        AddSun(new Vector3(50f, 0f, 0f), shadows: LightShadows.Hard);
        var (renderer, _) = SkinnedCube.Add("skinned", Color.Red);
        renderer.LocalBounds = new Bounds(Vector3.Zero, new Vector3(1.2f));

        Draw();
        long inView = Renderer.LastFrameTriangles;
        renderer.Transform.Position = new Vector3(5000f, 0f, 0f);
        Draw();

        // Twelve triangles in the view and twelve in the shadow map, then none.
        Assert.Equal(24, inView);
        Assert.Equal(0, Renderer.LastFrameTriangles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Off_screen_a_mesh_is_bent_only_with_its_switch_on_and_bent_anew_when_it_comes_back(
        bool updateWhenOffscreen
    )
    {
        RenderSettings.AmbientColor = Color.Black;
        AddCamera(new Vector3(0f, 0f, -3f), Vector3.Zero);
        AddSun(Vector3.Zero);
        var (renderer, upper) = SkinnedCube.Add("skinned", Color.Red);
        renderer.UpdateWhenOffscreen = updateWhenOffscreen;
        renderer.LocalBounds = new Bounds(Vector3.Zero, new Vector3(3f));
        Draw();
        Draw();
        Assert.Equal(1, Renderer.LastFrameSkinned);

        renderer.Transform.Position = new Vector3(5000f, 0f, 0f);
        upper.LocalPosition = new Vector3(1.5f, 0f, 0f);
        Draw();
        Draw();

        Assert.Equal(updateWhenOffscreen ? 1 : 0, Renderer.LastFrameSkinned);
        // Its bounds went with it all the same.
        Assert.Equal(5000f, renderer.Bounds.Center.X, 0.01f);

        renderer.Transform.Position = Vector3.Zero;
        var back = Draw();
        // Bent in the frame it is seen again: the upper half has slid right.
        AssertPixel(back, Cx + 40, Cy + 12, Color.Red);
        AssertPixel(back, Cx - 20, Cy + 12, Color.Black);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Meshes_in_view_bend_behind_one_barrier_a_frame_and_each_draws_its_own_pose()
    {
        RenderSettings.AmbientColor = Color.Black;
        AddCamera(new Vector3(0f, 0f, -6f), Vector3.Zero);
        AddSun(Vector3.Zero, shadows: LightShadows.Hard);
        Color[] colors = [Color.Red, Color.Green, Color.Blue];
        var uppers = new Transform[colors.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            var (renderer, upper) = SkinnedCube.Add("skinned " + i, colors[i]);
            renderer.Transform.Position = new Vector3((i - 1) * 1.6f, 0f, 0f);
            uppers[i] = upper;
        }
        Draw();
        Draw();

        // Only the middle cube's upper half slides right.
        uppers[1].LocalPosition = new Vector3(0.6f, 0f, 0f);
        long before = Renderer.SkinningBarriers;
        var frame = Draw();

        // Bent in the shadow map and the view alike, all three behind one barrier.
        Assert.Equal(1, Renderer.SkinningBarriers - before);
        Assert.Equal(3, Renderer.LastFrameSkinned);
        AssertPixel(frame, 48, 66, Color.Red);
        AssertPixel(frame, 110, 66, Color.Blue);
        // The middle cube's foot stays where it stood and its top has left for the right.
        AssertPixel(frame, 76, 52, Color.Green);
        AssertPixel(frame, 76, 68, Color.Black);
        AssertPixel(frame, 97, 68, Color.Green);
        Assert.Empty(Errors);
    }
}
