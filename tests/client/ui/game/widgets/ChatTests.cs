/*
 * Drives a ChatList through whole frames and checks row heights, scroll position, the new-message
 * arrow and the pool of row views. Say is the path most tests take: it queues a height on the
 * bubble, adds a bound row, trims the oldest above the cap, binds the rows again and runs a frame.
 * The content hangs from its top left corner, so ContentY grows as the list scrolls down while row
 * positions run negative. The cap and the two tip formats are static, so the constructor sets them
 * and Dispose puts them back for the next test.
 */
using System.Numerics;
using GameMain.UI.Chat;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace Game.UI.Tests;

/// <summary>
/// The chat list on the real engine: a 400 x 300 scroll view whose content is the list, rows of a pooled
/// template, and the hidden bubble that measures each message once. Heights are given to the bubble's queue
/// as the measuring texts would give them.
/// </summary>
public sealed class ChatTests : IDisposable
{
    const float Gap = 4;
    readonly LayoutScreen m_Screen = new();
    readonly ScrollView m_View;
    readonly ChatList m_List;
    readonly ChatBubble m_Bubble;
    readonly BindingNodeData m_Rows = UIRecyclePool<BindingNodeData>.Get();
    readonly SceneObject m_Arrow;
    readonly UIText m_Tips;
    int m_NextId = 1000;

    public ChatTests()
    {
        ChatList.maxBubbleCount = 100;
        ChatList.newMsgFormat = "{0} new";
        ChatList.manyMsgFormat = "many new";
        var viewObject = Rect("View", m_Screen.Canvas, new(400, 300));
        m_View = viewObject.AddComponent<ScrollView>();
        m_View.Horizontal = false;
        // Without inertia the content stays where ScrollTo puts it, so positions can be compared
        // exactly.
        m_View.Inertia = false;
        var content = Rect("Content", viewObject, new(400, 0));
        RectTransform
            .Of(content)
            .SetLayout(new(0, 1), new(0, 1), new(0, 1), new(400, 0), Vector2.Zero);
        m_View.Content = RectTransform.Of(content);
        var row = Rect("Row", content, new(400, 30));
        RectTransform
            .Of(row)
            .SetLayout(new(0, 1), new(0, 1), new(0, 1), new(400, 30), Vector2.Zero);
        var template = row.AddComponent<UIEndLessListItem>();
        row.AddComponent<BindingNode>();
        m_Arrow = Rect("Arrow", viewObject, new(40, 20));
        m_Tips = Rect("Tips", m_Arrow, new(40, 20)).AddComponent<UIText>();
        m_Bubble = Rect("Bubble", m_Screen.Canvas, new(300, 10)).AddComponent<ChatBubble>();
        m_Bubble.SceneObject.SetActive(false);

        // The content is inactive while the list is added and filled in, and is switched on only
        // when the template, bubble, tips and arrow are all set, so the list does not start half
        // configured.
        content.SetActive(false);
        m_List = content.AddComponent<ChatList>();
        m_List.Template = template;
        m_List.chatBubble = m_Bubble;
        m_List.newMsgTips = m_Tips;
        m_List.DownRightArrow = m_Arrow;
        m_List.EnableListArrow = true;
        m_List.ElementMinSize = new(360, 30);
        m_List.SpacingSize = new(0, Gap);
        content.SetActive(true);
        m_Arrow.SetActive(false);
        Engine.Frame(1.0 / 30.0);
    }

    public void Dispose()
    {
        ChatList.maxBubbleCount = 100;
        ChatList.newMsgFormat = ChatList.manyMsgFormat = null;
        m_Screen.Dispose();
    }

    static SceneObject Rect(string name, SceneObject parent, Vector2 size)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        RectTransform.Of(so).SizeDelta = size;
        return so;
    }

    /// <summary>A message arrives: the bubble measured it first, then the row joins the bound rows.</summary>
    void Say(float height)
    {
        m_Bubble.Queue(height);
        m_Rows.CreateChildNodeData(m_NextId++, null, -1);
        if (m_Rows.Count() > ChatList.maxBubbleCount)
            m_Rows.RemoveChildNodeData(0);
        m_List.RegistDataBind(m_Rows);
        Engine.Frame(1.0 / 30.0);
    }

    float ContentY => RectTransform.Of(m_List.SceneObject).AnchoredPosition.Y;

    /// <summary>
    /// The frame lets the list react to the new position, updating its rows, arrow and unseen count
    /// before a test reads them.
    /// </summary>
    void ScrollTo(float y)
    {
        var content = RectTransform.Of(m_List.SceneObject);
        content.AnchoredPosition = new(content.AnchoredPosition.X, y);
        Engine.Frame(1.0 / 30.0);
    }

    float[] Heights() => m_List.Rects.Select(r => r.m_Rect.Height).ToArray();

    [Fact]
    public void Rows_bound_as_a_table_again_and_again_borrow_one_pooled_list()
    {
        var rows = new UIBindDataSourceList(100);
        rows.Add();
        rows.Add();
        m_List.OnDataListChange(rows);
        // The pool is static and shared, so the test compares with the count after a first bind
        // and not with a fixed number.
        int made = VxGame.UI.Runtime.Core.ListPool<BindDataSource>.Pool.countAll;

        for (int i = 0; i < 5; i++)
            m_List.OnDataListChange(rows);

        Assert.Equal(made, VxGame.UI.Runtime.Core.ListPool<BindDataSource>.Pool.countAll);
    }

    [Fact]
    public void At_the_cap_the_oldest_row_leaves_and_the_newest_stays_in_view()
    {
        ChatList.maxBubbleCount = 3;
        Say(140);
        Say(150);
        Say(160);

        Say(30);

        Assert.Equal([150f, 160f, 30f], Heights());
        Assert.Equal(1, m_List.TrimmedCount);
        Assert.False(m_Arrow.ActiveSelf);
        // The newest row's lower edge plus one gap sits at the bottom of the 300-high view.
        Assert.Equal(150 + 160 + 30 + 3 * Gap - 300, ContentY, 2);
    }

    [Fact]
    public void Reading_older_rows_counts_the_new_ones_and_keeps_the_screen_still()
    {
        ChatList.maxBubbleCount = 3;
        Say(140);
        Say(150);
        Say(160);
        // The bottom is at 450 + 12 - 300 = 162, so 150 is only 12 units above it and already
        // counts as reading older rows.
        ScrollTo(150);
        // Scrolled up with nothing unseen: the arrow stays hidden until a message comes.
        Assert.False(m_Arrow.ActiveSelf);

        Say(30);

        Assert.True(m_Arrow.ActiveSelf);
        Assert.Equal("1 new", m_Tips.Value);
        Assert.Equal(1, m_List.UnseenCount);
        // The dropped row's height and a gap move the content, so the rows read stay where they were.
        Assert.Equal(150 - (140 + Gap), ContentY, 2);

        // This is the new bottom, 52. Reaching it marks the messages as seen and hides the arrow.
        ScrollTo(150 + 160 + 30 + 3 * Gap - 300);
        Assert.False(m_Arrow.ActiveSelf);
        Assert.Equal(0, m_List.UnseenCount);
    }

    [Fact]
    public void A_hundred_wrapped_messages_scroll_on_a_fixed_pool_of_rows_that_never_overlap()
    {
        // Heights run from 30 to 119 in a mixed but repeatable order: 30, 67, 104, 51 and so on.
        // With a cap of 100, 130 messages leave 30 trimmed.
        for (int i = 0; i < 130; i++)
            Say(30 + (i * 37 % 90));
        int pool = m_List.RowViews.Count;
        Assert.Equal(100, m_List.Rects.Count);
        Assert.Equal(30, m_List.TrimmedCount);

        for (float y = ContentY; y > 0; y -= 137)
        {
            ScrollTo(y);
            Assert.Equal(pool, m_List.RowViews.Count);
            // Views without a Rect are idle in the pool and are left out. Y is negative downwards,
            // so sorting by -Y puts the top row first, and each row must start at or below the
            // lower edge of the one before.
            var shown = m_List
                .RowViews.Where(v => v.Rect != null)
                .Select(v => v.Rect!.m_Rect)
                .OrderBy(r => -r.Y)
                .ToArray();
            Assert.NotEmpty(shown);
            for (int i = 1; i < shown.Length; i++)
                Assert.True(
                    shown[i].Y <= shown[i - 1].Y - shown[i - 1].Height + 1e-3f,
                    $"rows overlap at {y}"
                );
        }
        Assert.Empty(m_Screen.Errors);
    }

    [Fact]
    public void Without_arrow_texts_or_a_measurement_a_refresh_changes_nothing()
    {
        ChatList.newMsgFormat = null;
        Say(100);
        Say(100);
        Say(100);
        Say(100);
        // Four rows reach 400 + 16 - 300 = 116 at the bottom, so the top really is away from the
        // newest row and the next message counts as unseen.
        ScrollTo(0);

        Say(50);
        Assert.Equal("", m_Tips.Value);

        // A refresh is asked for with no height queued, so row 2 has nothing to take and keeps its
        // 100.
        m_Bubble.RefreshIndex = 2;
        m_List.RegistDataBind(m_Rows);
        Assert.Equal([100f, 100f, 100f, 100f, 50f], Heights());
        Assert.Empty(m_Screen.Errors);
    }

    /// <summary>
    /// Refresh 2 counts from 1 and means Heights()[1]. No row is added, so the queued height goes
    /// to that row: 90 is below its 100 and is ignored, while 150 replaces it and moves the third
    /// row from -208 to -258. The request is then cleared to 0.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(150f, 150f)]
    public void A_refresh_only_grows_a_row_and_moves_the_rows_after_it(float measured, float kept)
    {
        Say(100);
        Say(100);
        Say(100);

        m_Bubble.SetRefreshForTest(2);
        m_Bubble.Queue(measured);
        m_List.RegistDataBind(m_Rows);

        Assert.Equal(Math.Max(100, kept), Heights()[1]);
        Assert.Equal(-(100 + Gap) - (Math.Max(100, kept) + Gap), m_List.Rects[2].m_Rect.Y, 2);
        Assert.Equal(0, m_Bubble.RefreshIndex);
    }

    [Fact]
    public void A_channel_switch_starts_the_list_afresh()
    {
        Say(100);
        Say(100);
        m_Bubble.SetChannelForTest(7);
        // Both old rows go along with the switch. They do not count as trimmed, since the list
        // starts again from zero.
        m_Rows.RemoveChildNodeData(0);
        m_Rows.RemoveChildNodeData(0);

        Say(60);

        Assert.Equal([60f], Heights());
        Assert.Equal(0, m_List.TrimmedCount);
    }

    /// <summary>
    /// Five rows make 0 to 4 the valid indexes, so -1 and 5 are just outside. The list starts at
    /// 500 + 20 - 300 = 220, and the top is reached with no frame run after the call.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void Scrolling_to_an_index_outside_the_rows_goes_to_the_top(int index)
    {
        for (int i = 0; i < 5; i++)
            Say(100);
        Assert.NotEqual(0, ContentY);

        m_List.OnScrollToIndex(index, 0.3f);

        Assert.Equal(0, ContentY);
    }
}
