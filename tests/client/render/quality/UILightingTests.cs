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
        Assert.Equal(new Vector4(30f, 0f, 0f, 0f), feature.weather!.data._FogParam);
        Assert.Equal(0.5f, feature.weather.data._CharacterEnvReflectionIntensity);
        Assert.Equal(0f, feature.gi!.data._GI_enable);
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
        int index = asset.IndexOfRenderer(
            ViDizurevoz.CameraManagement.CameraManager.UIModelRendererName
        );
        var picture = RenderTexture.GetTemporary(Width, Height);
        var uiCamera = new SceneObject("UI Model Camera").AddComponent<Camera>();
        uiCamera.Transform.SetPositionAndRotation(
            Camera.Transform.Position,
            Camera.Transform.Rotation
        );
        uiCamera.TargetTexture = picture;
        uiCamera.RendererIndex = index;

        var scene = Draw().GetPixel(Width / 2, Height / 2);
        var model = picture.ReadPixels();

        Assert.NotNull(asset.Renderers[index].FindFeature(UILightingRenderFeature.FeatureName));
        Assert.Null(asset.Renderers[0].FindFeature(UILightingRenderFeature.FeatureName));
        Assert.True(scene.G > 0.5f, $"the scene camera is lit by the ambient: {scene}");
        int i = (Height / 2 * Width + Width / 2) * 4;
        Assert.True(
            model![i + 1] < 25,
            $"the model camera's picture has no ambient: {model[i + 1]}"
        );
        RenderTexture.ReleaseTemporary(picture);
    }
}
