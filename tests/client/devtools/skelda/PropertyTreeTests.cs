using VxGame.Quillet.Core;

namespace VxGame.Quillet.Skelda.Tests;

/// <summary>Watched script values become trees that the desktop tool browses, refreshes and edits by node.</summary>
public sealed class PropertyTreeTests : IDisposable
{
    readonly SkeldaWorld m_World = new(lua: true);
    readonly List<TreeNodeValueObject> m_Sent = [];

    public PropertyTreeTests()
    {
        m_World.AddClient(new SkeldaSetup());
        SkeldaRpcHandler.TreeSent = m_Sent.Add;
    }

    public void Dispose()
    {
        SkeldaRpcHandler.TreeSent = null;
        m_World.Dispose();
    }

    TreeNodeValueObject Watch(string expression)
    {
        var (_, error) = SkeldaLuaWrapper.ExecuteConsoleCommand(
            "default",
            "tree(" + expression + ")"
        );
        Assert.Equal("", error);
        return Assert.Single(SkeldaRpcHandler.TreeModel!.RootNode.ChildLists!);
    }

    static string[] Names(TreeNodeValueObject node) =>
        node.ChildLists!.Select(c => c.Name!).ToArray();

    [Fact]
    public void A_table_lists_its_sequence_then_its_sorted_keys_then_its_metatable()
    {
        m_World.State.DoString(
            "t = setmetatable({ 10, 20, x = 1, [5] = 2 }, {}) gap = { 1, 2, nil, 4 }"
        );

        var t = Watch("t");
        var gap = Watch("gap");

        Assert.Equal(["[1]", "[2]", "[5]", "x", "<metatable>"], Names(t));
        Assert.Equal(["[1]", "[2]", "[4]"], Names(gap));
        Assert.Equal(["gap[1]", "gap[2]", "gap[4]"], gap.ChildLists!.Select(c => c.Path));
        Assert.Equal(2, m_Sent.Count);
    }

    [Fact]
    public void Values_show_their_kind_their_text_and_whether_they_may_be_edited()
    {
        m_World.State.DoString(
            """
            local fix = newproxy(true)
            getmetatable(fix).__tostring = function() return "Fix32(1.5)" end
            hero = setmetatable({ name = "hero", hp = 3, speed = fix, say = print, title = "knight" },
              { __tostring = function() return "overridden" end })
            """
        );

        var hero = Watch("hero");
        var children = hero.ChildLists!.ToDictionary(c => c.Name!);

        Assert.StartsWith("hero | table: ", hero.ValueRepr, StringComparison.Ordinal);
        Assert.False(children["hp"].ReadOnly);
        Assert.False(children["title"].ReadOnly);
        Assert.False(children["speed"].ReadOnly);
        Assert.Equal("Fix32(1.5)", children["speed"].ValueRepr);
        Assert.Empty(children["speed"].ChildLists!);
        Assert.True(children["say"].ReadOnly);
        Assert.Equal("function", children["say"].ValueType);
    }

    [Fact]
    public void Watching_a_number_gives_a_root_and_one_node_and_a_second_watch_starts_ids_over()
    {
        m_World.State.DoString("n = 42 t = { a = 1, b = 2 }");

        Watch("t");
        var n = Watch("n");

        Assert.Equal([0, 1], SkeldaRpcHandler.TreeModel!.Nodes.Select(x => x.Id));
        Assert.Equal("42", n.ValueRepr);
        Assert.Equal("Root", SkeldaRpcHandler.TreeModel.RootNode.Name);
    }

    [Fact]
    public void A_key_that_looks_like_code_stays_a_key_in_every_path()
    {
        m_World.State.DoString(
            "pwned = false t = { [\"']; pwned = true; x = t['\"] = 5, [\"[pwned = true]\"] = 6 }"
        );

        var t = Watch("t");
        foreach (var child in t.ChildLists!)
        {
            var (result, error) = SkeldaLuaWrapper.ExecuteConsoleCommand("default", child.Path!);
            Assert.Equal("", error);
            Assert.Equal(child.ValueRepr, result);
        }

        Assert.Equal("false", SkeldaLuaWrapper.ExecuteConsoleCommand("default", "pwned").Result);
        Assert.Equal("x", Watch("'x'").ValueRepr);
    }

    [Fact]
    public void An_edit_writes_the_live_value_and_reads_it_back()
    {
        m_World.State.DoString("player = { hp = 3, alive = true, name = 'a' }");
        var nodes = Watch("player").ChildLists!.ToDictionary(c => c.Name!);

        var hp = SkeldaRpcHandler.UpdateTreeNodeValueReply(nodes["hp"].Id, "2.5");
        var alive = SkeldaRpcHandler.UpdateTreeNodeValueReply(nodes["alive"].Id, "false");

        Assert.Equal("2.5", hp!.ValueRepr);
        Assert.Equal("false", alive!.ValueRepr);
        Assert.Equal("2.5", SkeldaLuaWrapper.ExecuteConsoleCommand("default", "player.hp").Result);
        Assert.Null(SkeldaRpcHandler.UpdateTreeNodeValueReply(999, "1"));
        SkeldaRpcHandler.ClearTreeModel();
        Assert.Null(SkeldaRpcHandler.UpdateTreeNodeValueReply(nodes["hp"].Id, "1"));
        Assert.True(m_World.Logged("TreeModel is null"));
    }

    [Fact]
    public void A_refresh_keeps_the_ids_of_children_that_stay_and_drops_those_gone()
    {
        m_World.State.DoString("t = { a = 1, b = { deep = 1 }, d = { x = 1 } }");
        var t = Watch("t");
        var before = t.ChildLists!.ToDictionary(c => c.Name!, c => c.Id);
        var deep = t.ChildLists!.Single(c => c.Name == "b").ChildLists!.Single();
        m_World.State.DoString("t.b = nil t.c = 3 t.d = 7");

        var record = SkeldaRpcHandler.GetOldTableInfoReply(t.Id);

        Assert.NotNull(record);
        Assert.Equal(["a", "d", "c"], Names(t));
        Assert.Equal(before["a"], t.ChildLists!.Single(c => c.Name == "a").Id);
        var d = t.ChildLists!.Single(c => c.Name == "d");
        Assert.Equal(before["d"], d.Id);
        Assert.Equal("number", d.ValueType);
        Assert.Empty(d.ChildLists!);
        Assert.Null(SkeldaRpcHandler.TreeModel!.Find(deep.Id));
        Assert.True(
            t.ChildLists!.Single(c => c.Name == "c").Id > before.Values.Max(),
            "the new table 'c' took an id already used: "
                + t.ChildLists!.Single(c => c.Name == "c").Id
                + " against up to "
                + before.Values.Max()
        );
        Assert.Null(SkeldaRpcHandler.GetNewTableInfoReply(12345));
    }

    [Fact]
    public void The_next_level_of_a_node_loads_with_new_ids()
    {
        m_World.State.DoString("t = { inner = { a = { b = 1 } } }");
        var inner = Watch("t").ChildLists!.Single();
        var a = inner.ChildLists!.Single();
        Assert.Empty(a.ChildLists!);

        var record = SkeldaRpcHandler.GetNewTableInfoReply(a.Id);

        Assert.NotNull(record);
        var b = Assert.Single(a.ChildLists!);
        Assert.Equal("t['inner']['a']['b']", b.Path);
        Assert.Same(b, SkeldaRpcHandler.TreeModel!.Find(b.Id));
    }

    [Fact]
    public void The_console_procedure_answers_with_result_and_error()
    {
        var reply = SkeldaRpcHandler.ExecuteConsoleCommandReply("1 + 1");

        Assert.Equal(("2", ""), (reply["result"], reply["error"]));
    }

    [Fact]
    public void Client_trees_join_paths_with_dots()
    {
        var data = new TreeNodeValueObject
        {
            Id = 1,
            Name = "Player",
            ChildLists =
            [
                new()
                {
                    Id = 2,
                    Name = "Transform",
                    ChildLists = [],
                },
            ],
        };

        var tree = new ClientTreeModel(data);

        Assert.Equal("Player.Transform", tree.Find(2)!.Path);
        Assert.Null(TreeNodeJson.Parse("null"));
        Assert.Throws<FormatException>(() => TreeNodeJson.Parse(new string('[', 200)));
    }
}
