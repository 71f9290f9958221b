/*
 * Exercises the containers that UI bindings read from: a root of keyed sources, row lists, a
 * per-key callback table and the tree of node data. The notification tests record what the
 * callbacks report in a list and compare the whole list, so a missing, extra or reordered notice
 * fails. Nodes, callback tables and row lists are pooled, so the tests that take them hand them
 * back through Destroy, Recycle or Release. The last test relies on that by comparing pool counts
 * before and after many trees.
 */
namespace VxGame.UI.Tests;

/// <summary>The view-model containers: routing of changes, row order and keys, and the node tree.</summary>
public sealed class DataSourceTests : UITest
{
    [Fact]
    public void A_property_change_travels_from_its_source_through_its_root()
    {
        var root = new BindDataSource();
        var heard = new List<(int, int)>();
        // Each pair is (source key, property key), with 0 in second place when the source itself
        // is announced. The value change on 21 is the last entry expected, so adding the transform
        // and repeating key 21 afterwards announce nothing; the repeat is logged instead.
        root.DataSourcePropertyChangeEvent = (s, k) => heard.Add((s, k));

        var source = root.AddSource(11);
        Assert.Same(source, root.AddSource(11));
        source.AddInt(21).Value = 4;
        source.AddTransform(22);
        source.AddInt(21);

        Assert.Equal([(11, 0), (11, 0), (11, 21)], heard);
        Assert.Contains("duplicate property key = 21", Errors);
    }

    [Fact]
    public void Announcing_everything_stops_when_a_handler_changes_the_root()
    {
        var root = new BindDataSource();
        root.AddSource(1);
        root.AddSource(2);
        // A list is announced under its own pair, (5, 9), and gets no (5, 0) entry. No handler is
        // attached yet, so this set-up goes unheard.
        root.SetSourceList(5, 9, new UIBindDataSourceList());
        var heard = new List<(int, int)>();
        root.DataSourcePropertyChangeEvent = (s, k) =>
        {
            heard.Add((s, k));
            // Adding source 3 calls this handler again from inside itself. The count is 2 by then,
            // so the condition is false and the nesting ends there.
            if (heard.Count == 1)
                root.AddSource(3);
        };

        root.NotifyAll();

        // The new source announces itself; the walk stops there instead of going on over a changed map.
        Assert.Equal([(1, 0), (3, 0)], heard);
        // A second walk with a handler that leaves the root alone reaches everything, including
        // source 3 added during the first walk.
        heard.Clear();
        root.DataSourcePropertyChangeEvent = (s, k) => heard.Add((s, k));
        root.NotifyAll();
        Assert.Equal([(1, 0), (2, 0), (3, 0), (5, 9)], heard);
    }

    [Theory]
    [InlineData(1, "new,A,B")]
    [InlineData(0, "new,A,B")]
    [InlineData(2, "A,new,B")]
    [InlineData(5, "A,B,new")]
    [InlineData(UIBindDataSourceList.ADD_TO_END_POS, "A,B,new")]
    public void Rows_are_inserted_at_one_based_positions(int pos, string order)
    {
        // Keys count up from 100, so A is 100, B is 101 and the inserted row is 102 wherever it
        // lands. Position 2 puts it before B, 0 acts like 1, and 5 lies past the end and appends.
        var list = new UIBindDataSourceList(100);
        var names = new Dictionary<int, string>();
        names[list.Add().DataKeyIndex] = "A";
        names[list.Add().DataKeyIndex] = "B";
        names[list.Insert(pos).DataKeyIndex] = "new";

        var rows = list.GetBindDataSources(true);
        Assert.Equal(order, string.Join(",", rows.Select(r => names[r.DataKeyIndex])));
        // The rows come in a pooled list, so it goes back only after the order has been read from
        // it.
        ListPool<BindDataSource>.Release(rows);
    }

    [Fact]
    public void Row_keys_are_never_given_out_twice()
    {
        var list = new UIBindDataSourceList(100);
        var first = list.Add();
        list.Add();
        // Neither Remove nor Clear rewinds the key counter: 100 and 101 are given out, 100 is
        // removed, the next row gets 102, and the one after the clear gets 103.
        list.Remove(first.DataKeyIndex);
        var third = list.Add();
        list.Clear();
        var fourth = list.Add();

        Assert.Equal(102, third.DataKeyIndex);
        Assert.Equal(103, fourth.DataKeyIndex);
        Assert.Equal(1, list.Count);
        Assert.Equal(7, new UIBindDataSourceList().GetTemplateIndex(7));
    }

    [Fact]
    public void A_key_calls_its_callbacks_in_order_and_rebinding_sends_only_the_keys_a_source_holds()
    {
        var callBack = ValueChangeCallBack.Create();
        var heard = new List<string>();
        callBack.AddCallBack(1, v => heard.Add("1a"));
        callBack.AddCallBack(1, v => heard.Add("1b"));
        callBack.AddCallBack(2, v => heard.Add("2"));
        var source = new UIDataSource(3);
        // The source holds key 2 alone, so rebinding calls "2" and skips both callbacks of key 1,
        // which were heard from the direct change. Rebinding to null calls nothing.
        source.AddInt(2);

        callBack.OnPropertyChange(1, null);
        callBack.ReBindAll(source);
        callBack.ReBindAll(null);

        Assert.Equal(["1a", "1b", "2"], heard);
        callBack.Recycle();
    }

    /// <summary>
    /// The node comes from the shared pool, so each caller must end with Destroy.
    /// </summary>
    static BindingNodeData Root()
    {
        var root = UIRecyclePool<BindingNodeData>.Get();
        return root;
    }

    [Fact]
    public void Children_keep_their_positions_through_inserts_and_removals()
    {
        var root = Root();
        var a = root.CreateChildNodeData(11, null, -1);
        var b = root.CreateChildNodeData(12, null, -1);
        var c = root.CreateChildNodeData(13, null, -1);
        Assert.Equal([0, 1, 2], new[] { a.DataIndex, b.DataIndex, c.DataIndex });

        // Position -1 appends, while 1 inserts before b and moves b and c up to 2 and 3.
        var inserted = root.CreateChildNodeData(0, null, 1);
        Assert.Equal(
            [0, 1, 2, 3],
            new[] { a.DataIndex, inserted.DataIndex, b.DataIndex, c.DataIndex }
        );

        // Removal returns the id of the node taken out and closes the gap, so b and c drop back to
        // 1 and 2 and index 3 no longer exists.
        Assert.Equal(inserted.Id, root.RemoveChildNodeData(1));
        Assert.Equal([0, 1, 2], new[] { a.DataIndex, b.DataIndex, c.DataIndex });
        Assert.False(root.TryGetNodeDataByIndex(3, out _));
        root.Destroy();
    }

    [Fact]
    public void Removing_a_negative_position_changes_nothing()
    {
        var root = Root();
        var a = root.CreateChildNodeData(11, null, -1);
        var b = root.CreateChildNodeData(12, null, -1);

        Assert.Equal(0, root.RemoveChildNodeData(-1));

        Assert.Equal([0, 1], new[] { a.DataIndex, b.DataIndex });
        Assert.Equal(2, root.Count());
        root.Destroy();
    }

    [Fact]
    public void Destroying_a_node_tells_the_panel_of_every_node_and_source_in_its_subtree()
    {
        var root = Root();
        var removedNodes = new List<int>();
        var removedSources = new List<int>();
        root.SetEventHandler(null, removedSources.Add, removedNodes.Add);
        var child = root.CreateChildNodeData(1, null, -1);
        var grandChild = child.CreateChildNodeData(2, null, -1);
        var source = grandChild.CreateDataSource(3);
        grandChild.CreateDataSource(3);
        var prop = source.AddInt(4);
        prop.RegisterAction(NewElement(), _ => { });
        // Removal is reported by the source's hash code, so it is read while the source is still
        // attached.
        int sourceId = source.GetHashCode();

        root.RemoveChildNodeData(0);

        // Descendants are reported before their parent. The repeated key 3 made no second source,
        // so one source removal is heard.
        Assert.Equal([grandChild.Id, child.Id], removedNodes);
        Assert.Equal([sourceId], removedSources);
        Assert.Equal(0, prop.GetNotificationCount());
        Assert.Contains("duplicate add source key = 3", Errors);
        Assert.True(child.IsDirty);
        root.Destroy();
    }

    [Fact]
    public void Pools_return_to_their_base_after_many_trees()
    {
        // These rounds fill the pools first, so the counts taken below are steady ones. Each round
        // uses 21 nodes (a root and 20 children) and 20 strings; losing even one per round would
        // shift a count by 100 in the second loop.
        for (int round = 0; round < 3; round++)
        {
            var root = Root();
            for (int i = 0; i < 20; i++)
                root.CreateChildNodeData(i, null, -1).CreateDataSource(1).AddString(2).Value = "x";
            root.Destroy();
        }
        int nodes = UIRecyclePool<BindingNodeData>.GetPoolCount();
        int strings = PropertyPool<PropertyString>.GetObjectCountInUsing();

        for (int round = 0; round < 100; round++)
        {
            var root = Root();
            for (int i = 0; i < 20; i++)
                root.CreateChildNodeData(i, null, -1).CreateDataSource(1).AddString(2).Value = "x";
            root.Destroy();
        }

        Assert.Equal(nodes, UIRecyclePool<BindingNodeData>.GetPoolCount());
        Assert.Equal(strings, PropertyPool<PropertyString>.GetObjectCountInUsing());
    }
}
