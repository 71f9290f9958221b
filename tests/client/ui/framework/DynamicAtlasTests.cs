/*
 * Checks how icons under one binding root share atlas textures: which slot an icon gets, how users
 * of a slot are counted, and when an atlas is given up. The constructor writes the image files,
 * mounts them, starts the loader and puts the atlas component on a root object. Icon then adds
 * elements below that root, and FinishLoads runs the frames in which their loads complete, so
 * checks on pictures come after it. The loader and the file system are shared by the process,
 * which is why set-up starts with a cleanup and TearDown cleans the loader.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Atlas;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>Icons of one binding root share render textures of 16 slots, loaded once and drawn once each.</summary>
public sealed class DynamicAtlasTests : UITest
{
    readonly SceneObject m_Root;
    readonly DynamicAtlas m_Atlas;

    public DynamicAtlasTests()
    {
        VxEngine.Rendering.TextureAssets.Register();
        VxFileSystem.Cleanup();
        // Each image is 8 x 8 pixels at 4 bytes a pixel, hence 256 bytes. The files are written
        // before the mount, which lists what is there when it is made.
        for (int i = 0; i < 40; i++)
            WriteContent($"GUI/icons/i{i}.png", PngCodec.Encode(8, 8, new byte[256]));
        // Three bytes cannot form a PNG, so this file is found but fails to decode.
        WriteContent("GUI/icons/broken.png", [1, 2, 3]);
        VxFileSystem.SetVxfsDirectory(Content);
        UIAssetLoader.Instance.Init();
        BackgroundWork.Repeatable = true;
        m_Root = new SceneObject("Bag");
        m_Atlas = m_Root.AddComponent<DynamicAtlas>();
    }

    protected override void TearDown()
    {
        BackgroundWork.Repeatable = false;
        UIAssetLoader.Instance.Clean();
    }

    UITexture Icon(string? name = null)
    {
        var so = new SceneObject("Icon");
        // The parent and the atlas flag are set before SetTexture, so the request already goes to
        // the atlas on the root.
        so.Transform.SetParent(m_Root.Transform, false);
        so.AddComponent<RectTransform>();
        var icon = so.AddComponent<UITexture>();
        icon.m_BindInfo = new DataBindInfo();
        icon.m_EnableDynamicAtlas = true;
        if (name != null)
            icon.SetTexture(name);
        return icon;
    }

    /// <summary>
    /// Loads finish over several frames, so engine frames and loader updates are stepped in turn.
    /// </summary>
    static void FinishLoads()
    {
        for (int i = 0; i < 3; i++)
        {
            Engine.Frame(1 / 30.0);
            UIAssetLoader.Instance.Update();
        }
    }

    [Fact]
    public void The_first_icon_makes_atlas_zero_and_takes_its_top_left_slot()
    {
        var icon = Icon("icons/i0.png");
        FinishLoads();

        var atlas = Assert.Single(m_Atlas.Atlases);
        Assert.Equal("DynamicAtlas_Bag_0", atlas.AtlasName);
        Assert.Equal("DynamicRT_DynamicAtlas_Bag_0", atlas.RenderTexture!.Name);
        Assert.Equal(new Rect(0, 0, 128, 128), atlas.Slots[0].TexRect);
        // Sixteen slots of 128 pixels form a 4 x 4 grid 512 pixels wide, so a slot spans 128 / 512
        // = 0.25. UV runs upward from the bottom, so the top row starts at 1 - 0.25 = 0.75.
        Assert.Equal(new Rect(0, 0.75f, 0.25f, 0.25f), atlas.Slots[0].UVRect);
        Assert.Same(atlas.RenderTexture.Texture, icon.Texture);
        Assert.Equal(new Rect(0, 0.75f, 0.25f, 0.25f), icon.UvRect);
        Assert.Equal(1, atlas.Slots[0].RefCount);
    }

    [Fact]
    public void Forty_icons_from_three_files_share_one_atlas_and_load_each_file_once()
    {
        // The loader is the one instance of the process: earlier tests may still hold assets of their own.
        int inUseBefore = UIAssetLoader.Instance.AssetsInUse;
        var icons = new List<UITexture>();
        for (int i = 0; i < 40; i++)
            icons.Add(Icon($"icons/i{i % 3}.png"));
        FinishLoads();

        var atlas = Assert.Single(m_Atlas.Atlases);
        // Three files fill three of the 16 slots, leaving 13 empty. Slot 0 serves icons 0, 3, up
        // to 39, which makes 14 users.
        Assert.Equal(13, atlas.Slots.Count(s => s.Empty));
        Assert.All(icons, i => Assert.Same(atlas.RenderTexture!.Texture, i.Texture));
        Assert.Equal(14, atlas.Slots[0].RefCount);
        // Once drawn into the atlas, the source images are released, so the loader's count is back
        // where it began.
        Assert.Equal(inUseBefore, UIAssetLoader.Instance.AssetsInUse);
    }

    [Fact]
    public void The_seventeenth_icon_makes_a_second_atlas()
    {
        for (int i = 0; i < 17; i++)
            Icon($"icons/i{i}.png");
        FinishLoads();

        Assert.Equal(2, m_Atlas.Atlases.Count);
        Assert.Equal("DynamicAtlas_Bag_1", m_Atlas.Atlases[1].AtlasName);
        Assert.True(m_Atlas.Atlases[1].ExistIcon("GUI/icons/i16.png"));
    }

    [Fact]
    public void An_icon_still_reaches_everyone_who_asked_when_its_first_requester_is_gone()
    {
        var first = Icon("icons/i0.png");
        var second = Icon("icons/i0.png");
        // The requester that started the load goes away before it ends. The second icon must still
        // get its picture, and only that icon is counted.
        EngineObject.DestroyNow(first.SceneObject);
        FinishLoads();

        var atlas = m_Atlas.Atlases[0];
        Assert.Same(atlas.RenderTexture!.Texture, second.Texture);
        Assert.Equal(1, atlas.Slots[0].RefCount);
    }

    [Fact]
    public void A_failed_icon_frees_its_slot_so_the_next_request_loads_again()
    {
        var icon = Icon("icons/broken.png");
        FinishLoads();

        var atlas = m_Atlas.Atlases[0];
        // A failed load must empty its slot; otherwise the path would still count as present and
        // the slot would stay taken.
        Assert.True(atlas.Slots[0].Empty);
        Assert.False(atlas.ExistIcon("GUI/icons/broken.png"));
        Assert.Null(icon.Texture);
        icon.SetTexture("icons/i1.png");
        FinishLoads();
        Assert.Same(atlas.RenderTexture!.Texture, icon.Texture);
    }

    [Fact]
    public void Letting_go_before_the_icon_arrived_counts_nothing()
    {
        // Atlas 0 full, so that the icons below land in atlas 1, whose counts releases follow.
        for (int i = 0; i < 16; i++)
            Icon($"icons/i{i}.png");
        var shown = Icon("icons/i20.png");
        FinishLoads();
        var waiting = Icon("icons/i21.png");
        // The icon changes its mind while i21 is still loading. Slot 1 therefore ends with no
        // users, and slot 0, which holds i20, counts both shown and waiting.
        waiting.SetTexture("icons/i20.png");
        FinishLoads();

        var atlas = m_Atlas.Atlases[1];
        Assert.Equal(0, atlas.Slots[1].RefCount);
        Assert.Equal(2, atlas.Slots[0].RefCount);
        Assert.Same(atlas.RenderTexture!.Texture, shown.Texture);
        Assert.Same(atlas.RenderTexture.Texture, waiting.Texture);
    }

    [Fact]
    public void A_full_atlas_let_go_entirely_gives_its_texture_back_and_later_atlases_move_down()
    {
        var icons = new List<UITexture>();
        // 33 icons fill two atlases and put one icon, i32, in a third.
        for (int i = 0; i < 33; i++)
            icons.Add(Icon($"icons/i{i}.png"));
        FinishLoads();
        Assert.Equal(3, m_Atlas.Atlases.Count);
        int pooled = RenderTexture.TemporaryCount;

        // Icons 16 to 31 are exactly the users of atlas 1. When the last lets go, that atlas is
        // removed and the one holding i32 moves from index 2 to 1.
        for (int i = 16; i < 32; i++)
            icons[i].SetTexture("");
        Assert.Equal(2, m_Atlas.Atlases.Count);
        Assert.True(m_Atlas.Atlases[1].ExistIcon("GUI/icons/i32.png"));
        // Asking for i32 again must find it in the moved atlas, so no further render texture is
        // taken.
        icons[32].SetTexture("icons/i32.png");
        Assert.Equal(pooled, RenderTexture.TemporaryCount);

        // Atlas 0 keeps its texture however many of its icons go.
        for (int i = 0; i < 16; i++)
            icons[i].SetTexture("");
        Assert.NotNull(m_Atlas.Atlases[0].RenderTexture);
        Assert.Equal(2, m_Atlas.Atlases.Count);
    }

    [Fact]
    public void An_empty_path_clears_the_picture_and_changes_no_count()
    {
        var icon = Icon("icons/i0.png");
        FinishLoads();

        // Calling the atlas directly with an empty path clears the element but leaves its slot's
        // count at 1, unlike SetTexture with an empty path, which lets go of the slot.
        m_Atlas.LoadIcon("", icon);

        Assert.Null(icon.Texture);
        Assert.Equal(1, m_Atlas.Atlases[0].Slots[0].RefCount);
    }
}
