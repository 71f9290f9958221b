using System.Numerics;
using VxEngine;

namespace VxGame.Terrain.Tests;

public sealed class DrawTests
{
    [Fact]
    public void Debug_picture()
    {
        using var world = new TerrainWorld(2048, draw: true, flatRadius: 110f);
        world.AddCamera(new Vector3(1024, 2500, 1024), new Vector3(1024, 0, 1024.1f), 5000f);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<Light>().Shadows = LightShadows.Soft;
        world.Load();
        world.Step(5);
        var image = world.Draw();
        File.WriteAllBytes(
            "/tmp/t/top.png",
            PngCodec.Encode(image.Width, image.Height, image.Rgba)
        );
        world.Camera!.Transform.Position = new Vector3(300, 150, -100);
        world.Camera.Transform.LookAt(new Vector3(150, 0, 150), Vector3.UnitY);
        world.Step(5);
        image = world.Draw();
        File.WriteAllBytes(
            "/tmp/t/side.png",
            PngCodec.Encode(image.Width, image.Height, image.Rgba)
        );
        var r = world.Terrain!.Renderer!;
        foreach (var p in r.NearPlacements)
            Console.WriteLine($"near {p}");
        Console.WriteLine(
            $"far {r.FarInstances} near {r.NearInstances} uploads {r.Uploads} errors {string.Join("; ", world.Errors)}"
        );
        Assert.Empty(world.Errors);
    }
}
