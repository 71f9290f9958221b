/*
 * Hands the renderer broken shaders, textures and meshes, then checks the logged error and, where
 * something is drawn, the pixels. Each test expects exactly one entry in Errors, so a repeated
 * report or an unrelated error from the scene fails it too. Test files live in a temporary folder
 * that the constructor creates and Cleanup deletes.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Broken shaders, textures and meshes are reported by name, drawn visibly, and the frame goes on.</summary>
public sealed class BadInputTests : RenderTest
{
    const int Cx = Width / 2,
        Cy = Height / 2;

    /// <summary>
    /// The process id and a fresh GUID keep runs at the same time apart, which matters because the
    /// whole folder is deleted at the end.
    /// </summary>
    readonly string m_Folder = Path.Combine(
        Path.GetTempPath(),
        $"vx-bad-{Environment.ProcessId}-{Guid.NewGuid():N}"
    );

    public BadInputTests() => Directory.CreateDirectory(m_Folder);

    [Fact]
    public void A_shader_that_fails_to_compile_names_its_file_and_the_compiler_message_and_draws_magenta()
    {
        var vertex = Path.Combine(m_Folder, "tinted.vert");
        var fragment = Path.Combine(m_Folder, "tinted.frag");
        // The vertex shader is a copy of a working one, so the fragment file is the only one the
        // error can name.
        File.Copy(Path.Combine(Shader.Folder, "lit.vert"), vertex);
        File.WriteAllText(
            fragment,
            "#version 450 core\nout vec4 o_Color;\nvoid main() { o_Color = vec4(undefinedThing, 1.0); }\n"
        );
        RenderSettings.AmbientColor = Color.White;
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        var cube = AddMesh("Cube", Mesh.Cube, Color.Green, Vector3.Zero);

        var shader = Shader.Load("tinted", vertex, fragment);
        cube.Material = new Material(shader);
        var frame = Draw();

        Assert.False(shader.IsValid);
        var error = Assert.Single(Errors);
        Assert.Contains(fragment, error);
        Assert.Contains("undefinedThing", error); // the compiler's own words
        AssertPixel(frame, Cx, Cy, Color.Magenta);
        // A second frame shows that the fallback stays and gives a repeated report the chance to
        // appear.
        AssertPixel(Draw(), Cx, Cy, Color.Magenta);
        Assert.Single(Errors); // reported once, not every frame
    }

    [Fact]
    public void A_missing_shader_file_is_reported_by_name()
    {
        var missing = Path.Combine(m_Folder, "nothing.frag");

        var shader = Shader.Load("nothing", Path.Combine(Shader.Folder, "lit.vert"), missing);

        Assert.False(shader.IsValid);
        Assert.Contains(missing, Assert.Single(Errors));
    }

    /// <summary>
    /// Covers parent steps, a rooted path, backslashes and an empty name. The expected message is
    /// about the name itself, so a plain missing-file error would not pass.
    /// </summary>
    [Theory]
    [InlineData("../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("lit\\..\\x")]
    [InlineData("")]
    public void A_shader_name_that_would_leave_the_shader_folder_is_refused(string name)
    {
        var shader = Shader.Find(name);

        Assert.False(shader.IsValid);
        Assert.Contains("not a shader name", Assert.Single(Errors));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("broken")]
    public void A_texture_that_cannot_be_loaded_is_named_and_drawn_as_a_checkerboard(string kind)
    {
        var path = Path.Combine(m_Folder, "grass.png");
        // The file begins like a PNG and ends after seven bytes, so it opens but cannot be
        // decoded. In the "missing" case nothing is written and the path does not exist.
        if (kind == "broken")
            File.WriteAllBytes(path, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 0.5f;
        // White leaves the texture's colours untinted, so the magenta and black tests below can be
        // strict.
        var cube = AddMesh("Cube", Mesh.Cube, Color.White, Vector3.Zero);

        cube.Material!.MainTexture = Texture2D.Load(path);
        var frame = Draw();

        Assert.Contains(path, Assert.Single(Errors));
        bool magenta = false,
            black = false;
        // One pixel could fall on either colour, so a row of 27 samples across the cube's middle
        // has to find both.
        for (int x = Cx - 40; x < Cx + 40; x += 3)
        {
            var c = frame.GetPixel(x, Cy);
            magenta |= c.R > 0.9f && c.G < 0.1f && c.B > 0.9f;
            black |= Brightness(c) < 0.05f;
        }
        Assert.True(magenta && black, "the fallback shows magenta and black squares");
    }

    [Fact]
    public void A_mesh_with_an_index_past_its_vertices_is_named_and_skipped_while_the_rest_draws()
    {
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        // Three positions allow indices 0 to 2, so the 7 points past the end.
        var bad = new Mesh("Torn")
        {
            Positions = [Vector3.Zero, Vector3.UnitX, new Vector3(0f, 1f, 0f)],
            Indices = [0, 1, 7],
        };
        AddMesh("Torn", bad, Color.Red, new Vector3(-0.8f, 0f, 0f));
        AddMesh("Good", Mesh.Cube, Color.Green, new Vector3(0.8f, 0f, 0f));

        var frame = Draw();
        // Drawn twice so that an error logged on every frame would break the single-entry check
        // below.
        Draw();

        var error = Assert.Single(Errors);
        Assert.Contains("\"Torn\"", error);
        Assert.Contains("7", error);
        // The view is 2 units high over 120 pixels, so 30 pixels are 0.5 units. The good cube
        // spans x = 0.3 to 1.3 and covers that point.
        AssertPixel(frame, Cx + 30, Cy, Color.Green);
    }

    protected override void Cleanup() => Directory.Delete(m_Folder, recursive: true);
}
