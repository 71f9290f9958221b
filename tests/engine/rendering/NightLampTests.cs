using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Street lamps at night: the lamps a camera sees light warm pools on the ground at their feet.</summary>
public sealed class NightLampTests : RenderTest
{
    static Light Lamp(float x, float z)
    {
        var so = new SceneObject("Lamp");
        so.Transform.Position = new Vector3(x, 3.1f, z);
        var light = so.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 9f;
        light.Intensity = 2.5f;
        light.Color = new Color(1f, 0.78f, 0.5f);
        return light;
    }

    [Fact]
    public void A_lamp_ahead_lights_its_foot_though_lamps_nearer_beside_the_camera_reach_nothing_in_view()
    {
        // Midnight: a dim blue moon and a dark blue sky over grey paving.
        RenderSettings.AmbientColor = new Color(0.12f, 0.14f, 0.22f);
        AddSun(new Vector3(40f, 150f, 0f), 0.3f).Color = new Color(0.6f, 0.7f, 1f);
        AddMesh("Paving", Mesh.Plane, new Color(0.62f, 0.6f, 0.55f), Vector3.Zero, 40f);
        var camera = AddCamera(new Vector3(0f, 1.7f, 0f), new Vector3(0f, 0f, 10f));
        // Lamps behind and beside the camera, nearer than the one ahead, as many as the pipeline's light slots:
        // the box round each one's reach crosses the view, their reach itself does not.
        int slots = RenderPipeline.Asset.AdditionalLightsLimit;
        for (int i = 0; i < slots; i++)
            Lamp(i % 2 == 0 ? -12f : 12f, -6f + 1.5f * (i / 2));
        var ahead = Lamp(0f, 14f);
        Assert.True(
            Vector3.Distance(camera.Transform.Position, ahead.Transform.Position) > 13.5f,
            "the lamp ahead is not the farthest"
        );

        Draw();
        var frame = Draw();
        Color At(Vector3 p)
        {
            var s = camera.WorldToScreenPoint(p);
            return frame.GetPixel((int)s.X, (int)s.Y);
        }

        // Its foot against a spot between it and the camera, beyond the reach of every lamp's pool.
        var foot = At(new Vector3(0.3f, 0f, 14f));
        var between = At(new Vector3(0f, 0f, 4f));
        Assert.True(
            Brightness(foot) > Brightness(between) + 0.05f
                && foot.R - foot.B > between.R - between.B + 0.05f,
            $"the lamp's foot is {foot}, between lamps {between}"
        );
        Assert.Empty(Errors);
    }
}
