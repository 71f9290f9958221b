/*
 * Compares how the same white cube is lit with and without the interface lighting feature by
 * reading the middle pixel of drawn frames. The first two tests draw with renderer 0, add the
 * feature to that renderer and draw again, so the scene's pixel has to be read before the feature
 * goes on. The third gives a second camera its own renderer and compares both pictures after a
 * single draw. The light settings are global, so each test sets the ones it relies on before
 * drawing.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.PostProcessing;
using VxGame.Rendering;
using VxGame.WeatherSystem.Tests;

namespace VxGame.QualityManager.Tests;

/// <summary>Models drawn for the interface ignore the scene's light: no ambient, no weather.</summary>
public sealed class UILightingTests : WeatherTest
{
    [Fact]
    public void A_camera_of_a_renderer_with_the_ui_lighting_feature_gets_no_ambient_and_a_neutral_weather_block()
    {
        // With the sun at zero, the white ambient is what makes the cube bright, so a dark pixel
        // later means that the ambient was removed.
        Sun.Intensity = 0f;
        RenderSettings.AmbientColor = Color.White;
        var box = new SceneObject("Model").AddComponent<MeshRenderer>();
        box.Mesh = Mesh.Cube;
        box.Material = new Material(Shader.Lit) { Color = Color.White };
        box.Transform.Position = new Vector3(0f, 2f, -7f);
        var scene = Draw().GetPixel(Width / 2, Height / 2);

        var feature = new UILightingRenderFeature();
        RenderPipeline.Asset.Renderers[0].AddFeature(feature);
        var ui = Draw().GetPixel(Width / 2, Height / 2);

        Assert.True(scene.G > 0.5f, $"lit by the ambient: {scene}");
        Assert.True(ui.G < 0.1f, $"no ambient for the interface's models: {ui}");
        // The dark pixel cannot show which weather values were used, so the feature's own data
        // blocks are read after the draw.
        Assert.Equal(new Vector4(30f, 0f, 0f, 0f), feature.weather!.data._FogParam);
        Assert.Equal(0.5f, feature.weather.data._CharacterEnvReflectionIntensity);
        Assert.Equal(0f, feature.gi!.data._GI_enable);
    }

    [Fact]
    public void The_ui_lit_model_s_shadowed_side_keeps_the_subtractive_shadow_colour_and_the_scene_s_does_not()
    {
        // The sun from behind the box: its side towards the camera lies in its own shadow.
        Sun.Intensity = 1f;
        Sun.Transform.EulerAngles = new Vector3(30f, 180f, 0f);
        // Black ambient leaves the shadowed side nearly black in the scene, so any brightness
        // there in the interface picture has to come from the shadow colour.
        RenderSettings.AmbientColor = Color.Black;
        // Three different channel values would expose a swapped channel or a grey result, which a
        // neutral colour would hide.
        RenderSettings.SubtractiveShadowColor = new Color(0.5f, 0.25f, 0f);
        var box = new SceneObject("Model").AddComponent<MeshRenderer>();
        box.Mesh = Mesh.Cube;
        box.Material = new Material(Shader.Lit) { Color = Color.White };
        box.Transform.Position = new Vector3(0f, 2f, -7f);
        var scene = Draw().GetPixel(Width / 2, Height / 2);

        RenderPipeline.Asset.Renderers[0].AddFeature(new UILightingRenderFeature());
        var ui = Draw().GetPixel(Width / 2, Height / 2);
        // The control case: the feature stays on and only the colour changes, which ties the
        // brightness seen before to this setting.
        RenderSettings.SubtractiveShadowColor = Color.Black;
        var black = Draw().GetPixel(Width / 2, Height / 2);

        Assert.True(scene.R < 0.05f, $"the scene camera's shadowed side: {scene}");
        // The colour reaches the shadow as the linear light it is, drawn back in sRGB.
        Assert.Equal(0.5f, ui.R, 0.05f);
        Assert.Equal(0.25f, ui.G, 0.05f);
        Assert.True(ui.B < 0.05f, $"{ui}");
        Assert.True(black.R < 0.05f, $"with a black shadow colour: {black}");
    }

    [Fact]
    public void The_ui_model_renderer_lights_its_cameras_neutrally_beside_a_scene_camera_lit_by_the_ambient()
    {
        Sun.Intensity = 0f;
        RenderSettings.AmbientColor = Color.White;
        var box = new SceneObject("Model").AddComponent<MeshRenderer>();
        box.Mesh = Mesh.Cube;
        box.Material = new Material(Shader.Lit) { Color = Color.White };
        box.Transform.Position = new Vector3(0f, 2f, -7f);
        var asset = RenderPipeline.Asset;
        PostProcessFeature.EnsureOn(asset);
        // Looked up after EnsureOn has worked on the asset. The camera below picks its renderer by
        // this index.
        int index = asset.IndexOfRenderer(
            ViDizurevoz.CameraManagement.CameraManager.UIModelRendererName
        );
        var picture = RenderTexture.GetTemporary(Width, Height);
        var uiCamera = new SceneObject("UI Model Camera").AddComponent<Camera>();
        // The model camera copies the main camera's pose, and its texture has the same size, so
        // the middle pixel shows the same point of the cube in both pictures.
        uiCamera.Transform.SetPositionAndRotation(
            Camera.Transform.Position,
            Camera.Transform.Rotation
        );
        uiCamera.TargetTexture = picture;
        uiCamera.RendererIndex = index;

        // One draw serves both cameras: the main picture is returned, while the model camera's
        // goes to its texture.
        var scene = Draw().GetPixel(Width / 2, Height / 2);
        var model = picture.ReadPixels();

        Assert.NotNull(asset.Renderers[index].FindFeature(UILightingRenderFeature.FeatureName));
        Assert.Null(asset.Renderers[0].FindFeature(UILightingRenderFeature.FeatureName));
        Assert.True(scene.G > 0.5f, $"the scene camera is lit by the ambient: {scene}");
        // Byte offset of the middle pixel at four bytes per pixel: at 64 x 64 it is (32 * 64 + 32)
        // * 4 = 8320, with green one byte further on. The limit of 25 out of 255 is about the 0.1
        // used in the first test.
        int i = (Height / 2 * Width + Width / 2) * 4;
        Assert.True(
            model![i + 1] < 25,
            $"the model camera's picture has no ambient: {model[i + 1]}"
        );
        RenderTexture.ReleaseTemporary(picture);
    }
}
