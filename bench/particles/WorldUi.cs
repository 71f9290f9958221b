/*
 * Measures what it costs to keep many world-space bars changing, against the same bars at rest.
 * Run calls Frame twice, and both calls build the same scene from nothing, so what differs is
 * whether fills change and cool-downs run. Fills arrive in two ways: the first 50 bars are
 * listeners of pooled properties driven by the cool-down module, and the rest are set directly in
 * the callback before each frame.
 */
using System.Globalization;
using System.Numerics;
using Vx.Bench;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;
using static Vx.Bench.FigureFields;

/// <summary>
/// 200 world-space bars (mesh sprites) with a text each over 200 objects, 50 of the bars driven by cool-downs and
/// the rest refilled every frame; against the same scene standing still (no fill changes, no cool-downs).
/// </summary>
static class WorldUi
{
    public static void Run()
    {
        var moving = Frame(moving: true);
        var still = Frame(moving: false);
        var c = CultureInfo.InvariantCulture;
        BenchFigures.Print(
            "particles.worldui",
            $"{Measured(moving.Ms, "ms"):F3} a frame for 200 bars and texts and 50 cool-downs, {Bytes(moving.Bytes):F0} managed bytes a frame (aim {Aim("0")}), {moving.Draws} draw calls"
        );
        // The baseline's bytes and draw calls are printed beside its time, so a rise caused by
        // changing fills can be told from a cost the scene has anyway.
        BenchFigures.PrintBaseline(
            $"  baseline, the same bars and texts standing still: {Against(still.Ms, "ms"):F3}, {still.Bytes:F0} bytes, {still.Draws} draw calls; ratio {Ratio(moving.Ms / still.Ms):F2}"
        );
    }

    static (double Ms, double Bytes, long Draws) Frame(bool moving)
    {
        Bench.Start();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 12f, -40f);
        camera.Transform.LookAt(new Vector3(0f, 2f, 0f), VxMath.WorldUp);
        var white = new Texture2D(16, 4, "bar");
        // 16 by 4 pixels of four bytes each make 256 bytes, all at 255: opaque white, which leaves
        // the visible colour to the bar's own tint.
        white.SetPixels(Enumerable.Repeat((byte)255, 16 * 4 * 4).ToArray());
        var sprite = new Sprite(
            white,
            new Rect(0, 0, 16, 4),
            new Vector2(0.5f, 0.5f),
            default,
            100f,
            "bar"
        );
        // One material and one sprite are shared by the 200 bars, so the bars differ in position
        // and fill alone and the draw call figure reflects how well they combine.
        var material = new Material(Shader.Find("hud-meshsprite"), "bar")
        {
            RenderQueue = Material.TransparentQueue,
        };
        var bars = new MeshSprite[200];
        for (int i = 0; i < bars.Length; i++)
        {
            var so = new SceneObject("Unit" + i.ToString(CultureInfo.InvariantCulture));
            // Twenty columns 2 apart and ten rows 3 apart, centred on the origin: x runs from -19
            // to 19 and z from -13.5 to 13.5.
            so.Transform.Position = new Vector3((i % 20 - 9.5f) * 2f, 0f, (i / 20 - 4.5f) * 3f);
            var bar = new SceneObject("Bar");
            // The bar is inactive until sprite, material and colour are set, so that it does not
            // start up half configured.
            bar.SetActive(false);
            bar.Transform.SetParent(so.Transform, false);
            bar.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
            bar.Transform.LocalScale = new Vector3(0.08f);
            bar.AddComponent<MeshRenderer>();
            var mesh = bar.AddComponent<MeshSprite>();
            mesh.m_Sprite = sprite;
            mesh.m_EffectMaterail = material;
            mesh.m_Color = new Color(0.3f, 0.9f, 0.3f);
            bar.SetActive(true);
            bars[i] = mesh;
            var label = new SceneObject("Label");
            label.Transform.SetParent(so.Transform, false);
            label.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
            var text = label.AddComponent<TextMesh>();
            text.Text = "Unit " + i.ToString(CultureInfo.InvariantCulture);
            text.CharacterSize = 0.01f;
        }
        // Lives until this method returns, which is after the harness has run its last frame; the
        // callback below depends on that.
        using var module = new CoolDownModule();
        var fills = new PropertyFloat[50];
        for (int i = 0; i < fills.Length; i++)
        {
            fills[i] = PropertyPool<PropertyFloat>.Get();
            var bar = bars[i];
            // Ties property i to bar i, so a value written by the cool-down reaches the bar
            // without code in the frame loop. The still run registers the same listeners but
            // starts no cool-downs.
            fills[i].RegisterAction(bar, bar.SetFillAmount);
            // The third argument runs from 5.0 to 9.9 in steps of 0.1, so the 50 cool-downs do not
            // all end in the same frame.
            if (moving)
                module.StartCD(0, 0, 5 + i * 0.1, fills[i], null, null, true, true, 1);
        }
        long drawsBefore = 0,
            draws = 0;
        int frame = 0;
        var report = FrameHarness.Run(
            moving ? "particles.worldui.moving" : "particles.worldui.still",
            new FrameRun
            {
                Frames = 240,
                WarmupFrames = 60,
                FrameSeconds = 1.0 / 30.0,
                BeforeFrame = _ =>
                {
                    // Taken before the early return below, so that both runs report draw calls.
                    draws = Renderer.DrawCalls - drawsBefore;
                    drawsBefore = Renderer.DrawCalls;
                    if (!moving)
                        return;
                    frame++;
                    // The module is stepped by hand with the same thirtieth of a second that the
                    // harness uses as frame length; change the two together.
                    module.Update(1f / 30f);
                    // Starts at 50, past the bars that belong to the cool-downs. The sine is
                    // mapped to 0 to 1 and shifted by the index: bar 50 in the first frame gets
                    // 0.5 + 0.5 * sin(50.05), about 0.39.
                    for (int i = fills.Length; i < bars.Length; i++)
                        bars[i].SetFillAmount(0.5f + 0.5f * MathF.Sin(frame * 0.05f + i));
                },
            }
        );
        report.Print();
        return (report.MedianFrameMs, report.ThreadBytesPerFrame, draws);
    }
}
