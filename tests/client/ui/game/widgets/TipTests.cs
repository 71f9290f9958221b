/*
 * Checks how marked-up text is cut into parts and stacked, and how a pop tip takes its size and
 * place from that stack. The constructor builds one rich text from model elements and runs a frame
 * so that it has started; the tip tests hand this same element to a tip. Values reach the tip as
 * bound properties, with position and size before the text, since the text is what triggers
 * placement. Screen size, canvas size and UI camera are global settings that Tip overwrites on
 * each call.
 */
using System.Numerics;
using GameMain.UI;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace Game.UI.Tests;

/// <summary>The rich text's parts and stack, and the pop tip that sizes itself from it beside a touched element.</summary>
public sealed class TipTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();
    readonly UISimpleRichText m_Rich;

    public TipTests()
    {
        m_Rich = NewRich();
        m_Rich.SceneObject.SetActive(true);
        Engine.Frame(1.0 / 30.0);
    }

    // A rich text 100 wide with its three models, not yet active.
    UISimpleRichText NewRich()
    {
        var root = new SceneObject("Rich");
        // Inactive while the models and spacings are assigned, so the element does not wake
        // without them. The caller activates it.
        root.SetActive(false);
        root.Transform.SetParent(m_Screen.Canvas.Transform, false);
        RectTransform.Of(root).SizeDelta = new Vector2(100, 10);
        var rich = root.AddComponent<UISimpleRichText>();
        rich.ModelText = Child<UISdfText>(root, "ModelText", new(100, 20));
        rich.ModelText.FontSize = 20;
        rich.ModelTexture = Child<UITexture>(root, "ModelTexture", new(10, 10));
        var title = Child<RectTransform>(root, "ModelTitle", new(100, 40));
        Child<UISdfText>(title.SceneObject, "Text", new(100, 40));
        rich.ModelTitle = title;
        rich.beforeTitleSpace = 12;
        rich.afterTitleSpace = 6;
        rich.textAndImageSpace = 8;
        return rich;
    }

    public void Dispose()
    {
        // The camera hangs on a singleton, so it is cleared here to keep it from reaching the next
        // test.
        UICanvasLayerManager.Instance.UICamera = null;
        m_Screen.Dispose();
    }

    static T Child<T>(SceneObject parent, string name, Vector2 size)
        where T : Component, new()
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        RectTransform.Of(so).SizeDelta = size;
        // RectTransform.Of has already given the object its RectTransform, so asking for that type
        // returns the existing one instead of adding a second.
        return so.GetComponent<T>() ?? so.AddComponent<T>();
    }

    float Height => RectTransform.Of(m_Rich.SceneObject).SizeDelta.Y;

    /// <summary>
    /// Measures one line by writing to the text model itself, so tests call it only after the
    /// content has been set.
    /// </summary>
    float LineHeight()
    {
        m_Rich.ModelText!.Value = "A";
        return m_Rich.ModelText.PreferredHeight;
    }

    /// <summary>
    /// Expected parts are written as type:value, with 1 for text, 2 for an image (its size added)
    /// and 3 for a title. The odd cases fix the parser's tolerance: a size that is no number
    /// becomes 0, a closing title tag also ends an image, an unclosed image tag stays plain text,
    /// and a split tag only ends the run.
    /// </summary>
    public static TheoryData<string, string> Markups =>
        new()
        {
            { "A<image=64,32>B</image>C<title>D</title>", "1:A 2:B:64x32 1:C 3:D" },
            { "<image>x</image>", "2:x:0x0" },
            { "<image=10,a>t</image>", "2:t:10x0" },
            { "<image=5,6>pic</title>", "2:pic:5x6" },
            { "<title>one</title><title>two</title>", "3:one 3:two" },
            { "no <image=1,1>close", "1:no <image=1,1>close" },
            { "a<split>b", "1:a 1:b" },
        };

    [Theory]
    [MemberData(nameof(Markups))]
    public void Markup_is_cut_into_texts_images_and_titles(string markup, string parts)
    {
        m_Rich.SetContentText(markup);

        var shown = string.Join(
            " ",
            m_Rich.Parts.Select(p =>
                p.type == 2 ? $"2:{p.value}:{p.width}x{p.height}" : $"{p.type}:{p.value}"
            )
        );
        Assert.Equal(parts, shown);
    }

    [Fact]
    public void A_wide_image_is_fitted_to_the_width_below_its_text()
    {
        m_Rich.SetContentText("Hello<image=200,100>sample_sun</image>");
        float line = LineHeight();

        var image = m_Rich.SceneObject.Transform.Find("image0")!.SceneObject;
        // 200 x 100 is halved to fit the width of 100, giving 100 x 50. The height below is then
        // one line, the 8 between text and image, and 50.
        Assert.Equal(new Vector2(100, 50), RectTransform.Of(image).SizeDelta);
        Assert.Equal(line + 8 + 50, Height, 2);
    }

    [Fact]
    public void Two_titles_in_a_row_are_apart_by_the_space_above_a_title_only()
    {
        m_Rich.SetContentText("<title>one</title><title>two</title>");
        // 92 in total: the 12 above a title counts only between the two, not before the first, and
        // the 6 after a title is not added when another title follows.
        Assert.Equal(40 + 12 + 40, Height, 2);
    }

    [Fact]
    public void More_images_add_children_and_an_empty_text_hides_all_but_keeps_the_height()
    {
        m_Rich.SetContentText("<image=10,10>a</image>");
        // Three images after one make the element add two children beyond those it already has.
        m_Rich.SetContentText("<image=10,10>a</image><image=10,10>b</image><image=10,10>c</image>");
        var root = m_Rich.SceneObject.Transform;
        Assert.NotNull(root.Find("image1"));
        Assert.NotNull(root.Find("image2"));
        float height = Height;

        m_Rich.SetContentText("");

        // The child is hidden and not destroyed, so it can still be found here.
        Assert.False(root.Find("image0")!.SceneObject.ActiveSelf);
        Assert.Equal(height, Height);
        Assert.Equal("", m_Rich.ContentText);
    }

    [Fact]
    public void A_backslash_n_breaks_a_run_onto_two_lines()
    {
        // The string holds a backslash and the letter n as two characters, which the element turns
        // into a real line break.
        m_Rich.SetContentText("one\\ntwo");
        Assert.Single(m_Rich.Parts);
        Assert.Equal(
            "one\ntwo",
            m_Rich.SceneObject.Transform.Find("text0")!.SceneObject.GetComponent<UISdfText>()!.Value
        );
        // One and a half lines lies between the height of one line and two, so the check does not
        // depend on exact line spacing.
        Assert.True(
            Height > LineHeight() * 1.5f,
            $"was {Height}, expected > {LineHeight() * 1.5f}"
        );
    }

    [Fact]
    public void A_text_given_before_the_element_starts_is_stacked_inside_it_as_a_later_one_is()
    {
        // Panels bind their values before their elements start: the first parts are copied from the models then.
        var early = NewRich();
        early.SceneObject.SetActive(true);
        // No frame has run since activation, so this element has not started yet, while m_Rich had
        // its frame in the constructor and serves as the reference.
        early.SetContentText("<title>T</title>Hello<image=10,10>a</image>");
        Engine.Frame(1.0 / 30.0);
        m_Rich.SetContentText("<title>T</title>Hello<image=10,10>a</image>");

        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var name in new[] { "title0", "text0", "image0" })
        {
            var part = RectTransform.Of(early.SceneObject.Transform.Find(name)!.SceneObject);
            var later = RectTransform.Of(m_Rich.SceneObject.Transform.Find(name)!.SceneObject);
            part.GetWorldCorners(c);
            var own = RectTransform.Of(early.SceneObject);
            var box = own.Rect;
            // Corners 0 and 2 are opposite ones, so together they bound the part. They are brought
            // into the element's own space to be compared with its Rect.
            var low = own.Transform.InverseTransformPoint(c[0]);
            var high = own.Transform.InverseTransformPoint(c[2]);
            Assert.True(
                low.X >= box.X - 0.01f
                    && high.X <= box.X + box.Width + 0.01f
                    && low.Y >= box.Y - 0.01f
                    && high.Y <= box.Y + box.Height + 0.01f,
                $"{name}: {low}..{high} outside {box}"
            );
            Assert.Equal(later.AnchoredPosition, part.AnchoredPosition);
            Assert.Equal(later.Pivot, part.Pivot);
        }
    }

    // A tip on a canvas of canvasW x canvasH drawn on a 1920 x 1080 screen, touched at a screen point.
    UIPopTip Tip(float canvasW, float canvasH)
    {
        Device.SetScreenSize(1920, 1080);
        AdapterUtils.SceneResolution = new Vector2(1920, 1080);
        AdapterUtils.UICanvasWidth = canvasW;
        AdapterUtils.UICanvasHeight = canvasH;
        var eye = new SceneObject("UICamera").AddComponent<Camera>();
        eye.Orthographic = true;
        // Half the screen's height, with the camera at the screen's centre, makes one world unit
        // equal one pixel.
        eye.OrthographicSize = 540;
        eye.Transform.Position = new Vector3(960, 540, -100);
        UICanvasLayerManager.Instance.UICamera = eye;
        var tip = new SceneObject("Tip").AddComponent<UIPopTip>();
        RectTransform.Of(tip.SceneObject).SizeDelta = new Vector2(300, 10);
        tip.richTextComp = m_Rich;
        tip.minHeight = 100;
        tip.maxHeight = 650;
        tip.contentPaddingTop = tip.contentPaddingBottom = 10;
        tip.safePaddingTop = tip.safePaddingBottom = 20;
        return tip;
    }

    static PropertyObject Vec(float x, float y)
    {
        var p = new UIDataSource().AddVector3(1);
        p.Value = new Vector3(x, y, 0);
        return p;
    }

    static PropertyObject Str(string s)
    {
        var p = new UIDataSource().AddString(1);
        p.Value = s;
        return p;
    }

    /// <summary>
    /// The tip sits half the element's width from the touch point, on the side towards the centre:
    /// 1500 - 50 = 1450 and 300 + 50 = 350. A point exactly at the centre opens right and up. In
    /// the first case the full height is 650 plus 10 and 10 of padding, so the top rises from 600
    /// to 690 to leave 20 below. On the doubled canvas, 1500 becomes 3000 while the width of 100 is
    /// not scaled, giving 2950.
    /// </summary>
    [Theory]
    // Screen and canvas the same size: the cases as laid out for a 1920 x 1080 canvas.
    [InlineData(1920, 1080, 1500, 600, 7, 1f, 1f, 1450f, 690f)]
    [InlineData(1920, 1080, 300, 200, 0, 0f, 0f, 350f, 200f)]
    [InlineData(1920, 1080, 960, 540, 0, 0f, 0f, 1010f, 540f)]
    // A canvas twice the screen: the side is judged in canvas units, so the tip still opens inwards.
    [InlineData(3840, 2160, 1500, 600, 0, 1f, 1f, 2950f, 1200f)]
    public void A_tip_opens_towards_the_centre_and_stays_in_the_safe_band(
        float canvasW,
        float canvasH,
        float x,
        float y,
        int titles,
        float pivotX,
        float pivotY,
        float ax,
        float ay
    )
    {
        var tip = Tip(canvasW, canvasH);
        tip.BindData((int)DynamicPropertyType.Position, Vec(x, y));
        tip.BindData((int)DynamicPropertyType.SizeDelta, Vec(100, 50));

        // A count of 7 makes 17 titles: 17 x 40 + 16 x 12 = 872, which exceeds the maximum of 650.
        tip.BindData(
            (int)DynamicPropertyType.Text,
            Str(
                titles == 0
                    ? "<title>t</title>"
                    : string.Concat(Enumerable.Repeat("<title>t</title>", titles + 10))
            )
        );

        var rect = RectTransform.Of(tip.SceneObject);
        Assert.Equal(new Vector2(pivotX, pivotY), rect.Pivot);
        Assert.Equal(ax, rect.AnchoredPosition.X, 1);
        Assert.Equal(ay, rect.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Over_overlay_canvases_without_a_ui_camera_a_tip_is_placed_from_screen_pixels()
    {
        var tip = Tip(1920, 1080);
        // Cleared after Tip, which has just set a camera.
        UICanvasLayerManager.Instance.UICamera = null;
        tip.BindData((int)DynamicPropertyType.Position, Vec(1500, 600));
        tip.BindData((int)DynamicPropertyType.SizeDelta, Vec(100, 50));

        tip.BindData((int)DynamicPropertyType.Text, Str("<title>t</title>"));

        var rect = RectTransform.Of(tip.SceneObject);
        Assert.Equal(new Vector2(1, 1), rect.Pivot);
        Assert.Equal(1450f, rect.AnchoredPosition.X, 1);
        // A single title leaves the tip short enough to hang from 600 without reaching the lower
        // band, so the height is not shifted.
        Assert.Equal(600f, rect.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_text_before_the_touched_element_is_known_only_fills_the_tip()
    {
        var tip = Tip(1920, 1080);
        tip.BindData((int)DynamicPropertyType.Text, Str("<title>t</title>"));
        Assert.Equal(40, Height, 2);
        // The text is stacked at once, but without a position and size the tip stays where it was.
        Assert.Equal(Vector2.Zero, RectTransform.Of(tip.SceneObject).AnchoredPosition);
    }
}
