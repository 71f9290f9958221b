using System.Text.Json;
using System.Text.Json.Nodes;
using VxGame.Quillet.Core;

namespace VxGame.Quillet.Skelda;

/// <summary>Reads the element records of the script property tree module.</summary>
public static class TreeNodeJson
{
    /// <summary>The deepest record read: a deeper text is refused, not followed.</summary>
    public const int MaxDepth = 64;

    /// <summary>The record of a JSON text; null for the text "null" or an empty one. A broken text raises <see cref="FormatException"/>.</summary>
    public static TreeNodeValueObject? Parse(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(
                json,
                documentOptions: new JsonDocumentOptions { MaxDepth = MaxDepth * 2 + 2 }
            );
        }
        catch (JsonException e)
        {
            throw new FormatException("a property tree record is not JSON: " + e.Message, e);
        }
        return root == null
            ? null
            : Read(
                root as JsonObject
                    ?? throw new FormatException("a property tree record is not an object"),
                0
            );
    }

    static TreeNodeValueObject Read(JsonObject record, int depth)
    {
        if (depth > MaxDepth)
            throw new FormatException($"a property tree record is nested deeper than {MaxDepth}");
        var node = new TreeNodeValueObject
        {
            Id =
                record["Id"] is JsonValue id && id.TryGetValue<double>(out var number)
                    ? (int)number
                    : 0,
            Name = Text(record, "Name"),
            ValueType = Text(record, "ValueType"),
            ValueRepr = Text(record, "ValueRepr"),
            ReadOnly =
                record["ReadOnly"] is JsonValue flag
                && flag.TryGetValue<bool>(out var readOnly)
                && readOnly,
            ChildLists = [],
        };
        // An empty list may arrive as an empty object: no children either way.
        if (record["ChildLists"] is JsonArray children)
            foreach (var child in children)
                node.ChildLists.Add(
                    Read(
                        child as JsonObject
                            ?? throw new FormatException("a property tree child is not an object"),
                        depth + 1
                    )
                );
        return node;
    }

    static string Text(JsonObject record, string name) =>
        record[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

    /// <summary>The node as the record the desktop tool reads (children included, no parent or path).</summary>
    public static JsonObject ToJson(TreeNodeValueObject node)
    {
        var children = new JsonArray();
        if (node.ChildLists != null)
            foreach (var child in node.ChildLists)
                children.Add(ToJson(child));
        return new JsonObject
        {
            ["Id"] = node.Id,
            ["Name"] = node.Name,
            ["ValueType"] = node.ValueType,
            ["ValueRepr"] = node.ValueRepr,
            ["ReadOnly"] = node.ReadOnly,
            ["ChildLists"] = children,
        };
    }
}
