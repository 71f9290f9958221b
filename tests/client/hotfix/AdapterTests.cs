using HotfixFixtures;
using Mendrake.Core;
using Mendrake.Tools;

namespace Mendrake.Tests;

/// <summary>Calls from patches into client methods through the adapters that the build generates.</summary>
public sealed class AdapterTests
{
    static (VirtualMachine Machine, int Body) Patch(string method)
    {
        var maker = Interpreted.Maker();
        int body = maker.Replace(Interpreted.Method(typeof(Numbers), method));
        return (maker.Build().Machine, body);
    }

    static int Run(VirtualMachine vm, int body, int n)
    {
        var call = Call.Begin();
        call.PushInt32(n);
        vm.Execute(body, ref call, 1, 0);
        return call.GetInt32(0);
    }

    // The register loop calls the class library's math with the arguments where they lie, through the method's
    // operand adapter, and never makes its ordinary adapter; the stack form calls that one.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_client_method_named_for_adapters_is_called_through_its_adapter_without_garbage(
        bool registers
    )
    {
        var max = typeof(Math).GetMethod(nameof(Math.Max), [typeof(int), typeof(int)])!;
        var (vm, body) = Patch(nameof(Numbers.CallClient));
        vm.RegistersEnabled = registers;
        Assert.Equal(Numbers.CallClient(100), Run(vm, body, 100));

        var invoker = vm.ExternInvokers[Array.IndexOf(vm.ExternMethods, max)];
        // The least of a few runs, so that the runtime's own work on this thread (type loads, tier-up) is not counted.
        int result = 0;
        long allocated = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            result = Run(vm, body, 10_000);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.NotEqual(0, CallAdapters.FindDirect(max));
        if (registers)
            Assert.Null(invoker);
        else
            Assert.Same(CallAdapters.Find(max), invoker);
        Assert.Equal(Numbers.CallClient(10_000), result);
        Assert.Equal(0, allocated);
    }

    // Every kind of value a frame carries in and out of a client method: numbers of each width, an enum, references,
    // nullables, structs with and without references, an exception thrown through and caught or not, and arguments by
    // reference (which go through reflection). Both the register loop and the stack form, each as compiled.
    [Theory]
    [InlineData(nameof(SignatureCalls.Numbers), 4)]
    [InlineData(nameof(SignatureCalls.Floats), 9)]
    [InlineData(nameof(SignatureCalls.Library), 7)]
    [InlineData(nameof(SignatureCalls.Kinds), 5)]
    [InlineData(nameof(SignatureCalls.References), 4)]
    [InlineData(nameof(SignatureCalls.Nullables), 6)]
    [InlineData(nameof(SignatureCalls.Structs), 5)]
    [InlineData(nameof(SignatureCalls.Thrown), 3)]
    [InlineData(nameof(SignatureCalls.Escapes), 0)]
    [InlineData(nameof(SignatureCalls.Escapes), 2)]
    [InlineData(nameof(SignatureCalls.ByReference), 6)]
    public void Client_methods_of_every_signature_answer_through_their_adapters_as_compiled(
        string method,
        int n
    )
    {
        var m = Interpreted.Method(typeof(SignatureCalls), method);
        string compiled = Interpreted.Outcome(() => Interpreted.Compiled(m, null, [n]), [n]);
        foreach (bool registers in new[] { true, false })
        {
            var maker = Interpreted.Maker();
            int body = maker.Replace(m);
            var vm = maker.Build().Machine;
            vm.RegistersEnabled = registers;

            string interpreted = Interpreted.Outcome(
                () => PatchRunner.Invoke(vm, body, m, null, n),
                [n]
            );

            Assert.True(
                compiled == interpreted,
                $"registers {registers}\ncompiled: {compiled}\ninterpreted: {interpreted}"
            );
            if (registers)
                continue;
            // The callees made their adapters on the first call: generated ones, but for the arguments by reference.
            int checkedCallees = 0;
            for (int i = 0; i < vm.ExternMethods.Length; i++)
            {
                var callee = vm.ExternMethods[i];
                var type = callee?.DeclaringType;
                bool named =
                    type is { Namespace: "HotfixFixtures" } && type != typeof(SignatureCalls)
                    || type == typeof(Math)
                    || type == typeof(MathF)
                    || type == typeof(System.Numerics.Vector3);
                if (!named || vm.ExternInvokers[i] == null)
                    continue;
                var adapter = CallAdapters.Find(callee!);
                if (Array.Exists(callee!.GetParameters(), p => p.ParameterType.IsByRef))
                    Assert.Null(adapter);
                else
                    Assert.Same(adapter, vm.ExternInvokers[i]);
                checkedCallees++;
            }
            Assert.NotEqual(0, checkedCallees);
        }
    }

    // The frame's pushes check the end of the thread's block: the last push that fits lands, the next is refused.
    [Fact]
    public void A_push_past_the_threads_stack_is_refused_and_the_pushes_before_it_stand()
    {
        var call = Call.Begin();
        int pushed = 0;
        StackOverflowException? refused = null;
        try
        {
            while (pushed <= ThreadStackInfo.Capacity)
            {
                call.PushInt32(pushed * 3);
                pushed++;
            }
        }
        catch (StackOverflowException e)
        {
            refused = e;
        }

        Assert.NotNull(refused);
        Assert.Contains("a push past the thread's stack", refused.Message);
        Assert.InRange(pushed, 1, ThreadStackInfo.Capacity);
        Assert.Equal(0, call.GetInt32(0));
        Assert.Equal((pushed - 1) * 3, call.GetInt32(pushed - 1));
    }

    [Fact]
    public void A_method_without_an_adapter_falls_back_to_reflection()
    {
        var (vm, body) = Patch(nameof(Numbers.CallClient));
        var max = typeof(Math).GetMethod(nameof(Math.Max), [typeof(int), typeof(int)])!;
        // The stack form, which calls through the machine's adapters; the register loop has the method's own.
        vm.RegistersEnabled = false;
        vm.ExternInvokers[Array.IndexOf(vm.ExternMethods, max)] = new ReflectionMethodInvoker(
            max
        ).Invoke;

        Assert.Equal(Numbers.CallClient(1000), Run(vm, body, 1000));
        Assert.Null(CallAdapters.Find(typeof(Guid).GetMethod(nameof(Guid.NewGuid))!));
    }

    [Theory]
    [InlineData(nameof(Vectors.Steps), 1)]
    [InlineData(nameof(Vectors.Steps), 7)]
    [InlineData(nameof(Vectors.Steps), 1000)]
    [InlineData(nameof(Vectors.Changed), 5)]
    [InlineData(nameof(Vectors.Changed), -2)]
    [InlineData(nameof(Vectors.Kept), 3)]
    [InlineData(nameof(Vectors.Mixed), 12)]
    public void Struct_operators_members_and_constructors_answer_as_compiled(string method, int n)
    {
        var m = Interpreted.Method(typeof(Vectors), method);
        Interpreted.AssertAlike(
            typeof(Vectors),
            method,
            () => [m.GetParameters()[0].ParameterType == typeof(float) ? (object)(float)n : n]
        );
    }

    [Theory]
    [InlineData(nameof(Callbacks.Delegates), 6)]
    [InlineData(nameof(Callbacks.Caught), 1)]
    [InlineData(nameof(Callbacks.Caught), 5)]
    [InlineData(nameof(Callbacks.Collections), 4)]
    [InlineData(nameof(Callbacks.Nullables), 3)]
    [InlineData(nameof(Callbacks.Nullables), -1)]
    [InlineData(nameof(Callbacks.Iterate), 3)]
    [InlineData(nameof(Callbacks.Iterate), 6)]
    [InlineData(nameof(Callbacks.Accessors), 1)]
    [InlineData(nameof(Callbacks.Accessors), 4)]
    public void Delegates_collection_interfaces_and_nullables_answer_as_compiled(
        string method,
        int n
    )
    {
        Interpreted.AssertAlike(typeof(Callbacks), method, () => [n]);

        // Each of these calls out of the patch has a typed call of its own, not the reflection adapter.
        var maker = Interpreted.Maker();
        maker.Replace(Interpreted.Method(typeof(Callbacks), method));
        var vm = maker.Build().Machine;
        foreach (var callee in vm.ExternMethods)
        {
            if (callee?.DeclaringType is not { } type)
                continue;
            bool typed =
                (
                    type.Namespace == "System"
                    && type.Name.StartsWith("Func", StringComparison.Ordinal)
                    && callee.Name == "Invoke"
                )
                || (
                    type.IsGenericType
                    && type.GetGenericTypeDefinition() == typeof(Nullable<>)
                    && callee.Name is "get_HasValue" or "GetValueOrDefault"
                )
                || (type == typeof(System.Collections.IEnumerator) && callee.Name == "MoveNext")
                // Every iterator of the patch reads the thread's id when it is made and asked for its enumerator.
                || (type == typeof(Environment) && callee.Name == "get_CurrentManagedThreadId");
            if (typed)
                Assert.NotNull(CallAdapters.Find(callee) ?? VirtualMachine.TypedCall(callee));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)]
    public void Generic_class_library_methods_answer_as_compiled_through_typed_calls(int n)
    {
        Interpreted.AssertAlike(typeof(Callbacks), nameof(Callbacks.Generics), () => [n]);

        // Every closed generic method and generic class's member the patch calls has a typed call, reflection none.
        var maker = Interpreted.Maker();
        maker.Replace(Interpreted.Method(typeof(Callbacks), nameof(Callbacks.Generics)));
        var vm = maker.Build().Machine;
        string[] named =
        [
            "Join",
            "Concat",
            "Sum",
            "Max",
            "IndexOf",
            "First",
            "Take",
            "GetRange",
            "Add",
        ];
        var served = new List<string>();
        foreach (var callee in vm.ExternMethods)
        {
            if (
                callee
                    is not System.Reflection.MethodInfo { IsGenericMethod: true }
                        and not { DeclaringType.IsConstructedGenericType: true }
                || callee.DeclaringType!.IsValueType
                || callee.DeclaringType.IsInterface
                // A delegate is made by the machine itself, not called.
                || callee.DeclaringType.IsSubclassOf(typeof(Delegate))
            )
                continue;
            if (CallAdapters.Find(callee) == null && VirtualMachine.TypedCall(callee) == null)
                served.Add("reflection: " + callee);
            else if (Array.IndexOf(named, callee.Name) >= 0)
                served.Add(callee.Name);
        }
        Assert.DoesNotContain(served, s => s.StartsWith("reflection", StringComparison.Ordinal));
        Assert.Subset(served.ToHashSet(), named.ToHashSet());
    }

    [Fact]
    public void A_patched_vector_loop_calls_the_class_librarys_vectors_through_adapters_and_makes_no_box_a_step()
    {
        var maker = Interpreted.Maker();
        int body = maker.Replace(Interpreted.Method(typeof(Vectors), nameof(Vectors.Steps)));
        var vm = maker.Build().Machine;
        Assert.Equal(Vectors.Steps(100), Run(vm, body, 100));

        var vector = typeof(System.Numerics.Vector3);
        string[] served =
        [
            "op_Multiply",
            "op_Addition",
            "op_UnaryNegation",
            "op_Equality",
            "Lerp",
            "Length",
            ".ctor",
        ];
        foreach (var name in served)
        {
            int i = Array.FindIndex(
                vm.ExternMethods,
                e => e != null && e.DeclaringType == vector && e.Name == name
            );
            Assert.True(i >= 0, name);
            // The static members run through their operand adapters, with no load of their arguments; the others
            // through the ordinary ones.
            if (vm.ExternMethods[i].IsStatic)
            {
                Assert.NotEqual(0, CallAdapters.FindDirect(vm.ExternMethods[i]));
                Assert.Null(vm.ExternInvokers[i]);
            }
            else
            {
                Assert.NotNull(vm.ExternInvokers[i]);
                Assert.Same(CallAdapters.Find(vm.ExternMethods[i]), vm.ExternInvokers[i]);
            }
        }

        // What a run allocates does not grow with its steps: each step's results land in boxes the frame kept.
        long Bytes(int steps)
        {
            long least = long.MaxValue;
            for (int round = 0; round < 4; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Run(vm, body, steps);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least;
        }
        Assert.Equal(Bytes(1000), Bytes(20_000));
    }
}
