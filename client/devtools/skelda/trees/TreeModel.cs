using System.Globalization;
using VxGame.Quillet.Core;

namespace VxGame.Quillet.Skelda;

/// <summary>
/// A browsable tree of one watched script value: every node is found by id, and carries a script expression
/// (its path) that evaluates to it, so that the desktop tool can refresh and edit single nodes.
/// </summary>
public class TreeModel
{
    public readonly TreeNodeValueObject RootNode;
    protected readonly List<TreeNodeValueObject> m_TreeNodeList = [];

    public TreeModel(TreeNodeValueObject data)
        : this()
    {
        InitData(data);
    }

    protected TreeModel()
    {
        RootNode = NewRoot();
        m_TreeNodeList.Add(RootNode);
    }

    protected virtual TreeNodeValueObject NewRoot() =>
        new()
        {
            Id = 0,
            Name = "Root",
            ChildLists = [],
            ValueRepr = "",
            ValueType = "",
        };

    public IReadOnlyList<TreeNodeValueObject> Nodes => m_TreeNodeList;

    public void InitData(TreeNodeValueObject data)
    {
        RootNode.ChildLists ??= [];
        RootNode.ChildLists.Add(data);
        data.Parent = RootNode;
        m_TreeNodeList.Add(data);
        data.Path = data.Name;
        AddChildrenRecursive(data);
    }

    public TreeNodeValueObject? Find(int id)
    {
        foreach (var node in m_TreeNodeList)
            if (node.Id == id)
                return node;
        return null;
    }

    /// <summary>
    /// The script expression of a child: "[n]" for a number key, getmetatable(parent) for the metatable, and
    /// parent[name] for any other key, with the name as a quoted literal so that no key can run as code. A name in
    /// brackets that is not a number is a string key like any other.
    /// </summary>
    public virtual string GetChildPath(string parentPath, string childName)
    {
        if (childName == "<metatable>")
            return "getmetatable(" + parentPath + ")";
        if (
            childName.Length > 2
            && childName[0] == '['
            && childName[^1] == ']'
            && double.TryParse(
                childName.AsSpan(1, childName.Length - 2),
                NumberStyles.Float,
                CultureInfo.InvariantCulture,
                out _
            )
        )
            return parentPath + childName;
        return parentPath + "[" + LuaLiteral.Quote(childName) + "]";
    }

    public virtual void AddChildrenRecursive(TreeNodeValueObject? parent)
    {
        if (parent?.ChildLists == null)
            return;
        foreach (var child in parent.ChildLists)
        {
            child.Parent = parent;
            child.Path = GetChildPath(parent.Path ?? "", child.Name ?? "");
            m_TreeNodeList.Add(child);
            AddChildrenRecursive(child);
        }
    }

    public virtual void AddChildren(TreeNodeValueObject parent, TreeNodeValueObject child)
    {
        parent.ChildLists ??= [];
        parent.ChildLists.Add(child);
        child.Parent = parent;
        child.Path = GetChildPath(parent.Path ?? "", child.Name ?? "");
        if (!m_TreeNodeList.Contains(child))
            m_TreeNodeList.Add(child);
    }

    public void RemoveChildren(TreeNodeValueObject parent, TreeNodeValueObject child)
    {
        if (parent.ChildLists == null || !parent.ChildLists.Contains(child))
            return;
        ClearChildrenRecursive(child);
        parent.ChildLists.Remove(child);
        m_TreeNodeList.Remove(child);
        child.Parent = null;
        child.Path = null;
    }

    public virtual void ClearChildrenRecursive(TreeNodeValueObject? parent)
    {
        if (parent?.ChildLists == null || parent.ChildLists.Count == 0)
            return;
        foreach (var child in parent.ChildLists)
        {
            m_TreeNodeList.Remove(child);
            child.Parent = null;
            child.Path = null;
            ClearChildrenRecursive(child);
        }
        parent.ChildLists.Clear();
    }
}

/// <summary>The same kind of tree for the client's own objects: paths join names with dots.</summary>
public sealed class ClientTreeModel : TreeModel
{
    public ClientTreeModel(TreeNodeValueObject data)
        : base()
    {
        InitData(data);
    }

    protected override TreeNodeValueObject NewRoot() =>
        new()
        {
            Id = 0,
            Name = "Root",
            ChildLists = [],
        };

    public override string GetChildPath(string parentPath, string childName) =>
        parentPath + "." + childName;

    public override void AddChildren(TreeNodeValueObject parent, TreeNodeValueObject child)
    {
        if (parent.ChildLists == null)
            return;
        parent.ChildLists.Add(child);
        child.Parent = parent;
        child.Path = GetChildPath(parent.Path ?? "", child.Name ?? "");
        if (!m_TreeNodeList.Contains(child))
            m_TreeNodeList.Add(child);
    }
}

/// <summary>What a console path resolved to: the object, or an error when it cannot be resolved.</summary>
public sealed class ObjectInfo
{
    internal object? Instance;
    internal bool Error;
}

/// <summary>The code console's session: its locals by name and its own id.</summary>
public sealed class ReplRuntime
{
    public readonly Dictionary<string, object?> Locals = new(StringComparer.Ordinal);
    public readonly string Uuid = Guid.NewGuid().ToString();
}
