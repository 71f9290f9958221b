/*
 * Checks two users of shared UI textures, both reached through singletons that outlive a test. The
 * render texture manager is asked for model textures by id and for the scene size under a height
 * limit. The background pickers pass one picture from an offering element to a showing one through
 * the game UI manager, driven only by switching their objects on and off. Each Dispose therefore
 * empties its singleton before the screen goes.
 */
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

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
        // The id alone finds the texture: asking for 999 x 999 under id 1 still returns the 200 x
        // 300 one made first.
        Assert.Same(a, manager.GetUIModelRenderTexture(1, 999, 999, 0));
        Assert.NotSame(a, b);
        Assert.StartsWith("AvatarRenderTexture ", a.Name, StringComparison.Ordinal);
        Assert.EndsWith("_1", a.Name, StringComparison.Ordinal);

        manager.RemoveUIModel(1);
        // Removing an id that is already gone must change nothing, so the count below stays at 1.
        manager.RemoveUIModel(1);

        Assert.Equal(1, manager.ModelTextureCount);
        Assert.Same(b, manager.GetUIModelRenderTexture(2, 200, 300, 0));
        Assert.True(EngineObject.IsAlive(b));
    }

    /// <summary>
    /// The limit is scaled by the factor and the width follows at 16:9: 720 x 0.5 gives 360 high
    /// and 640 wide. A limit of 2000 ends at 720, so a large limit does not enlarge the picture.
    /// </summary>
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

/// <summary>The blurred background shared between full-screen panels through the game UI manager.</summary>
public sealed class BackgroundPickerTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();

    public void Dispose()
    {
        GameUIManager.Instance.SetBGTexture(null);
        m_Screen.Dispose();
    }

    UIBGTexturePicker Picker(string name, bool shows, Texture2D? texture)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(m_Screen.Canvas.Transform, false);
        // Kept inactive until the texture, material and flag are set, because the picker acts on
        // them when it is enabled.
        so.SetActive(false);
        var image = so.AddComponent<RawImage>();
        image.Texture = texture;
        image.Material = new Material(Shader.Find("minimap"), name);
        so.AddComponent<UIBGTexturePicker>().m_IsBGTexturePicker = shows;
        so.SetActive(true);
        return so.GetComponent<UIBGTexturePicker>()!;
    }

    static float UseUITexture(UIBGTexturePicker picker) =>
        picker.SceneObject.GetComponent<RawImage>()!.Material!.GetFloat("_UseUITexture");

    [Fact]
    public void A_showing_picker_takes_the_offered_picture_and_lets_go_when_disabled()
    {
        var blurred = new Texture2D(4, 4, "blurred");
        // The offering picker is switched on first, so a picture is already there when the showing
        // one is enabled.
        var offer = Picker("Offer", shows: false, blurred);
        var show = Picker("Show", shows: true, null);

        Assert.Same(blurred, show.SceneObject.GetComponent<RawImage>()!.Texture);
        Assert.Equal(1f, UseUITexture(show));

        show.SceneObject.SetActive(false);
        Assert.Null(show.SceneObject.GetComponent<RawImage>()!.Texture);
        Assert.Equal(0f, UseUITexture(show));

        // Disabling the offering picker also withdraws its picture from the manager.
        offer.SceneObject.SetActive(false);
        Assert.Null(GameUIManager.Instance.GetBGTexture());
    }

    [Fact]
    public void A_picker_enabled_while_nothing_is_offered_shows_nothing()
    {
        var show = Picker("Show", shows: true, null);

        Assert.Null(show.SceneObject.GetComponent<RawImage>()!.Texture);
        Assert.Equal(0f, UseUITexture(show));
    }
}
