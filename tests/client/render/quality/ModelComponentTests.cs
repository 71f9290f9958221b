/*
 * Checks two components that work on a renderer's materials. ModelToViewSmooth writes an offset
 * that holds a model back after a tiny move relative to a camera, with a separate history for each
 * camera; the tests advance it by drawing or by calling RefreshMVAll, and read the offset with
 * HeldBack. MultiFur replaces the renderer's materials with a base and a stack of shells, which it
 * owns and destroys on a rebuild or when it is itself destroyed. Box and Fur build the models for
 * both.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.PostProcessing;
using VxGame.WeatherSystem.Tests;

namespace VxGame.QualityManager.Tests;

/// <summary>Models held close to the view stop shimmering, and fur grows in shells.</summary>
public sealed class ModelComponentTests : WeatherTest
{
    MeshRenderer Box(string name, Vector3 position, Color color)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Material = new Material(Shader.Lit) { Color = color };
        r.Transform.Position = position;
        return r;
    }

    /// <summary>
    /// The length of the offset the component wrote to the first material, in world units: 0 means
    /// the model is drawn where it stands.
    /// </summary>
    static float HeldBack(MeshRenderer r) =>
        r.Materials[0].GetVector(ModelToViewSmooth._Smooth_Offset).Length();

    [Fact]
    public void A_tiny_jump_is_spread_over_frames_and_a_larger_one_is_taken_at_once()
    {
        var box = Box("Held", new Vector3(0f, 2f, -7f), Color.White);
        box.SceneObject.AddComponent<ModelToViewSmooth>();
        // Two frames let the history fill and settle, so that only the jump below is measured.
        Draw();
        Draw();
        Assert.True(HeldBack(box) < 1e-6f, "settled before the jump");

        // Each frame keeps 0.7 of what was left: 0.7, then 0.49, then 0.343 of the jump. Dividing
        // by 0.001 turns the offset into that fraction.
        box.Transform.Position += new Vector3(0.001f, 0f, 0f);
        var left = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            Draw();
            left.Add(HeldBack(box) / 0.001f);
        }
        Assert.Equal(0.7f, left[0], 2);
        Assert.Equal(0.49f, left[1], 2);
        Assert.Equal(0.343f, left[2], 2);

        // Three times the earlier jump is past the threshold, so it is taken whole, and the
        // remainder of the first jump goes with it.
        box.Transform.Position += new Vector3(0.003f, 0f, 0f);
        Draw();
        Assert.True(HeldBack(box) < 1e-6f, "a jump past the threshold is not held back");
        Assert.True(box.Materials[0].IsKeywordEnabled(ModelToViewSmooth.SMOOTH_MATRIX_MV));
        // On a shared material the keyword would reach other renderers too.
        Assert.True(
            box.OwnsInstance(box.Materials[0]),
            "the keyword goes on the renderer's own copy"
        );
        Assert.Empty(Errors);
    }

    [Fact]
    public void Each_camera_keeps_its_own_history_and_starts_unsmoothed()
    {
        var box = Box("Held", new Vector3(0f, 2f, -7f), Color.White);
        var smooth = box.SceneObject.AddComponent<ModelToViewSmooth>();
        var second = new SceneObject("Second").AddComponent<Camera>();
        second.Transform.Position = new Vector3(0f, 2.0005f, -9f);

        // Called directly instead of drawing, so that one camera can be advanced without the
        // other.
        smooth.RefreshMVAll(Camera);
        // The first frame of a camera compares with the view's origin: a model 3 m away starts where it is.
        var heldBack = HeldBack(box);
        Assert.True(heldBack < 1e-6f, $"was {heldBack}, expected < 1e-6f");
        smooth.RefreshMVAll(second);
        Assert.True(HeldBack(box) < 1e-6f, $"was {HeldBack(box)}, expected < 1e-6f");

        // Moving the camera shifts the model in its view by the same 0.001, and 0.7 of that is
        // held back.
        second.Transform.Position += new Vector3(0f, 0.001f, 0f);
        smooth.RefreshMVAll(second);
        Assert.Equal(0.0007f, HeldBack(box), 5);
        smooth.RefreshMVAll(Camera);
        Assert.True(HeldBack(box) < 1e-6f, "the main camera did not move: its history is its own");
        Assert.Equal(2, smooth.lastViewPosData.Count);
    }

    [Fact]
    public void A_smoothed_model_draws_where_an_unsmoothed_one_does()
    {
        var box = Box("Held", new Vector3(0.3f, 2.2f, -7f), Color.Red);
        Draw();
        var plain = Draw();
        box.SceneObject.AddComponent<ModelToViewSmooth>();
        // This frame is thrown away so that the smoothing has a history by the time of the one
        // compared.
        Draw();
        var smoothed = Draw();

        // Samples every fourth pixel each way; the small tolerance allows for rounding.
        for (int y = 0; y < Height; y += 4)
        for (int x = 0; x < Width; x += 4)
        {
            var a = plain.GetPixel(x, y);
            var b = smoothed.GetPixel(x, y);
            Assert.True(
                MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f,
                $"pixel ({x}, {y}): {b} smoothed against {a}"
            );
        }
        // Guards the comparison: two pictures without the box would match as well. Red has almost
        // no green, so a low value here means the box is there.
        Assert.True(
            plain.GetPixel(Width / 2 + 2, Height / 2 + 1).G < 0.2f,
            $"the box is in view: {plain.GetPixel(Width / 2 + 2, Height / 2 + 1).G}"
        );
        Assert.Empty(Errors);
    }

    MultiFur Fur(int count, out MeshRenderer renderer)
    {
        renderer = Box("Rug", new Vector3(0f, 2f, -7f), Color.White);
        // Kept inactive while the fields are filled in, so that the component starts with its
        // count and both materials set.
        renderer.SceneObject.SetActive(false);
        var fur = renderer.SceneObject.AddComponent<MultiFur>();
        fur.count = count;
        fur.baseMat = new Material(Shader.Lit, "Base") { Color = new Color(0.2f, 0.1f, 0.05f) };
        fur.furMat = new Material(Shader.Find("fur"), "Shell")
        {
            Color = new Color(0.9f, 0.8f, 0.5f),
        };
        fur.furMat.SetFloat("_FurLength", 0.6f);
        renderer.SceneObject.SetActive(true);
        return fur;
    }

    /// <summary>
    /// Shell k of n gets k/(n + 1), which never reaches 0 or 1: a single shell sits at 0.5, and a
    /// count of 0 leaves only the base.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 1f / 6, 2f / 6, 3f / 6, 4f / 6, 5f / 6 })]
    [InlineData(1, new[] { 0.5f })]
    [InlineData(0, new float[0])]
    public void Each_shell_is_told_its_step_through_the_stack(int count, float[] steps)
    {
        var fur = Fur(count, out var renderer);

        Assert.Equal(count + 1, renderer.Materials.Length);
        Assert.Same(fur.baseMat!.Shader, renderer.Materials[0].Shader);
        for (int k = 1; k <= count; k++)
            Assert.Equal(steps[k - 1], renderer.Materials[k].GetFloat(fur.PROP_ID), 5);
    }

    [Fact]
    public void A_new_count_rebuilds_the_shells_and_a_refresh_alone_only_touches_those_there()
    {
        var fur = Fur(5, out var renderer);
        var before = renderer.Materials;

        // The refresh keeps all six materials but already uses the new count for the steps: shell
        // 2 becomes 2/(3 + 1).
        fur.count = 3;
        fur.furMat!.SetColor("_FurTipColor", Color.Red);
        fur.FreshFurProps();
        Assert.Equal(6, renderer.Materials.Length);
        Assert.Equal(Color.Red, renderer.Materials[2].GetColor("_FurTipColor"));
        Assert.Equal(2f / 4, renderer.Materials[2].GetFloat(fur.PROP_ID), 5);

        // Now the stack is rebuilt as the base and three shells, and the replaced materials are
        // destroyed, not just dropped.
        fur.FreshFurCount();
        Draw();
        Assert.Equal(4, renderer.Materials.Length);
        Assert.All(before, m => Assert.False(EngineObject.IsAlive(m)));
        Assert.Equal(3f / 4, renderer.Materials[3].GetFloat(fur.PROP_ID), 5);

        var last = renderer.Materials;
        // The component owns the materials it made, so they must go with it while the renderer
        // stays.
        EngineObject.DestroyNow(fur);
        Draw();
        Assert.All(last, m => Assert.False(EngineObject.IsAlive(m)));
    }

    [Fact]
    public void Fur_shells_stand_out_past_the_base_surface()
    {
        // Drawn before the fur exists, to compare against.
        var bare = Draw();
        Fur(8, out _);
        var furred = Draw();

        // Just above the box's top edge: sky without fur, strands with it.
        int changed = 0;
        // Nine rows from the middle, across 17 columns. Strands leave gaps, so only more than two
        // changed pixels are asked for.
        int y = Height / 2 + 9;
        for (int x = Width / 2 - 8; x <= Width / 2 + 8; x++)
            if (MathF.Abs(bare.GetPixel(x, y).G - furred.GetPixel(x, y).G) > 0.05f)
                changed++;
        Assert.True(changed > 2, $"{changed} pixels of fur above the box");
        Assert.Empty(Errors);
    }
}
