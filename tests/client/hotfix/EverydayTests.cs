using HotfixFixtures;

namespace Mendrake.Tests;

/// <summary>
/// Everyday C# in the forms the compiler emits: each case runs compiled and as a patch, and both must return, write
/// back and throw alike, messages included.
/// </summary>
public sealed class EverydayTests
{
    static readonly Dictionary<string, (Type Type, string Method, Func<object?[]> Args)> s_Cases =
        new()
        {
            ["arrays of every small number kind"] = (
                typeof(ElementKinds),
                nameof(ElementKinds.Mixed),
                () => [9]
            ),
            ["stores through element references"] = (
                typeof(Everyday),
                nameof(Everyday.ElementReferences),
                () => [7]
            ),
            ["stores through static field references"] = (
                typeof(Values),
                nameof(Values.StaticReferences),
                () => [7]
            ),
            ["nullable with a value"] = (
                typeof(Everyday),
                nameof(Everyday.Nullables),
                () => [3, 9]
            ),
            ["nullable without a value"] = (
                typeof(Everyday),
                nameof(Everyday.Nullables),
                () => [null, 9]
            ),
            ["value of an empty nullable"] = (
                typeof(Everyday),
                nameof(Everyday.NullableValue),
                () => [null]
            ),
            ["value of a nullable"] = (typeof(Everyday), nameof(Everyday.NullableValue), () => [4]),
            ["parser over nullables"] = (
                typeof(Everyday),
                nameof(Everyday.ParseDigits),
                () => ["a1b22c333"]
            ),
            ["read-only receivers"] = (
                typeof(Everyday),
                nameof(Everyday.ReadOnlyReceivers),
                () => []
            ),
            ["string and char"] = (typeof(Everyday), nameof(Everyday.Angle), () => ['x']),
            ["strings and chars"] = (
                typeof(Everyday),
                nameof(Everyday.Concat),
                () => ["ab", 'c', "de", 'f']
            ),
            ["span of no string"] = (
                typeof(Everyday),
                nameof(Everyday.SpanOfNothing),
                () => [null]
            ),
            ["span of a number"] = (typeof(Everyday), nameof(Everyday.SpanOfNothing), () => ["42"]),
            ["hex format"] = (typeof(Everyday), nameof(Everyday.Hex), () => [0x1234ABC]),
            ["interpolation"] = (
                typeof(Everyday),
                nameof(Everyday.Interpolated),
                () => ["n", 42, 3.14159, true, 'q', null, 7L]
            ),
            ["interpolation of an object"] = (
                typeof(Everyday),
                nameof(Everyday.Interpolated),
                () => ["", -1, -0.5, false, '\0', new Vec(1, 2), long.MinValue]
            ),
            ["text built in a loop"] = (typeof(Everyday), nameof(Everyday.Built), () => [6]),
            ["library failure caught"] = (
                typeof(Everyday),
                nameof(Everyday.CatchLibraryFailure),
                () => [null]
            ),
            ["library format failure caught"] = (
                typeof(Everyday),
                nameof(Everyday.CatchLibraryFailure),
                () => ["1x"]
            ),
            ["library call succeeds"] = (
                typeof(Everyday),
                nameof(Everyday.CatchLibraryFailure),
                () => ["12"]
            ),
            ["failure reaching the caller"] = (typeof(Everyday), nameof(Everyday.Fail), () => [1]),
            ["struct copies stay copies"] = (
                typeof(Everyday),
                nameof(Everyday.StructCopies),
                () => [new Vec(1, 2), 3]
            ),
            ["struct copy loop"] = (
                typeof(Everyday),
                nameof(Everyday.CopyLoop),
                () => [new Vec(1, 2), 3]
            ),
            ["struct field loop"] = (
                typeof(Everyday),
                nameof(Everyday.FieldLoop),
                () => [new Vec(1, 0.5f), 5]
            ),
            ["CRC-32"] = (
                typeof(RealCode),
                nameof(RealCode.Crc32),
                () =>
                    [
                        System.Text.Encoding.ASCII.GetBytes(
                            "The quick brown fox jumps over the lazy dog"
                        ),
                    ]
            ),
            ["sieve"] = (typeof(RealCode), nameof(RealCode.Sieve), () => [5000]),
            ["Mandelbrot"] = (typeof(RealCode), nameof(RealCode.Mandelbrot), () => [24, 50]),
            ["tokenizer"] = (
                typeof(RealCode),
                nameof(RealCode.Tokenize),
                () => [RealCode.Document(2000, 7)]
            ),
            ["character of a string"] = (
                typeof(Everyday),
                nameof(Everyday.CharAt),
                () => ["abc", 2]
            ),
            ["character past the end"] = (
                typeof(Everyday),
                nameof(Everyday.CharAt),
                () => ["abc", 3]
            ),
            ["character of no string"] = (
                typeof(Everyday),
                nameof(Everyday.CharAt),
                () => [null, 0]
            ),
            ["element by a long index"] = (
                typeof(Everyday),
                nameof(Everyday.ElementAt),
                () => [new byte[] { 1, 200 }, 1L]
            ),
            ["element before the start"] = (
                typeof(Everyday),
                nameof(Everyday.ElementAt),
                () => [new byte[] { 1, 200 }, -1L]
            ),
            ["element of no array"] = (
                typeof(Everyday),
                nameof(Everyday.ElementAt),
                () => [null, 0L]
            ),
            ["ulong to float"] = (
                typeof(Everyday),
                nameof(Everyday.UnsignedToFloats),
                () => [9223372586610589697UL, uint.MaxValue]
            ),
            ["large ulong to float"] = (
                typeof(Everyday),
                nameof(Everyday.UnsignedToFloats),
                () => [ulong.MaxValue, 16777217u]
            ),
            ["covariant store of the wrong type"] = (
                typeof(Everyday),
                nameof(Everyday.Covariant),
                () => [1]
            ),
            ["covariant store of the right type"] = (
                typeof(Everyday),
                nameof(Everyday.Covariant),
                () => ["s"]
            ),
            ["covariant store reaching the caller"] = (
                typeof(Everyday),
                nameof(Everyday.StoreInto),
                () => [new string[1], new object()]
            ),
            ["checked subtraction"] = (typeof(Forms), nameof(Forms.CheckedSub), () => [5, 7]),
            ["checked subtraction overflows"] = (
                typeof(Forms),
                nameof(Forms.CheckedSub),
                () => [int.MinValue, 1]
            ),
            ["checked unsigned subtraction overflows"] = (
                typeof(Forms),
                nameof(Forms.CheckedUnsignedSub),
                () => [1u, 2u]
            ),
            ["checked unsigned subtraction"] = (
                typeof(Forms),
                nameof(Forms.CheckedUnsignedSub),
                () => [uint.MaxValue, 2u]
            ),
            ["checked long subtraction overflows"] = (
                typeof(Forms),
                nameof(Forms.CheckedLongSub),
                () => [long.MinValue, 1L]
            ),
            ["checked ulong subtraction overflows"] = (
                typeof(Forms),
                nameof(Forms.CheckedUnsignedLongSub),
                () => [0UL, 1UL]
            ),
            ["checked ulong subtraction"] = (
                typeof(Forms),
                nameof(Forms.CheckedUnsignedLongSub),
                () => [ulong.MaxValue, 1UL]
            ),
            ["checked native conversion"] = (
                typeof(Forms),
                nameof(Forms.CheckedToNative),
                () => [5L]
            ),
            ["checked native conversion overflows"] = (
                typeof(Forms),
                nameof(Forms.CheckedToNative),
                () => [-5L]
            ),
            ["array initialisers"] = (typeof(Forms), nameof(Forms.Initialisers), () => [5]),
            ["arrays of two dimensions"] = (typeof(Forms), nameof(Forms.Grids), () => [3]),
            ["filter that passes"] = (typeof(Forms), nameof(Forms.Filtered), () => [9]),
            ["filter that refuses"] = (typeof(Forms), nameof(Forms.Filtered), () => [2]),
            ["second filter"] = (typeof(Forms), nameof(Forms.Filtered), () => [-1]),
            ["filter that fails counts as refusing"] = (
                typeof(Forms),
                nameof(Forms.FilterThatFails),
                () => [null]
            ),
            ["filter on a value"] = (typeof(Forms), nameof(Forms.FilterThatFails), () => ["s"]),
            ["local function that captures"] = (
                typeof(Forms),
                nameof(Forms.LocalCapture),
                () => [6]
            ),
            ["sealed implementation called on this"] = (
                typeof(Forms),
                nameof(Forms.SealedCalls),
                () => ["r"]
            ),
            // The road test's corpus of everyday code, whole, for a short and a long seed.
            ["the everyday corpus"] = (
                typeof(VxHost.Tests.HotfixCorpusProbe),
                nameof(VxHost.Tests.HotfixCorpusProbe.Answer),
                () => ["Vx.Client"]
            ),
            ["the everyday corpus, long seed"] = (
                typeof(VxHost.Tests.HotfixCorpusProbe),
                nameof(VxHost.Tests.HotfixCorpusProbe.Answer),
                () => ["Vx.Client.Navigation.Extra"]
            ),
        };

    public static TheoryData<string> Cases => [.. s_Cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interpreted_method_behaves_as_compiled(string name)
    {
        var (type, methodName, args) = s_Cases[name];
        Interpreted.AssertAlike(type, methodName, args, Helpers);
    }

    // The callees that a case reaches run interpreted too, so that failures cross interpreted frames.
    static void Helpers(Mendrake.Tools.PatchMaker maker)
    {
        maker.Replace(Interpreted.Method(typeof(Everyday), nameof(Everyday.Fail)));
        maker.Replace(Interpreted.Method(typeof(Resource), nameof(Resource.Close)));
        maker.Replace(Interpreted.Method(typeof(Resource), nameof(Resource.Dispose)));
    }

    [Fact]
    public void A_failure_is_the_object_that_was_thrown_whether_a_patch_catches_it_or_lets_it_pass()
    {
        var thrown = new ArgumentException("kept as thrown", "name");
        Everyday.ToThrow = thrown;

        var caught = Interpreted.Run(
            Interpreted.Method(typeof(Everyday), nameof(Everyday.CatchGiven)),
            null,
            []
        );
        var passed = Assert.Throws<ArgumentException>(() =>
            Interpreted.Run(
                Interpreted.Method(typeof(Everyday), nameof(Everyday.LetGivenPass)),
                null,
                []
            )
        );

        Assert.Same(thrown, caught);
        Assert.Same(thrown, passed);
        Assert.Equal("kept as thrown (Parameter 'name')", passed.Message);
        Assert.Contains(
            "methodName: HotfixFixtures.Everyday::LetGivenPass",
            Core.VirtualMachine.Report(passed)
        );
    }
}
