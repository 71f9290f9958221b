/*
 * Puts characters, walls and monitors before an offscreen camera, lets the component service
 * change their materials and compares pixels before, during and after. Character makes a renderer
 * and registers it under a view id, which the service calls then use. Frame passes its seconds to
 * the service's update and draws afterwards, so effects run on the test's own clock and a time on
 * a curve can be turned into a count of frames. The tests end by undoing the change and expecting
 * the first picture back, since a leftover keyword, property or material would show there.
 */
using System.Numerics;
using Game;
using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz.CameraManagement;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxEngine.Tweening;

namespace ComponentTests;

/// <summary>What the component service's material work shows on screen, frame by frame on the stepped clock.</summary>
public sealed class ComponentPictureTests : OffscreenTest
{
    const int Width = 160,
        Height = 120;
    readonly GameComponentManager m_Service = GameComponentManager.Instance;
    readonly ScriptCallLog m_Scripts = new();
    Camera m_Camera = null!;

    public ComponentPictureTests()
        : base(Width, Height)
    {
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        m_Service.OnAwake();
        RenderSettings.AmbientColor = new Color(0.3f, 0.3f, 0.3f);
        var so = new SceneObject("Camera");
        so.Transform.Position = new Vector3(0f, 1f, -6f);
        // The camera is at the height of the characters and looks along +Z, so a character at (0,
        // 1, 0) falls on the middle of the picture.
        so.Transform.LookAt(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 0f));
        m_Camera = so.AddComponent<Camera>();
        m_Camera.ClearColor = new Color(0.1f, 0.1f, 0.2f);
        var sun = new SceneObject("Sun");
        // Straight from the camera's side, so that twins left and right of the middle are lit alike.
        sun.Transform.EulerAngles = new Vector3(20f, 0f, 0f);
        sun.AddComponent<Light>();
    }

    protected override void Cleanup()
    {
        // The effects are cleared while the service is still up, and the script log goes last,
        // after the service that calls the scripts.
        m_Service.ClearMatEffects();
        m_Service.OnDispose();
        m_Scripts.Dispose();
    }

    /// <summary>
    /// The order matters: the material is in place before the renderers are registered, and the
    /// object exists before it is connected, because the connection goes by name. Two characters in
    /// one test therefore need different names.
    /// </summary>
    int Character(string name, Vector3 at, Color color)
    {
        var so = new SceneObject(name);
        so.Transform.Position = at;
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        var m = new Material(Shader.Find("character"), name + "Skin");
        m.SetColor("_BaseColor", color);
        r.Material = m;
        int view = GameViewObjectManager.Instance.ConnectGameObject(name);
        m_Service.RegisterRenderers(view, false);
        return view;
    }

    (int X, int Y) Screen(Vector3 world)
    {
        var p = m_Camera.WorldToScreenPoint(world);
        return ((int)p.X, (int)p.Y);
    }

    FrameImage Frame(float seconds = 1f / 30f)
    {
        m_Service.OnUpdate(seconds, seconds);
        return Draw();
    }

    /// <summary>
    /// The default tolerance forgives two steps of an 8-bit channel, enough for rounding. Alpha is
    /// not compared.
    /// </summary>
    static bool Same(Color a, Color b, float tolerance = 2.5f / 255f) =>
        Math.Abs(a.R - b.R) <= tolerance
        && Math.Abs(a.G - b.G) <= tolerance
        && Math.Abs(a.B - b.B) <= tolerance;

    // Each pixel of twin A against the pixel of twin B the same distance to the right: with a parallel camera of
    // 20 pixels a metre, twins 3 m apart are 60 pixels apart and must look exactly alike.
    int TwinDifferences(FrameImage frame, Vector3 left)
    {
        var (lx, ly) = Screen(left);
        int differing = 0;
        // The window is 25 x 25 pixels, or 1.25 m square at 20 pixels a metre. The tolerance of
        // zero makes a single step in one channel count as a difference.
        for (int dy = -12; dy <= 12; dy++)
        for (int dx = -12; dx <= 12; dx++)
            if (!Same(frame.GetPixel(lx + dx, ly + dy), frame.GetPixel(lx + dx + 60, ly + dy), 0f))
                differing++;
        return differing;
    }

    [Fact]
    public void One_of_two_twins_dissolves_and_comes_back_pixel_equal_to_the_other()
    {
        m_Camera.Orthographic = true;
        // The size is half the view's height, so 120 pixels span 6 m, which gives the 20 pixels a
        // metre that TwinDifferences builds on.
        m_Camera.OrthographicSize = 3f;
        var left = new Vector3(-1.5f, 1f, 0f);
        int a = Character("TwinA", left, new Color(0.7f, 0.55f, 0.4f));
        Character("TwinB", new Vector3(1.5f, 1f, 0f), new Color(0.7f, 0.55f, 0.4f));
        // With no effect playing the twins must already match exactly, or the counts further down
        // would prove nothing.
        Assert.Equal(0, TwinDifferences(Frame(), left));

        var dissolve = new MatEffect("dissolve") { IsLoop = true, EnableKeyWord = "_DISSOLVE_ON" };
        dissolve.EnterCurves.Add(
            new MatFloatPropertyCurve("_DissolveAmount", AnimationCurve.Linear(0f, 0f, 1f, 0.7f))
        );
        // The exit begins at 0.7, where the enter curve ends, so the dissolve does not jump when
        // it is removed. It is back at 0 after half a second.
        dissolve.ExitCurves.Add(
            new MatFloatPropertyCurve("_DissolveAmount", AnimationCurve.Linear(0f, 0.7f, 0.5f, 0f))
        );
        m_Service.PlayMatEffect(1, a, dissolve, null, null);
        // Thirty frames of 1/30 s take the enter curve through its one second. The looping effect
        // must still be on in the frame drawn after that.
        for (int i = 0; i < 30; i++)
            Frame();
        Assert.True(
            TwinDifferences(Frame(), left) > 60,
            "half dissolved, twin A no longer looks like twin B"
        );

        // Without `immediate` the exit curve is played first. It needs 15 frames, so 20 are enough
        // for it to end and for the scripts to be told.
        m_Service.RemoveMatEffect(1, immediate: false);
        for (int i = 0; i < 20; i++)
            Frame();
        Assert.Equal(["onRemoveMatEffect(1, " + a + ")"], m_Scripts.Calls);
        Assert.Equal(0, TwinDifferences(Frame(), left));
    }

    [Fact]
    public void A_highlight_shows_a_character_through_a_wall_and_goes_when_it_is_taken_off()
    {
        int hero = Character("Hero", new Vector3(0f, 1f, 0f), new Color(0.2f, 0.6f, 0.2f));
        var wall = new SceneObject("Wall");
        // The wall stands between the camera at z = -6 and the hero at z = 0, so the first pixel
        // read is wall and not hero.
        wall.Transform.Position = new Vector3(0f, 1f, -2f);
        wall.Transform.LocalScale = new Vector3(3f, 3f, 0.2f);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.Mesh = Mesh.Cube;
        wr.Material = new Material(Shader.Lit) { Color = new Color(0.5f, 0.5f, 0.5f) };
        var (x, y) = Screen(new Vector3(0f, 1f, 0f));
        var before = Frame().GetPixel(x, y);

        var glow = new Material(Shader.Find("highlight"));
        glow.SetColor("_HighlightColor", new Color(1f, 0.8f, 0.1f));
        m_Service.AttachMaterials(hero, glow);
        // The hex colour is about (1, 0.8, 0.13), close to the one set on the material itself.
        m_Service.SetHighlightColor(hero, "#ffcc20");
        m_Service.EnableHighlight(hero, 1f, 2f);
        var through = Frame().GetPixel(x, y);
        // The grey wall has about as much blue as red, so a clear gain in red with blue below it
        // can only be the yellow highlight.
        Assert.True(through.R > before.R + 0.2f && through.B < through.R, $"{before} -> {through}");

        m_Service.DetachMaterials(hero);
        m_Service.DisableHighlight(hero);
        Assert.True(Same(before, Frame().GetPixel(x, y)));
    }

    [Fact]
    public void An_alpha_fade_shows_the_background_only_once_the_surface_is_transparent()
    {
        int hero = Character("Hero", new Vector3(0f, 1f, 0f), new Color(0.9f, 0.2f, 0.2f));
        var (x, y) = Screen(new Vector3(0f, 1f, 0f));
        var solid = Frame().GetPixel(x, y);

        // The alpha is recorded before it is changed, because this is the value RecoverMatAlpha
        // goes back to.
        m_Service.RecordMatOriAlpha(hero);
        m_Service.ChangeVOAlphaTo(hero, 0.2f, 1f);
        Assert.True(Same(solid, Frame().GetPixel(x, y)), "an opaque surface ignores its alpha");

        m_Service.SetSurfaceTransparent(hero, true);
        var faded = Frame().GetPixel(x, y);
        Assert.True(faded.R < solid.R - 0.2f, $"{solid} -> {faded}");
        // Blending at alpha 0.2 leaves a fifth of the surface's blue and four fifths of the clear
        // colour's 0.2, which is 0.16 plus 0.2 times the solid blue. The margin is wide because
        // only the rough mix matters.
        Assert.True(
            Math.Abs(faded.B - (0.2f * solid.B + 0.8f * 0.2f)) < 0.15f,
            $"mostly the clear colour: {faded}"
        );

        m_Service.RecoverMatAlpha(hero);
        // Both changes have to be undone, the alpha and the transparent surface, before the pixel
        // is compared with the solid one.
        m_Service.SetSurfaceTransparent(hero, false);
        Assert.True(Same(solid, Frame().GetPixel(x, y)));
    }

    [Fact]
    public void A_monitor_in_the_world_shows_what_a_second_camera_sees()
    {
        int monitor = Character("Monitor", new Vector3(0f, 1f, 0f), Color.White);
        var red = new SceneObject("RedRoom");
        // The red room is 50 m to the side, out of the main camera's view, so red on the monitor
        // can only have come through the second camera. The cube is 20 m wide and high, enough to
        // fill that camera's view from 5 m.
        red.Transform.Position = new Vector3(50f, 0f, 5f);
        red.Transform.LocalScale = new Vector3(20f, 20f, 1f);
        var rr = red.AddComponent<MeshRenderer>();
        rr.Mesh = Mesh.Cube;
        rr.Material = new Material(Shader.Lit) { Color = new Color(1f, 0f, 0f) };
        var camSo = new SceneObject("SecurityCam");
        camSo.Transform.Position = new Vector3(50f, 0f, 0f);
        var second = camSo.AddComponent<Camera>();
        second.ClearColor = Color.Black;
        int camView = GameViewObjectManager.Instance.ConnectGameObject("SecurityCam");
        CameraManager.Instance.RegisterCamera(camView);
        // The camera needs its target texture before a renderer can be pointed at it.
        CameraManager.Instance.CreateTargetTexture(camView, 32, 32);
        var (x, y) = Screen(new Vector3(0f, 1f, 0f));
        var plain = Frame().GetPixel(x, y);

        m_Service.RendererSetTextureToCameraRT(monitor, camView, "Monitor");
        // One frame is drawn and dropped, so the second camera has filled its texture whichever of
        // the two cameras draws first.
        Frame();
        var showing = Frame().GetPixel(x, y);
        // The white monitor is high in green too, so the picture is recognised by the fall in
        // green as much as by the red.
        Assert.True(showing.R > 0.3f && showing.G < plain.G - 0.3f, $"{plain} -> {showing}");

        m_Service.RestoreMaterial(monitor);
        Assert.True(Same(plain, Frame().GetPixel(x, y)));
        // Cleanup does not touch the CameraManager singleton, so the test takes its own camera out
        // again.
        CameraManager.Instance.UnregisterCamera(camView);
    }

    [Fact]
    public void A_hundred_plays_leave_the_material_and_effect_counts_where_they_started()
    {
        int hero = Character("Hero", new Vector3(0f, 1f, 0f), Color.White);
        var effect = new MatEffect("flash") { Duration = 0.1f, EnableKeyWord = "_SCROLL_ON" };
        effect.FloatProperties.Add(new MatFloatProperty("_HighlightIntensity", 2f));
        // One play runs to its end before the counts are taken, so whatever is made on first use
        // belongs to the baseline and is not mistaken for a leak.
        m_Service.PlayMatEffect(0, hero, effect, null, null);
        Frame(0.2f);
        int materials = Material.LiveCount;
        int tweens = Tweens.ActiveCount;
        var (x, y) = Screen(new Vector3(0f, 1f, 0f));
        var rest = Frame().GetPixel(x, y);

        for (int i = 1; i <= 100; i++)
        {
            m_Service.PlayMatEffect(i, hero, effect, null, null);
            // The first frame stops halfway through the 0.1 s effect and the second carries it to
            // 0.15 s, past its end, so each play is drawn while active and is over before the next
            // one starts.
            Frame(0.05f);
            Frame(0.1f);
        }
        Assert.Equal(materials, Material.LiveCount);
        Assert.Equal(tweens, Tweens.ActiveCount);
        // Every play must have given its hold on the shared effect back, so no reference is left
        // after a hundred of them.
        Assert.Equal(0u, effect.RefCount);
        Assert.Equal(0, m_Service.PlayingMatEffectCount);
        Assert.Empty(m_Service.NeedRemoveEffectIds);
        Assert.True(Same(rest, Frame().GetPixel(x, y)));
    }
}
