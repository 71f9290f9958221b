using GameMain.UI;
using VxEngine;

namespace Game.UI.Tests;

/// <summary>The UI's camera textures: one per shown model, and the scene's at reduced resolution.</summary>
public sealed class RenderTextureTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();

    public void Dispose()
    {
        UIRenderTextureManager.Instance.Clear();
        m_Screen.Dispose();
    }

    [Fact]
    public void Each_model_keeps_its_own_texture_and_removing_one_leaves_the_others()
    {
        var manager = UIRenderTextureManager.Instance;
        var a = manager.GetUIModelRenderTexture(1, 200, 300, 0);
        var b = manager.GetUIModelRenderTexture(2, 200, 300, 0);
        Assert.Same(a, manager.GetUIModelRenderTexture(1, 999, 999, 0));
        Assert.NotSame(a, b);
        Assert.StartsWith("AvatarRenderTexture ", a.Name, StringComparison.Ordinal);
        Assert.EndsWith("_1", a.Name, StringComparison.Ordinal);

        manager.RemoveUIModel(1);
        manager.RemoveUIModel(1);

        Assert.Equal(1, manager.ModelTextureCount);
        Assert.Same(b, manager.GetUIModelRenderTexture(2, 200, 300, 0));
        Assert.True(EngineObject.IsAlive(b));
    }

    [Theory]
    [InlineData(720, 0.5f, 640, 360)]
    [InlineData(2000, 1f, 1280, 720)]
    [InlineData(540, 1f, 960, 540)]
    public void The_scene_texture_keeps_the_screens_shape_under_its_height_limit(
        int limit,
        float multi,
        int w,
        int h
    )
    {
        var manager = UIRenderTextureManager.Instance;
        manager.CalcScreenRTSize(limit, multi);
        Assert.Equal((w, h), (manager.SceneRTWidth, manager.SceneRTHeight));
    }
}
