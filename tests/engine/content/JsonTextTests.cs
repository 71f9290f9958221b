/*
 * Checks that JsonText refuses, as a JsonException naming the place, text that a later string or
 * number read would fail on, along with repeated keys. The Bad rows feed the refusal test, and
 * further tests cover large and escaped documents that must pass, the serializer path, and copying
 * a plain string into a caller's buffer. One test compares allocations with a bare JsonDocument
 * parse, so the extra checking has to stay free of garbage.
 */
using System.Text;
using System.Text.Json;
using VxEngine;
using VxEngine.Content;

namespace VxEngine.Tests;

public class JsonTextTests
{
    public static TheoryData<string, byte[], string> Bad =>
        new()
        {
            {
                "half a character",
                Encoding.ASCII.GetBytes("{\"name\":\"\\ud800\"}"),
                "name: text that is not valid Unicode"
            },
            {
                "low half alone",
                Encoding.ASCII.GetBytes("{\"a\":[1,\"x\\udfffy\"]}"),
                "a[1]: text that is not valid Unicode"
            },
            {
                "not UTF-8",
                [.. "{\"name\":\""u8, 0xC0, 0x80, .. "\"}"u8],
                "text that is not valid Unicode"
            },
            {
                "bad name",
                Encoding.ASCII.GetBytes("{\"k\\ud800\":1}"),
                "a name: text that is not valid Unicode"
            },
            { "syntax", Encoding.ASCII.GetBytes("{\"name\":"), "open JSON object" },
            {
                "a key twice",
                Encoding.ASCII.GetBytes("{\"scale\":1,\"scale\":\"x\"}"),
                "scale: the key is given twice"
            },
            {
                "a key twice below",
                Encoding.ASCII.GetBytes("{\"children\":[{},{\"a\":1,\"b\":2,\"a\":3}]}"),
                "children[1].a: the key is given twice"
            },
            {
                "a key twice, once escaped",
                Encoding.ASCII.GetBytes("{\"layer\":1,\"l\\u0061yer\":2}"),
                "layer: the key is given twice"
            },
            {
                "a key twice in a large object",
                Encoding.ASCII.GetBytes(
                    "{"
                        + string.Concat(Enumerable.Range(0, 40).Select(i => $"\"k{i}\":{i},"))
                        + "\"k7\":0}"
                ),
                "k7: the key is given twice"
            },
            {
                "a number too large for a double",
                Encoding.ASCII.GetBytes("{\"position\":[0,-1e999,0]}"),
                "position[1]: expected a finite number, found the number -1e999"
            },
        };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Text_a_later_read_would_throw_for_is_refused_as_bad_JSON(
        string why,
        byte[] bytes,
        string problem
    )
    {
        // Recording the exception, instead of asserting its exact type, lets the parser's own
        // subclass of JsonException pass for the syntax row and puts the row's label in the
        // failure message.
        var e = Record.Exception(() => JsonText.Parse(bytes).Dispose());

        Assert.True(e is JsonException, $"{why}: {e}");
        Assert.True(e.Message.Contains(problem, StringComparison.Ordinal), $"{why}: {e.Message}");
    }

    [Fact]
    public void Large_objects_of_distinct_keys_and_the_largest_finite_numbers_pass()
    {
        // Each generated entry ends in a comma, so the two named keys can follow directly: 5000 +
        // 2 = 5002 properties. 1.7e308 lies just under the largest double, and 1e-999 underflows
        // towards zero, so neither counts as infinite.
        var keys = string.Concat(Enumerable.Range(0, 5000).Select(i => $"\"k{i}\":{i},"));
        using var doc = JsonText.Parse(
            Encoding.ASCII.GetBytes($"{{{keys}\"max\":1.7e308,\"tiny\":1e-999}}")
        );

        Assert.Equal(5002, doc.RootElement.EnumerateObject().Count());
        Assert.Equal(1.7e308, doc.RootElement.GetProperty("max").GetDouble());
    }

    [Fact]
    public void Readable_text_with_escapes_and_pairs_passes_whole()
    {
        using var doc = JsonText.Parse(
            Encoding.UTF8.GetBytes(
                "{\"n\\u00e9\":[\"\\ud83d\\ude00\",\"é\"],\"b\":{\"c\":\"\\\"\"}}"
            )
        );

        Assert.Equal("\U0001F600", doc.RootElement.GetProperty("né")[0].GetString());
        Assert.Equal("\"", doc.RootElement.GetProperty("b").GetProperty("c").GetString());
    }

    [Fact]
    public void Checking_a_document_of_readable_text_takes_no_memory_beyond_the_parse()
    {
        // A template's shape: objects of named fields with text, numbers and lists, a thousand of them.
        var json = new StringBuilder("{\"nodes\":[");
        for (int i = 0; i < 1000; i++)
            json.Append(i == 0 ? "" : ",")
                .Append("{\"name\":\"Item ")
                .Append(i)
                .Append("\",\"tags\":[\"é\",\"a\"],\"x\":1.5,\"on\":true}");
        var bytes = Encoding.UTF8.GetBytes(json.Append("]}").ToString());
        // Both paths run once before measuring, so that one-time allocations, such as first-use
        // setup and pooled buffers, do not land in either count.
        JsonDocument.Parse(bytes).Dispose();
        JsonText.Parse(bytes).Dispose();

        long start = GC.GetAllocatedBytesForCurrentThread();
        JsonDocument.Parse(bytes).Dispose();
        long parse = GC.GetAllocatedBytesForCurrentThread() - start;
        start = GC.GetAllocatedBytesForCurrentThread();
        JsonText.Parse(bytes).Dispose();
        long parseAndCheck = GC.GetAllocatedBytesForCurrentThread() - start;

        // The counter covers this thread alone, and equal totals mean the check added not one byte
        // for the thousand nodes.
        Assert.Equal(parse, parseAndCheck);
    }

    private sealed record Named(string Name);

    [Theory]
    [InlineData("{\"Name\":\"\\ud800\"}")]
    [InlineData("{\"Name\":3}")]
    [InlineData("{\"Name\":\"a\",\"Name\":\"b\"}")]
    [InlineData("{\"Name\":")]
    public void The_serializer_path_fails_the_same_way(string json)
    {
        var e = Record.Exception(() => JsonText.Deserialize<Named>(json));

        // Requires JsonException itself, not a subclass, for a bad escape, a number where text
        // belongs, a repeated key and cut-off text alike.
        Assert.IsType<JsonException>(e);
    }

    // Names a file repeats for every node are looked up from their bytes; anything but plain text that fits is
    // left to the string read, so nothing is ever looked up wrong.
    [Theory]
    [InlineData("\"Image\"", 16, "Image")]
    [InlineData("\"圖像\"", 16, "圖像")]
    [InlineData("\"\"", 16, "")]
    [InlineData("\"Im\\u0061ge\"", 16, null)]
    [InlineData("\"BaseElementMono\"", 8, null)]
    [InlineData("42", 16, null)]
    public void A_plain_string_is_copied_as_text_and_anything_else_is_left_to_the_string_read(
        string json,
        int room,
        string? text
    )
    {
        // The room is counted in chars: "BaseElementMono" has 15 and does not fit in 8, so it is
        // declined. The escaped row would read as "Image" but is declined too, because its bytes
        // differ from its text.
        using var doc = JsonText.Parse(Encoding.UTF8.GetBytes(json));
        var buffer = new char[room];

        bool copied = JsonText.TryCopyText(doc.RootElement, buffer, out int n);

        // A null text means the copy must be declined, while an empty text must succeed with n at
        // 0; callers therefore need the returned bool, not the length, to tell them apart.
        Assert.Equal(text != null, copied);
        if (text != null)
            Assert.Equal(text, new string(buffer, 0, n));
    }
}
