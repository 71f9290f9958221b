using System.Reflection;
using HotfixFixtures;
using Mendrake.Core;
using Mendrake.Tools;
using static Mendrake.Tests.Assembled;

namespace Mendrake.Tests;

/// <summary>
/// Patched methods run in the register form: they must answer as compiled code and as the stack form do, stay in the
/// register form through ordinary loops, and hand over to the stack form where a value or a failure needs it.
/// </summary>
public sealed unsafe class RegisterFormTests
{
    static readonly byte[] s_Bytes = Enumerable
        .Range(0, 3000)
        .Select(i => (byte)(i * 37))
        .ToArray();

    // Whether a run hands over: false where the whole run must stay in the register form, null where either is fine.
    static readonly Dictionary<
        string,
        (Type Type, string Method, Func<object?[]> Args, string[] Also, bool? HandsOver)
    > s_Cases = new()
    {
        ["integer loop"] = (typeof(Numbers), nameof(Numbers.Loop), () => [5000], [], false),
        ["table lookups"] = (typeof(RealCode), nameof(RealCode.Crc32), () => [s_Bytes], [], false),
        ["sieve with long indices"] = (
            typeof(RealCode),
            nameof(RealCode.Sieve),
            () => [3000],
            [],
            false
        ),
        ["doubles"] = (typeof(RealCode), nameof(RealCode.Mandelbrot), () => [16, 40], [], false),
        ["fields of a struct read and written in place"] = (
            typeof(Everyday),
            nameof(Everyday.FieldLoop),
            () => [new Vec(0.5f, 0.25f), 50],
            [],
            false
        ),
        ["fields of every kind"] = (
            typeof(Values),
            nameof(Values.FieldKinds),
            () => [5],
            [],
            false
        ),
        ["characters and client calls"] = (
            typeof(RealCode),
            nameof(RealCode.Tokenize),
            () => [RealCode.Document(3000, 7)],
            [],
            false
        ),
        // Digits and spaces of other scripts, a letter-like number, a character of no class, and the ends of the range.
        ["characters classed in place"] = (
            typeof(Loops),
            nameof(Loops.Classes),
            () => ["a1 Z\t\u0663\u00e9\u2003\u00a0\u216b\u4e2d_\0\uffff\ud800"],
            [],
            false
        ),
        ["strings walked with fused tests"] = (
            typeof(Loops),
            nameof(Loops.Scan),
            () => ["a1{\\qZ\u00e9 9}x!tail", 10],
            [],
            false
        ),
        ["a fused test reading past the end"] = (
            typeof(Loops),
            nameof(Loops.Scan),
            () => ["ab\\", 3],
            [],
            true
        ),
        ["interpreted recursion"] = (
            typeof(Loops),
            nameof(Loops.Fib),
            () => [16],
            [nameof(Loops.Fib)],
            false
        ),
        ["a failure caught inside the loop"] = (
            typeof(Loops),
            nameof(Loops.DivideAll),
            () => [new[] { 5, 0, -3, 0, 7, 1 }],
            [],
            true
        ),
        ["a failure caught outside the loop"] = (
            typeof(Loops),
            nameof(Loops.SumPastTheEnd),
            () => [new[] { 4, 5, 6 }],
            [],
            true
        ),
        ["longs, doubles, strings and nulls"] = (
            typeof(Loops),
            nameof(Loops.Kinds),
            () => [200],
            [],
            null
        ),
        ["mixed locals"] = (typeof(Numbers), nameof(Numbers.MixedLoop), () => [300], [], null),
        ["structs"] = (typeof(Loops), nameof(Loops.Walk), () => [new Vec(1, 2), 30], [], null),
        ["structs of two types in turn"] = (
            typeof(Loops),
            nameof(Loops.Shuffle),
            () => [new Vec(1, 2), 9],
            [],
            null
        ),
        ["copies of two struct sizes in a row"] = (
            typeof(Loops),
            nameof(Loops.CopiesOfTwoSizes),
            () => [new Vec(1, 2), 9],
            [],
            false
        ),
        ["copies of structs of 12 and 24 bytes, two in a row"] = (
            typeof(Loops),
            nameof(Loops.CopiesOfOddSizes),
            () => [9],
            [],
            false
        ),
        ["structs with and without references swapped"] = (
            typeof(Loops),
            nameof(Loops.Swaps),
            () => [7],
            [],
            false
        ),
        ["loads and stores that meet structs of three types in turn"] = (
            typeof(Loops),
            nameof(Loops.MovesOfThreeTypes),
            () => [9],
            [],
            false
        ),
        ["struct locals of three types zeroed again each step"] = (
            typeof(Loops),
            nameof(Loops.ZerosOfThreeTypes),
            () => [9],
            [],
            null
        ),
        ["finally blocks left in every way inside a loop"] = (
            typeof(Loops),
            nameof(Loops.Finallies),
            () => [20],
            ["ReturnedFromTry"],
            false
        ),
        ["a loop over a list inside a loop"] = (
            typeof(Loops),
            nameof(Loops.ListsInALoop),
            () => [new List<int> { 3, -1, 4 }, 12],
            [],
            false
        ),
        // The class library's vector math, whose calls read their arguments where they lie and write their results
        // into the target's own box.
        ["a struct passed twice to a call that writes it, and a copy of it"] = (
            typeof(StructCalls),
            nameof(StructCalls.Aliased),
            () => [40],
            [],
            false
        ),
        ["structs within structs"] = (
            typeof(StructCalls),
            nameof(StructCalls.Nested),
            () => [12],
            [],
            false
        ),
        ["a struct read after a failed call"] = (
            typeof(StructCalls),
            nameof(StructCalls.CaughtAmidStructs),
            () => [20],
            [],
            null
        ),
        ["a struct unboxed from an object and changed"] = (
            typeof(StructCalls),
            nameof(StructCalls.Unboxed),
            () => [(object)new System.Numerics.Vector3(1f, 2f, 3f), 4],
            [],
            null
        ),
        ["struct arguments written by the calls that read them"] = (
            typeof(StructCalls),
            nameof(StructCalls.Arguments),
            () =>
                [
                    new System.Numerics.Vector3(1f, 2f, 3f),
                    new System.Numerics.Vector3(-1f, 0.5f, 4f),
                    9,
                ],
            [],
            false
        ),
        ["struct fields and elements as operands and targets"] = (
            typeof(StructCalls),
            nameof(StructCalls.FieldsAndElements),
            () => [11],
            [],
            null
        ),
        ["a struct changed by the callee it was handed to"] = (
            typeof(StructCalls),
            nameof(StructCalls.ChangedByTheCallee),
            () => [10],
            [nameof(StructCalls.Bumped)],
            false
        ),
        ["struct locals made by their zero and field by field"] = (
            typeof(StructCalls),
            nameof(StructCalls.ZeroAndFieldByField),
            () => [6],
            [],
            null
        ),
        ["floats compared, a not-a-number among them"] = (
            typeof(StructCalls),
            nameof(StructCalls.FloatComparisons),
            () => [30],
            [],
            false
        ),
        ["field stores from where their operands were loaded"] = (
            typeof(Loops),
            nameof(Loops.FieldStores),
            () => [null, 6],
            [],
            false
        ),
        ["characters fetched and classed at once, past the end too"] = (
            typeof(Loops),
            nameof(Loops.ClassPastTheEnd),
            () => ["ab1 ", 6],
            [],
            true
        ),
        // A long index widened, stepped and tested at once and stored at: past the end, behind the start by a
        // negative step (widened with its sign), a loop that never runs, and the last mark at the bound's edge.
        ["a long index stepped past the end"] = (
            typeof(Loops),
            nameof(Loops.LongSteps),
            () => [100, 3L, 7, 150],
            [],
            true
        ),
        ["a long index stepped back past the start"] = (
            typeof(Loops),
            nameof(Loops.LongSteps),
            () => [100, 50L, -7, 100],
            [],
            true
        ),
        ["a long index stepped to the bound's edge"] = (
            typeof(Loops),
            nameof(Loops.LongSteps),
            () => [100, 1L, 3, 100],
            [],
            false
        ),
        ["a long index that starts at its bound"] = (
            typeof(Loops),
            nameof(Loops.LongSteps),
            () => [100, 100L, 3, 100],
            [],
            false
        ),
        ["a long index past the integers"] = (
            typeof(Loops),
            nameof(Loops.LongSteps),
            () => [100, int.MaxValue - 1L, 1, int.MaxValue],
            [],
            true
        ),
        // A character fetched, picked and stepped over at once: escapes and surrogates, and a fetch past the end
        // that must leave the index as it stood.
        ["an index stepped by the character it fetched, past the end"] = (
            typeof(Loops),
            nameof(Loops.Escapes),
            () => ["a\\b\ud800\udc00\\\uffff\ud7ff", 0, '\\'],
            [],
            true
        ),
        ["an index stepped over surrogates"] = (
            typeof(Loops),
            nameof(Loops.Escapes),
            () => ["x\ud800\udc00\ud800y\udfff\ud800", 1, '\ud800'],
            [],
            true
        ),
        ["a stride tested against a length and widened into a digest"] = (
            typeof(Loops),
            nameof(Loops.Strides),
            () => [RealCode.Document(400, 3), 0, 3],
            [],
            false
        ),
        ["a stride that overflows past the length"] = (
            typeof(Loops),
            nameof(Loops.Strides),
            () => ["abcdefgh", 5, int.MaxValue - 2],
            [],
            true
        ),
        ["integers, longs and doubles made single"] = (
            typeof(Loops),
            nameof(Loops.Singles),
            () => [40],
            [],
            false
        ),
        ["chains of equality tests"] = (
            typeof(Loops),
            nameof(Loops.Chains),
            () => ["a b\tc\r\nd x\ud800\udc00\udfffz\u00e9x ", '\u00e9'],
            [],
            false
        ),
        ["fields of closures and an iterator that hold objects"] = (
            typeof(Loops),
            nameof(Loops.ObjectFields),
            () => ["ab", 12],
            [],
            false
        ),
        ["narrow elements and a switch"] = (
            typeof(Loops),
            nameof(Loops.Narrow),
            () => [500],
            [],
            true
        ),
    };

    public static TheoryData<string> CaseNames => [.. s_Cases.Keys];

    static (VirtualMachine Machine, int Body) Patch(MethodInfo method, string[] also)
    {
        var maker = Interpreted.Maker();
        foreach (var name in also)
            if (name != method.Name)
                maker.Replace(Interpreted.Method(method.DeclaringType!, name));
        int body = maker.Replace(method);
        return (maker.Build().Machine, body);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Registers_answer_as_compiled_code_and_the_stack_form_do(string name)
    {
        var (type, methodName, args, also, handsOver) = s_Cases[name];
        var method = Interpreted.Method(type, methodName);

        var compiledArgs = args();
        var compiled = Interpreted.Outcome(
            () => Interpreted.Compiled(method, null, compiledArgs),
            compiledArgs
        );

        var (registers, body) = Patch(method, also);
        var registerArgs = args();
        var inRegisters = Interpreted.Outcome(
            () => PatchRunner.Invoke(registers, body, method, null, registerArgs),
            registerArgs
        );

        var (stack, stackBody) = Patch(method, also);
        stack.RegistersEnabled = false;
        var stackArgs = args();
        var inStack = Interpreted.Outcome(
            () => PatchRunner.Invoke(stack, stackBody, method, null, stackArgs),
            stackArgs
        );

        Assert.Equal(compiled, inRegisters);
        Assert.Equal(compiled, inStack);
        if (handsOver is bool expected)
            Assert.Equal(expected, registers.Handovers > 0);
    }

    // The register loop reads an object's exact type from the word in front of its fields; on a runtime that lays
    // objects out otherwise every patch-class field access would take the wrong path.
    [Fact]
    public void The_exact_type_read_from_an_object_is_the_runtimes_handle_of_its_class()
    {
        var of = typeof(AnonymousStorey)
            .Assembly.GetType("Mendrake.Core.ExactType", throwOnError: true)!
            .GetMethod("Of", BindingFlags.Public | BindingFlags.Static)!
            .CreateDelegate<Func<object, nint>>();
        object[] objects =
        [
            "text",
            new byte[3],
            new List<string>(),
            new Dictionary<int, object>(),
            42,
            new InvalidOperationException(),
            new object(),
            (Func<int>)(() => 1),
        ];
        foreach (var o in objects)
            Assert.Equal(o.GetType().TypeHandle.Value, of(o));
    }

    // A field of a patch class read and written on objects of other classes, as only a damaged patch could: the
    // register loop must tell them from the patch objects it reads fields of without a call, and answer as the stack
    // form does.
    [Fact]
    public void A_patch_class_field_on_an_object_of_another_class_answers_as_the_stack_form()
    {
        object[] others =
        [
            "text",
            new List<int> { 1 },
            new Cell(),
            new int[] { 7 },
            new Exception("x"),
        ];
        Instruction[] read = [Header(0, 1), I(Code.Ldarg, 0), I(Code.Ldfld, -1), I(Code.Ret, 1)];
        Instruction[] write =
        [
            Header(0, 2),
            I(Code.Ldarg, 0),
            I(Code.Ldc_I4, 5),
            I(Code.Stfld, -1),
            I(Code.Ldc_I4, 1),
            I(Code.Ret, 1),
        ];
        string Outcome(VirtualMachine vm, int body, object other)
        {
            try
            {
                var call = Call.Begin();
                call.PushObject(other);
                vm.Execute(body, ref call, 1, 0);
                return "returned " + call.GetInt32(0);
            }
            catch (Exception e)
            {
                return e.GetType().Name;
            }
        }
        var stack = Machine(read, write);
        stack.RegistersEnabled = false;
        var registers = Machine(read, write);
        foreach (var other in others)
        foreach (int body in new[] { 0, 1 })
            Assert.Equal(Outcome(stack, body, other), Outcome(registers, body, other));
    }

    [Theory]
    [InlineData(nameof(Everyday.CopyLoop))]
    [InlineData(nameof(Everyday.FieldLoop))]
    public void A_struct_loop_stays_in_the_register_loop_without_garbage(string method)
    {
        // CopyLoop copies the struct between locals; FieldLoop reads and writes its fields in place.
        var (vm, body) = Patch(Interpreted.Method(typeof(Everyday), method), []);
        object? Run(int n)
        {
            var call = Call.Begin();
            call.PushValueType(new Vec(1, 0.5f));
            call.PushInt32(n);
            vm.Execute(body, ref call, 2, 0);
            return call.GetObject(0);
        }

        // The least of a few runs, so that the runtime's own work on this thread (type loads, tier-up) is not counted.
        object? result = null;
        long allocated = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            result = Run(1000);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        var compiled =
            method == nameof(Everyday.CopyLoop)
                ? Everyday.CopyLoop(new Vec(1, 0.5f), 1000)
                : Everyday.FieldLoop(new Vec(1, 0.5f), 1000);
        Assert.Equal(compiled, result);
        Assert.Equal(0, vm.Handovers);
        // The argument's box and the result's: none for each step.
        Assert.InRange(allocated, 0, 200);
    }

    const string Walked = "aZ\u00e9!\\{ 9m\uffff";

    static readonly Code[] s_Branches =
    [
        Code.Beq,
        Code.Bne_Un,
        Code.Bge,
        Code.Bgt,
        Code.Ble,
        Code.Blt,
        Code.Bge_Un,
        Code.Bgt_Un,
        Code.Ble_Un,
        Code.Blt_Un,
    ];

    public static TheoryData<Code, bool, bool, int> FusedTests()
    {
        var data = new TheoryData<Code, bool, bool, int>();
        foreach (var code in s_Branches)
        foreach (bool right in new[] { false, true })
        foreach (bool select in new[] { false, true })
        foreach (int k in new[] { 'm', -1 })
            data.Add(code, right, select, k);
        return data;
    }

    // Whether a branch of s_Branches is taken, from how its two operands order signed and unsigned (as CompareTo
    // answers): one table for integers and longs.
    static bool Taken(Code code, int signed, int unsigned) =>
        code switch
        {
            Code.Beq => signed == 0,
            Code.Bne_Un => signed != 0,
            Code.Bge => signed >= 0,
            Code.Bgt => signed > 0,
            Code.Ble => signed <= 0,
            Code.Blt => signed < 0,
            Code.Bge_Un => unsigned >= 0,
            Code.Bgt_Un => unsigned > 0,
            Code.Ble_Un => unsigned <= 0,
            _ => unsigned < 0,
        };

    static bool Passes(Code code, int x, int y) =>
        Taken(code, x.CompareTo(y), ((uint)x).CompareTo((uint)y));

    static bool LongPasses(Code code, long x, long y) =>
        Taken(code, x.CompareTo(y), ((ulong)x).CompareTo((ulong)y));

    // Runs every body in both forms, the register form without handing over, and gives each answer to the check
    // with the body's index and the form's name.
    static void InBothForms(Instruction[][] bodies, Action<int, int, string> check)
    {
        foreach (bool registers in new[] { false, true })
        {
            var vm = Machine(bodies);
            vm.RegistersEnabled = registers;
            for (int i = 0; i < bodies.Length; i++)
                check(i, RunInt(vm, i), registers ? "register" : "stack");
            Assert.Equal(0, vm.Handovers);
        }
    }

    // Counts the characters of the text that pass a branch against k, the character on either side of it: branching
    // over the count, or picking 1 or 0 for it by `test ? 1 : 0`. The loop's own test is a length compared at its foot.
    [Theory]
    [MemberData(nameof(FusedTests))]
    public void A_character_fetched_and_tested_at_once_answers_as_the_stack_form(
        Code code,
        bool right,
        bool select,
        int k
    )
    {
        Instruction[] fetch = [I(Code.Ldstr, 0), I(Code.Ldloc, 0), I(Code.Ldstrchar)];
        Instruction[] operands = right
            ? [I(Code.Ldc_I4, k), .. fetch]
            : [.. fetch, I(Code.Ldc_I4, k)];
        Instruction[] count = select
            ?
            [
                I(Code.Ldloc, 1),
                .. operands,
                I(code, 3),
                I(Code.Ldc_I4, 0),
                I(Code.Br, 2),
                I(Code.Ldc_I4, 1),
                I(Code.Add),
                I(Code.Stloc, 1),
            ]
            :
            [
                .. operands,
                I(code, 2),
                I(Code.Br, 5),
                I(Code.Ldloc, 1),
                I(Code.Ldc_I4, 1),
                I(Code.Add),
                I(Code.Stloc, 1),
            ];
        Instruction[] step = [I(Code.Ldloc, 0), I(Code.Ldc_I4, 1), I(Code.Add), I(Code.Stloc, 0)];
        Instruction[] foot =
        [
            I(Code.Ldloc, 0),
            I(Code.Ldstr, 0),
            I(Code.Ldstrlen),
            I(Code.Blt, -(count.Length + step.Length + 3)),
            I(Code.Ldloc, 1),
            I(Code.Ret, 1),
        ];
        Instruction[] body =
        [
            Header(2, 4),
            I(Code.Ldc_I4, 0),
            I(Code.Stloc, 0),
            I(Code.Ldc_I4, 0),
            I(Code.Stloc, 1),
            I(Code.Br, 1 + count.Length + step.Length),
            .. count,
            .. step,
            .. foot,
        ];
        int expected = Walked.Count(c => right ? Passes(code, k, c) : Passes(code, c, k));

        int Run(bool registers)
        {
            var vm = Machine(body);
            vm.InternStrings = [Walked];
            vm.RegistersEnabled = registers;
            int result = RunInt(vm);
            if (registers)
                Assert.Equal(0, vm.Handovers);
            return result;
        }

        Assert.Equal(expected, Run(registers: false));
        Assert.Equal(expected, Run(registers: true));
    }

    public static TheoryData<Code> LongBranches => [.. s_Branches];

    // Every pair of longs across zero, 2^32 and the ends of the range, read from locals and branched on: the body
    // answers 1 when the branch is taken. Signed and unsigned codes part on the negative values.
    [Theory]
    [MemberData(nameof(LongBranches))]
    public void A_branch_on_two_longs_is_taken_as_compiled_code_takes_it(Code code)
    {
        long[] values =
        [
            long.MinValue,
            -(1L << 32),
            -1,
            0,
            1,
            uint.MaxValue,
            1L << 32,
            long.MaxValue,
        ];
        var pairs = (from x in values from y in values select (x, y)).ToArray();
        var bodies = pairs
            .Select(p =>
                (Instruction[])
                    [
                        Header(2, 2),
                        .. Constant(p.x),
                        I(Code.Stloc, 0),
                        .. Constant(p.y),
                        I(Code.Stloc, 1),
                        I(Code.Ldloc, 0),
                        I(Code.Ldloc, 1),
                        I(code, 3),
                        I(Code.Ldc_I4, 0),
                        I(Code.Ret, 1),
                        I(Code.Ldc_I4, 1),
                        I(Code.Ret, 1),
                    ]
            )
            .ToArray();
        InBothForms(
            bodies,
            (i, answer, form) =>
            {
                var (x, y) = pairs[i];
                Assert.True(
                    LongPasses(code, x, y) == (answer == 1),
                    $"{code} {x} {y} in the {form} form"
                );
            }
        );
    }

    // A long counter stepped by an integer and tested against an integer bound, both widened, as optimised code
    // writes `for (long j = start; j < bound; j += step)`: the loop is entered at its test, counts at most 50 steps
    // and answers from the counter and the count. Negative steps and bounds widen with their sign, sums wrap past
    // the ends of the range, and unsigned codes part on the negatives.
    [Theory]
    [MemberData(nameof(LongBranches))]
    public void A_long_counter_stepped_and_tested_by_widened_integers_answers_as_compiled(Code code)
    {
        long[] starts =
        [
            long.MinValue,
            -1,
            0,
            int.MaxValue - 1L,
            (1L << 32) + 5,
            long.MaxValue - 3,
        ];
        int[] steps = [1, -1, 3, int.MaxValue, int.MinValue];
        int[] bounds = [int.MinValue, -1, 0, 10, int.MaxValue];
        var cases = (
            from start in starts
            from step in steps
            from bound in bounds
            select (start, step, bound)
        ).ToArray();
        var bodies = cases
            .Select(c =>
                (Instruction[])
                    [
                        Header(4, 2),
                        .. Constant(c.start),
                        I(Code.Stloc, 0),
                        I(Code.Ldc_I4, c.step),
                        I(Code.Stloc, 2),
                        I(Code.Ldc_I4, c.bound),
                        I(Code.Stloc, 3),
                        I(Code.Ldc_I4, 0),
                        I(Code.Stloc, 1),
                        I(Code.Br, 13),
                        I(Code.Ldloc, 1),
                        I(Code.Ldc_I4, 50),
                        I(Code.Bge, 14),
                        I(Code.Ldloc, 1),
                        I(Code.Ldc_I4, 1),
                        I(Code.Add),
                        I(Code.Stloc, 1),
                        I(Code.Ldloc, 0),
                        I(Code.Ldloc, 2),
                        I(Code.Conv_I8),
                        I(Code.Add),
                        I(Code.Stloc, 0),
                        I(Code.Ldloc, 0),
                        I(Code.Ldloc, 3),
                        I(Code.Conv_I8),
                        I(code, -15),
                        I(Code.Ldloc, 0),
                        I(Code.Conv_I4),
                        I(Code.Ldc_I4, 31),
                        I(Code.Mul),
                        I(Code.Ldloc, 1),
                        I(Code.Add),
                        I(Code.Ret, 1),
                    ]
            )
            .ToArray();
        InBothForms(
            bodies,
            (i, answer, form) =>
            {
                var (start, step, bound) = cases[i];
                long j = start;
                int count = 0;
                while (LongPasses(code, j, bound) && count < 50)
                {
                    count++;
                    j += step;
                }
                Assert.True(
                    (int)j * 31 + count == answer,
                    $"{code} from {start} by {step} to {bound} in the {form} form"
                );
            }
        );
    }

    public static TheoryData<Code, Code> ComparedBranches()
    {
        var data = new TheoryData<Code, Code>();
        foreach (var code in new[] { Code.Clt, Code.Cgt, Code.Ceq })
        foreach (var branch in new[] { Code.Brtrue, Code.Brfalse })
            data.Add(code, branch);
        return data;
    }

    // A comparison kept in a local and branched on, as `bool less = x < y; if (less)` compiles: pairs of integers,
    // longs and doubles (NaN among them, which every comparison fails), the body answering 1 when it branches.
    [Theory]
    [MemberData(nameof(ComparedBranches))]
    public void A_comparison_kept_and_branched_on_answers_as_compiled_for_every_kind(
        Code code,
        Code branch
    )
    {
        object[][] kinds =
        [
            [int.MinValue, -1, 0, 1, int.MaxValue],
            [long.MinValue, -1L, 0L, 1L << 32, long.MaxValue],
            [double.NegativeInfinity, -0.0, 0.0, 1.5, double.NaN],
        ];
        var pairs = (from kind in kinds from x in kind from y in kind select (x, y)).ToArray();
        var bodies = pairs
            .Select(p =>
                (Instruction[])
                    [
                        Header(3, 2),
                        .. Constant(p.x),
                        I(Code.Stloc, 0),
                        .. Constant(p.y),
                        I(Code.Stloc, 1),
                        I(Code.Ldloc, 0),
                        I(Code.Ldloc, 1),
                        I(code),
                        I(Code.Stloc, 2),
                        I(Code.Ldloc, 2),
                        I(branch, 3),
                        I(Code.Ldc_I4, 0),
                        I(Code.Ret, 1),
                        I(Code.Ldc_I4, 1),
                        I(Code.Ret, 1),
                    ]
            )
            .ToArray();
        static bool Holds(Code code, object x, object y)
        {
            double p = Convert.ToDouble(x),
                q = Convert.ToDouble(y);
            // Longs compared as longs: the ends of their range are not doubles.
            if (x is long l && y is long m)
                return code switch
                {
                    Code.Clt => l < m,
                    Code.Cgt => l > m,
                    _ => l == m,
                };
            return code switch
            {
                Code.Clt => p < q,
                Code.Cgt => p > q,
                _ => p == q,
            };
        }
        InBothForms(
            bodies,
            (i, answer, form) =>
            {
                var (x, y) = pairs[i];
                Assert.True(
                    Holds(code, x, y) == (branch == Code.Brtrue) == (answer == 1),
                    $"{code} {branch} {x} {y} in the {form} form"
                );
            }
        );
    }

    public static TheoryData<Code, bool> SummedBranches()
    {
        var data = new TheoryData<Code, bool>();
        foreach (var code in new[] { Code.Blt, Code.Bge, Code.Bgt, Code.Ble })
        foreach (bool doubles in new[] { false, true })
            data.Add(code, doubles);
        return data;
    }

    static bool Passes(Code code, double x, double y) =>
        code switch
        {
            Code.Blt => x < y,
            Code.Bge => x >= y,
            Code.Bgt => x > y,
            _ => x <= y,
        };

    // The tail of a counted loop as optimised code writes `for (j = start; j < bound; j += step)`: the sum stored,
    // read back and branched on, the loop entered at its test, at most 50 steps, answering from the counter and the
    // count. Integer sums wrap past the ends of the range; doubles take infinities and NaN, which no branch takes.
    [Theory]
    [MemberData(nameof(SummedBranches))]
    public void A_counter_stepped_and_tested_in_one_step_answers_as_compiled(
        Code code,
        bool doubles
    )
    {
        object[] starts = doubles
            ? [-1.5, 0.0, 9.75, double.NegativeInfinity, double.NaN]
            : [int.MinValue, -1, 0, 9, int.MaxValue - 1];
        object[] steps = doubles
            ? [1.0, -1.0, 0.25, double.PositiveInfinity]
            : [1, -1, 3, int.MaxValue, int.MinValue];
        object[] bounds = doubles
            ? [-1e300, 0.0, 10.0, double.PositiveInfinity, double.NaN]
            : [int.MinValue, -1, 0, 10, int.MaxValue];
        var cases = (
            from start in starts
            from step in steps
            from bound in bounds
            select (start, step, bound)
        ).ToArray();
        Instruction[] answer = doubles
            ? [I(Code.Ldloc, 1), I(Code.Ret, 1)]
            :
            [
                I(Code.Ldloc, 0),
                I(Code.Ldc_I4, 31),
                I(Code.Mul),
                I(Code.Ldloc, 1),
                I(Code.Add),
                I(Code.Ret, 1),
            ];
        var bodies = cases
            .Select(c =>
                (Instruction[])
                    [
                        Header(4, 2),
                        .. Constant(c.start),
                        I(Code.Stloc, 0),
                        .. Constant(c.step),
                        I(Code.Stloc, 2),
                        .. Constant(c.bound),
                        I(Code.Stloc, 3),
                        I(Code.Ldc_I4, 0),
                        I(Code.Stloc, 1),
                        I(Code.Br, 12),
                        I(Code.Ldloc, 1),
                        I(Code.Ldc_I4, 50),
                        I(Code.Bge, 12),
                        I(Code.Ldloc, 1),
                        I(Code.Ldc_I4, 1),
                        I(Code.Add),
                        I(Code.Stloc, 1),
                        I(Code.Ldloc, 0),
                        I(Code.Ldloc, 2),
                        I(Code.Add),
                        I(Code.Stloc, 0),
                        I(Code.Ldloc, 0),
                        I(Code.Ldloc, 3),
                        I(code, -13),
                        .. answer,
                    ]
            )
            .ToArray();
        InBothForms(
            bodies,
            (i, answer, form) =>
            {
                var (start, step, bound) = cases[i];
                int count = 0;
                int expected;
                if (doubles)
                {
                    double j = (double)start;
                    while (Passes(code, j, (double)bound) && count < 50)
                    {
                        count++;
                        j += (double)step;
                    }
                    expected = count;
                }
                else
                {
                    int j = (int)start;
                    while (Passes(code, j, (int)bound) && count < 50)
                    {
                        count++;
                        j = unchecked(j + (int)step);
                    }
                    expected = unchecked(j * 31 + count);
                }
                Assert.True(
                    expected == answer,
                    $"{code} from {start} by {step} to {bound} in the {form} form"
                );
            }
        );
    }

    // The chains of equality tests optimised code ends with a test that branches when it differs: `x == k1 || x ==
    // k2 || x == k3` as two tests that branch past the third, and two values as one such pair; repeated values, and
    // values at the ends of the range.
    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void A_chain_of_equality_tests_answers_as_its_tests_do(int values)
    {
        int[] ks = [' ', '\n', int.MinValue, -1, 0xD800];
        int[] xs = [' ', '\n', '\t', int.MinValue, -1, 0, 0xD800, 0xDFFF, int.MaxValue];
        var cases = (
            from k1 in ks
            from k2 in ks
            from k3 in ks
            from x in xs
            select (k1, k2, k3, x)
        ).ToArray();
        var bodies = cases
            .Select(c =>
                (Instruction[])
                    [
                        Header(1, 2),
                        I(Code.Ldc_I4, c.x),
                        I(Code.Stloc, 0),
                        I(Code.Ldloc, 0),
                        I(Code.Ldc_I4, c.k1),
                        I(Code.Beq, values == 3 ? 7 : 4),
                        .. (
                            values == 3
                                ? (Instruction[])
                                    [I(Code.Ldloc, 0), I(Code.Ldc_I4, c.k2), I(Code.Beq, 4)]
                                : []
                        ),
                        I(Code.Ldloc, 0),
                        I(Code.Ldc_I4, c.k3),
                        I(Code.Bne_Un, 3),
                        I(Code.Ldc_I4, 1),
                        I(Code.Ret, 1),
                        I(Code.Ldc_I4, 0),
                        I(Code.Ret, 1),
                    ]
            )
            .ToArray();
        InBothForms(
            bodies,
            (i, answer, _) =>
            {
                var (k1, k2, k3, x) = cases[i];
                bool equal = x == k1 || values == 3 && x == k2 || x == k3;
                Assert.Equal(equal ? 1 : 0, answer);
            }
        );
    }

    static Instruction[] Constant(object value) =>
        value switch
        {
            int i => [I(Code.Ldc_I4, i)],
            long l => [I(Code.Ldc_I8), new Instruction((Code)(int)l, (int)(l >> 32))],
            double d => Constant(BitConverter.DoubleToInt64Bits(d)) is var bits
                ? [I(Code.Ldc_R8), bits[1]]
                : [],
            _ => throw new ArgumentException(value.ToString()),
        };

    public static TheoryData<object, object, object> Products =>
        new()
        {
            { 7, -3, 100 },
            { int.MaxValue, 3, 5 },
            { 3_000_000_000L, 7L, -11L },
            { 1.5, -2.25, 0.1 },
            { 0.1, 0.2, 0.3 },
            // A long added to a product of doubles: the stack form decides what that does.
            { 1.5, 2.0, 4L },
        };

    [Theory]
    [MemberData(nameof(Products))]
    public void A_product_and_its_sum_in_one_step_answer_as_the_stack_form(
        object a,
        object b,
        object c
    )
    {
        Instruction[] body =
        [
            Header(0, 3),
            .. Constant(a),
            .. Constant(b),
            I(Code.Mul),
            .. Constant(c),
            I(Code.Add),
            I(Code.Ret, 1),
        ];

        object? Run(bool registers)
        {
            var vm = Machine(body);
            vm.RegistersEnabled = registers;
            var call = Call.Begin();
            try
            {
                vm.Execute(0, ref call, 0, 0);
            }
            catch (Exception e)
            {
                return e.GetType();
            }
            return a switch
            {
                int => (object)call.GetInt32(0),
                long => call.GetInt64(0),
                _ => call.GetDouble(0),
            };
        }

        object? expected = (a, b, c) switch
        {
            (int x, int y, int z) => (object)unchecked(x * y + z),
            (long x, long y, long z) => x * y + z,
            (double x, double y, double z) => x * y + z,
            _ => Run(registers: false),
        };
        Assert.Equal(expected, Run(registers: false));
        Assert.Equal(expected, Run(registers: true));
    }

    [Theory]
    [InlineData(-7)]
    [InlineData(int.MinValue)]
    public void A_widened_integer_constant_keeps_its_sign_in_both_widths(int k)
    {
        // k widened, then multiplied by a wide value read from a local, so that the product needs the wide form.
        Instruction[] Body(Code conversion, Instruction[] wide) =>
            [
                Header(1, 2),
                .. wide,
                I(Code.Stloc, 0),
                I(Code.Ldc_I4, k),
                I(conversion),
                I(Code.Ldloc, 0),
                I(Code.Mul),
                I(Code.Ret, 1),
            ];
        var longs = Body(Code.Conv_I8, Constant(3L));
        var doubles = Body(Code.Conv_R8, Constant(0.5));

        foreach (bool registers in new[] { false, true })
        {
            var vm = Machine(longs, doubles);
            vm.RegistersEnabled = registers;
            var call = Call.Begin();
            vm.Execute(0, ref call, 0, 0);
            long product = call.GetInt64(0);
            call = Call.Begin();
            vm.Execute(1, ref call, 0, 0);

            Assert.Equal((k * 3L, k * 0.5), (product, call.GetDouble(0)));
            Assert.Equal(0, vm.Handovers);
        }
    }

    [Theory]
    [InlineData(Code.Add, int.MaxValue, 1, (long)int.MinValue)]
    [InlineData(Code.Sub, int.MinValue, 1, (long)int.MaxValue)]
    [InlineData(Code.Mul, -70_000, 70_000, (long)unchecked(-70_000 * 70_000))]
    [InlineData(Code.Sub, 5, 12, -7L)]
    public void Integer_arithmetic_widened_at_once_wraps_as_compiled_code(
        Code code,
        int x,
        int y,
        long expected
    )
    {
        // Read from locals, so that the arithmetic runs rather than folding away.
        Instruction[] body =
        [
            Header(2, 2),
            I(Code.Ldc_I4, x),
            I(Code.Stloc, 0),
            I(Code.Ldc_I4, y),
            I(Code.Stloc, 1),
            I(Code.Ldloc, 0),
            I(Code.Ldloc, 1),
            I(code),
            I(Code.Conv_I8),
            I(Code.Ret, 1),
        ];

        foreach (bool registers in new[] { false, true })
        {
            var vm = Machine(body);
            vm.RegistersEnabled = registers;
            var call = Call.Begin();
            vm.Execute(0, ref call, 0, 0);

            Assert.Equal(expected, call.GetInt64(0));
            Assert.Equal(0, vm.Handovers);
        }
    }

    [Fact]
    public void A_widened_sum_of_doubles_hands_over_and_answers_as_the_stack_form()
    {
        Instruction[] body =
        [
            Header(0, 2),
            .. Constant(2.75),
            .. Constant(-9.5),
            I(Code.Add),
            I(Code.Conv_I8),
            I(Code.Ret, 1),
        ];
        var vm = Machine(body);

        var call = Call.Begin();
        vm.Execute(0, ref call, 0, 0);

        Assert.Equal(-6L, call.GetInt64(0));
    }

    [Theory]
    [InlineData(Code.Conv_I4, 2.7, 2)]
    [InlineData(Code.Conv_I4, -2.7, -2)]
    [InlineData(Code.Conv_I4, 3e9, int.MaxValue)]
    [InlineData(Code.Conv_I4, -1e10, int.MinValue)]
    [InlineData(Code.Conv_I4, double.NaN, 0)]
    [InlineData(Code.Conv_U4, 3e9, unchecked((int)3_000_000_000u))]
    [InlineData(Code.Conv_U4, -2.7, 0)]
    public void A_float_or_a_double_made_an_integer_truncates_and_saturates_as_compiled_code(
        Code conversion,
        double x,
        int expected
    )
    {
        Instruction[] body = [Header(0, 1), I(Code.Ldarg, 0), I(conversion), I(Code.Ret, 1)];
        var vm = Machine(body, body);

        var call = Call.Begin();
        call.PushSingle((float)x);
        vm.Execute(0, ref call, 1, 0);
        int fromFloat = call.GetInt32(0);
        call = Call.Begin();
        call.PushDouble(x);
        vm.Execute(1, ref call, 1, 0);

        Assert.Equal((expected, expected), (fromFloat, call.GetInt32(0)));
        // The signed conversion runs in the register loop; the unsigned one is the stack form's.
        Assert.Equal(conversion == Code.Conv_U4, vm.Handovers > 0);
    }

    [Fact]
    public void Constants_are_written_again_after_a_call_whose_frame_covered_them()
    {
        // Body 0 keeps its constants just above its two-deep stack; body 1's frame starts on that stack and its four
        // locals lie over them.
        Instruction[] caller =
        [
            Header(0, 2),
            I(Code.Call, (0 << 16) | 1),
            I(Code.Ldc_I4, 1000),
            I(Code.Add),
            I(Code.Ldc_I4, 20),
            I(Code.Add),
            I(Code.Ret, 1),
        ];
        Instruction[] callee =
        [
            Header(4, 1),
            I(Code.Ldc_I4, -5),
            I(Code.Stloc, 0),
            I(Code.Ldc_I4, -6),
            I(Code.Stloc, 1),
            I(Code.Ldc_I4, -7),
            I(Code.Stloc, 2),
            I(Code.Ldc_I4, 3),
            I(Code.Stloc, 3),
            I(Code.Ldloc, 3),
            I(Code.Ret, 1),
        ];
        var vm = Machine(caller, callee);

        Assert.Equal(1023, RunInt(vm));
        Assert.Equal(1023, RunInt(vm));
        Assert.Equal(0, vm.Handovers);
    }

    [Fact]
    public void An_operation_it_does_not_take_hands_over_and_the_stack_form_finishes_it()
    {
        // The remainder of two doubles is left to the stack form.
        var vm = Machine([
            Header(1, 2),
            .. Constant(7.5),
            I(Code.Stloc, 0),
            I(Code.Ldloc, 0),
            .. Constant(2.0),
            I(Code.Rem),
            I(Code.Ret, 1),
        ]);

        var call = Call.Begin();
        vm.Execute(0, ref call, 0, 0);

        Assert.Equal(1.5, call.GetDouble(0));
        Assert.Equal(1, vm.Handovers);
    }

    [Fact]
    public void Paths_that_meet_with_different_depths_run_in_the_stack_form()
    {
        // One path leaves two values, the other one; the join adds nothing, so each returns its own top.
        Instruction[] body =
        [
            Header(0, 3),
            I(Code.Ldarg, 0),
            I(Code.Brtrue, 4),
            I(Code.Ldc_I4, 5),
            I(Code.Ldc_I4, 6),
            I(Code.Br, 2),
            I(Code.Ldc_I4, 9),
            I(Code.Ret, 1),
        ];
        var vm = Machine(body);

        foreach (var (argument, expected) in new[] { (0, 6), (1, 9) })
        {
            var call = Call.Begin();
            call.PushInt32(argument);
            vm.Execute(0, ref call, 1, 0);
            Assert.Equal(expected, call.GetInt32(0));
        }
        Assert.Equal(0, vm.Handovers);
    }

    [Fact]
    public void The_slot_after_a_long_constant_is_data_even_when_it_reads_as_a_return()
    {
        long constant = (long)Code.Ret | (41L << 32);
        var vm = Machine([
            Header(0, 2),
            I(Code.Ldc_I8),
            new Instruction((Code)(int)constant, (int)(constant >> 32)),
            I(Code.Conv_I4),
            I(Code.Ldc_I4, 1),
            I(Code.Add),
            I(Code.Ret, 1),
        ]);

        Assert.Equal((int)Code.Ret + 1, RunInt(vm));
    }
}
