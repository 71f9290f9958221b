using System.Globalization;
using System.Text.Json.Nodes;
using VxEngine;
using VxEngine.Canvas;
using VxGame.Quillet.Core;

namespace VxGame.Quillet.Skelda;

/// <summary>
/// The remote procedures through which the desktop tool browses and edits the watched script value's tree and runs
/// console commands. Each answers with its reply value (null for an empty value); the tool's endpoint sends it back
/// under the request id.
/// </summary>
[QuilletRpc]
public static class SkeldaRpcHandler
{
    public const string OBJECT_PROPERTY_TREE = "_G.ObjectPropertyTree";

    /// <summary>The current script tree, replaced by every watch.</summary>
    public static TreeModel? TreeModel;

    /// <summary>Called with the root of each new tree, where the desktop tool's "UpdateObjectPropertyTree" goes.</summary>
    // Empty in the game, where the tree goes only to the peer; tests fill it to see what is sent.
    [Hook(Optional = true)]
    internal static Action<TreeNodeValueObject>? TreeSent;

    /// <summary>The value record of a script value: its text, its type and whether it may be edited.</summary>
    public sealed record NodeTypeInfo(string Result, string Type, bool ReadOnly);

    public static void ConstructLuaObjectPropertyTree(TreeNodeValueObject node)
    {
        EngineLog.Info("[Device]ConstructObjectPropertyTree");
        TreeModel = new TreeModel(node);
        TreeSent?.Invoke(TreeModel.RootNode);
        try
        {
            QuilletPlayerConnection.CallEditor("UpdateObjectPropertyTree", TreeModel.RootNode);
        }
        catch (InvalidOperationException e)
        {
            // No desktop tool is connected: the tree waits here for its procedures all the same.
            EngineLog.Info("[Device]ConstructObjectPropertyTree " + e.Message);
        }
    }

    static (string Result, string Error) Console(string command) =>
        SkeldaLuaWrapper.ExecuteConsoleCommand("default", command);

    static NodeTypeInfo? ParseValue(string json)
    {
        if (JsonNode.Parse(json) is not JsonObject record)
            return null;
        return new NodeTypeInfo(
            record["Result"]?.GetValue<string>() ?? "",
            record["Type"]?.GetValue<string>() ?? "",
            record["ReadOnly"]?.GetValue<bool>() ?? true
        );
    }

    static void CopyValue(TreeNodeValueObject node, NodeTypeInfo info)
    {
        node.ValueRepr = info.Result;
        node.ValueType = info.Type;
        node.ReadOnly = info.ReadOnly;
    }

    /// <summary>A new id from the script module's counter, so that refreshed nodes stay unique in the tree.</summary>
    public static int GetNodeId()
    {
        var (result, error) = Console(OBJECT_PROPERTY_TREE + ":GetElementId()");
        if (error.Length > 0)
            throw new InvalidOperationException(error);
        return (int)double.Parse(result, CultureInfo.InvariantCulture);
    }

    /// <summary>How an edited text is converted: text, boolean, or a number (also for fixed-point values).</summary>
    public static Type? GetType(TreeNodeValueObject node) =>
        node.ValueType switch
        {
            "string" => typeof(string),
            "boolean" => typeof(bool),
            "number" => typeof(double),
            "userdata" when IsFix32(node) => typeof(double),
            _ => null,
        };

    static bool IsFix32(TreeNodeValueObject node) =>
        node.ValueType == "userdata"
        && (node.ValueRepr ?? "").StartsWith("Fix32(", StringComparison.Ordinal)
        && node.ValueRepr!.EndsWith(')');

    /// <summary>Writes an edited value into the script value behind the node; the updated node, or null.</summary>
    public static TreeNodeValueObject? UpdateTreeNodeValueReply(int id, string value)
    {
        EngineLog.Info(
            string.Format(
                CultureInfo.InvariantCulture,
                "[Device] SkeldaRpcHandler UpdateTreeNodeValue id = {0} value = {1}",
                id,
                value
            )
        );
        if (TreeModel?.RootNode == null)
        {
            EngineLog.Error("TreeModel is null");
            return null;
        }
        var node = TreeModel.Find(id);
        if (node == null)
        {
            EngineLog.Error(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "[Device] TreeModel dose not have this node, node id = {0}",
                    id
                )
            );
            return null;
        }
        var text = GetType(node) switch
        {
            var t when t == typeof(string) => value,
            var t when t == typeof(bool) => bool.Parse(value) ? "true" : "false",
            var t when t == typeof(double) => double.Parse(
                    value,
                    NumberStyles.Float,
                    CultureInfo.InvariantCulture
                )
                .ToString("G15", CultureInfo.InvariantCulture),
            _ => throw new FormatException($"a value of type {node.ValueType} cannot be edited"),
        };
        var assignment =
            node.ValueType == "userdata"
            && (node.ValueRepr ?? "").StartsWith("Fix32(", StringComparison.Ordinal)
                ? $"{node.Path} = fixmath.tofix({text})"
                : $"{node.Path} = {text}";
        var (_, error) = Console(assignment);
        if (error.Length == 0)
        {
            var (result, readError) = Console(
                OBJECT_PROPERTY_TREE + ":GetElementValue(" + node.Path + ")"
            );
            if (readError.Length == 0 && ParseValue(result) is { } info)
            {
                CopyValue(node, info);
                return node;
            }
        }
        node.MarkTreeNodeException();
        return null;
    }

    /// <summary>Reads the node's value again; the node (marked as failed when it could not be read), or null when missing.</summary>
    public static TreeNodeValueObject? UpdateNodeInfoWithoutTableTypeReply(int id)
    {
        var node = TreeModel?.Find(id);
        if (node == null)
            return null;
        var command = OBJECT_PROPERTY_TREE + ":GetElementValue(" + node.Path + ")";
        var (result, error) = Console(command);
        if (error.Length == 0 && ParseValue(result) is { } info)
            CopyValue(node, info);
        else
        {
            EngineLog.Info(
                "[Device] Quillet@UpdateNodeInfoWithoutTableType GetElementValue Error, command = "
                    + command
            );
            node.MarkTreeNodeException();
        }
        return node;
    }

    /// <summary>Refreshes an expanded table or userdata node in place, keeping the ids of the children that stay.</summary>
    public static TreeNodeValueObject? GetOldTableInfoReply(int id)
    {
        var tree = TreeModel;
        var parent = tree?.Find(id);
        if (tree == null || parent == null)
            return null;
        var (result, error) = Console(
            OBJECT_PROPERTY_TREE
                + ":GetElementInfoWithoutAllocateId("
                + LuaLiteral.Quote(parent.Name ?? "")
                + ", "
                + parent.Path
                + ")"
        );
        TreeNodeValueObject? record = null;
        if (error.Length == 0 && result.Length > 0 && result != "null")
        {
            try
            {
                record = TreeNodeJson.Parse(result);
            }
            catch (FormatException) { }
        }
        if (record == null)
        {
            parent.MarkTreeNodeException();
            tree.ClearChildrenRecursive(parent);
            return null;
        }
        parent.ValueRepr = record.ValueRepr;
        if (record.ValueType is not ("table" or "userdata"))
        {
            parent.ValueType = record.ValueType;
            tree.ClearChildrenRecursive(parent);
            return record;
        }
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fresh in record.ChildLists ?? [])
        {
            listed.Add(fresh.Name ?? "");
            var existing = parent.ChildLists?.Find(c => c.Name == fresh.Name);
            if (existing != null)
            {
                if (existing.ValueType != fresh.ValueType)
                    tree.ClearChildrenRecursive(existing);
                existing.ValueRepr = fresh.ValueRepr;
                existing.ValueType = fresh.ValueType;
                existing.ReadOnly = fresh.ReadOnly;
                fresh.Id = existing.Id;
            }
            else
            {
                fresh.Id = GetNodeId();
                tree.AddChildren(
                    parent,
                    new TreeNodeValueObject
                    {
                        Id = fresh.Id,
                        Name = fresh.Name,
                        ValueRepr = fresh.ValueRepr,
                        ValueType = fresh.ValueType,
                        ReadOnly = fresh.ReadOnly,
                        ChildLists = [],
                    }
                );
            }
        }
        if (parent.ChildLists != null)
            foreach (var gone in parent.ChildLists.FindAll(c => !listed.Contains(c.Name ?? "")))
                tree.RemoveChildren(parent, gone);
        return record;
    }

    /// <summary>Loads the next level of a node; the record with its new children, or null.</summary>
    public static TreeNodeValueObject? GetNewTableInfoReply(int id)
    {
        var tree = TreeModel;
        var node = tree?.Find(id);
        if (tree == null || node == null)
        {
            EngineLog.Error(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "Quillet@GetNewTableInfo cannot find node info, node id = {0}",
                    id
                )
            );
            return null;
        }
        var (result, error) = Console(
            OBJECT_PROPERTY_TREE
                + ":GetNewElementInfo("
                + LuaLiteral.Quote(node.Name ?? "")
                + ", "
                + node.Path
                + ")"
        );
        if (error.Length > 0)
        {
            node.MarkTreeNodeException();
            EngineLog.Error(
                "[Device] Quillet@GetNewTableInfo pull new table/userdata data failed, node path = "
                    + node.Path
                    + ", skelda error = "
                    + error
            );
            return null;
        }
        if (result.Length == 0 || result == "null")
            return null;
        TreeNodeValueObject? record;
        try
        {
            record = TreeNodeJson.Parse(result);
        }
        catch (FormatException)
        {
            record = null;
        }
        if (record == null)
        {
            EngineLog.Error(
                "Quillet@GetNewTableInfo cannot find table or userdata info, node.path = "
                    + node.Path
            );
            return null;
        }
        node.ChildLists = record.ChildLists;
        tree.AddChildrenRecursive(node);
        return record;
    }

    /// <summary>The console request of the desktop tool: {"result", "error"}, the result cut as the service's is.</summary>
    public static Dictionary<string, string> ExecuteConsoleCommandReply(string command)
    {
        var (result, error) = Console(command);
        SkeldaClient.ReportUsage("skelda_console", ("command", command));
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["result"] = SkeldaClient.CutConsoleResult(result),
            ["error"] = error,
        };
    }

    // The procedures the desktop tool calls by name; each replies under the request id. Those that find no node
    // to refresh send nothing, as the tool expects.

    [QuilletRpc]
    public static void UpdateTreeNodeValue(int requestId, int id, string value) =>
        QuilletPlayerConnection.ResponseEditor(requestId, UpdateTreeNodeValueReply(id, value));

    [QuilletRpc]
    public static void UpdateNodeInfoWithoutTableType(int requestId, int id)
    {
        if (UpdateNodeInfoWithoutTableTypeReply(id) is { } node)
            QuilletPlayerConnection.ResponseEditor(requestId, node);
    }

    [QuilletRpc]
    public static void GetOldTableInfo(int requestId, int id)
    {
        if (TreeModel?.Find(id) == null)
            return;
        QuilletPlayerConnection.ResponseEditor(requestId, GetOldTableInfoReply(id));
    }

    [QuilletRpc]
    public static void GetNewTableInfo(int requestId, int id) =>
        QuilletPlayerConnection.ResponseEditor(requestId, GetNewTableInfoReply(id));

    [QuilletRpc]
    public static void ExecuteConsoleCommand(int requestId, string command) =>
        QuilletPlayerConnection.ResponseEditor(requestId, ExecuteConsoleCommandReply(command));

    [QuilletRpc]
    public static void ClearTreeModel() => TreeModel = null;
}
