using System.Formats.Nrbf;
using Mendrake.Core.Shared;

namespace VxGame.Quillet.Core.Console.Tests;

/// <summary>
/// Console inputs run against the live runtime: locals carry from one input to the next, and every outcome goes back
/// as an object graph that a reader nobody here wrote takes apart.
/// </summary>
public sealed class ConsoleTests : ConsoleWorld
{
    static ClassRecord Decode(byte[] bytes) =>
        (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));

    [Fact]
    public void A_patch_input_keeps_a_local_for_the_next()
    {
        var first = MendrakeConsolePatchHandler.Execute(Input(nameof(ConsoleInputs.StoreCount)));
        var second = MendrakeConsolePatchHandler.Execute(
            Input(nameof(ConsoleInputs.ShowCountPlusOne))
        );

        Assert.Null(first.RuntimeException);
        Assert.Null(first.ExpressionResult);
        Assert.Equal("42", second.ExpressionResult);
        Assert.False(MendrakeConsolePatchHandler.Runtime.Locals.ContainsKey("__TEMP_OUT_STRING__"));

        var record = Decode(SimpleSerializer.SerializeToBytes(second));
        Assert.Equal("VxGame.Quillet.Core.ExecuteResult", record.TypeName.FullName);
        Assert.Equal("VxGame.Quillet.Core.Common", record.TypeName.AssemblyName!.Name);
        Assert.Equal("42", record.GetString("ExpressionResult"));
        Assert.Null(record.GetClassRecord("RuntimeException"));
        var locals = record.GetClassRecord("LocalsDeclarationList")!;
        Assert.StartsWith("System.Collections.Generic.List`1", locals.TypeName.FullName);
        Assert.Equal(0, locals.GetInt32("_size"));
    }

    [Theory]
    [InlineData(nameof(ConsoleInputs.ShowNull), "null")]
    [InlineData(nameof(ConsoleInputs.ShowNothing), null)]
    public void The_shown_text_is_the_stored_value_null_as_text_and_nothing_without_one(
        string input,
        string? shown
    )
    {
        var result = MendrakeConsolePatchHandler.Execute(Input(input));

        Assert.Null(result.RuntimeException);
        Assert.Empty(result.LocalsDeclarationList);
        Assert.Equal(shown, result.ExpressionResult);
        Assert.False(MendrakeConsolePatchHandler.Runtime.Locals.ContainsKey("__TEMP_OUT_STRING__"));
    }

    [Fact]
    public void An_input_that_throws_reports_the_exception_and_the_locals_it_left()
    {
        var result = MendrakeConsolePatchHandler.Execute(
            Input(nameof(ConsoleInputs.StoreThenThrow))
        );

        Assert.IsType<InvalidOperationException>(result.RuntimeException);
        Assert.Contains(result.LocalsDeclarationList, l => l.Name == "before" && l.Value == "7");
        Assert.Contains(
            Logged,
            l => l.Message.StartsWith("the input gave up", StringComparison.Ordinal)
        );

        var record = Decode(SimpleSerializer.SerializeToBytes(result));
        var exception = record.GetClassRecord("RuntimeException")!;
        Assert.Equal("System.InvalidOperationException", exception.TypeName.FullName);
        Assert.Equal("the input gave up", exception.GetString("Message"));
        Assert.Equal("System.InvalidOperationException", exception.GetString("ClassName"));
        var list = record.GetClassRecord("LocalsDeclarationList")!;
        var items = (SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!;
        var local = (ClassRecord)items.GetArray()[0]!;
        Assert.Equal("before", local.GetString("Name"));
        Assert.Equal("7", local.GetString("Value"));
    }

    [Fact]
    public void Methods_the_client_lacks_are_listed_one_a_line_and_nothing_of_the_input_runs()
    {
        var bytes = Input(
            nameof(ConsoleInputs.CallTwoMissing),
            file =>
            {
                int missing = file.ExternalTypes.FindIndex(t =>
                    t.StartsWith(typeof(Missing).FullName + ",", StringComparison.Ordinal)
                );
                file.ExternalTypes[missing] = "Gone.Tools, Gone";
                // A method of the interpreter's own types is its business, not the console's.
                file.ExternalTypes.Add("MendrakeGone.Helper, Gone");
                file.ExternalMethods.Add(
                    new PatchFile.MethodSignatureInfo
                    {
                        DeclaringTypeId = file.ExternalTypes.Count - 1,
                        MethodName = "Help",
                    }
                );
            }
        );

        var result = MendrakeConsolePatchHandler.Execute(bytes);

        var lines = result.RuntimeException!.Message.Split(
            '\n',
            StringSplitOptions.RemoveEmptyEntries
        );
        Assert.Equal(2, lines.Length);
        Assert.Matches(
            @"^failed to find external methods \(\d+\): First of type: Gone.Tools, Gone$",
            lines[0]
        );
        Assert.Matches(
            @"^failed to find external methods \(\d+\): Second of type: Gone.Tools, Gone$",
            lines[1]
        );
        Assert.False(MendrakeConsolePatchHandler.Runtime.Locals.ContainsKey("ran"));
    }

    [Fact]
    public void Bytes_that_are_no_console_input_are_refused_before_anything_runs()
    {
        Assert.ThrowsAny<Exception>(() => MendrakeConsolePatchHandler.Execute([1, 2, 3]));
        var noEntry = Input(nameof(ConsoleInputs.StoreCount), f => f.InterpretMethods.Clear());
        Assert.Throws<InvalidDataException>(() => MendrakeConsolePatchHandler.Execute(noEntry));
        var twoEntries = Input(
            nameof(ConsoleInputs.StoreCount),
            f => f.InterpretMethods.Add(f.InterpretMethods[0])
        );
        Assert.Throws<InvalidDataException>(() => MendrakeConsolePatchHandler.Execute(twoEntries));
        Assert.Empty(MendrakeConsolePatchHandler.Runtime.Locals);
    }

    [Fact]
    public void Clearing_keeps_only_a_set_inspector_root_and_listing_never_shows_it()
    {
        var locals = MendrakeConsolePatchHandler.Runtime.Locals;
        var root = new object();
        locals["a"] = 1;
        locals["__TREE_ROOT_OBJECT__NAME"] = root;

        Assert.Equal(
            ["a"],
            MendrakeConsolePatchHandler.GetLocalsDeclarationList().Select(l => l.Name)
        );
        MendrakeConsolePatchHandler.ClearAllLocals();
        Assert.Same(root, Assert.Single(locals).Value);

        locals["__TREE_ROOT_OBJECT__NAME"] = null;
        locals["b"] = 2;
        MendrakeConsolePatchHandler.ClearAllLocals();
        Assert.Empty(locals);

        locals["c"] = 3;
        locals["d"] = 4;
        MendrakeConsolePatchHandler.DeleteLocalByName(["c", "nothing"]);
        Assert.Equal(["d"], locals.Keys);
    }
}
