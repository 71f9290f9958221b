/*
 * Checks distance-field text by counting pixels of a given colour instead of probing single
 * points, since the exact shape of a glyph is not fixed by the tests. Canvas texts are tried with
 * an outline and a shadow, and text meshes are drawn straight into the world. For the meshes the
 * tests also look at the vertex and index arrays: their lengths, that two texts do not share them,
 * and that changing texts stops allocating once warmed up. Copied texts must keep working after
 * their original is destroyed.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Distance-field texts on canvases and as meshes in the world, with outlines and shadows.</summary>
public sealed class DistanceFieldTextTests : CanvasTest
{
    /// <summary>
    /// Counts the pixels that pass the test, with x1 and y1 left out, so two halves that meet at
    /// Width / 2 share no column. An empty range gives 0.
    /// </summary>
    static int Count(FrameImage frame, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
            if (test(frame.GetPixel(x, y)))
                n++;
        return n;
    }

    [Fact]
    public void A_large_distance_field_text_draws_solid_strokes_with_its_outline_around_them()
    {
        AddCamera(Color.Black);
        var text = AddChild<SdfText>(AddOverlay(), "Title", 10f, 20f, 190f, 110f);
        text.FontSize = 90;
        text.Value = "H";
        text.Color = Color.White;
        text.OutlineColor = Color.Red;
        text.OutlineWidth = 0.3f;

        var frame = Draw();

        // The outline has almost no green, so the green channel tells strokes from outline.
        // Blended pixels between the two can fall into neither count.
        int white = Count(frame, 0, 0, Width, Height, c => c.R > 0.9f && c.G > 0.9f);
        int red = Count(frame, 0, 0, Width, Height, c => c.R > 0.8f && c.G < 0.2f);
        Assert.True(white > 400, $"{white} white pixels");
        Assert.True(red > 100, $"{red} outline pixels");
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_shadow_falls_below_and_right_of_the_glyphs()
    {
        AddCamera(Color.Black);
        var text = AddChild<SdfText>(AddOverlay(), "Label", 10f, 20f, 190f, 110f);
        text.FontSize = 90;
        text.Value = "I";
        text.ShadowColor = Color.Blue;
        // Y grows upwards, so this moves the shadow 12 to the right and 12 down, out from behind
        // the strokes.
        text.ShadowOffset = new Vector2(12f, -12f);

        var frame = Draw();

        int blue = Count(frame, 0, 0, Width, Height, c => c.B > 0.8f && c.R < 0.2f);
        Assert.True(blue > 50, $"{blue} shadow pixels");
    }

    [Fact]
    public void A_text_mesh_draws_in_the_world_in_front_of_the_camera()
    {
        var camera = AddCamera(Color.Black);
        var so = new SceneObject("Sign");
        // The camera stands at z -10 and the text at the origin, with no canvas involved.
        so.Transform.Position = new Vector3(0f, 0f, 0f);
        var mesh = so.AddComponent<TextMesh>();
        mesh.Text = "HI";
        mesh.FontSize = 64;
        mesh.CharacterSize = 0.05f;
        mesh.Color = Color.Green;

        var frame = Draw();

        int green = Count(frame, 0, 0, Width, Height, c => c.G > 0.6f && c.R < 0.3f);
        Assert.True(green > 200, $"{green} green pixels");
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.InRange(centre.X, 0, Width);
        // Two letters of four corners each make 8 positions.
        Assert.Equal(8, mesh.Mesh!.Positions.Length);
    }

    [Fact]
    public void Texts_changing_length_take_the_arrays_another_text_left_and_make_no_garbage()
    {
        AddCamera(Color.Black);
        // Makes a world text at the given x; the two used here stand left and right of the centre,
        // so each half of the frame can be counted by itself.
        TextMesh Text(string name, float x)
        {
            var so = new SceneObject(name);
            so.Transform.Position = new Vector3(x, 0f, 0f);
            var text = so.AddComponent<TextMesh>();
            text.FontSize = 64;
            text.CharacterSize = 0.05f;
            text.Color = Color.Green;
            return text;
        }
        // A list's name and count turning through their items, each leaving a length the other then takes.
        var name = Text("Name", -3f);
        var amount = Text("Amount", 3f);
        // The lengths run 4, 2, 6, 1 for names and 1, 4, 2, 6 for amounts. At each step the amount
        // needs the length the name had one step before, so arrays can pass from one to the other.
        string[] names = ["IIII", "II", "IIIIII", "H"];
        string[] amounts = ["H", "IIII", "II", "IIIIII"];
        // Runs through the four pairs once. Checks are optional because assertions could allocate
        // memory themselves and spoil the measurement.
        void Turn(bool check)
        {
            for (int i = 0; i < names.Length; i++)
            {
                name.Text = names[i];
                amount.Text = amounts[i];
                // Rebuilt directly, so the mesh arrays are up to date without drawing a frame.
                name.Rebuild();
                amount.Rebuild();
                if (!check)
                    continue;
                // A glyph takes 4 positions and 6 indices. The arrays of the two texts must also
                // differ, or writing one text would overwrite the other.
                Assert.Equal(names[i].Length * 4, name.Mesh!.Positions.Length);
                Assert.Equal(amounts[i].Length * 6, amount.Mesh!.GetIndices(0).Length);
                Assert.NotSame(name.Mesh.Positions, amount.Mesh.Positions);
                Assert.NotSame(name.Mesh.GetIndices(0), amount.Mesh.GetIndices(0));
            }
        }
        // Two checked turns come first so that allocations of the first use are over before
        // measuring starts.
        Turn(check: true);
        Turn(check: true);

        // The runtime's counter only grows and covers this thread alone, so the difference is what
        // the five turns allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
            Turn(check: false);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // Checked again after the measured turns, since reuse without garbage is worth nothing if
        // the meshes are wrong. The turn ends on "H" and "IIIIII", which are then drawn.
        Turn(check: true);
        var frame = Draw();
        static bool Green(Color c) => c.G > 0.6f && c.R < 0.3f;
        Assert.True(Count(frame, 0, 0, Width / 2, Height, Green) > 50, "the name drew nothing");
        Assert.True(
            Count(frame, Width / 2, 0, Width, Height, Green) > 50,
            "the amount drew nothing"
        );
    }

    [Fact]
    public void Texts_copied_from_one_show_their_own_words_and_outlive_the_original()
    {
        AddCamera(Color.Black);
        var original = new SceneObject("Name");
        var text = original.AddComponent<TextMesh>();
        text.Text = "IIII";
        text.FontSize = 64;
        text.CharacterSize = 0.05f;
        text.Color = Color.Green;
        // Drawn once before copying, so the original already has its mesh when the copies are
        // made.
        Draw();

        var left = EngineObject.Instantiate(original).GetComponent<TextMesh>()!;
        var right = EngineObject.Instantiate(original).GetComponent<TextMesh>()!;
        left.Transform.Position = new Vector3(-3f, 0f, 0f);
        right.Transform.Position = new Vector3(3f, 0f, 0f);
        left.Text = "II";
        right.Text = "IIIIII";
        // Destroyed before the copies are drawn, so they must not depend on anything that goes
        // away with it.
        EngineObject.Destroy(original);
        var frame = Draw();

        Assert.NotSame(left.Mesh, right.Mesh);
        Assert.Equal(2 * 4, left.Mesh!.Positions.Length);
        Assert.Equal(6 * 4, right.Mesh!.Positions.Length);
        static bool Green(Color c) => c.G > 0.6f && c.R < 0.3f;
        Assert.True(
            Count(frame, 0, 0, Width / 2, Height, Green) > 50,
            $"the left copy drew nothing: {Count(frame, 0, 0, Width / 2, Height, Green)}"
        );
        Assert.True(
            Count(frame, Width / 2, 0, Width, Height, Green) > 50,
            $"the right copy drew nothing: {Count(frame, Width / 2, 0, Width, Height, Green)}"
        );
    }
}
