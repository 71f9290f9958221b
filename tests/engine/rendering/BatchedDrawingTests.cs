using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>
/// Opaque renderers drawn sorted and instanced must give the picture of drawing them one by one, with shadows,
/// in fewer calls; blended renderers keep their order.
/// </summary>
public sealed class BatchedDrawingTests : RenderTest
{
    protected override void Cleanup()
    {
        Renderer.BatchOpaqueDraws = true;
        Renderer.OpaqueFrontToBack = true;
        Renderer.RecordPasses = false;
        Renderer.Multisampling = true;
    }

    /// <summary>A lit, shadowed field of cubes and spheres under three materials, interleaved as they register.</summary>
    static List<MeshRenderer> Field()
    {
        var things = new List<MeshRenderer>();
        RenderSettings.AmbientColor = new Color(0.15f, 0.15f, 0.15f);
        Renderer.Multisampling = false;
        AddSun(new Vector3(50f, -35f, 0f), shadows: LightShadows.Soft);
        var camera = AddCamera(new Vector3(0f, 7f, -9f), new Vector3(0f, 0f, 1f));
        camera.SceneObject.Tag = Camera.MainCameraTag;
        AddMesh("Ground", Mesh.CreatePlane(40f, 4), Color.White, Vector3.Zero);
        Material[] materials =
        [
            new(Shader.Lit) { Color = new Color(0.9f, 0.2f, 0.2f) },
            new(Shader.Lit) { Color = new Color(0.2f, 0.8f, 0.3f) },
            new(Shader.Lit) { Color = new Color(0.3f, 0.4f, 0.9f) },
        ];
        Mesh[] meshes = [Mesh.Cube, Mesh.Sphere];
        for (int x = -4; x <= 4; x++)
        for (int z = -2; z <= 4; z++)
        {
            int i = (x + 4) * 7 + (z + 2);
            var r = AddMesh(
                "Thing",
                meshes[i % 2],
                Color.White,
                new Vector3(x * 1.2f, 0.5f, z * 1.2f),
                0.8f
            );
            r.Material = materials[i % 3];
            r.SceneObject.Transform.EulerAngles = new Vector3(0f, i * 17f, 0f);
            things.Add(r);
        }
        return things;
    }

    [Fact]
    public void Sorted_and_instanced_drawing_gives_the_same_picture_with_shadows_in_fewer_calls()
    {
        // One cascade: each caster is drawn once into the sun's map.
        RenderPipeline.Asset.ShadowCascadeCount = 1;
        Field();
        Renderer.BatchOpaqueDraws = false;
        var oneByOne = Draw();
        int unbatchedCalls = Renderer.LastFrameDrawCalls;

        Renderer.BatchOpaqueDraws = true;
        var batched = Draw();
        int batchedCalls = Renderer.LastFrameDrawCalls;

        int differing = 0;
        for (int i = 0; i < oneByOne.Rgba.Length; i++)
            if (Math.Abs(oneByOne.Rgba[i] - batched.Rgba[i]) > 2)
                differing++;
        Assert.Equal(0, differing);
        // 63 things and the ground, in the camera pass and the shadow pass each.
        Assert.True(unbatchedCalls >= 2 * 64, $"{unbatchedCalls} calls one by one");
        // Six pairs of mesh and material and the ground; the shadow pass draws one call per mesh.
        Assert.True(batchedCalls <= 7 + 3, $"{batchedCalls} calls batched");
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_material_changed_between_frames_shows_on_every_instance_that_uses_it()
    {
        var shared = new Material(Shader.Lit) { Color = Color.White };
        foreach (var r in Field())
            r.Material = shared;
        var camera = Camera.Main!;
        var probe = camera.WorldToScreenPoint(new Vector3(0f, 1.0f, 0f));
        Draw();
        shared.Color = new Color(0f, 0f, 1f);
        var frame = Draw();
        var c = frame.GetPixel((int)probe.X, (int)probe.Y);
        Assert.True(c.B > 0.3f && c.R < 0.15f && c.G < 0.15f, $"probe is {c}");
    }

    [Fact]
    public void Blended_renderers_keep_their_order_over_opaque_ones()
    {
        RenderSettings.AmbientColor = Color.White;
        Renderer.Multisampling = false;
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        AddMesh("Back", Mesh.Cube, Color.White, new Vector3(0f, 0f, 2f), 3f);
        var red = AddMesh("Red", Mesh.Cube, Color.White, new Vector3(0f, 0f, 0f), 1f);
        var green = AddMesh("Green", Mesh.Cube, Color.White, new Vector3(0f, 0f, -1f), 1f);
        red.Material = new Material(Shader.Lit)
        {
            Color = new Color(1f, 0f, 0f, 0.5f),
            RenderQueue = Material.TransparentQueue,
        };
        green.Material = new Material(Shader.Lit)
        {
            Color = new Color(0f, 1f, 0f, 0.5f),
            RenderQueue = Material.TransparentQueue,
        };
        // The same order sorts later by hierarchy: the green one, nearer, registered last, is blended last.
        var frame = Draw();
        var c = frame.GetPixel(Width / 2, Height / 2);
        Assert.True(c.G > c.R, $"centre is {c}: green should blend over red");
    }

    [Fact]
    public void The_instances_of_one_draw_go_nearest_the_camera_first()
    {
        RenderSettings.AmbientColor = Color.White;
        Renderer.Multisampling = false;
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        // One mesh under one material, its depth test off, so that the instance drawn last leaves its depth: the
        // far one registers first and must still be drawn last.
        var shared = new Material(Shader.Lit) { Color = Color.White };
        shared.SetFloat("_ZTest", 8f);
        AddMesh("Far", Mesh.Cube, Color.White, new Vector3(0f, 0f, 4f)).Material = shared;
        AddMesh("Near", Mesh.Cube, Color.White, Vector3.Zero).Material = shared;
        // Drawn after them with the depth test on: it shows only where the far cube's depth was left.
        var between = AddMesh("Between", Mesh.Cube, Color.Green, new Vector3(0f, 0f, 2f), 0.5f);
        between.Material!.RenderQueue = Material.GeometryQueue + 1;

        var c = Draw().GetPixel(Width / 2, Height / 2);

        Assert.True(
            c.G > c.R + 0.3f && c.G > c.B + 0.3f,
            $"centre is {c}: the near cube was drawn last"
        );
    }

    [Fact]
    public void Draws_of_one_program_go_nearest_first_so_that_what_they_hide_is_not_shaded()
    {
        RenderSettings.AmbientColor = new Color(0.3f, 0.3f, 0.3f);
        Renderer.Multisampling = false;
        AddSun(new Vector3(40f, 30f, 0f));
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        // The far wall's material is made first, so that by material alone it would be drawn first.
        AddMesh("Far", Mesh.Cube, Color.Red, new Vector3(0f, 0f, 6f), 8f);
        AddMesh("Near", Mesh.Cube, Color.Green, new Vector3(0.5f, 0f, 0f), 2f);
        Renderer.RecordPasses = true;

        Renderer.OpaqueFrontToBack = false;
        var byMaterial = Draw();
        long shadedByMaterial = Shaded();
        Renderer.OpaqueFrontToBack = true;
        var nearestFirst = Draw();
        long shadedNearestFirst = Shaded();

        // The far wall's pixels behind the near cube are shaded only when it goes first.
        Assert.True(
            shadedNearestFirst < shadedByMaterial - 1000,
            $"{shadedNearestFirst} samples shaded nearest first against {shadedByMaterial}"
        );
        for (int y = 0; y < Height; y += 8)
        for (int x = 0; x < Width; x += 8)
            AssertPixel(nearestFirst, x, y, byMaterial.GetPixel(x, y), tolerance: 1);
    }

    static long Shaded()
    {
        foreach (var r in Renderer.LastFramePasses)
            if (r.Pass == "Renderers")
                return r.Samples;
        throw new Xunit.Sdk.XunitException("no step \"Renderers\" recorded");
    }
}
