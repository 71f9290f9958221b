using System.Formats.Nrbf;
using Mendrake.Core.Shared;

namespace Mendrake.Tests;

#pragma warning disable CA1051 // stored records keep public fields
[GraphRecord(GraphWriterTests.Library)]
public sealed class Knot
{
    public int Id;
    public string? Label;
    public object? Value;
    public Knot? Parent;
    public List<Knot> Children = [];
}

[GraphRecord(GraphWriterTests.Library)]
public sealed class Point
{
    public float x,
        y;
}

public sealed class Unmarked
{
    public int Id;
}
#pragma warning restore CA1051

/// <summary>
/// The object-graph writer beside the patch writer, checked by the class library's own reader: shared objects and
/// cycles come back as one record, exceptions carry what a reader of the format expects, and nothing unmarked is
/// written or read.
/// </summary>
public sealed class GraphWriterTests
{
    public const string Library =
        "Graph.Tests, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    static ClassRecord Decode(byte[] bytes) =>
        (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));

    [Fact]
    public void A_cyclic_graph_is_written_once_per_object_and_reads_back_with_its_links()
    {
        var root = new Knot
        {
            Id = 1,
            Label = "root",
            Value = 2.5f,
        };
        var child = new Knot
        {
            Id = 2,
            Parent = root,
            Value = new Point { x = 3, y = 4 },
        };
        root.Children.Add(child);
        root.Children.Add(child);

        var record = Decode(SimpleSerializer.SerializeToBytes(root));

        Assert.Equal(typeof(Knot).FullName, record.TypeName.FullName);
        Assert.Equal("Graph.Tests", record.TypeName.AssemblyName!.Name);
        Assert.Equal(2.5f, record.GetSingle("Value"));
        var items =
            (SZArrayRecord<SerializationRecord>)
                record.GetClassRecord("Children")!.GetArrayRecord("_items")!;
        var pair = items.GetArray();
        Assert.Equal(2, pair.Length);
        Assert.Equal(pair[0]!.Id, pair[1]!.Id);
        var first = (ClassRecord)pair[0]!;
        Assert.Equal(record.Id, first.GetClassRecord("Parent")!.Id);
        Assert.Equal(4f, first.GetClassRecord("Value")!.GetSingle("y"));
    }

    [Fact]
    public void A_long_chain_needs_no_deep_stack()
    {
        var head = new Knot();
        var tail = head;
        for (int i = 0; i < 100_000; i++)
            tail = new Knot { Id = i, Parent = tail };

        var bytes = SimpleSerializer.SerializeToBytes(tail);

        Assert.Equal(99_999, Decode(bytes).GetInt32("Id"));
    }

    [Fact]
    public void An_exception_goes_out_with_its_class_message_and_inner_exception()
    {
        Exception thrown;
        try
        {
            throw new InvalidOperationException(
                "outer",
                new PatchFormatException("a.patch", "inner")
            );
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        var record = Decode(SimpleSerializer.SerializeToBytes(thrown));

        Assert.Equal("System.InvalidOperationException", record.TypeName.FullName);
        Assert.Equal("outer", record.GetString("Message"));
        Assert.Contains(
            nameof(An_exception_goes_out_with_its_class_message_and_inner_exception),
            record.GetString("StackTraceString")
        );
        var inner = record.GetClassRecord("InnerException")!;
        // A class outside the core library is stored as the base class, its own name kept in ClassName.
        Assert.Equal("System.Exception", inner.TypeName.FullName);
        Assert.Equal(typeof(PatchFormatException).FullName, inner.GetString("ClassName"));
        Assert.Equal("a.patch: inner", inner.GetString("Message"));
    }

    [Fact]
    public void Unmarked_objects_are_neither_written_nor_read()
    {
        Assert.Throws<ArgumentException>(() => SimpleSerializer.SerializeToBytes(new Unmarked()));
        Assert.Throws<ArgumentException>(() =>
            SimpleSerializer.SerializeToBytes(new Knot { Value = new Unmarked() })
        );

        var point = SimpleSerializer.SerializeToBytes(new Point { x = 1, y = 2 });
        var read = Assert.IsType<Point>(SimpleSerializer.DeserializeValue(point, [typeof(Point)]));
        Assert.Equal((1f, 2f), (read.x, read.y));
        Assert.Throws<PatchFormatException>(() =>
            SimpleSerializer.DeserializeValue(point, [typeof(Knot)])
        );
        Assert.Throws<PatchFormatException>(() =>
            SimpleSerializer.DeserializeValue([0, 1, 2], [typeof(Point)])
        );
    }

    [Theory]
    [InlineData(7)]
    [InlineData(7L)]
    [InlineData(1.25f)]
    [InlineData(true)]
    [InlineData("text")]
    public void A_number_or_a_text_alone_reads_back_as_itself(object value)
    {
        var bytes = SimpleSerializer.SerializeToBytes(value);

        Assert.Equal(value, SimpleSerializer.DeserializeValue(bytes, []));
    }
}
