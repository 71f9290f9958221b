/*
 * Checks that UITexture loads pictures by path, returns each one it no longer needs and builds the
 * right mesh from them. The constructor writes two small pictures, mounts them and notes how many
 * assets the shared loader already has in use; Held is the difference since then. A test binds a
 * path, finishes the load either at once through m_SyncLoadTexture or later through FinishLoads,
 * and then reads the texture, the size, the vertices or Held. A Held above the number of pictures
 * on show would mean a leaked load.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>Texture elements load by path, give back what they loaded, and never show a stale result.</summary>
public sealed class TextureElementTests : UITest
{
    public TextureElementTests()
    {
        VxEngine.Rendering.TextureAssets.Register();
        VxFileSystem.Cleanup();
        // Both files are called icon.png but have their sides swapped, so a width of 512 or 256
        // tells which one was loaded. Four bytes are needed for each pixel.
        foreach (var (folder, w, h) in new[] { ("a", 512, 256), ("b", 256, 512) })
            WriteContent($"GUI/{folder}/icon.png", PngCodec.Encode(w, h, new byte[w * h * 4]));
        VxFileSystem.SetVxfsDirectory(Content);
        UIAssetLoader.Instance.Init();
        // Makes background loads finish in a fixed frame, so the order in which results arrive
        // does not vary between runs. TearDown turns it off again because the switch is static.
        BackgroundWork.Repeatable = true;
        m_Base = UIAssetLoader.Instance.AssetsInUse;
    }

    /// <summary>
    /// Taken at the end of the constructor, after the loader's Init, so that assets already in use
    /// do not count as the test's own.
    /// </summary>
    readonly int m_Base;

    int Held => UIAssetLoader.Instance.AssetsInUse - m_Base;

    protected override void TearDown()
    {
        BackgroundWork.Repeatable = false;
        UIAssetLoader.Instance.Clean();
    }

    /// <summary>
    /// The set-up callback runs last, so a test can replace the authored 200 by 100 size along with
    /// any other field.
    /// </summary>
    static DisplayPanel<UITexture> TexturePanel(Action<UITexture>? setUp = null) =>
        new(
            nodeMode: true,
            (t, info) =>
            {
                t.m_BindInfo = info;
                t.RectTransform.SizeDelta = new Vector2(200, 100);
                setUp?.Invoke(t);
            },
            ("picture", DynamicPropertyType.Texture)
        );

    // Loads run repeatably here: each finishes in the frame after it starts.
    static void FinishLoads()
    {
        // One round would do for a load that has started; the further rounds give late results
        // time to be handed back. The loader's Update is called by hand after each frame.
        for (int i = 0; i < 3; i++)
        {
            Engine.Frame(1 / 30.0);
            UIAssetLoader.Instance.Update();
        }
    }

    [Fact]
    public void A_picture_asked_for_meanwhile_wins_even_when_both_files_share_a_name()
    {
        var panel = TexturePanel();
        var picture = panel.Source.AddString(DisplayPanel<UITexture>.Key("picture"));
        panel.Bind();

        picture.Value = "a/icon.png";
        // The second picture loads at once, so the first, of the same file name, arrives after it.
        panel.Element.m_SyncLoadTexture = true;
        picture.Value = "b/icon.png";
        FinishLoads();

        // A width of 256 shows that the second picture stayed. Comparing results by file name
        // alone would accept the late first one, since both are called icon.png.
        Assert.Equal(256, panel.Element.Texture!.Width);
        // One asset in use means that the late result was given back and not merely left undrawn.
        Assert.Equal(1, Held);
        picture.Value = "";
        Assert.Null(panel.Element.Texture);
        Assert.Equal(0, Held);
    }

    [Fact]
    public void A_result_that_arrives_after_the_element_is_gone_goes_back()
    {
        var panel = TexturePanel();
        var picture = panel.Source.AddString(DisplayPanel<UITexture>.Key("picture"));
        panel.Bind();
        picture.Value = "a/icon.png";
        // The load is still under way when its element is destroyed, so nobody is left to show the
        // result, and it must be released when it arrives.
        EngineObject.DestroyNow(panel.Root);

        FinishLoads();

        Assert.Equal(0, Held);
    }

    /// <summary>
    /// The height stays at the authored 100 and the width follows the picture: 100 * 512 / 256 =
    /// 200, and 100 * 256 / 512 = 50.
    /// </summary>
    [Theory]
    [InlineData("a/icon.png", 200f, 100f)]
    [InlineData("b/icon.png", 50f, 100f)]
    public void A_native_sized_picture_keeps_its_proportions_at_the_authored_height(
        string path,
        float width,
        float height
    )
    {
        var panel = TexturePanel(t =>
        {
            t.m_SyncLoadTexture = true;
            t.m_SetNativeSizeOnChanged = true;
        });
        var picture = panel.Source.AddString(DisplayPanel<UITexture>.Key("picture"));
        picture.Value = path;
        panel.Bind();
        // Giving the same path again must neither hold a second asset nor change the size already
        // fitted.
        picture.Value = path;

        Assert.Equal(new Vector2(width, height), panel.Element.RectTransform.SizeDelta);
        Assert.Equal(1, Held);
    }

    [Fact]
    public void A_disturbed_texture_carries_the_whole_picture_and_its_disturbance_in_every_vertex()
    {
        var panel = TexturePanel(t =>
        {
            t.m_SyncLoadTexture = true;
            t.m_AddDisturbUV = true;
            t.m_Disturbance = 0.25f;
        });
        panel.Source.AddString(DisplayPanel<UITexture>.Key("picture")).Value = "a/icon.png";
        panel.Bind();
        panel.Element.Rebuild();

        var v = panel.Element.MeshVertices.ToArray();
        // Assert.All passes on an empty list, so the mesh is first shown to have vertices.
        Assert.NotEmpty(v);
        // The four numbers are the u range and the v range, 0 to 1 each, because the picture is
        // not part of a larger page.
        Assert.All(v, x => Assert.Equal(new Vector4(0, 1, 0, 1), x.Uv1));
        Assert.All(v, x => Assert.Equal(new Vector2(0.25f, 1f), x.Uv3));
    }

    [Fact]
    public void Each_slice_border_keeps_its_own_side()
    {
        var panel = TexturePanel(t =>
        {
            t.m_SyncLoadTexture = true;
            // The border is a Rect whose far edges give the right and top widths: 16 + 16 = 32 and
            // 8 + 56 = 64.
            t.m_TextureType = UITexture.TextureType.Sliced;
            // Left 16, bottom 8, right 32, top 64 of the 512 x 256 picture, in a 1000 x 600 rectangle.
            t.m_SliceBorder = new Rect(16, 8, 16, 56);
            t.RectTransform.SizeDelta = new Vector2(1000, 600);
        });
        panel.Source.AddString(DisplayPanel<UITexture>.Key("picture")).Value = "a/icon.png";
        panel.Bind();
        panel.Element.Rebuild();

        var v = panel.Element.MeshVertices.ToArray();
        Assert.Equal(16, v.Length);
        Assert.Equal(
            [-500f, -484f, 468f, 500f],
            new[] { 8, 10, 12, 14 }.Select(i => v[i].Position.X)
        );
        // The rectangle is centred, so it runs from -300 to 300, and the borders keep their pixel
        // size: -300 + 8 = -292 and 300 - 64 = 236. The vertex order is the same as in a sprite
        // group's patch.
        Assert.Equal([-300f, -292f, 236f, 300f], new[] { 8, 9, 0, 1 }.Select(i => v[i].Position.Y));
        Assert.Equal(
            [0f, 8 / 256f, 1 - 64 / 256f, 1f],
            new[] { 8, 9, 0, 1 }.Select(i => v[i].Uv0.Y)
        );
    }
}
