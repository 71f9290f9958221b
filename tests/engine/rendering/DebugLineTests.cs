using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Debug lines show in development builds only, and for as long as they were asked to.</summary>
public sealed class DebugLineTests : RenderTest
{
    protected override void Cleanup() => DebugLines.Clear();

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_line_through_the_scene_shows_only_in_a_development_build(
        bool development,
        bool shown
    )
    {
        Engine.Initialize(
            new EngineOptions { DevelopmentBuild = development, ConsoleEcho = false }
        );
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        AddSun(Vector3.Zero);
        AddMesh("Wall", Mesh.Cube, Color.Blue, Vector3.Zero, scale: 2f);
        // Across the middle of the screen, behind the wall but drawn through it.
        DebugLines.Draw(
            new Vector3(-3f, 0f, 2f),
            new Vector3(3f, 0f, 2f),
            Color.Red,
            5f,
            depthTest: false
        );

        var frame = Draw();

        // The line is a pixel thick and smoothed over two rows: any red in the rows about the middle of the wall.
        bool red = false;
        for (int y = Height / 2 - 3; y <= Height / 2 + 3; y++)
        {
            var c = frame.GetPixel(Width / 2, y);
            red |= c.R > 0.4f;
        }
        Assert.Equal(shown, red);
        Assert.Equal(1, DebugLines.Count);
    }
}
