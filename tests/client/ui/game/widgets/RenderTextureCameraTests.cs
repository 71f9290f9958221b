using System.Numerics;
using Game.UI.Tests.Hud;
using GameMain.UI;
using VxEngine;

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
        var (view, _) = NewCamera("UI Model Camera");
        Cameras.RegisterUIModelCamera(view);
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
}
