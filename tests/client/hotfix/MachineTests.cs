/*
 * Tests the interpreter from two sides. Some tests assemble instruction bodies by hand with Header
 * and I, build a machine from them and run body 0; others take methods of the fixtures through the
 * patch maker and run the result with Interpreted.Run or PatchRunner.Invoke. Between them they
 * cover results, refusals when the machine or patch is made, errors raised while running, the
 * failure report, patch classes, new fields and threads. In hand-made bodies the header is
 * instruction 0, so the first real instruction has index 1, and tables such as ExternTypes must be
 * set before the run.
 */
using HotfixFixtures;
using Mendrake.Core;
using Mendrake.Tools;
using static Mendrake.Tests.Assembled;

namespace Mendrake.Tests;

public sealed class MachineTests
{
    /// <summary>
    /// Each case gives a label, a body and its result. Branch operands count from the branch
    /// itself: in the second case Br at index 4 with operand 2 goes to index 6, skipping the Ldloc
    /// at 5, so the 1 already pushed is multiplied by 4. Had the run started at the Ldloc, the
    /// result would be 40. The third case puts a long where a combined step would expect an
    /// integer: 5 shifted left by 2 is 20.
    /// </summary>
    public static TheoryData<string, Instruction[], int> CombinedRuns =>
        new()
        {
            {
                "a local and a constant combined in one step",
                [
                    Header(1, 2),
                    I(Code.Ldc_I4, 10),
                    I(Code.Stloc, 0),
                    I(Code.Ldloc, 0),
                    I(Code.Ldc_I4, 3),
                    I(Code.Sub),
                    I(Code.Ret, 1),
                ],
                7
            },
            {
                "a jump into the middle of a combined run",
                [
                    Header(1, 2),
                    I(Code.Ldc_I4, 10),
                    I(Code.Stloc, 0),
                    I(Code.Ldc_I4, 1),
                    I(Code.Br, 2),
                    I(Code.Ldloc, 0),
                    I(Code.Ldc_I4, 4),
                    I(Code.Mul),
                    I(Code.Ret, 1),
                ],
                4
            },
            {
                "a long local in a run made for integers",
                [
                    Header(1, 2),
                    I(Code.Ldc_I4, 5),
                    I(Code.Conv_I8),
                    I(Code.Stloc, 0),
                    I(Code.Ldloc, 0),
                    I(Code.Ldc_I4, 2),
                    I(Code.Shl),
                    I(Code.Conv_I4),
                    I(Code.Ret, 1),
                ],
                20
            },
        };

    [Theory]
    [MemberData(nameof(CombinedRuns))]
    public void Runs_the_loop_combines_give_what_their_instructions_give(
        string what,
        Instruction[] body,
        int expected
    )
    {
        // The label is there to tell the cases apart in the test list; the discard counts as a use
        // of the parameter.
        _ = what;
        Assert.Equal(expected, RunInt(Machine(body)));
    }

    /// <summary>
    /// These cases separate a numeric comparison from one of raw bits: zero and minus zero differ
    /// in bits yet are equal, and a NaN has the same bits as itself yet is not. The _Un branches
    /// are taken when an operand is NaN, the ordered ones are not.
    /// </summary>
    public static TheoryData<string, float, float, Code, int> FloatComparisons =>
        new()
        {
            { "zero and minus zero are equal", 0f, -0f, Code.Ceq, 1 },
            { "NaN is not equal to itself", float.NaN, float.NaN, Code.Ceq, 0 },
            { "branch on equal zeroes", 0f, -0f, Code.Beq, 1 },
            { "no branch on equal NaNs", float.NaN, float.NaN, Code.Beq, 0 },
            { "unequal branch on NaNs", float.NaN, float.NaN, Code.Bne_Un, 1 },
            { "unordered less branches", float.NaN, 1f, Code.Blt_Un, 1 },
            { "ordered less does not", float.NaN, 1f, Code.Blt, 0 },
        };

    [Theory]
    [MemberData(nameof(FloatComparisons))]
    public void Floats_compare_as_numbers(string what, float a, float b, Code code, int expected)
    {
        _ = what;
        // Ceq leaves its 0 or 1 on the stack, so it can be returned directly. A branch leaves
        // nothing, so its outcome is made visible: the branch at index 3 jumps by 3 to index 6 and
        // returns 1, while falling through returns 0.
        Instruction[] body =
            code == Code.Ceq
                ? [Header(0, 2), R4(a), R4(b), I(Code.Ceq), I(Code.Ret, 1)]
                :
                [
                    Header(0, 2),
                    R4(a),
                    R4(b),
                    I(code, 3),
                    I(Code.Ldc_I4, 0),
                    I(Code.Ret, 1),
                    I(Code.Ldc_I4, 1),
                    I(Code.Ret, 1),
                ];

        Assert.Equal(expected, RunInt(Machine(body)));
    }

    /// <summary>
    /// Each case gives a label, a body, the exact exception type and a text to look for. The number
    /// after operateCode is the instruction's index: the four loads past the declared depth are
    /// reported at Ret(7), the instruction after the run, not at a load. In the fused compare, Blt
    /// at index 5 jumps back to 2; every round pushes three values and pops two, so the stack grows
    /// by one each time. The record after Ldc_I8 belongs to that constant.
    /// </summary>
    public static TheoryData<string, Instruction[], Type, string> Refusals =>
        new()
        {
            {
                "a body without its header",
                [I(Code.Ldc_I4, 1), I(Code.Ret, 1)],
                typeof(InvalidProgramException),
                "invalid code! method 0 starts with Ldc_I4, not StackSpace"
            },
            {
                "comparing an int with a long",
                [
                    Header(0, 2),
                    I(Code.Ldc_I4, 1),
                    I(Code.Ldc_I8),
                    I(Code.Nop),
                    I(Code.Ceq),
                    I(Code.Ret, 1),
                ],
                typeof(InvalidProgramException),
                "Ceq for diff type: Integer and Long"
            },
            {
                "the length of a null array",
                [Header(0, 1), I(Code.Ldnull), I(Code.Ldlen), I(Code.Ret, 1)],
                typeof(NullReferenceException),
                "operateCode: Ldlen"
            },
            {
                "a frame larger than the stack",
                [Header(0x7000, 0xFFFF), I(Code.Ret)],
                typeof(StackOverflowException),
                ""
            },
            {
                "pushing past the declared depth",
                [Header(0, 1), I(Code.Ldc_I4, 1), I(Code.Dup), I(Code.Dup), I(Code.Ret, 1)],
                typeof(StackOverflowException),
                "deeper"
            },
            {
                "pushing past the declared depth in a run of loads",
                [
                    Header(1, 1),
                    I(Code.Ldc_I4, 7),
                    I(Code.Stloc, 0),
                    I(Code.Ldloc, 0),
                    I(Code.Ldloc, 0),
                    I(Code.Ldloc, 0),
                    I(Code.Ldloc, 0),
                    I(Code.Ret, 1),
                ],
                typeof(StackOverflowException),
                "operateCode: Ret(7)"
            },
            {
                "a loop that pushes without end",
                [Header(0, 1), I(Code.Ldc_I4, 1), I(Code.Br, -1), I(Code.Ret, 1)],
                typeof(StackOverflowException),
                "deeper"
            },
            {
                "a loop that pushes through a fused compare",
                [
                    Header(0, 2),
                    I(Code.Ldc_I4, 1),
                    I(Code.Ldc_I4, 1),
                    I(Code.Ldc_I4, 1),
                    I(Code.Ldc_I4, 2),
                    I(Code.Blt, -3),
                    I(Code.Ret, 1),
                ],
                typeof(StackOverflowException),
                "deeper"
            },
            {
                "an unsupported code",
                [Header(0, 1), I(Code.Sizeof, 5), I(Code.Ret)],
                typeof(NotImplementedException),
                "Sizeof 5"
            },
            {
                "a store into a null array",
                [
                    Header(0, 3),
                    I(Code.Ldnull),
                    I(Code.Ldc_I4, 0),
                    I(Code.Ldc_I4, 1),
                    I(Code.Stelem_I4),
                    I(Code.Ret),
                ],
                typeof(NullReferenceException),
                "operateCode: Stelem_I4(4)"
            },
        };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Broken_bodies_fail_with_a_managed_error(
        string what,
        Instruction[] body,
        Type failure,
        string text
    )
    {
        _ = what;
        // The machine is made inside the lambda, so a refusal while making it counts as well as a
        // failure while running.
        var e = Assert.ThrowsAny<Exception>(() => RunInt(Machine(body)));

        // ThrowsAny accepts derived types; this check then pins the exact one.
        Assert.IsType(failure, e);
        // The text may stand in the message or in the report, so both are searched; a null report
        // adds nothing to the concatenation.
        Assert.Contains(text, e.Message + VirtualMachine.Report(e));
    }

    /// <summary>
    /// Codes and operands are parallel arrays, and the test puts a header before them, so codes[0]
    /// is instruction 1. Br counts from itself (1 + 100 = 101), whereas the operand of Leave is the
    /// target index as it stands. A jump to 0 is refused too, because the header is not a place to
    /// land. For Switch the operand is the number of targets, and the record after it holds them:
    /// (Code)7 is a target of 7 counted from the Switch at 2, giving 9.
    /// </summary>
    [Theory]
    [InlineData(new[] { Code.Nop }, new[] { 0 }, "body 1 can run past its last instruction")]
    [InlineData(
        new[] { Code.Ldloc, Code.Ret },
        new[] { 0, 1 },
        "body 1: the local 0 at 1 is not one of its locals"
    )]
    [InlineData(
        new[] { Code.Call, Code.Ret },
        new[] { 7, 1 },
        "body 1: the call at 1 names body 7, which does not exist"
    )]
    [InlineData(new[] { Code.Br }, new[] { 100 }, "body 1: the jump at 1 to 101 leaves the body")]
    [InlineData(
        new[] { Code.Ldc_I4, Code.Brtrue, Code.Ret },
        new[] { 1, -2, 0 },
        "body 1: the jump at 2 to 0 leaves the body"
    )]
    [InlineData(
        new[] { Code.Leave, Code.Ret },
        new[] { 9, 0 },
        "body 1: the jump at 1 to 9 leaves the body"
    )]
    [InlineData(
        new[] { Code.Ldc_I4, Code.Switch, (Code)7, Code.Ret },
        new[] { 0, 1, 0, 0 },
        "body 1: the jump at 2 to 9 leaves the body"
    )]
    public void A_body_that_could_leave_its_instructions_is_refused_when_the_machine_is_made(
        Code[] codes,
        int[] operands,
        string message
    )
    {
        var broken = new[] { Header(0, 2) }
            .Concat(codes.Select((c, i) => I(c, operands[i])))
            .ToArray();

        // Body 0 is valid and nothing is executed, so the exception can come only from making the
        // machine. The broken body is second, which is why the messages speak of body 1.
        var e = Assert.Throws<InvalidProgramException>(() =>
            Machine([Header(0, 1), I(Code.Ldc_I4, 1), I(Code.Ret, 1)], broken)
        );

        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Width alone does not decide: a float store into an int array is refused although both
    /// elements take four bytes. DayOfWeek and uint arrays accept the integer store because their
    /// elements are stored as 32-bit integers. A null failure means that the store must succeed.
    /// </summary>
    [Theory]
    [InlineData(Code.Stelem_R4, typeof(int), typeof(ArrayTypeMismatchException))]
    [InlineData(Code.Stelem_I8, typeof(int), typeof(ArrayTypeMismatchException))]
    [InlineData(Code.Stelem_I4, typeof(DayOfWeek), null)]
    [InlineData(Code.Stelem_I4, typeof(uint), null)]
    public void Element_stores_follow_the_arrays_element_type(
        Code store,
        Type element,
        Type? failure
    )
    {
        // Makes an array of two elements, keeps it in local 0, stores 3 at index 1 and reads that
        // element back as the result.
        var vm = Machine([
            Header(1, 4),
            I(Code.Ldc_I4, 2),
            I(Code.Newarr, 0),
            I(Code.Stloc, 0),
            I(Code.Ldloc, 0),
            I(Code.Ldc_I4, 1),
            I(Code.Ldc_I4, 3),
            I(store),
            I(Code.Ldloc, 0),
            I(Code.Ldc_I4, 1),
            I(Code.Ldelem_I4),
            I(Code.Ret, 1),
        ]);
        // Newarr 0 finds its element type at index 0 of this table, so it has to be filled before
        // the body runs.
        vm.ExternTypes = [element];

        if (failure == null)
            Assert.Equal(3, RunInt(vm));
        else
            Assert.IsType(failure, Assert.ThrowsAny<Exception>(() => RunInt(vm)));
    }

    /// <summary>
    /// Isinst takes ~0, the complement of class index 0, to name a patch class instead of an
    /// external type. Cgt_Un against null then turns a surviving reference into 1; if the class
    /// were lost, the result would be 0.
    /// </summary>
    [Fact]
    public void A_patch_object_made_through_a_wrappers_manager_keeps_its_class()
    {
        // The type id carries the assembly's index in its upper half; the class is the lower half.
        var vm = Machine(
            [
                Header(0, 2),
                I(Code.Newanon, 1 << 16),
                I(Code.Isinst, ~0),
                I(Code.Ldnull),
                I(Code.Cgt_Un),
                I(Code.Ret, 1),
            ],
            [Header(0, 1), I(Code.Ret)]
        );
        // There is one class, at index 0, so using the whole operand 65536 as the index would miss
        // it.
        vm.AnonymousStoreyInfos = [new AnonymousStoreyInfo { CtorId = 1 }];

        Assert.Equal(1, RunInt(vm));
    }

    [Fact]
    public void A_patch_class_overrides_the_root_objects_methods_with_interpreted_ones()
    {
        Instruction[] make = [Header(0, 3), I(Code.Ldc_I4, 7), I(Code.Newanon, 0), I(Code.Ret, 1)];
        // Argument 0 is the new object and argument 1 the 7 pushed before Newanon. The operand ~0
        // addresses field 0 of the patch object itself.
        Instruction[] ctor =
        [
            Header(0, 2),
            I(Code.Ldarg, 0),
            I(Code.Ldarg, 1),
            I(Code.Stfld, ~0),
            I(Code.Ret),
        ];
        Instruction[] toString = [Header(0, 1), I(Code.Ldstr, 0), I(Code.Ret, 1)];
        // The operand of Callvirtvirt packs two numbers: the low half is the slot, 3, and the
        // upper half the argument count, 1, which is the object itself.
        Instruction[] virtualCall =
        [
            Header(0, 3),
            I(Code.Ldc_I4, 7),
            I(Code.Newanon, 0),
            I(Code.Callvirtvirt, 3 | (1 << 16)),
            I(Code.Ret, 1),
        ];
        var vm = Machine(make, ctor, toString, virtualCall);
        vm.InternStrings = ["storey seven"];
        vm.AnonymousStoreyInfos =
        [
            new AnonymousStoreyInfo
            {
                // The counts must agree with the bodies: one field for the constructor's Stfld,
                // and one constructor parameter besides the object. Slot 3 of the table leads to
                // body 2, while -1 marks a slot without a body.
                FieldNum = 1,
                FieldTypes = [0],
                CtorId = 1,
                CtorParamNum = 1,
                VTable = [-1, -1, -1, 2],
            },
        ];

        var call = Call.Begin();
        vm.Execute(0, ref call, 0, 0);
        var storey = call.GetObject(0)!;
        var again = Call.Begin();
        vm.Execute(3, ref again, 0, 0);
        var viaVirtualCall = again.GetObject(0);

        // The same override is reached in two ways: by a virtual call inside the machine, and by
        // compiled code calling ToString on the object after the run has ended.
        Assert.Equal("storey seven", viaVirtualCall);
        Assert.Equal("storey seven", storey.ToString());
        Assert.True(storey.Equals(storey));
        Assert.False(storey.Equals(new object()));
    }

    [Theory]
    [InlineData(nameof(Numbers.Forever))]
    [InlineData(nameof(Numbers.ForeverThroughCompiled))]
    public void Runaway_recursion_ends_in_a_managed_error_even_on_a_small_thread(string name)
    {
        var method = Interpreted.Method(typeof(Numbers), name);
        Exception? failure = null;
        // The exception is recorded inside the thread, since one that escaped it would end the
        // test process. The 256 KB stack leaves little room for native recursion.
        var thread = new Thread(
            () => failure = Record.Exception(() => Interpreted.Run(method, null, [0])),
            256 * 1024
        );

        thread.Start();
        thread.Join();

        // Either limit may be met first: the interpreter's own stack or the runtime's check of the
        // remaining native stack. A genuine native overflow could not be caught and would take the
        // process down.
        Assert.True(
            failure is StackOverflowException or InsufficientExecutionStackException,
            failure?.ToString()
        );
    }

    [Fact]
    public void A_failure_names_the_patch_method_its_instruction_and_the_frame()
    {
        var method = Interpreted.Method(typeof(Flow), nameof(Flow.Throw));

        var e = Assert.Throws<NullReferenceException>(() => Interpreted.Run(method, null, [2]));
        var report = VirtualMachine.Report(e)!;

        // The report must give a real source line, with -1 ruled out, and show the frame's
        // argument as the 2 passed above. The last check keeps these details out of the
        // exception's own message.
        Assert.Contains("FileName: Flow.cs lineNumber: ", report);
        Assert.DoesNotContain("lineNumber: -1", report);
        Assert.Contains("methodName: HotfixFixtures.Flow::Throw(0) operateCode: Ldstrlen(", report);
        Assert.Contains(
            "StackDebugInfo: ArgumentPart: [kind 0 argument] is 2;LocalPart: [missing 0 local]",
            report
        );
        Assert.Contains("ExceptionFromMendrakeVM(0)：System.NullReferenceException", report);
        Assert.DoesNotContain("FileName", e.Message);
    }

    [Fact]
    public void A_failure_type_that_cannot_carry_the_report_arrives_as_it_was_thrown()
    {
        var method = Interpreted.Method(typeof(Flow), nameof(Flow.Throw));

        // Throws demands exactly CodeException, so a wrapper around it would fail here, and the
        // code 7 shows that its data came through.
        var e = Assert.Throws<CodeException>(() => Interpreted.Run(method, null, [1]));

        Assert.Equal(7, e.Code);
    }

    [Fact]
    public void Two_threads_run_interpreted_code_at_once_each_on_its_own_stack()
    {
        var maker = Interpreted.Maker();
        var fib = Interpreted.Method(typeof(Numbers), nameof(Numbers.Fib));
        var loop = Interpreted.Method(typeof(Numbers), nameof(Numbers.Loop));
        int fibBody = maker.Replace(fib),
            loopBody = maker.Replace(loop);
        var vm = maker.Build().Machine;
        // The callback runs on whichever thread creates a stack, so the collection must accept
        // additions from several threads.
        var created = new System.Collections.Concurrent.ConcurrentBag<int>();
        var previous = VirtualMachine.Info;
        VirtualMachine.Info = line =>
        {
            if (line == "create thread stack")
                created.Add(Environment.CurrentManagedThreadId);
        };
        // Both threads wait here until the other arrives, so that their runs overlap.
        using var together = new Barrier(2);
        var results = new object?[4];
        var ids = new int[2];
        try
        {
            // The threads share one machine and run the two bodies in opposite order, so that
            // different bodies are likely to be active at once. Each writes to slots of its own,
            // which are read after Join.
            var threads = new[]
            {
                new Thread(() =>
                {
                    ids[0] = Environment.CurrentManagedThreadId;
                    together.SignalAndWait();
                    results[0] = PatchRunner.Invoke(vm, fibBody, fib, null, 20);
                    results[1] = PatchRunner.Invoke(vm, loopBody, loop, null, 50_000);
                }),
                new Thread(() =>
                {
                    ids[1] = Environment.CurrentManagedThreadId;
                    together.SignalAndWait();
                    results[2] = PatchRunner.Invoke(vm, loopBody, loop, null, 50_000);
                    results[3] = PatchRunner.Invoke(vm, fibBody, fib, null, 20);
                }),
            };
            foreach (var t in threads)
                t.Start();
            foreach (var t in threads)
                t.Join();
        }
        finally
        {
            // The hook is static, so it is put back even when the test fails.
            VirtualMachine.Info = previous;
        }

        Assert.Equal(
            [Numbers.Fib(20), Numbers.Loop(50_000), Numbers.Loop(50_000), Numbers.Fib(20)],
            results
        );
        // Stacks are counted by thread id, so those made by other threads do not matter. Exactly
        // one is expected for each thread although it ran two bodies: the second run reuses the
        // stack of the first.
        Assert.Equal(1, created.Count(id => id == ids[0]));
        Assert.Equal(1, created.Count(id => id == ids[1]));
    }

    [Fact]
    public void New_fields_belong_to_each_object_even_when_hash_codes_collide()
    {
        var describe = Interpreted.Method(typeof(Objects), nameof(Objects.Describe));
        var maker = Interpreted.Maker();
        // Mood gets a method that supplies its starting value; Title, added next, gets none.
        maker.AddNewField(
            typeof(Npc).GetField(nameof(Npc.Mood))!,
            Interpreted.Method(typeof(Objects), nameof(Objects.InitialMood))
        );
        maker.AddNewField(typeof(Npc).GetField(nameof(Npc.Title))!);
        int body = maker.Replace(describe);
        var vm = maker.Build().Machine;
        var a = new Npc("a");
        var b = new Npc("b");

        // The object a is described before and after b. Its number goes from 11 to 12 while b
        // starts at 11 as well; values shared through an equal hash code would have given b 12.
        var first = PatchRunner.Invoke(vm, body, describe, null, a);
        var other = PatchRunner.Invoke(vm, body, describe, null, b);
        var second = PatchRunner.Invoke(vm, body, describe, null, a);

        Assert.Equal(["the a:11", "the b:11", "the a:12"], new[] { first, other, second });
        Assert.Equal((0, null), (a.Mood, a.Title)); // the compiled fields are untouched
    }

    [Theory]
    [InlineData(nameof(Refused.Stackalloc), "stackalloc cannot be interpreted")]
    [InlineData(nameof(Refused.Identity), "generic methods cannot be patched")]
    [InlineData(
        nameof(Refused.CollectionExpression),
        "a collection expression ([a, b]) given as a span, or spread ([.. a]), lowers to a span"
    )]
    [InlineData(
        nameof(Refused.SumBoth),
        "): <PrivateImplementationDetails>.InlineArrayAsReadOnlySpan uses System.ReadOnlySpan`1[System.Int32], a by-reference-like type that the interpreter cannot hold, and has no form over strings or arrays; the call Refused.Total(a, b, ...) picks its params-span overload, which has no overload over an array"
    )]
    public void The_patch_maker_refuses_what_the_interpreter_cannot_run(string name, string reason)
    {
        var maker = Interpreted.Maker();

        // Replace and Build are both inside the lambda, as a refusal may come from either.
        var e = Assert.Throws<PatchMakerException>(() =>
        {
            maker.Replace(Interpreted.Method(typeof(Refused), name));
            maker.Build();
        });

        Assert.Contains("Refused", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_method_of_a_closed_generic_class_is_refused_with_the_rule()
    {
        // The method has no type parameters of its own; the generic class around it is enough for
        // Replace to refuse, before any Build.
        var e = Assert.Throws<PatchMakerException>(() =>
            Interpreted.Maker().Replace(typeof(Crate<int>).GetMethod(nameof(Crate<int>.Count))!)
        );

        Assert.Contains("Crate<Int32>) included", e.Message);
    }
}
