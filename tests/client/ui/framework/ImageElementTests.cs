/*
 * Covers the path from a sprite name to a picture on screen. The constructor writes an atlas
 * "icons" to disk and mounts it, AtlasModule loads and counts its sprites, and image elements ask
 * for them through bound properties in panel mode or node mode. The loader and the atlas module
 * are shared singletons, so TearDown empties them again. The last two tests need no atlas: they
 * check the elliptic hit test and the range rules of a sprite clip.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Atlas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>Atlas sprites load once per user set and go back with their last user; images follow their bindings.</summary>
public sealed class ImageElementTests : UITest
{
    public ImageElementTests()
    {
        // Order matters here: the atlas has to be on disk and its folder mounted before Init, and
        // the sprite map is emptied first so that no names from an earlier test remain.
        VxEngine.Rendering.TextureAssets.Register();
        VxFileSystem.Cleanup();
        WriteIconAtlas("sword", "shield", "lost");
        VxFileSystem.SetVxfsDirectory(Content);
        UIAssetLoader.Instance.SpriteToAtlasMap = null;
        UIAssetLoader.Instance.Init();
    }

    protected override void TearDown()
    {
        // These singletons outlive the test, so the loader, the map and the loaded atlases are all
        // cleared; otherwise the reference and picture counts of the next test would start too
        // high.
        UIAssetLoader.Instance.Clean();
        UIAssetLoader.Instance.SpriteToAtlasMap = null;
        AtlasModule.Instance.m_Atlas.Clear();
    }

    [Fact]
    public void A_sprite_loads_once_for_two_users_and_goes_back_with_the_second_unload()
    {
        var atlas = AtlasModule.Instance;
        var a = atlas.Load("sword");
        var b = atlas.Load("sword");

        Assert.Same(a, b);
        // Both loads return the same object, yet each adds a reference, so each needs its own
        // Unload. The count goes 2, 1, 0, and at 0 the atlas entry is dropped with its picture.
        Assert.Equal(2, atlas.m_Atlas["icons"].RefrenceCount);
        Assert.Equal(1, AtlasModule.LoadedPictureCount);
        atlas.Unload(a);
        Assert.True(EngineObject.IsAlive(b));
        atlas.Unload(b);
        Assert.False(atlas.m_Atlas.ContainsKey("icons"));
        Assert.Equal(0, AtlasModule.LoadedPictureCount);

        Assert.Null(atlas.Load("not listed"));
        Assert.Null(atlas.Load("", "sword"));
        Assert.Empty(atlas.m_Atlas);
        // The shared missing sprite belongs to no atlas, so unloading it must pass without an
        // error.
        atlas.Unload(Sprite.Missing);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_listed_sprite_whose_picture_is_missing_names_both_and_shows_the_stand_in()
    {
        var panel = ImagePanel(nodeMode: true);
        // The atlas lists "lost", so the name resolves to "icons" and the failure comes later, at
        // the picture. That is why the error can name both.
        panel.Source.AddString(DisplayPanel<UIImage>.Key("icon")).Value = "lost";
        panel.Bind();

        Assert.Same(Sprite.Missing, panel.Element.Sprite);
        Assert.Contains(Errors, e => e.Contains("icons") && e.Contains("lost"));
        Assert.Equal(0, AtlasModule.LoadedPictureCount);
    }

    static DisplayPanel<UIImage> ImagePanel(bool nodeMode) =>
        new(
            nodeMode,
            (image, info) => image.m_BindInfo = info,
            ("icon", DynamicPropertyType.Sprite),
            ("tint", DynamicPropertyType.Color),
            ("fill", DynamicPropertyType.FillAmount)
        );

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Icons_swap_without_leaking_pictures(bool nodeMode)
    {
        var panel = ImagePanel(nodeMode);
        var icon = panel.Source.AddString(DisplayPanel<UIImage>.Key("icon"));
        icon.Value = "sword";
        panel.Bind();
        Assert.Equal("sword", panel.Element.Sprite?.Name);

        // The last turn, i = 9, is odd and leaves "sword". A swap that kept the old sprite's
        // reference would leave the picture count above 1.
        for (int i = 0; i < 10; i++)
            icon.Value = i % 2 == 0 ? "shield" : "sword";
        Assert.Equal("sword", panel.Element.Sprite?.Name);
        Assert.Equal(1, AtlasModule.LoadedPictureCount);

        icon.Value = "";
        Assert.Null(panel.Element.Sprite);
        Assert.Equal(0, AtlasModule.LoadedPictureCount);
        icon.Value = "shield";
        // Destroying the panel must give back the icon still showing, without the binding being
        // emptied first.
        EngineObject.DestroyNow(panel.Root);
        Assert.Equal(0, AtlasModule.LoadedPictureCount);
    }

    /// <summary>
    /// The element starts with alpha 0.5. In panel mode the four-character "#F00" and "blue" keep
    /// it, the nine-character "#FF000080" brings its own 0x80 = 128/255, and "red" sets 1. In node
    /// mode the 0.5 stays whatever the string says.
    /// </summary>
    [Theory]
    [InlineData(false, "#F00", 0.5f)]
    [InlineData(false, "#FF000080", 128 / 255f)]
    [InlineData(false, "red", 1f)]
    [InlineData(false, "blue", 0.5f)]
    [InlineData(true, "#FF000080", 0.5f)]
    [InlineData(true, "red", 0.5f)]
    public void A_colour_string_keeps_the_alpha_by_its_length_in_panel_mode_and_always_in_node_mode(
        bool nodeMode,
        string colour,
        float alpha
    )
    {
        var panel = ImagePanel(nodeMode);
        panel.Element.Color = new Color(1, 1, 1, 0.5f);
        panel.Source.AddString(DisplayPanel<UIImage>.Key("tint")).Value = colour;
        panel.Bind();

        Assert.Equal(alpha, panel.Element.Color.A, 3);
        Assert.Equal(colour == "blue" ? 0f : 1f, panel.Element.Color.R, 3);
    }

    /// <summary>
    /// The rectangle is centred on 0 with half axes 100 and 50. A point hits when (x/100)² +
    /// (y/50)² is at most 1: (100, 0) gives exactly 1 and hits, while (80, 40) gives 0.64 + 0.64 =
    /// 1.28 and misses although it lies inside the rectangle.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, true)]
    [InlineData(80f, 40f, false)]
    [InlineData(0f, 50f, true)]
    public void The_elliptic_hit_area_is_the_ellipse_inside_the_rectangle(
        float x,
        float y,
        bool hits
    ) =>
        Assert.Equal(
            hits,
            UIImage.HitsEllipse(new Rect(-100, -50, 200, 100), new Vector2(x, y), 1f)
        );

    [Fact]
    public void A_sprite_clip_shows_nothing_or_white_out_of_range()
    {
        var o = new SceneObject("Clip");
        o.AddComponent<RectTransform>();
        var clip = o.AddComponent<UISpriteClip>();
        clip.Colors = [new Color(1, 0, 0, 1), new Color(0, 1, 0, 1)];
        clip.Sprites = [Sprite.Missing, Sprite.Missing, Sprite.Missing];

        Assert.Null(clip.GetSprite(3));
        Assert.Null(clip.GetSprite(-1));
        Assert.Same(Sprite.Missing, clip.GetSprite(2));
        Assert.Equal(Color.White, clip.GetColor(5));
    }
}
