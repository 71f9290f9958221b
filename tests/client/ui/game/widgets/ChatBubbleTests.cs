/*
 * Checks the height a ChatBubble gives each message and the way a ChatContent places the parts of
 * a chat row. Both take values through BindData, one property type at a time, and the bubble also
 * takes them from a UIDataSource through RegistDataBind, under the names its DataBindInfo
 * declares. Bubble and Row build the objects from distinct numbers, so an asserted height or
 * position shows which entry was picked. Styles count from 1 while the arrays they index start at
 * 0.
 */
using System.Numerics;
using GameMain.UI.Chat;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace Game.UI.Tests;

/// <summary>The measuring bubble and a row's content, bound in node mode (data source) and panel mode (one value at a time).</summary>
public sealed class ChatBubbleTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();

    public void Dispose() => m_Screen.Dispose();

    static int Key(string name) => UIRuntimeTools.GetHashCode(name);

    /// <summary>
    /// Names are stored here as plain strings while the data source is filled under Key(name), so
    /// both must spell a name the same way for its value to arrive.
    /// </summary>
    static DataBindInfo Declares(params (string key, UICustomPropertyType type)[] props)
    {
        var info = new DataBindInfo { SourceKey = "Msg" };
        foreach (var (key, type) in props)
            info.m_Properties.Add(new PropInfo { Key = key, PropType = (int)type });
        return info;
    }

    /// <summary>
    /// Each style has its own base height, so style 2 starts from 40. With the four texts null, a
    /// height comes only from orignSize, the time line and the extra height.
    /// </summary>
    ChatBubble Bubble()
    {
        var bubble = new SceneObject("Bubble").AddComponent<ChatBubble>();
        bubble.collectTexts = [null, null, null, null];
        bubble.orignSize = [30, 40, 20, 50];
        bubble.timeRectHeight = 20;
        return bubble;
    }

    [Fact]
    public void Node_mode_adds_the_extra_height_and_panel_mode_does_not()
    {
        var node = Bubble();
        node.m_BindInfo = Declares(
            ("style", UICustomPropertyType.ChatBubbleStyle),
            ("time", UICustomPropertyType.ChatBubbleShowTime),
            ("extra", UICustomPropertyType.ChatBubbleExtraHeight),
            ("text", UICustomPropertyType.ChatBubbleContent)
        );
        var data = new UIDataSource();
        data.AddInt(Key("style")).Value = 2;
        data.AddBoolean(Key("time")).Value = true;
        data.AddFloat(Key("extra")).Value = 5;
        var text = data.AddString(Key("text"));
        text.Value = "hello";
        // Registering measures "hello" at once. The first "hello again" is a change and measures a
        // second time, while assigning the same string once more adds nothing.
        node.RegistDataBind(data);
        text.Value = "hello again";
        text.Value = "hello again";

        // 40 for style 2, 20 for the time line and 5 extra make 65, once for each of the two
        // texts.
        Assert.Equal([65f, 65f], node.getNewContentSize().Select(r => r.m_Rect.Height));
        // Reading the sizes empties the queue, so a second read finds nothing.
        Assert.Empty(node.getNewContentSize());

        var panel = Bubble();
        var style = new UIDataSource().AddInt(1);
        style.Value = 2;
        var time = new UIDataSource().AddBoolean(2);
        time.Value = true;
        var content = new UIDataSource().AddString(3);
        content.Value = "hi";
        Assert.True(panel.BindData((int)UICustomPropertyType.ChatBubbleStyle, style));
        Assert.True(panel.BindData((int)UICustomPropertyType.ChatBubbleShowTime, time));
        // Panel mode refuses this property by returning false, which is why the height below is 40
        // + 20 = 60 without an extra part.
        Assert.False(
            panel.BindData(
                (int)UICustomPropertyType.ChatBubbleExtraHeight,
                new UIDataSource().AddFloat(4)
            )
        );
        // The content is bound last, once the style and the time that its height is built from are
        // in place.
        Assert.True(panel.BindData((int)UICustomPropertyType.ChatBubbleContent, content));
        Assert.Equal(60f, Assert.Single(panel.getNewContentSize()).m_Rect.Height);
    }

    /// <summary>
    /// There are four texts, so the valid styles are 1 to 4, and 0 and 5 lie just outside on either
    /// side. The refresh of 2 is dropped as well, leaving RefreshIndex at 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_style_outside_the_texts_measures_nothing_and_takes_no_refresh(int style)
    {
        var bubble = Bubble();
        var s = new UIDataSource().AddInt(1);
        s.Value = style;
        var refresh = new UIDataSource().AddInt(2);
        refresh.Value = 2;
        bubble.BindData((int)UICustomPropertyType.ChatBubbleStyle, s);
        bubble.BindData((int)UICustomPropertyType.ChatBubbleRefresh, refresh);
        bubble.Measure("text", false);

        Assert.Empty(bubble.getNewContentSize());
        Assert.Equal(0, bubble.RefreshIndex);
    }

    /// <summary>
    /// In the position arrays, index 0 places the head and index 2 the content. The right-hand
    /// values are not plain mirrors of the left (60 against -70), so a mixed-up side shows in the
    /// assertions. Only the fourth body has a layout group, which makes style 4 the voice style.
    /// </summary>
    ChatContent Row(out RectTransform[] bodies, out VerticalLayoutGroup voice)
    {
        var row = new SceneObject("Row");
        RectTransform.Of(row);
        var content = row.AddComponent<ChatContent>();
        SceneObject Part(string name)
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(row.Transform, false);
            RectTransform.Of(so);
            return so;
        }
        content.HeadTransform = Part("Head").Transform;
        content.TitleTransform = Part("Title").Transform;
        content.ContentTransform = Part("Body").Transform;
        bodies = [.. Enumerable.Range(1, 4).Select(i => RectTransform.Of(Part("Body" + i)))];
        content.Contents = bodies;
        voice = bodies[3].SceneObject.AddComponent<VerticalLayoutGroup>();
        content.VerticalLayouts = [null, null, null, voice];
        content.Texts = [null, null, null, null];
        content.LeftPosX = [10, 60, 60];
        content.RightPosX = [-10, -60, -70];
        content.OriHeight = [-5, -10, -40];
        content.TimeHeight = 24;
        return content;
    }

    /// <summary>
    /// The value is set before the property is handed over, so a bind finds it already there. Each
    /// call makes its own data source, so reusing key 1 causes no clash.
    /// </summary>
    static PropertyObject Int(int v)
    {
        var p = new UIDataSource().AddInt(1);
        p.Value = v;
        return p;
    }

    static PropertyObject Bool(bool v)
    {
        var p = new UIDataSource().AddBoolean(1);
        p.Value = v;
        return p;
    }

    /// <summary>
    /// The sender's side decides the pivot, the alignment, the left padding and the X position
    /// together. The other three paddings stay 36, 16 and 16 on both sides.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, BoxAlignment.UpperRight, 24)]
    [InlineData(false, 0f, BoxAlignment.UpperLeft, 40)]
    public void A_voice_message_sits_on_its_senders_side(
        bool mine,
        float pivotX,
        BoxAlignment align,
        int left
    )
    {
        var row = Row(out var bodies, out var voice);
        row.BindData((int)UICustomPropertyType.ChatBubbleStyle, Int(4));
        row.BindData((int)UICustomPropertyType.ChatBubbleFromMine, Bool(mine));

        Assert.Equal(new Vector2(pivotX, 1), bodies[3].Pivot);
        Assert.Equal(align, voice.ChildAlignment);
        Assert.Equal(new Insets(left, 36, 16, 16), voice.Padding);
        Assert.True(bodies[3].SceneObject.ActiveSelf);
        Assert.False(bodies[0].SceneObject.ActiveSelf);
        Assert.Equal(mine ? -70f : 60f, row.ContentTransform!.LocalPosition.X, 3);
    }

    [Fact]
    public void From_other_true_places_the_row_as_from_mine_false_and_a_time_line_lowers_it()
    {
        var a = Row(out _, out _);
        var b = Row(out _, out _);
        a.BindData((int)UICustomPropertyType.ChatBubbleStyle, Int(1));
        b.BindData((int)UICustomPropertyType.ChatBubbleStyle, Int(1));
        a.BindData((int)UICustomPropertyType.ChatBubbleFromOther, Bool(true));
        b.BindData((int)UICustomPropertyType.ChatBubbleFromMine, Bool(false));
        Assert.Equal(a.HeadTransform!.LocalPosition.X, b.HeadTransform!.LocalPosition.X, 3);
        Assert.Equal(10f, a.HeadTransform.LocalPosition.X, 3);

        a.BindData((int)UICustomPropertyType.ChatBubbleShowTime, Bool(true));
        // The time line takes 24 from every asserted height: the head goes from -5 to -29 and the
        // content from -40 to -64.
        Assert.Equal(-5f - 24f, a.HeadTransform.LocalPosition.Y, 3);
        Assert.Equal(-40f - 24f, a.ContentTransform!.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The message is bound as not mine, yet its content sits at -70, the right-hand value, and not
    /// at the 60 that other styles use for that side.
    /// </summary>
    [Fact]
    public void A_system_message_hides_head_and_title()
    {
        var row = Row(out _, out _);
        row.BindData((int)UICustomPropertyType.ChatBubbleStyle, Int(3));
        row.BindData((int)UICustomPropertyType.ChatBubbleFromMine, Bool(false));

        Assert.False(row.HeadTransform!.SceneObject.ActiveSelf);
        Assert.False(row.TitleTransform!.SceneObject.ActiveSelf);
        Assert.Equal(-70f, row.ContentTransform!.LocalPosition.X, 3);
    }
}
