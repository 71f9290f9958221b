/*
 * Renders a small offscreen scene and judges a building's highlight by the colour of one pixel.
 * The constructor attaches the window, resets the render settings, wakes the manager and installs
 * a LoadOverride that reads the highlight material from a sample file and answers other ids with a
 * plain lit one. The main test stands a grey wall between camera and house, takes a reading after
 * each change of the highlight, and compares the readings at the end. The theory checks the
 * reading of material files by itself.
 */
using System.Numerics;
using Game.Building;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Tests;

namespace VxGame.BuildingStreaming.Tests;

/// <summary>What a highlighted building looks like on screen, with the world's own highlight material file.</summary>
public sealed class BuildingHighlightTests : IDisposable
{
    const int Width = 64;
    const int Height = 48;

    readonly BuildingWorld m_World = new();
    readonly GameBuildingManager m_Manager = GameBuildingManager.Instance;

    public BuildingHighlightTests()
    {
        OffscreenWindow.Attach(Width, Height);
        RenderSettings.Reset();
        m_Manager.OnAwake();
        BuildingAssetLoader.Instance.LoadOverride = id =>
            id == BuildingAssetLoader.BUILDING_HIGHLIGHT_MATERIAL_ID
                ? BuildingAssetLoader.ReadMaterial(SampleMaterial("building_highlight.mat.json"))
                : new Material(Shader.Lit);
    }

    public void Dispose()
    {
        // The override sits on a singleton that outlives the test, so left in place it would serve
        // these materials to later tests.
        BuildingAssetLoader.Instance.LoadOverride = null;
        m_World.Dispose();
    }

    static TextAsset SampleMaterial(string file) =>
        new(file, File.ReadAllBytes(Repository.Sample("materials/" + file)));

    /// <summary>
    /// Steps first, so that changes made since the last reading are drawn. The pixel is (32, 24),
    /// on the camera's line of sight through the wall to the house.
    /// </summary>
    Color Centre()
    {
        m_World.Step();
        return Screenshot.ReadPixels().GetPixel(Width / 2, Height / 2);
    }

    [Fact]
    public void A_highlighted_building_glows_through_the_wall_in_front_of_it_but_not_through_a_marked_one_and_restores()
    {
        var eye = m_World.Camera;
        eye.Transform.Position = new Vector3(0f, 3f, -24f);
        eye.Transform.LookAt(new Vector3(0f, 3f, 0f), VxMath.WorldUp);
        eye.ClearFlags = CameraClearFlags.SolidColor;
        eye.ClearColor = Color.Black;
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.AddComponent<Light>();
        // Stands halfway between the eye at z = -24 and the house at zero, and covers the centre
        // of the view.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 3f, -12f);
        wall.Transform.LocalScale = new Vector3(30f, 12f, 0.5f);
        var r = wall.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Material = new Material(Shader.Lit) { Color = new Color(0.3f, 0.3f, 0.3f) };
        int id = m_Manager.CreateBuilding(
            BuildingWorld.House,
            null,
            1,
            1,
            2,
            Vector3.Zero,
            Vector3.Zero,
            Vector3.One
        );
        m_World.StepUntil(() => m_Manager.GetBuilding(id)!.IsLoaded);
        m_Manager.RegisterRenderers(id);
        // The baseline for the later comparisons: renderers registered, highlight not yet enabled.
        var plain = Centre();

        m_Manager.EnableHighlight(id);
        var lit = Centre();
        // What marks the active stencil id in front (the player, say) keeps the glow off itself.
        r.Material.SetFloat("_Stencil", GameBuildingManager.ACTIVE_STENCIL_ID);
        r.Material.SetFloat("_StencilOp", 2f);
        var marked = Centre();
        // Ends the marking; otherwise the blue reading would find the glow masked as well.
        r.Material.SetFloat("_StencilOp", 0f);
        m_Manager.SetHighlightColor(id, "#2060FF");
        var blue = Centre();
        // Intensity 0 keeps the highlight enabled but must add no light, which is a different path
        // from restoring the material.
        m_Manager.EnableHighlight(id, intensity: 0f);
        var off = Centre();
        m_Manager.RestoreBuildingMaterial(id);
        var restored = Centre();

        // The file's highlight colour is a warm yellow: it adds far more red than blue over the grey wall.
        Assert.True(
            lit.R - plain.R > 0.2f && lit.R - lit.B > 0.2f,
            $"the wall {plain} shows no highlight through it: {lit}"
        );
        // 0.02 is about 5 steps of 255, room for rounding but far below the 0.2 asked of a visible
        // glow.
        Assert.True(
            MathF.Abs(marked.R - plain.R) < 0.02f,
            $"the glow shows over a wall that marks the stencil: {marked} over {plain}"
        );
        // #2060FF has red 32 and blue 255, so the difference must turn round against the file's
        // warm colour.
        Assert.True(blue.B - blue.R > 0.2f, $"the highlight colour was not taken: {blue}");
        Assert.True(
            MathF.Abs(off.R - plain.R) < 0.02f && MathF.Abs(off.B - plain.B) < 0.02f,
            $"a highlight of intensity 0 still shows: {off} over {plain}"
        );
        Assert.True(
            MathF.Abs(restored.R - plain.R) < 0.02f && MathF.Abs(restored.B - plain.B) < 0.02f,
            $"after restoring, {restored} is not the plain wall {plain}"
        );
        Assert.Empty(m_World.Errors);
    }

    [Theory]
    [InlineData("""{ "shader": "highlight" }""", "highlight")]
    [InlineData("""{ "color": [1, 1, 1] }""", "lit")]
    [InlineData("""{ "shader": "no-such-shader" }""", null)]
    [InlineData("""{ "shader": "../lit" }""", null)]
    public void A_material_file_names_its_built_in_shader_and_a_missing_one_is_refused(
        string json,
        string? shader
    )
    {
        var m = BuildingAssetLoader.ReadMaterial(
            new TextAsset("x.mat.json", System.Text.Encoding.UTF8.GetBytes(json))
        );

        // A refused file gives a null material and a logged error, not an exception; the
        // null-conditional lets it match the null in the row.
        Assert.Equal(shader, m?.Shader.Name);
        if (shader == null)
            Assert.Contains(
                m_World.Errors,
                e => e.Contains("x.mat.json", StringComparison.Ordinal)
            );
    }
}
