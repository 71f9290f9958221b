/*
 * Checks what UIText and UISdfText show and how they lay out. Most tests build an element, bind or
 * set its value and read the result back; others rebuild the mesh or run a frame to see the layout
 * pass. Fixed texts take their wording from a localization table picked by the host's language,
 * and CheckLanguage passes a change on to texts already open. The proxy and the localization
 * singleton are shared static state, which TearDown resets.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Localization;

namespace VxGame.UI.Tests;

/// <summary>Texts show what their view model binds, in both modes, and their fixed texts follow the language.</summary>
public sealed class TextElementTests : UITest
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time it is
    /// installed as the proxy. Tests change its Language to switch languages.
    /// </summary>
    readonly LanguageProxy m_Host = new();

    public TextElementTests() => UIPackageProxy.Proxy = m_Host;

    protected override void TearDown()
    {
        UIPackageProxy.Proxy = null;
        UILocalizationUtil.Instance.Reset();
    }

    /// <summary>
    /// The element starts with the value authored, so a test can tell a binding that did nothing
    /// from one that wrote an empty string. No test here gives fade a source.
    /// </summary>
    static DisplayPanel<UIText> TextPanel(bool nodeMode, bool zeroIsEmpty = false) =>
        new(
            nodeMode,
            (text, info) =>
            {
                text.m_BindInfo = info;
                text.ZeroIsEmpty = zeroIsEmpty;
                text.Value = "authored";
            },
            ("title", DynamicPropertyType.Text),
            ("tint", DynamicPropertyType.Color),
            ("fade", DynamicPropertyType.Alpha)
        );

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bound_string_and_colour_show_on_the_text(bool nodeMode)
    {
        var panel = TextPanel(nodeMode);
        var title = panel.Source.AddString(DisplayPanel<UIText>.Key("title"));
        var tint = panel.Source.AddString(DisplayPanel<UIText>.Key("tint"));
        title.Value = "Hello";
        // Eight digits end in the alpha: hexadecimal 80 is 128, so alpha is 128 / 255. The
        // six-digit colour further down has none and gets an alpha of 1.
        tint.Value = "#FF000080";
        panel.Bind();

        Assert.Equal("Hello", panel.Element.Value);
        Assert.Equal(128 / 255f, panel.Element.Color.A, 3);

        title.Value = "Bye";
        tint.Value = "#00FF00";
        Assert.Equal("Bye", panel.Element.Value);
        Assert.Equal(new Color(0, 1, 0, 1), panel.Element.Color);
        // Text that is not a colour leaves the last good colour in place.
        tint.Value = "not a colour";
        Assert.Equal(new Color(0, 1, 0, 1), panel.Element.Color);
    }

    [Fact]
    public void A_disturbed_text_gives_each_glyph_its_page_rectangle_and_the_type_writer_its_order()
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var so = new SceneObject("Label");
        // Kept inactive until the flags are set, so the component wakes with all of them. Rebuild
        // below then makes the mesh without waiting for a frame.
        so.SetActive(false);
        so.Transform.SetParent(root.Transform, false);
        var text = so.AddComponent<UIText>();
        text.RectTransform.SizeDelta = new System.Numerics.Vector2(300, 60);
        text.m_AddDisturbUV = true;
        text.m_Disturbance = 0.5f;
        text.m_EnableTypeWriter = true;
        text.Value = "ab";
        so.SetActive(true);
        text.Rebuild();

        var v = text.MeshVertices.ToArray();
        Assert.Equal(8, v.Length);
        for (int i = 0; i < 8; i++)
        {
            // Two letters give two quads of four vertices: vertices 0 to 3 get the order 1/2 and 4
            // to 7 get 2/2.
            int quad = i / 4;
            // Set 1 was the glyph's u range; the type-writer order took its place. Set 2 is its v range.
            Assert.Equal((quad + 1) / 2f, v[i].Uv1.X);
            Assert.Equal(0.5f, v[i].Uv1.Y);
            // Corners 0 and 2 of a quad hold the two ends of its v range, and all four vertices
            // carry both, so each one knows the whole extent of its glyph.
            Assert.Equal(v[quad * 4].Uv0.Y, v[i].Uv1.Z);
            Assert.Equal(v[quad * 4 + 2].Uv0.Y, v[i].Uv1.W);
            Assert.Equal(2.5f, v[i].Uv3.Y);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_distance_field_text_lays_out_with_its_character_wrapping_switch(bool keep)
    {
        var so = new SceneObject("Label");
        so.SetActive(false);
        var text = so.AddComponent<UISdfText>();
        text.m_DiasbleCharacterWrapping = keep;
        so.SetActive(true);

        // The switch reaches the generation settings without being inverted: true gives true.
        Assert.Equal(keep, text.GetGenerationSettings(new(100, 40)).KeepCharacterWrapping);
    }

    /// <summary>
    /// With ZeroIsEmpty set, panel mode turns 0 into an empty string and writes 12 as text. Node
    /// mode ignores a number bound to a text, so the authored value stays.
    /// </summary>
    [Fact]
    public void Zero_is_empty_in_panel_mode_and_node_mode_takes_no_number()
    {
        var panel = TextPanel(nodeMode: false, zeroIsEmpty: true);
        var count = panel.Source.AddInt(DisplayPanel<UIText>.Key("title"));
        count.Value = 0;
        panel.Bind();
        Assert.Equal("", panel.Element.Value);
        count.Value = 12;
        Assert.Equal("12", panel.Element.Value);

        var node = TextPanel(nodeMode: true, zeroIsEmpty: true);
        node.Source.AddInt(DisplayPanel<UIText>.Key("title")).Value = 5;
        node.Bind();
        Assert.Equal("authored", node.Element.Value);
    }

    [Fact]
    public void A_growing_label_reflows_its_row_once_in_the_late_pass()
    {
        var row = new SceneObject("Row");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(0, 30);
        var layout = row.AddComponent<UILayout>();
        layout.m_ContentMode = UILayout.LayoutContentMode.AutoSize;
        var label = new SceneObject("Label");
        label.SetActive(false);
        label.Transform.SetParent(row.Transform, false);
        label.AddComponent<RectTransform>();
        var text = label.AddComponent<UIText>();
        text.m_AutoWidthSize = true;
        text.m_BindInfo = new DataBindInfo();
        text.Value = "ab";
        label.SetActive(true);
        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(row.Transform, false);
        icon.AddComponent<RectTransform>().SizeDelta = new Vector2(20, 20);
        // Size and layout are settled by hand first, so that the icon's starting position belongs
        // to the short text.
        text.ReCaculateSize();
        layout.RecaculateLayout();
        float before = icon.GetComponent<RectTransform>()!.LocalPivotPosition.X;

        text.Value = "a much longer label";
        text.ReCaculateSize();
        text.ReCaculateSize();
        // Read after both size requests and before the frame, so the one further run must come
        // from the frame itself and must serve both requests together.
        int runs = layout.RunCount;
        Engine.Frame(1 / 30.0);

        Assert.Equal(runs + 1, layout.RunCount);
        Assert.True(text.PreferredWidth > 60, "width " + text.PreferredWidth);
        // The icon follows the label in the row, so it moves right as the label widens; without
        // the late layout run it would stay at its old place.
        Assert.True(
            icon.GetComponent<RectTransform>()!.LocalPivotPosition.X > before + 20,
            $"{before} -> {icon.GetComponent<RectTransform>()!.LocalPivotPosition.X}"
        );
        Assert.Equal(text.PreferredWidth, label.GetComponent<RectTransform>()!.Rect.Width, 1);
    }

    [Fact]
    public void Fixed_texts_follow_the_language_and_change_on_open_panels()
    {
        // The table holds one language, a translation for id 3, an empty entry for id 4 and
        // nothing for id 5, which gives each of the three texts below a different case.
        var table = new UIPanelLocalizationData("bag")
        {
            LanguageType = UILanguage.Id("zh_cn"),
            Items = [new UILocalizationItem(3, "背包", 0), new UILocalizationItem(4, "", 0)],
        };
        // The localization info has to be on the text before SetActive(true), so that it is there
        // when the component wakes.
        UIText Fixed(int id, string[]? languages, string authored)
        {
            var o = new SceneObject("Fixed" + id);
            o.SetActive(false);
            o.AddComponent<RectTransform>();
            var t = o.AddComponent<UIText>();
            t.Value = authored;
            t.m_BindInfo = new DataBindInfo();
            t.m_LocalizationInfo = new UILocalizationInfo
            {
                m_Id = id,
                m_LanguageSet = languages,
                m_PanelLoacalizationData = table,
            };
            o.SetActive(true);
            return t;
        }
        m_Host.Language = UILanguage.Id("en_us");
        UILocalizationUtil.Instance.CheckLanguage();
        var bag = Fixed(3, null, "Bag");
        var empty = Fixed(4, null, "Empty");
        var englishOnly = Fixed(5, ["EN_US"], "Only in English");

        Assert.Equal(
            ["Bag", "Empty", "Only in English"],
            [bag.Value, empty.Value, englishOnly.Value]
        );

        m_Host.Language = UILanguage.Id("zh_cn");
        UILocalizationUtil.Instance.CheckLanguage();
        // Id 3 takes the table's text. Id 4 has an empty entry and falls back to what was
        // authored. The third text lists only English, so in another language it is blank.
        Assert.Equal(["背包", "Empty", ""], [bag.Value, empty.Value, englishOnly.Value]);

        m_Host.Language = UILanguage.Id("en_us");
        UILocalizationUtil.Instance.CheckLanguage();
        // Going back restores the authored texts, so a text has to remember its own wording after
        // a translation has replaced it. The upper-case EN_US still matches en_us.
        Assert.Equal(
            ["Bag", "Empty", "Only in English"],
            [bag.Value, empty.Value, englishOnly.Value]
        );
    }

    /// <summary>
    /// The ids are written out as numbers because they must stay the same from run to run;
    /// string.GetHashCode is seeded per process and could not serve here. The first two rows differ
    /// only in case and share an id.
    /// </summary>
    [Theory]
    [InlineData("zh_cn", -115862300)]
    [InlineData("ZH_CN", -115862300)]
    [InlineData("en_us", -96647668)]
    [InlineData("ja_jp", -100877646)]
    public void Language_ids_are_the_games_stored_hash_of_the_lower_cased_code(
        string code,
        int id
    ) => Assert.Equal(id, UILanguage.Id(code));

    [Fact]
    public void A_text_table_with_a_repeated_id_serves_the_ids_before_it_and_says_so()
    {
        var table = UIPanelLocalizationData.Read(
            "ui/t.uitext",
            """{ "language": "en_us", "items": [ {"id": 1, "value": "one"}, {"id": 1, "value": "again"}, {"id": 2, "value": "two"} ] }"""u8.ToArray()
        );

        Assert.Equal("one", table.GetText(1));
        // Reading stops at the repeated id: the first value of id 1 stays, and id 2, which comes
        // after the repeat, is not found and gives an empty string.
        Assert.Equal("", table.GetText(2));
        Assert.Contains(Errors, e => e.Contains("twice"));
        // Items of the wrong kind make the whole read throw, unlike a repeated id, which is logged
        // and leaves a usable table. The message names the path, so the bad content can be found.
        var bad = Assert.Throws<ContentFormatException>(() =>
            UIPanelLocalizationData.Read("ui/bad.uitext", "{ \"items\": 3 }"u8.ToArray())
        );
        Assert.Contains("ui/bad.uitext", bad.Message);
    }
}
