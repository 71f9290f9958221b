using HotfixFixtures;

namespace Mendrake.Tests;

/// <summary>Real client methods run compiled and then as patches: both must return, write back and throw alike.</summary>
public sealed class SideBySideTests
{
    static readonly Dictionary<string, (Type Type, string Method, Func<object?[]> Args)> s_Cases =
        new()
        {
            ["int arithmetic"] = (typeof(Numbers), nameof(Numbers.IntMix), () => [123456, -789]),
            ["int arithmetic, negative"] = (
                typeof(Numbers),
                nameof(Numbers.IntMix),
                () => [int.MinValue, 3]
            ),
            ["long arithmetic"] = (
                typeof(Numbers),
                nameof(Numbers.LongMix),
                () => [long.MaxValue / 3, -98765432109L]
            ),
            ["unsigned arithmetic"] = (
                typeof(Numbers),
                nameof(Numbers.UnsignedMix),
                () => [4_000_000_000u, 7u]
            ),
            ["float arithmetic"] = (typeof(Numbers), nameof(Numbers.FloatMix), () => [3.75f, -2.5]),
            ["divide by zero"] = (typeof(Numbers), nameof(Numbers.Divide), () => [7, 0]),
            ["remainder by zero"] = (typeof(Numbers), nameof(Numbers.Remainder), () => [7, 0]),
            ["most negative over -1"] = (
                typeof(Numbers),
                nameof(Numbers.Divide),
                () => [int.MinValue, -1]
            ),
            ["checked add fits"] = (
                typeof(Numbers),
                nameof(Numbers.CheckedAdd),
                () => [1 << 30, (1 << 30) - 1]
            ),
            ["checked add overflows"] = (
                typeof(Numbers),
                nameof(Numbers.CheckedAdd),
                () => [int.MaxValue, 1]
            ),
            ["checked long multiply overflows"] = (
                typeof(Numbers),
                nameof(Numbers.CheckedMul),
                () => [1L << 40, 1L << 30]
            ),
            ["checked unsigned add overflows"] = (
                typeof(Numbers),
                nameof(Numbers.CheckedUnsignedAdd),
                () => [uint.MaxValue, 1u]
            ),
            ["checked narrowing fits"] = (
                typeof(Numbers),
                nameof(Numbers.CheckedToSByte),
                () => [-128]
            ),
            ["checked narrowing below the range"] = (
                typeof(Numbers),
                nameof(Numbers.CheckedToSByte),
                () => [-1000]
            ),
            ["checked narrowing above the range"] = (
                typeof(Numbers),
                nameof(Numbers.CheckedToSByte),
                () => [128]
            ),
            ["checked long to byte"] = (
                typeof(Numbers),
                nameof(Numbers.CheckedToByte),
                () => [256L]
            ),
            ["checked negative to uint"] = (
                typeof(Numbers),
                nameof(Numbers.CheckedToUInt),
                () => [-1]
            ),
            ["checked negative to ulong"] = (
                typeof(Numbers),
                nameof(Numbers.CheckedToULong),
                () => [-1L]
            ),
            ["checked double to int"] = (
                typeof(Numbers),
                nameof(Numbers.CheckedFromDouble),
                () => [-2147483648.9]
            ),
            ["checked NaN to int"] = (
                typeof(Numbers),
                nameof(Numbers.CheckedFromDouble),
                () => [double.NaN]
            ),
            ["checked float to short"] = (
                typeof(Numbers),
                nameof(Numbers.CheckedFromFloat),
                () => [40000f]
            ),
            ["conversions"] = (
                typeof(Numbers),
                nameof(Numbers.Conversions),
                () => [-200_000, 0x1_8000_0001L, -3.99]
            ),
            ["float to small integers"] = (
                typeof(Numbers),
                nameof(Numbers.FloatToSmall),
                () => [200.5f]
            ),
            ["negative float to small integers"] = (
                typeof(Numbers),
                nameof(Numbers.FloatToSmall),
                () => [-7.9f]
            ),
            ["integers to floats"] = (
                typeof(Numbers),
                nameof(Numbers.ToFloats),
                () => [-5, uint.MaxValue, long.MinValue, ulong.MaxValue]
            ),
            ["zero equals minus zero"] = (
                typeof(Numbers),
                nameof(Numbers.DoubleEquals),
                () => [0.0, -0.0]
            ),
            ["NaN equals nothing"] = (
                typeof(Numbers),
                nameof(Numbers.DoubleEquals),
                () => [double.NaN, double.NaN]
            ),
            ["NaN is unequal"] = (
                typeof(Numbers),
                nameof(Numbers.FloatNotEquals),
                () => [float.NaN, float.NaN]
            ),
            ["order"] = (typeof(Numbers), nameof(Numbers.Order), () => [1.5, -1.5]),
            ["order of NaN"] = (typeof(Numbers), nameof(Numbers.Order), () => [double.NaN, 1.0]),
            ["unsigned order"] = (
                typeof(Numbers),
                nameof(Numbers.UnsignedOrder),
                () => [uint.MaxValue, 1u]
            ),
            ["loop"] = (typeof(Numbers), nameof(Numbers.SumTo), () => [1000]),
            ["arithmetic loop"] = (typeof(Numbers), nameof(Numbers.Loop), () => [1000]),
            ["loop over mixed locals"] = (typeof(Numbers), nameof(Numbers.MixedLoop), () => [1000]),
            ["switch"] = (typeof(Numbers), nameof(Numbers.Classify), () => [3]),
            ["switch default"] = (typeof(Numbers), nameof(Numbers.Classify), () => [-9]),
            ["string switch"] = (typeof(Numbers), nameof(Numbers.Keyword), () => ["epsilon"]),
            ["string switch miss"] = (typeof(Numbers), nameof(Numbers.Keyword), () => ["omega"]),
            ["recursion"] = (typeof(Numbers), nameof(Numbers.Fib), () => [15]),
            ["recursion through compiled code"] = (
                typeof(Numbers),
                nameof(Numbers.SumThroughCompiled),
                () => [40]
            ),
            ["struct by value"] = (
                typeof(Values),
                nameof(Values.StructByValue),
                () => [new Vec(1, 2)]
            ),
            ["struct by reference"] = (
                typeof(Values),
                nameof(Values.StructByRef),
                () => [new Vec(1, 2), 3f]
            ),
            ["struct results"] = (
                typeof(Values),
                nameof(Values.Combine),
                () => [new Vec(1, 2), new Vec(10, 20)]
            ),
            ["structs inside fields"] = (
                typeof(Values),
                nameof(Values.ThroughFields),
                () => [new Holder { Line = { B = new Vec(2, 2) }, Point = new Vec(4, 4) }]
            ),
            ["struct in a static"] = (typeof(Values), nameof(Values.ThroughStatic), () => [4f]),
            ["structs in elements"] = (
                typeof(Values),
                nameof(Values.ThroughElements),
                () => [new[] { new Vec(1, 1), new Vec(3, 3) }]
            ),
            ["swap"] = (typeof(Values), nameof(Values.Swap), () => ["left", "right"]),
            ["out argument"] = (typeof(Values), nameof(Values.TryHalve), () => [42, 99]),
            ["out argument refused"] = (typeof(Values), nameof(Values.TryHalve), () => [41, 99]),
            ["ref and out arguments"] = (typeof(Values), nameof(Values.Bump), () => [1, 2L, "old"]),
            ["out into a client method"] = (
                typeof(Values),
                nameof(Values.ParseOrZero),
                () => ["21"]
            ),
            ["ref to a field"] = (
                typeof(Values),
                nameof(Values.AddToField),
                () => [new Holder { Count = 1 }]
            ),
            ["boxing"] = (typeof(Values), nameof(Values.BoxInt), () => [5]),
            ["unboxing"] = (typeof(Values), nameof(Values.Unboxing), () => [5, "four"]),
            ["unboxing the wrong type"] = (
                typeof(Values),
                nameof(Values.Unboxing),
                () => ["5", "four"]
            ),
            ["enums"] = (typeof(Values), nameof(Values.Enums), () => [Colour.Green, Big.Huge]),
            ["struct boxing"] = (
                typeof(Values),
                nameof(Values.StructBoxing),
                () => [new Vec(1, 2)]
            ),
            ["arrays of every element kind"] = (typeof(Values), nameof(Values.Arrays), () => [3]),
            ["array type tests"] = (typeof(Values), nameof(Values.IsIntArray), () => [new uint[1]]),
            ["type tokens"] = (typeof(Values), nameof(Values.Handles), () => ["x"]),
            ["try, catch and finally"] = (typeof(Flow), nameof(Flow.Nested), () => [0]),
            ["caught in an outer handler"] = (typeof(Flow), nameof(Flow.Nested), () => [1]),
            ["return through finally"] = (typeof(Flow), nameof(Flow.Nested), () => [2]),
            ["uncaught through finally"] = (typeof(Flow), nameof(Flow.Nested), () => [3]),
            ["continue and break through two finally blocks"] = (
                typeof(Flow),
                nameof(Flow.LeaveThroughTwo),
                () => [5]
            ),
            ["failure escaping a finally"] = (
                typeof(Flow),
                nameof(Flow.EscapeFinally),
                () => [true]
            ),
            ["finally without failure"] = (typeof(Flow), nameof(Flow.EscapeFinally), () => [false]),
            ["rethrow"] = (typeof(Flow), nameof(Flow.Rethrow), () => [1]),
            ["client failure caught by the patch"] = (
                typeof(Flow),
                nameof(Flow.CatchClient),
                () => ["boom"]
            ),
            ["patch failure caught by the client"] = (
                typeof(Flow),
                nameof(Flow.ThrowInsideClient),
                () => []
            ),
            ["patch failure reaching the caller"] = (typeof(Flow), nameof(Flow.Throw), () => [0]),
            ["null reference"] = (typeof(Flow), nameof(Flow.Throw), () => [2]),
            ["division failure caught"] = (typeof(Flow), nameof(Flow.DivideGuarded), () => [1, 0]),
            ["virtual calls"] = (
                typeof(Objects),
                nameof(Objects.TotalArea),
                () => [new Shape[] { new Square(2), new Circle(1) }]
            ),
            ["base and interface calls"] = (
                typeof(Objects),
                nameof(Objects.Names),
                () => [new Square(3), new Greeter("hi")]
            ),
            ["client static fields"] = (typeof(Objects), nameof(Objects.Statics), () => [0]),
            ["closure"] = (typeof(Objects), nameof(Objects.Closure), () => [5]),
            ["cached lambdas"] = (typeof(Objects), nameof(Objects.StaticLambdas), () => ["a"]),
            ["lambda handed to the client"] = (
                typeof(Objects),
                nameof(Objects.Filter),
                () => [new List<string> { "ab", "ba", "abc" }, "ab"]
            ),
            ["client delegate type"] = (typeof(Objects), nameof(Objects.UseCombiner), () => [4]),
            ["method groups"] = (
                typeof(Objects),
                nameof(Objects.MethodGroups),
                () => [-12, new Square(2)]
            ),
            ["client failure that cannot carry a message"] = (
                typeof(Flow),
                nameof(Flow.ClientCodeFailure),
                () => [3]
            ),
            ["iterator"] = (typeof(Objects), nameof(Objects.SumSquares), () => [4]),
        };

    public static TheoryData<string> Cases => [.. s_Cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interpreted_method_behaves_as_compiled(string name)
    {
        var (type, methodName, args) = s_Cases[name];
        Interpreted.AssertAlike(type, methodName, args);
    }

    [Theory]
    [InlineData(nameof(Objects.SumSquares))]
    [InlineData(nameof(Objects.WeightedSquares))]
    public void A_loop_over_an_iterator_of_the_patch_steps_it_and_keeps_its_own_numbers(string name)
    {
        // The iterator is the patch's too: its steps run as calls between patched bodies, whose frames lie over the
        // numbers the loop keeps beyond its own.
        Interpreted.AssertAlike(
            typeof(Objects),
            name,
            () => [4],
            maker => maker.Replace(Interpreted.Method(typeof(Objects), nameof(Objects.Squares)))
        );
    }

    [Theory]
    [InlineData(0, "caught InvalidOperationException")]
    [InlineData(1, null)]
    public void A_failure_crosses_from_one_interpreted_frame_to_the_handler_of_another(
        int kind,
        string? expected
    )
    {
        var method = Interpreted.Method(typeof(Flow), nameof(Flow.CatchFromCallee));
        var callee = Interpreted.Method(typeof(Flow), nameof(Flow.Throw));

        object? Run() => Interpreted.Run(method, null, [kind], maker => maker.Replace(callee));

        if (expected != null)
            Assert.Equal(expected, Run());
        else
            Assert.Equal(7, Assert.Throws<CodeException>(Run).Code);
    }

    [Fact]
    public void A_patched_override_calls_its_base_implementation_through_the_stub()
    {
        var method = Interpreted.Method(typeof(Square), nameof(Square.Name));
        var square = new Square(3);

        Assert.Equal(square.Name(), Interpreted.Run(method, square, []));
    }

    [Fact]
    public void A_client_failure_that_cannot_carry_a_message_reaches_the_caller_as_it_was_thrown()
    {
        var method = Interpreted.Method(typeof(Flow), nameof(Flow.ClientCodeFailure));

        Assert.Equal(
            3,
            Assert.Throws<CodeException>(() => Interpreted.Run(method, null, [3])).Code
        );
    }

    [Fact]
    public void The_stored_form_of_a_patch_holds_the_same_bodies_and_tables_as_its_machine()
    {
        var method = Interpreted.Method(typeof(Objects), nameof(Objects.SumSquares));
        var maker = Interpreted.Maker();
        int body = maker.Replace(method);
        maker.Replace(Interpreted.Method(typeof(Objects), nameof(Objects.Squares)));

        var patch = maker.Build();
        var file = patch.File;

        Assert.Equal(Core.Shared.PatchFile.MagicTag, file.Magic);
        Assert.Equal(patch.BodyCount, file.MethodBodies.Count);
        Assert.Equal(file.MethodBodyNames.Count, file.MethodBodies.Count);
        var replaced = Assert.Single(file.InterpretMethods, m => m.MethodBodyId == body);
        Assert.Equal(
            (body, "VxClientHotfixFixtures", "SumSquares"),
            (replaced.MethodBodyId, replaced.Signature.AssemblyName, replaced.Signature.MethodName)
        );
        Assert.Equal(
            typeof(Objects),
            Type.GetType(file.ExternalTypes[replaced.Signature.DeclaringTypeId])
        );
        var iterator = Assert.Single(file.AnonymousTypes);
        Assert.Contains(
            iterator.Slots,
            slot =>
                Type.GetType(file.ExternalTypes[slot.ExternalInterfaceId])
                    == typeof(IEnumerator<int>)
                && slot.ImplementMethodBodyIds.All(id => id >= 0)
        );
        Assert.Contains(
            file.WrappersManagerTypeListName,
            name =>
                name.StartsWith(
                    "MendrakeVxClientHotfixFixtures.WrappersManagerImplVxClientHotfixFixtures, ",
                    StringComparison.Ordinal
                )
        );
    }

    [Fact]
    public void An_iterator_made_by_the_patch_enumerates_in_compiled_code()
    {
        var method = Interpreted.Method(typeof(Objects), nameof(Objects.Squares));

        var sequence = (IEnumerable<int>)Interpreted.Run(method, null, [5])!;

        Assert.Equal([1, 4, 9, 16, 25], sequence.ToArray());
        Assert.Equal([1, 4, 9], sequence.Take(3).ToArray());
    }

    [Fact]
    public void An_instance_method_of_a_struct_changes_the_callers_value()
    {
        var method = Interpreted.Method(typeof(Vec), nameof(Vec.Scale));
        var maker = Interpreted.Maker();
        int body = maker.Replace(method);
        var patch = maker.Build();
        object boxed = new Vec(1, 2);

        var call = Core.Call.Begin();
        call.PushValueType(boxed);
        call.PushRef(0);
        call.PushSingle(3);
        patch.Machine.Execute(body, ref call, 2, 1);

        Assert.Equal(new Vec(3, 6), (Vec)call.GetObject(0)!);
    }
}
