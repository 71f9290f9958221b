using System.Numerics;
using Game.UI.Tests.Hud;
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace Game.UI.Tests;

/// <summary>The UI's camera textures as the cameras see them: the UI-model camera's target and the main camera's still.</summary>
public sealed class RenderTextureCameraTests : ViewWorld
{
    public override void Dispose()
    {
        UIRenderTextureManager.Instance.Clear();
        base.Dispose();
    }

    (int Id, Camera Camera) NewCamera(string name)
    {
        var so = new SceneObject(name);
        var camera = so.AddComponent<Camera>();
        return (Connect(so), camera);
    }

    [Fact]
    public void Removing_a_model_clears_the_model_camera_only_while_it_draws_that_models_texture()
    {
        var (view, camera) = NewCamera("UI Model Camera");
        Cameras.RegisterUIModelCamera(view);
        // It draws with a renderer of its own, the one the render layer lights neutrally.
        Assert.Equal(
            RenderPipeline.Asset.IndexOfRenderer(
                ViDizurevoz.CameraManagement.CameraManager.UIModelRendererName
            ),
            camera.RendererIndex
        );
        Assert.True(camera.RendererIndex > 0, $"was {camera.RendererIndex}, expected > 0");
        var manager = UIRenderTextureManager.Instance;
        manager.GetUIModelRenderTexture(1, 200, 300, 0);
        var second = manager.GetUIModelRenderTexture(2, 200, 300, 0);
        Assert.Same(second, Cameras.GetTargetTexture(view));

        // The camera draws the second model: letting the first go leaves it drawing.
        manager.RemoveUIModel(1);
        Assert.Same(second, Cameras.GetTargetTexture(view));

        manager.RemoveUIModel(2);
        Assert.Null(Cameras.GetTargetTexture(view));
        Assert.Equal(0, manager.ModelTextureCount);
    }

    [Fact]
    public void A_picture_owns_the_main_cameras_still_but_only_shows_another_cameras_texture()
    {
        var main = MainCamera(Vector3.Zero);
        int mainId = Cameras.GetMainCameraViewId();
        var still = RenderTexture.GetTemporary(64, 36);
        main.TargetTexture = still;
        var (otherId, other) = NewCamera("Model Camera");
        Cameras.RegisterCamera(otherId);
        var live = RenderTexture.GetTemporary(32, 32);
        other.TargetTexture = live;
        var so = new SceneObject("Picture");
        so.AddComponent<RectTransform>();
        var picture = so.AddComponent<UIRenderTexture>();

        // The main camera's last frame is taken over: the camera draws to the screen again.
        picture.SwitchCamera(mainId);
        Assert.True(picture.OwnsTexture);
        Assert.Same(still.Texture, picture.Texture);
        Assert.False(EngineObject.IsAlive(main.TargetTexture));
        picture.SwitchCamera(0);
        Assert.False(picture.OwnsTexture);
        Assert.Null(picture.Texture);

        // Another camera keeps drawing into its own texture, which the picture only shows.
        picture.SwitchCamera(otherId);
        Assert.False(picture.OwnsTexture);
        Assert.Same(live.Texture, picture.Texture);
        picture.SwitchCamera(0);
        Assert.Same(live, other.TargetTexture);
        Assert.True(EngineObject.IsAlive(live));
    }

    [Fact]
    public void A_cut_out_made_before_the_background_fills_in_when_it_is_captured_and_a_destroyed_one_stays_untouched()
    {
        var main = MainCamera(Vector3.Zero);
        (UICutOutBackGroundRT CutOut, RawImage Picture) CutOut(string name)
        {
            var so = new SceneObject(name);
            RectTransform.Of(so).SizeDelta = new Vector2(320, 180);
            var picture = so.AddComponent<RawImage>();
            var cutOut = so.AddComponent<UICutOutBackGroundRT>();
            cutOut.rawImage = picture;
            return (cutOut, picture);
        }
        var (_, early) = CutOut("Early");
        var (gone, goneImage) = CutOut("Gone");
        Frame(); // both start before any background: they wait for it
        Assert.Null(early.Texture);
        EngineObject.Destroy(gone);
        Frame();

        // The main camera's one shot becomes the background: 1280 x 720, of which the cut-out shows a quarter.
        var shot = RenderTexture.GetTemporary(1280, 720);
        main.TargetTexture = shot;
        Cameras.OnTakeOneShotFinish();

        Assert.Same(shot.Texture, early.Texture);
        var uv = early.UvRect;
        Assert.Equal(0.375f, uv.X, 4);
        Assert.Equal(0.375f, uv.Y, 4);
        Assert.Equal(0.25f, uv.Width, 4);
        Assert.Equal(0.25f, uv.Height, 4);
        Assert.Null(goneImage.Texture);
        Cameras.ClearBackgroundImage();
    }

    [Fact]
    public void A_render_effect_puts_the_cameras_picture_on_its_named_renderers_and_a_failed_load_takes_nothing()
    {
        var (cameraId, camera) = NewCamera("Model Camera");
        Cameras.RegisterCamera(cameraId);
        var live = RenderTexture.GetTemporary(32, 32);
        camera.TargetTexture = live;
        var so = new SceneObject("Effect holder");
        RectTransform.Of(so);
        var effect = so.AddComponent<UIRenderEffect>();
        effect.m_TargetGOName = "Screen";
        effect.m_EffectPath = "fx/screen";
        effect.m_BindInfo = new VxGame.UI.Runtime.Models.DataBindInfo
        {
            m_Properties =
            [
                new VxGame.UI.Runtime.Models.PropInfo
                {
                    Key = "camera",
                    PropType = (int)VxGame.UI.Runtime.UICustomPropertyType.RTCameraViewId,
                },
            ],
        };
        var source = new VxGame.UI.Runtime.Models.UIDataSource(1);
        var shown = source.AddInt(VxGame.UI.Runtime.UIRuntimeTools.GetHashCode("camera"));
        shown.Value = cameraId;

        // The view id comes first; the load then fails: no instance, no picture, nothing thrown.
        effect.Bind(shown);
        effect.OnEffectLoaded(-1, 0, null, "fx/screen");
        Assert.Null(effect.EffectInstance);

        // A later load of the same path answers with the template: only the renderer named Screen takes it.
        var root = new SceneObject("Fx");
        void Part(string name)
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(root.Transform, false);
            var material = new Material(Shader.Find("ui"));
            material.SetTexture(Shader.PropertyToID("_MainTex"), new Texture2D(1, 1, "Blank"));
            part.AddComponent<MeshRenderer>().Material = material;
        }
        Part("Screen");
        Part("Frame");
        var template = new Template(root);
        EngineObject.Destroy(root);
        effect.OnEffectLoaded(0, 0, template, "fx/screen");

        Assert.NotNull(effect.EffectInstance);
        var found = new List<MeshRenderer>();
        effect.EffectInstance!.GetComponentsInChildren(found, true);
        var screen = found.Single(r => r.SceneObject.Name == "Screen");
        var frame = found.Single(r => r.SceneObject.Name == "Frame");
        Assert.Same(
            live.Texture,
            screen.PropertyBlock!.GetTexture(Shader.PropertyToID("_MainTex"))
        );
        Assert.Null(frame.PropertyBlock);
    }
}
