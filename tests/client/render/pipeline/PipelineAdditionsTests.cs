/*
 * Checks three camera features of the render pipeline. The level-of-detail fade is tested as plain
 * arithmetic on its state; the background image and the minimap are tested by drawing a small
 * frame and reading pixels. The minimap tests install the feature, hand the map's rect to the
 * static DepthOnlyUIPass through SetMapData, draw, and look for a red wall that fills the view: it
 * must be missing under the map and present elsewhere. Pixel rows count from the bottom, while the
 * map's offsets are given down from the top.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.HIMR;
using VxGame.Rendering;
using VxGame.WeatherSystem.Tests;

namespace VxGame.Rendering.Tests;

/// <summary>The background image, the minimap's depth pre-pass and the level-of-detail fade of a camera.</summary>
public sealed class PipelineAdditionsTests : WeatherTest
{
    /// <summary>
    /// The map data and the MapShown delegate are static and outlive a test, so they are reset
    /// before each test and again in Cleanup; otherwise one test's map would cut a hole in
    /// another's picture.
    /// </summary>
    public PipelineAdditionsTests() => DepthOnlyUIPass.ResetStatics();

    protected override void Cleanup() => DepthOnlyUIPass.ResetStatics();

    /// <summary>
    /// The rows with a lag and two distinct times agree with (now - lag - time0) / (time1 - time0),
    /// held between 0 and 1: (2.0 - 0.5 - 1) / 1 = 0.5, and 1.2 gives -0.7, so 0. A lag of 0 is a
    /// case of its own, since the same sum would give 1 there, and equal times must not divide by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 5f, 0f)] // no lag: no fade
    [InlineData(0.5f, 1f, 2f, 2.0f, 0.5f)] // half way from the older sample to the newer
    [InlineData(0.5f, 1f, 2f, 1.2f, 0f)] // before it starts
    [InlineData(0.5f, 1f, 2f, 9.5f, 1f)] // long over
    [InlineData(0.5f, 3f, 3f, 3.5f, 1f)] // both samples at one time: nothing left to fade
    public void The_fade_runs_from_0_to_1_between_the_two_samples(
        float lag,
        float time0,
        float time1,
        float now,
        float expected
    )
    {
        var state = new TemporalLODState
        {
            temporalLag = lag,
            m_Time0 = time0,
            m_Time1 = time1,
            m_LastRenderTime = now,
        };
        Assert.Equal(expected, state.GetTemporalLODTransition(), 3);
    }

    [Fact]
    public void A_moving_viewer_is_sampled_a_lag_apart_and_no_lag_keeps_both_origins_on_it()
    {
        var state = new TemporalLODState { temporalLag = 0.5f };
        var seen = new List<float>();
        // 91 frames cover 0 to 3 s, with the viewer moving 10 m/s along x, time enough for several
        // samples half a second apart.
        for (int frame = 0; frame <= 90; frame++)
        {
            float t = frame / 30f;
            state.UpdateTemporalLODTransition(t, new Vector3(t * 10f, 0f, 0f));
            seen.Add(state.GetTemporalLODTransition());
            Assert.InRange(state.GetTemporalLODTransition(), 0f, 1f);
        }
        Assert.True(
            state.m_Time1 - state.m_Time0 >= 0.5f,
            $"was {state.m_Time1 - state.m_Time0}, expected >= 0.5f"
        );
        Assert.True(
            state.viewOrigin1.X > state.viewOrigin0.X,
            $"the newer sample is further on: {state.viewOrigin1.X} against {state.viewOrigin0.X}"
        );
        // A value in the middle must turn up, or a fade that jumps from 0 straight to 1 would pass
        // the range check.
        Assert.Contains(seen, t => t > 0.2f && t < 0.8f);

        // With the lag gone, one update must bring both origins to the viewer at once, even though
        // x = 7 lies behind the 30 reached above.
        state.temporalLag = 0f;
        state.UpdateTemporalLODTransition(4f, new Vector3(7f, 0f, 0f));
        Assert.Equal(new Vector3(7f, 0f, 0f), state.viewOrigin0);
        Assert.Equal(new Vector3(7f, 0f, 0f), state.viewOrigin1);
        Assert.Equal(0f, state.GetTemporalLODTransition());
    }

    /// <summary>
    /// The camera sits on layer 5, so a mask excludes it when bit 5 is set, alone or beside others.
    /// Bit 3 by itself excludes another layer and leaves the picture drawn.
    /// </summary>
    [Theory]
    [InlineData(0u, true)]
    [InlineData(1u << 5, false)]
    [InlineData((1u << 3) | (1u << 5), false)]
    [InlineData(1u << 3, true)]
    public void A_camera_whose_layer_is_excluded_never_draws_the_background(uint mask, bool drawn)
    {
        var feature = BackgroundImageFeature.Install(RenderPipeline.Asset.Renderers[0]);
        feature.SetActive(true);
        feature.ExcludeCameraLayerMask = mask;
        var picture = new Texture2D(2, 2, "frozen");
        // Four pixels of four bytes each, in magenta, a colour that the check on the centre pixel
        // can tell from the scene.
        picture.SetPixels(
            Enumerable.Repeat(new byte[] { 255, 0, 255, 255 }, 4).SelectMany(b => b).ToArray()
        );
        feature.GetInstance().SetTexture(picture);
        // Over the scene, so that the picture shows wherever it is drawn.
        feature.GetInstance().InFrontOfScene = true;
        Camera.SceneObject.Layer = 5;

        var frame = Draw();

        var p = frame.GetPixel(Width / 2, Height / 2);
        Assert.Equal(drawn, p.R > 0.9f && p.G < 0.1f && p.B > 0.9f);
    }

    /// <summary>
    /// A rect with no canvas above it, so its offsets are read in the pipeline's own 1920 x 1080
    /// layout; HudMap covers the case with a canvas.
    /// </summary>
    static RectTransform MapRect(Vector2 anchored)
    {
        var rect = new SceneObject("SmallMap").AddComponent<RectTransform>();
        rect.AnchoredPosition = anchored;
        return rect;
    }

    [Fact]
    public void The_minimap_keeps_the_world_from_being_drawn_under_it_and_new_data_is_computed_once()
    {
        var wall = new SceneObject("Wall").AddComponent<MeshRenderer>();
        wall.Mesh = Mesh.Cube;
        wall.Material = new Material(Shader.Lit) { Color = Color.Red };
        wall.Transform.Position = new Vector3(0f, 2f, 0f);
        wall.Transform.LocalScale = new Vector3(40f, 40f, 1f);
        var feature = DepthOnlyUIFeature.Install();
        var before = Draw();
        // Without map data the installed feature computes nothing, and this picture serves as the
        // bare one.
        Assert.Equal(0, feature.Pass.Recomputes);

        // Anchored at the top right: its centre 300 units in from the right and 300 down from the top, of 1920 x
        // 1080 fitted to a 96 x 64 screen (1620 x 1080).
        var rect = MapRect(new Vector2(-300f, -300f));
        DepthOnlyUIPass.SetMapData(Vector2.Zero, rect);
        var after = Draw();
        // 96 x (1 - 300 / 1620) = 78.2 and 64 x (1 - 300 / 1080) = 46.2, so pixel 78, 46.
        // Subtracting from 1 turns the distance from the top into a row counted from the bottom.
        int cx = (int)(Width * (1f - 300f / 1620f)),
            cy = (int)(Height * (1f - 300f / 1080f));
        Assert.True(
            before.GetPixel(cx, cy).R > 0.3f,
            $"the wall is there without the map: {before.GetPixel(cx, cy).R}"
        );
        Assert.False(
            after.GetPixel(cx, cy).R > 0.3f && after.GetPixel(cx, cy).G < 0.1f,
            "no wall under the map"
        );
        // The mirrored spots, 78, 18 and 18, 46, must be unchanged: a hole placed with y or x
        // flipped would show up here.
        Assert.Equal(before.GetPixel(cx, Height - cy), after.GetPixel(cx, Height - cy));
        Assert.Equal(before.GetPixel(Width - cx, cy), after.GetPixel(Width - cx, cy));

        // A second frame with the same data must not compute again.
        Draw();
        Assert.Equal(1, feature.Pass.Recomputes);
        // Two calls before one frame cost a single computation, and so does the frame after it:
        // the total goes from 1 to 2.
        DepthOnlyUIPass.SetMapData(Vector2.Zero, rect);
        DepthOnlyUIPass.SetMapData(Vector2.Zero, rect);
        Draw();
        Draw();
        Assert.Equal(2, feature.Pass.Recomputes);
        Assert.Equal(0.25f, feature.Pass.PreUIDepthMaterial!.GetFloat("offsetUIRadius"), 5);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_hidden_minimap_leaves_the_world_drawn_where_it_would_sit()
    {
        var wall = new SceneObject("Wall").AddComponent<MeshRenderer>();
        wall.Mesh = Mesh.Cube;
        wall.Material = new Material(Shader.Lit) { Color = Color.Red };
        wall.Transform.Position = new Vector3(0f, 2f, 0f);
        wall.Transform.LocalScale = new Vector3(40f, 40f, 1f);
        DepthOnlyUIFeature.Install();
        bool shown = true;
        // The delegate captures the local variable, so flipping it below changes the answer for
        // the next frame without a new call to SetMapData.
        DepthOnlyUIPass.MapShown = () => shown;
        DepthOnlyUIPass.SetMapData(Vector2.Zero, MapRect(new Vector2(-300f, -300f)));
        int cx = (int)(Width * (1f - 300f / 1620f)),
            cy = (int)(Height * (1f - 300f / 1080f));

        Assert.False(Draw().GetPixel(cx, cy).R > 0.3f, "the map's place is kept while it shows");
        shown = false;
        var hidden = Draw().GetPixel(cx, cy);
        Assert.True(hidden.R > 0.3f, $"the wall under a hidden map, found {hidden}");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Stretched to 40 x 40, the cube covers the view, so a pixel that is not red means that
    /// something kept the wall from being drawn there.
    /// </summary>
    static void AddWall()
    {
        var wall = new SceneObject("Wall").AddComponent<MeshRenderer>();
        wall.Mesh = Mesh.Cube;
        wall.Material = new Material(Shader.Lit) { Color = Color.Red };
        wall.Transform.Position = new Vector3(0f, 2f, 0f);
        wall.Transform.LocalScale = new Vector3(40f, 40f, 1f);
    }

    /// <summary>
    /// Lighting dims the red, hence the low limit of 0.3; the limit on green rules out bright
    /// pixels that are not red.
    /// </summary>
    static bool IsWall(Color c) => c.R > 0.3f && c.G < 0.1f;

    /// <summary>
    /// The sample's minimap on a HUD canvas laid out for 1280 x 720 (not the pipeline's own 1920 x 1080), 210
    /// units square, 128 in from the right edge and 340 down from the top.
    /// </summary>
    static RectTransform HudMap()
    {
        var canvas = new SceneObject("Hud").AddComponent<Canvas>();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0f; // 96 x 64 is narrower than the design: by width, 1280 x 853.3
        var map = new SceneObject("SmallMap").AddComponent<RectTransform>();
        map.Transform.SetParent(canvas.Transform, false);
        // Both anchors at the top right corner and a centred pivot make the anchored position that
        // of the map's centre: 1280 - 128 = 1152 across and 340 down. The centred pivot also keeps
        // the centre still when a test turns the map.
        map.AnchorMin = map.AnchorMax = Vector2.One;
        map.Pivot = new Vector2(0.5f, 0.5f);
        map.SizeDelta = new Vector2(210f, 210f);
        map.AnchoredPosition = new Vector2(-128f, -340f);
        // Lays the canvas out now, so that the rect has its place before it is handed to the pass.
        Canvas.UpdateAll();
        return map;
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.334f, 0f)]
    [InlineData(0.5f, 45f)] // the map turns with the camera; its disc stays where it was
    public void The_hole_lies_under_the_map_as_its_canvas_lays_it_out_at_any_render_scale(
        float renderScale,
        float turn
    )
    {
        AddWall();
        RenderSettings.RenderScale = renderScale;
        DepthOnlyUIFeature.Install();
        var map = HudMap();
        map.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(
            Vector3.UnitZ,
            turn * MathF.PI / 180f
        );
        // Laid out again, because HudMap did so before the turn was set.
        Canvas.UpdateAll();
        DepthOnlyUIPass.SetMapData(Vector2.Zero, map);

        var frame = Draw();

        // The map's centre: 1152 of 1280 across, 340 of 853.3 down; its radius 105 units, 7.9 pixels.
        float scale = Width / 1280f;
        // At 96 / 1280 = 0.075 pixels a unit the centre is 86.4 across and 64 - 25.5 = 38.5 up, so
        // pixel 86, 38, and the radius of 7.9 is cut to 7.
        int cx = (int)(1152f * scale),
            cy = (int)(Height - 340f * scale);
        int r = (int)(105f * scale);
        // A scene pixel drawn smaller spreads over more screen pixels when it is scaled up: the edge blurs by that.
        int m = (int)MathF.Ceiling(2f / renderScale);
        Assert.False(IsWall(frame.GetPixel(cx, cy)), "no wall at the map's centre");
        foreach (var (dx, dy) in new[] { (r - m, 0), (-(r - m), 0), (0, r - m), (0, -(r - m)) })
            Assert.False(
                IsWall(frame.GetPixel(cx + dx, cy + dy)),
                $"no wall {dx}, {dy} from the centre"
            );
        // Left of it, above and below (its right edge is near the screen's).
        foreach (var (dx, dy) in new[] { (-(r + m), 0), (0, r + m), (0, -(r + m)) })
        {
            var p = frame.GetPixel(cx + dx, cy + dy);
            Assert.True(
                IsWall(p),
                $"the wall {dx}, {dy} from the centre, outside the map, found {p}"
            );
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_picture_the_main_camera_takes_into_a_texture_keeps_no_hole()
    {
        AddWall();
        DepthOnlyUIFeature.Install();
        DepthOnlyUIPass.SetMapData(Vector2.Zero, HudMap());
        Renderer.RecordPasses = true;
        try
        {
            // The ordinary frame must contain the pass first; otherwise its absence from the
            // texture's frame would prove nothing.
            Draw();
            Assert.Contains(Renderer.LastFramePasses.ToArray(), p => p.Pass == "UI DepthOnlyPass");

            var photo = new RenderTexture(Width, Height) { Name = "Photo" };
            Camera.TargetTexture = photo;
            Draw();
            // The camera must appear in this frame's passes, so that the missing depth pass cannot
            // be put down to a camera that did not draw.
            Assert.Contains(
                Renderer.LastFramePasses.ToArray(),
                p => p.Camera == Camera.SceneObject.Name
            );
            Assert.DoesNotContain(
                Renderer.LastFramePasses.ToArray(),
                p => p.Pass == "UI DepthOnlyPass"
            );
            Camera.TargetTexture = null;
            photo.Release();
        }
        finally
        {
            // Recording is a static switch, turned off even when an assertion throws, so that it
            // does not stay on for later tests.
            Renderer.RecordPasses = false;
        }
        Assert.Empty(Errors);
    }
}
