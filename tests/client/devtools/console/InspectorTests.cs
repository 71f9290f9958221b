using System.Formats.Nrbf;
using System.Numerics;
using Mendrake.Core.Shared;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.Quillet.Core.Console.Tests;

/// <summary>
/// The object a console input left behind, browsed and edited as a tree: every node is found again by its path on
/// each request, so what the tool writes lands in the live object and what changed shows on the next refresh.
/// </summary>
public sealed class InspectorTests : ConsoleWorld
{
    readonly Browsed m_Root = new();

    public InspectorTests()
    {
        MendrakeConsolePatchHandler.Runtime.Locals["__TREE_ROOT_OBJECT__NAME"] = m_Root;
    }

    static TreeNodeValueObject Node(string path) =>
        MendrakeConsolePatchHandler.TreeModel!.Nodes.First(n => n.Path == path);

    static TreeNodeValueObject Open(string path) =>
        MendrakeConsolePatchHandler.ChildNodeInfo(Node(path).Id)!;

    static byte[] Value(object value) => SimpleSerializer.SerializeToBytes(value);

    [Fact]
    public void A_tree_is_built_only_over_a_root_that_a_console_input_left()
    {
        MendrakeConsolePatchHandler.Runtime.Locals.Clear();
        MendrakeConsolePatchHandler.Execute(Input(nameof(ConsoleInputs.StoreCount)));
        Assert.False(MendrakeConsolePatchHandler.BuildTreeModel("root"));
        Assert.Null(MendrakeConsolePatchHandler.ChildNodeInfo(1));
        Assert.Contains(Logged, l => l.Message.Contains("RequestChildNodeInfo can not find node"));

        MendrakeConsolePatchHandler.Execute(Input(nameof(ConsoleInputs.LeaveRoot)));
        Assert.True(MendrakeConsolePatchHandler.BuildTreeModel("root"));
        var root = Node("root");
        Assert.Equal(1, root.Id);
        Assert.True(root.ReadOnly);
        // Fields first, then properties; a property that throws is left out.
        string[] names = [.. root.ChildLists.Select(c => c.Name!)];
        Assert.Equal(
            [
                "Speed",
                "Label",
                "Numbers",
                "ByNumber",
                "ByName",
                "Tags",
                "Data",
                "Offset",
                "Instance",
                "Scale",
                "Twice",
            ],
            names
        );
        Assert.Equal(Enumerable.Range(2, names.Length), root.ChildLists.Select(c => c.Id));
        Assert.True(Node("root.Twice").ReadOnly);
        Assert.False(Node("root.Scale").ReadOnly);
    }

    [Fact]
    public void Collections_open_by_position_key_or_set_order_and_a_set_s_elements_are_read_only()
    {
        MendrakeConsolePatchHandler.BuildTreeModel("root");

        Assert.Equal(["[0]", "[1]", "[2]"], Open("root.Numbers").ChildLists.Select(c => c.Name));
        Assert.Equal("[5]", Assert.Single(Open("root.ByNumber").ChildLists).Name);
        var tags = Open("root.Tags").ChildLists;
        Assert.Equal(["(0)", "(1)"], tags.Select(c => c.Name));
        Assert.All(tags, t => Assert.True(t.ReadOnly));
        Assert.Empty(Open("root.Label").ChildLists);
        // A vector is a leaf that carries its record.
        Assert.Empty(Open("root.Offset").ChildLists);

        // Integer keys are read as numbers, text keys as text.
        Assert.Equal(
            "five",
            MendrakeConsolePatchHandler.GetObjectResultByPath("root.ByNumber.[5]").Result
        );
        Assert.Equal(
            50,
            MendrakeConsolePatchHandler.GetObjectResultByPath("root.ByName.[5]").Result
        );
        // Only the leading root name is taken off: a later "root." is a member path like any other.
        Assert.Equal(9, MendrakeConsolePatchHandler.GetObjectResultByPath("root.Data.x").Result);
        // Children built through a set's element are read-only, once.
        Assert.Equal(
            "a",
            MendrakeConsolePatchHandler.GetObjectResultByPath("root.Tags.(0)").Result
        );
        Assert.True(MendrakeConsolePatchHandler.GetObjectResultByPath("root.Numbers.[7]").Error);
    }

    [Fact]
    public void Fields_that_are_not_public_show_their_state_and_take_writes()
    {
        var held = new Held();
        MendrakeConsolePatchHandler.Runtime.Locals["__TREE_ROOT_OBJECT__NAME"] = held;
        MendrakeConsolePatchHandler.BuildTreeModel("held");

        // The base's own private field shows too; the property's backing field shows only as the property.
        string[] names = [.. Node("held").ChildLists.Select(c => c.Name!)];
        Assert.Equal(["m_Speed", "m_Name", "m_Base", "Name", "Count", "Base"], names);
        Assert.Equal(
            "held",
            MendrakeConsolePatchHandler.GetObjectResultByPath("held.m_Name").Result
        );
        Assert.Equal(4, MendrakeConsolePatchHandler.GetObjectResultByPath("held.m_Base").Result);

        Assert.True(
            MendrakeConsolePatchHandler.ChangeNode(Node("held.m_Speed").Id, Value((object)5.5f))
        );
        Assert.Equal(5.5f, held.m_Speed);
        Assert.True(
            MendrakeConsolePatchHandler.ChangeNode(Node("held.m_Base").Id, Value((object)9))
        );
        Assert.Equal(9, held.Base);
    }

    [Fact]
    public void Writes_change_the_live_object_and_a_write_that_changes_nothing_answers_false()
    {
        MendrakeConsolePatchHandler.BuildTreeModel("root");
        Open("root.Numbers");
        Open("root.Data");

        Assert.True(
            MendrakeConsolePatchHandler.ChangeNode(Node("root.Speed").Id, Value((object)12L))
        );
        Assert.Equal(12, m_Root.Speed);
        Assert.True(
            MendrakeConsolePatchHandler.ChangeNode(Node("root.Numbers.[2]").Id, Value((object)30))
        );
        Assert.Equal([1, 2, 30], m_Root.Numbers);
        Assert.True(MendrakeConsolePatchHandler.ChangeNode(Node("root.Label").Id, Value("barrel")));
        Assert.Equal("barrel", m_Root.Label);
        Assert.True(
            MendrakeConsolePatchHandler.ChangeNode(
                Node("root.Offset").Id,
                Value(new Vector2Data(new Vector2(5, 6)))
            )
        );
        Assert.Equal(new Vector2(5, 6), m_Root.Offset);

        // A member of a type the inspector cannot convert to keeps its value: it was stored as null before.
        var before = m_Root.Data.Back;
        m_Root.Data.Back = m_Root;
        Assert.False(MendrakeConsolePatchHandler.ChangeNode(Node("root.Data.Back").Id, Value("x")));
        Assert.Same(m_Root, m_Root.Data.Back);
        m_Root.Data.Back = before;
        // The browsed root has no owner to be written into.
        Assert.False(MendrakeConsolePatchHandler.ChangeNode(Node("root").Id, Value((object)1)));
        // A colour record for a vector node is the wrong kind.
        Assert.Throws<InvalidCastException>(() =>
            MendrakeConsolePatchHandler.ChangeNode(Node("root.Offset").Id, Value(new ColorData()))
        );
        // Values of classes the inspector does not list are refused before anything is built.
        Assert.Throws<PatchFormatException>(() =>
            MendrakeConsolePatchHandler.ChangeNode(
                Node("root.Speed").Id,
                Value(new LocalsDeclaration { Name = "n" })
            )
        );
    }

    [Fact]
    public void A_refresh_with_children_adds_what_appeared_with_new_ids_and_drops_what_went()
    {
        m_Root.ByName.Clear();
        m_Root.ByName["old"] = 1;
        MendrakeConsolePatchHandler.BuildTreeModel("root");
        var node = Open("root.ByName");
        var oldId = node.ChildLists[0].Id;
        int highest = MendrakeConsolePatchHandler.TreeModel!.Nodes.Max(n => n.Id);

        m_Root.ByName.Remove("old");
        m_Root.ByName["new"] = 2;
        var fresh = MendrakeConsolePatchHandler.UpdateNodeInfoWithChild(node.Id)!;

        var added = Assert.Single(fresh.ChildLists);
        Assert.Equal("[new]", added.Name);
        Assert.Equal(highest + 1, added.Id);
        Assert.Equal("[new]", Assert.Single(Node("root.ByName").ChildLists).Name);
        Assert.Null(MendrakeConsolePatchHandler.TreeModel!.Find(oldId));
    }

    [Fact]
    public void A_material_node_lists_its_shader_properties_and_a_colour_write_recolours_it()
    {
        var material = new Material(Shader.Lit, "painted");
        m_Root.Data.Back = null;
        MendrakeConsolePatchHandler.Runtime.Locals["__TREE_ROOT_OBJECT__NAME"] = material;
        MendrakeConsolePatchHandler.BuildTreeModel("mat");

        var root = Node("mat");
        var shaderNodes = root.ChildLists.SkipWhile(c => !c.Name!.StartsWith('$')).ToList();
        Assert.All(shaderNodes, c => Assert.StartsWith("$", c.Name));
        var color = shaderNodes.First(c => c.Name == "$BaseColor");
        Assert.IsType<ColorData>(color.Value);
        var texture = shaderNodes.First(c => c.Name == "$BaseMap");
        Assert.True(texture.ReadOnly);
        var tiling = shaderNodes.First(c => c.Name == "$Tiling");
        Assert.Null(tiling.ValueRepr);
        Assert.IsType<Vector4Data>(tiling.Value);

        var magenta = new ColorData(new Color(1, 0, 1, 1));
        Assert.True(MendrakeConsolePatchHandler.ChangeSpecialNode(color.Id, Value(magenta)));
        Assert.Equal(new Color(1, 0, 1, 1), material.GetColor("BaseColor"));
        // A member that is no shader property is not written through this door.
        var name = root.ChildLists.First(c => c.Name == "Name");
        Assert.False(MendrakeConsolePatchHandler.ChangeSpecialNode(name.Id, Value(magenta)));
    }

    [Fact]
    public void A_node_goes_out_with_its_parent_link_and_the_whole_tree_comes_back_through_it()
    {
        MendrakeConsolePatchHandler.BuildTreeModel("root");
        var node = Open("root.Numbers");

        var bytes = SimpleSerializer.SerializeToBytes(node);

        var record = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("VxGame.Quillet.Core.TreeNodeValueObject", record.TypeName.FullName);
        Assert.Equal("root.Numbers", record.GetString("Path"));
        var parent = record.GetClassRecord("Parent")!;
        Assert.Equal("root", parent.GetString("Path"));
        var top = parent.GetClassRecord("Parent")!;
        Assert.Equal(0, top.GetInt32("Id"));
        // The cycle closes: the parent's children hold this very record.
        var siblings =
            (SZArrayRecord<SerializationRecord>)
                parent.GetClassRecord("ChildLists")!.GetArrayRecord("_items")!;
        Assert.Contains(siblings.GetArray(), s => s != null && s.Id.Equals(record.Id));
    }
}
