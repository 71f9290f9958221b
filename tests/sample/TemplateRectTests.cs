using System.Text.Json;
using VxEngine.Tests;

namespace Game.Sample.Tests;

/// <summary>
/// The sample's UI templates: a node stretched along an axis of its parent that gives no size keeps a new
/// rectangle's 100 units on that axis, and so reaches 50 units past each of its parent's edges; a text label
/// there takes taps meant for the buttons around it.
/// </summary>
public sealed class TemplateRectTests
{
    [Fact]
    public void Every_stretched_node_says_how_far_it_reaches_past_its_parent()
    {
        var options = new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        var unsized = new List<string>();
        int stretched = 0;
        foreach (
            var file in Directory.EnumerateFiles(
                Repository.Sample(""),
                "*.template",
                SearchOption.AllDirectories
            )
        )
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            Visit(doc.RootElement, Path.GetRelativePath(Repository.Sample(""), file));
        }
        Assert.True(stretched > 20, $"only {stretched} stretched nodes were found");
        Assert.Empty(unsized);

        void Visit(JsonElement node, string file)
        {
            if (node.ValueKind != JsonValueKind.Object)
                return;
            if (node.TryGetProperty("rect", out var rect) && Stretches(rect))
            {
                stretched++;
                if (
                    !rect.TryGetProperty("sizeDelta", out _)
                    && !rect.TryGetProperty("offsetMin", out _)
                    && !rect.TryGetProperty("offsetMax", out _)
                )
                    unsized.Add(
                        $"{file}: {(node.TryGetProperty("name", out var n) ? n.GetString() : "?")}"
                    );
            }
            if (node.TryGetProperty("children", out var children))
                foreach (var child in children.EnumerateArray())
                    Visit(child, file);
        }
    }

    static bool Stretches(JsonElement rect)
    {
        if (
            !rect.TryGetProperty("anchorMin", out var min)
            || !rect.TryGetProperty("anchorMax", out var max)
        )
            return false;
        return min[0].GetDouble() != max[0].GetDouble() || min[1].GetDouble() != max[1].GetDouble();
    }
}
