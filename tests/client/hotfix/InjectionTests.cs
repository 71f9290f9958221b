using System.Reflection;
using System.Runtime.CompilerServices;
using HotfixFixtures;
using Mendrake.Core;
using Mendrake.Core.Shared;
using Mendrake.Inject;
using Mendrake.Tools;
using MendrakeVxClientHotfixFixtures;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Code = Mono.Cecil.Cil.Code;

namespace Mendrake.Tests;

/// <summary>
/// What the hot-fix build step gave the fixture assembly: which methods got an id and an entry check, how a patch
/// reaches them through the generated wrappers, and how the patch maker reads a rewritten build.
/// </summary>
[Collection(nameof(PatchLoadTests))]
public sealed class InjectionTests : IDisposable
{
    static readonly Type s_IdMap =
        typeof(WrappersManagerImplVxClientHotfixFixtures).Assembly.GetType(
            "MendrakeVxClientHotfixFixtures.IDMAP0VxClientHotfixFixtures"
        )!;

    public InjectionTests()
    {
        EnvVar.PatchEnable = true;
        PatchManager.Signatures = null;
        PatchManager.UnloadAll();
    }

    public void Dispose()
    {
        EnvVar.PatchEnable = true;
        PatchManager.UnloadAll();
    }

    static int? Id(string key) =>
        s_IdMap.GetField(key, BindingFlags.Public | BindingFlags.Static) is { IsLiteral: true } f
            ? (int)f.GetRawConstantValue()!
            : null;

    [Theory]
    [InlineData("HotfixFixtures-Injected-Shuffle0", true)]
    [InlineData("HotfixFixtures-Meter-Bump0", true)]
    [InlineData("HotfixFixtures-Dog-Sound0", true)]
    [InlineData("HotfixFixtures-Injected-Upto0", true)]
    [InlineData("HotfixFixtures-Injected-Adder0", true)]
    [InlineData("HotfixFixtures-Injected-Echo0", false)] // generic method
    [InlineData("HotfixFixtures-Box`1-Get0", false)] // method of a generic class
    [InlineData("HotfixFixtures-Injected-Count0", false)] // span parameter
    [InlineData("HotfixFixtures-Injected-Read0", false)] // pointer parameter
    [InlineData("HotfixFixtures-Injected-First0", false)] // by-reference result
    [InlineData("HotfixFixtures-Injected-Native0", false)] // native callback
    public void Patchable_methods_have_an_id_and_the_skipped_ones_have_none(string key, bool listed)
    {
        Assert.Equal(listed, Id(key) != null);
    }

    [Fact]
    public void No_compiler_made_method_and_no_constructor_is_listed()
    {
        var keys = s_IdMap
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => f.Name)
            .ToList();

        Assert.DoesNotContain(keys, k => k.Contains('<') || k.Contains(".ctor"));
        // Ids are dense from 0 and each names one method.
        var ids = keys.Select(k => Id(k)!.Value).Order().ToList();
        Assert.Equal(Enumerable.Range(0, keys.Count), ids);
    }

    [Fact]
    public void Overloads_get_tags_and_keys_of_their_own()
    {
        var second = typeof(Injected).GetMethod(nameof(Injected.Overloaded), [typeof(string)])!;
        var first = typeof(Injected).GetMethod(nameof(Injected.Overloaded), [typeof(int)])!;

        Assert.Null(first.GetCustomAttribute<IDTagAttribute>());
        Assert.Equal(1, second.GetCustomAttribute<IDTagAttribute>()!.ID);
        Assert.Equal("HotfixFixtures-Injected-Overloaded1", PatchManager.MapKey(second));
        Assert.NotEqual(Id(PatchManager.MapKey(first)), Id(PatchManager.MapKey(second)));
    }

    static MethodInfo M(Type type, string name) => Interpreted.Method(type, name);

    static void Load(Type type, string target, string body)
    {
        var maker = Interpreted.Maker();
        maker.Replace(M(type, target), M(type, body));
        PatchManager.LoadPatchMidFile(
            SimpleSerializer.SerializeToBytes(PatchMaker.NameKeyed(maker.Build()))
        );
    }

    [Fact]
    public void Ref_and_out_arguments_go_through_reference_slots_and_come_back()
    {
        Load(typeof(Injected), nameof(Injected.Shuffle), nameof(Injected.NewShuffle));
        int a = 5;
        string b = "hi";

        int result = Injected.Shuffle(ref a, ref b, out int c);

        Assert.Equal((3, 10, "hi!", 105), (result, a, b, c));
        EnvVar.PatchEnable = false;
        Assert.Equal(10, Injected.Shuffle(ref a, ref b, out c));
        Assert.Equal(("compiled", -1), (b, c));
    }

    [Fact]
    public void A_patched_method_of_a_value_type_changes_the_callers_variable()
    {
        Load(typeof(Meter), nameof(Meter.Bump), nameof(Meter.BumpTen));
        var counter = new Meter();

        counter.Bump();
        counter.Bump();

        Assert.Equal(20, counter.Value);
    }

    [Fact]
    public void An_id_past_the_wrapper_array_or_an_empty_entry_runs_the_compiled_body()
    {
        Load(typeof(Redirected), nameof(Redirected.Greeting), nameof(Redirected.NewGreeting));
        int greeting = Id("HotfixFixtures-Redirected-Greeting0")!.Value;
        int twice = Id("HotfixFixtures-Redirected-Twice0")!.Value;

        Assert.True(WrappersManagerImplVxClientHotfixFixtures.IsPatched(greeting));
        Assert.False(WrappersManagerImplVxClientHotfixFixtures.IsPatched(twice));
        Assert.False(
            WrappersManagerImplVxClientHotfixFixtures.IsPatched(s_IdMap.GetFields().Length)
        );
        Assert.Equal(10, Redirected.Twice(5));
        Assert.Throws<IndexOutOfRangeException>(() =>
            WrappersManagerImplVxClientHotfixFixtures.IsPatched(-1)
        );
    }

    [Fact]
    public void A_bridge_made_with_the_wrong_number_of_slots_is_refused()
    {
        var vm = Interpreted.Maker().Build().Machine;
        var bridge = typeof(InterfaceBridgeVxClientHotfixFixtures);
        int slots = bridge
            .GetMethods(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Count(m => m.GetCustomAttribute<IDTagAttribute>() != null);
        var manager = new WrappersManagerImplVxClientHotfixFixtures(vm);

        var e = Assert.Throws<Exception>(() =>
            manager.CreateBridge(0, [], 0, [-1, -1, -1, -1], new int[slots + 1], vm)
        );

        Assert.Equal("invalid length of methodId array", e.Message);
        Assert.IsAssignableFrom<IEnumerator<int>>(
            manager.CreateBridge(0, [], 0, [-1, -1, -1, -1], new int[slots], vm)
        );
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Only_objects_of_patch_classes_that_declare_a_finaliser_are_finalisable(
        int finaliser,
        bool finalisable
    )
    {
        // Body 0 makes a plain object of the patch class; body 1, its finaliser, returns at once.
        var vm = Assembled.Machine(
            [
                Assembled.Header(0, 2),
                Assembled.I(Core.Code.Newanon, 0),
                Assembled.I(Core.Code.Ret, 1),
            ],
            [Assembled.Header(0, 1), Assembled.I(Core.Code.Ret)]
        );
        int[] vTable = [-1, finaliser, -1, -1];
        vm.AnonymousStoreyInfos = [new AnonymousStoreyInfo { CtorId = -1, VTable = vTable }];
        var call = Call.Begin();
        vm.Execute(0, ref call, 0, 0);
        var plain = call.GetObject(0)!;
        int slots = typeof(InterfaceBridgeVxClientHotfixFixtures)
            .GetMethods(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Count(m => m.GetCustomAttribute<IDTagAttribute>() != null);
        var bridged = new WrappersManagerImplVxClientHotfixFixtures(vm).CreateBridge(
            0,
            [],
            0,
            vTable,
            new int[slots],
            vm
        );

        Assert.Equal(finalisable, HasFinaliser(plain));
        Assert.Equal(finalisable, HasFinaliser(bridged));
        Assert.IsType<InterfaceBridgeVxClientHotfixFixtures>(bridged, exactMatch: false);
    }

    static bool HasFinaliser(object value) =>
        value
            .GetType()
            .GetMethod("Finalize", BindingFlags.NonPublic | BindingFlags.Instance)!
            .DeclaringType != typeof(object);

    [Fact]
    public void An_override_gets_a_stub_that_calls_the_base_implementation()
    {
        var stub = typeof(Dog).GetMethod("BaseProxy_Sound")!;

        Assert.False(stub.IsVirtual);
        Assert.Equal("...", stub.Invoke(new Dog(), null));
    }

    [Fact]
    public void The_manager_names_an_exchange_for_each_event_type_and_the_bridge_serves_async_code()
    {
        var exchange = typeof(WrappersManagerImplVxClientHotfixFixtures).GetMethod(
            "CompareExchangeWrapperImpl"
        )!;
        var bridge = typeof(InterfaceBridgeVxClientHotfixFixtures);

        Assert.Contains(typeof(Action<int>), exchange.GetParameters().Select(p => p.ParameterType));
        Assert.Contains(
            typeof(EventHandler),
            exchange.GetParameters().Select(p => p.ParameterType)
        );
        exchange.Invoke(
            new WrappersManagerImplVxClientHotfixFixtures(null!),
            exchange.GetParameters().Select(_ => (object?)null).ToArray()
        );
        Assert.True(
            typeof(System.Runtime.CompilerServices.IAsyncStateMachine).IsAssignableFrom(bridge)
        );
        var start = bridge.GetMethod(
            "RefAsyncBuilderStartMethod",
            BindingFlags.NonPublic | BindingFlags.Instance
        )!;
        // A bridge without its storey part; the bridge itself has no finaliser to run without its machine.
        var empty = RuntimeHelpers.GetUninitializedObject(bridge);
        // Its body names real builder operations: run, it reaches the builder, which refuses the missing machine.
        var e = Assert.Throws<TargetInvocationException>(() => start.Invoke(empty, null));
        Assert.IsType<ArgumentNullException>(e.InnerException);
        var awaits = bridge.GetMethod(
            "RefAwaitUnsafeOnCompleteMethod",
            BindingFlags.NonPublic | BindingFlags.Instance
        )!;
        // Compiled and resolved: it reaches the builder, which fails on the default awaiter's missing task.
        e = Assert.Throws<TargetInvocationException>(() => awaits.Invoke(empty, null));
        Assert.IsType<NullReferenceException>(e.InnerException);
    }

    [Fact]
    public void The_exchange_stores_only_over_the_same_object()
    {
        object first = new(),
            second = new(),
            other = new();
        object slot = first;
        int number = 1;

        Assert.Same(first, ReflectionHelper.CompareExchangeWrapper(ref slot, second, other));
        Assert.Same(first, slot);
        Assert.Same(first, ReflectionHelper.CompareExchangeWrapper(ref slot, second, first));
        Assert.Same(second, slot);
        Assert.Equal(1, ReflectionHelper.CompareExchangeWrapper(ref number, 5, 1));
        Assert.Equal(5, number);
    }

    static string FixturePath => typeof(Injected).Assembly.Location;

    [Fact]
    public void The_hot_fix_runtime_gets_the_classes_of_its_own_name_and_a_wrapper_per_signature()
    {
        const string Namespace = "MendrakeVxGameMendrakeRuntime";
        const string Stem = "VxGameMendrakeRuntime";
        const string Loader = "VxGame-MendrakeEx-MendrakeLoader-";
        var shipped = typeof(VxGame.MendrakeEx.MendrakeLoader).Assembly.Location;
        var dir = Directory.CreateTempSubdirectory("vx-inject-").FullName;
        try
        {
            var copy = Path.Combine(dir, Path.GetFileName(shipped));
            File.Copy(shipped, copy);

            // A build made patchable has been rewritten already, and is then left as it is.
            Injector.Inject(copy, [typeof(VirtualMachine).Assembly.Location]);

            using var module = ModuleDefinition.ReadModule(copy);
            foreach (
                var stem in new[]
                {
                    "IDMAP0",
                    "DynamicMethodWrapper",
                    "WrappersManagerImpl",
                    "InterfaceBridge",
                }
            )
                Assert.NotNull(module.GetType(Namespace, stem + Stem));
            var keys = module
                .GetType(Namespace, "IDMAP0" + Stem)
                .Fields.Where(f => f.IsLiteral)
                .ToDictionary(f => f.Name, f => (int)f.Constant);
            Assert.Equal(Enumerable.Range(0, keys.Count), keys.Values.Order());

            // The wrapper each entry check hands its call to.
            MethodDefinition WrapperOf(string method)
            {
                Assert.Contains(Loader + method + "0", keys.Keys);
                var body = module
                    .GetType("VxGame.MendrakeEx.MendrakeLoader")
                    .Methods.Single(m => m.Name == method)
                    .Body;
                return body
                    .Instructions.Select(i => i.Operand)
                    .OfType<MethodReference>()
                    .First(m => m.Name.StartsWith("__Gen_Wrap_", StringComparison.Ordinal))
                    .Resolve();
            }
            var flags = new[] { "get_PatchLoaded", "get_HasBeenHijacked", "get_PatchEnabled" }
                .Select(WrapperOf)
                .ToList();
            Assert.All(flags, w => Assert.Same(flags[0], w));
            Assert.Equal(("Boolean", 0), (flags[0].ReturnType.Name, flags[0].Parameters.Count));
            var folder = WrapperOf(nameof(VxGame.MendrakeEx.MendrakeLoader.TryLoadMendrakePatch));
            Assert.Equal(
                ["System.Object", "System.String&"],
                folder.Parameters.Select(p => p.ParameterType.FullName)
            );
            Assert.True(folder.Parameters[1].IsOut);
            Assert.Equal("Boolean", folder.ReturnType.Name);
            Assert.Same(
                WrapperOf(nameof(VxGame.MendrakeEx.MendrakeLoader.LoadMendrakeHotfix)),
                WrapperOf(nameof(VxGame.MendrakeEx.MendrakeLoader.LoadMendrakeAfterPatch))
            );
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_build_step_writes_out_what_it_added_beside_the_assembly_for_a_reader()
    {
        const string Code = """
            namespace Game.Core;
            public static class Code
            {
                public static bool Split(int value, ref int low, out long high)
                {
                    high = value / 10;
                    low = value % 10;
                    return high > 0;
                }
                public static async System.Threading.Tasks.Task<int> Later()
                {
                    await System.Threading.Tasks.Task.Yield();
                    return 1;
                }
            }
            """;
        using var change = new Change(("Core", Code, Code));
        string dll = Path.Combine(change.Shipped, change.Name("Core") + ".dll");
        string stem = Injector.StemOf(change.Name("Core"));

        var listing = File.ReadAllText(Injector.ListingPath(dll)).Replace("\r", "");

        using var module = ModuleDefinition.ReadModule(dll);
        var wrappers = module
            .GetType("Mendrake" + stem, "DynamicMethodWrapper" + stem)
            .Methods.Where(m => m.Name.StartsWith("__Gen_Wrap_", StringComparison.Ordinal))
            .ToList();
        Assert.Contains($"namespace Mendrake{stem};", listing);
        // Every wrapper the assembly has, and the id of the method with its wrapper as the entry check calls it.
        foreach (var wrapper in wrappers)
            Assert.Contains($" {wrapper.Name}(", listing);
        var split = module
            .GetType("Game.Core.Code")
            .Methods.Single(m => m.Name == "Split")
            .Body.Instructions.Select(i => i.Operand)
            .OfType<MethodReference>()
            .First(m => m.Name.StartsWith("__Gen_Wrap_", StringComparison.Ordinal));
        int id = (int)
            module
                .GetType("Mendrake" + stem, "IDMAP0" + stem)
                .Fields.Single(f => f.Name == "Game-Core-Code-Split0")
                .Constant;
        Assert.Contains(
            $"    Game-Core-Code-Split0 = {id}, // bool Split(int value, ref int low, out long high) enters {split.Name}\n",
            listing
        );
        // The wrapper's body: the reference slots first, then the arguments, then the slots read back and the result.
        Assert.Contains(
            $$"""
                public bool {{split.Name}}(int P0, ref int P1, out long P2)
                {
                    var call = Call.Begin();
                    call.PushInt32(P1);
                    call.PushInt64(0L);
                    if (anonObj != null)
                        call.PushObject(anonObj);
                    call.PushInt32(P0);
                    call.PushRef(0);
                    call.PushRef(1);
                    virtualMachine.Execute(methodId, ref call, 3 + (anonObj != null ? 1 : 0), 2);
                    P1 = call.GetInt32(0);
                    P2 = call.GetInt64(1);
                    return call.GetBoolean(2);
                }
            """,
            listing
        );
        // The bridge serves the async method's state machine, each interface method under the slot id it carries.
        Assert.Matches(
            @"\[IDTag\(\d+\)\]\n    void System\.Runtime\.CompilerServices\.IAsyncStateMachine\.SetStateMachine\(",
            listing
        );
    }

    [Fact]
    public void A_rewritten_assembly_is_left_as_it_is()
    {
        var dir = Directory.CreateTempSubdirectory("vx-inject-").FullName;
        try
        {
            var copy = Path.Combine(dir, Path.GetFileName(FixturePath));
            File.Copy(FixturePath, copy);

            var result = Injector.Inject(copy, []);

            Assert.True(result.AlreadyInjected);
            Assert.Equal(File.ReadAllBytes(FixturePath), File.ReadAllBytes(copy));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_patch_maker_finds_the_changed_bodies_of_a_rewritten_build()
    {
        var dir = Directory.CreateTempSubdirectory("vx-changed-").FullName;
        try
        {
            var changed = Path.Combine(dir, Path.GetFileName(FixturePath));
            using (var module = ModuleDefinition.ReadModule(FixturePath))
            {
                var greeting = module
                    .GetType("HotfixFixtures.Redirected")
                    .Methods.First(m => m.Name == nameof(Redirected.Greeting));
                // A changed body after the entry check, as the next build would have it.
                var last = greeting.Body.Instructions[^2];
                Assert.Equal(Code.Ldstr, last.OpCode.Code);
                last.Operand = "changed greeting";
                module.Write(changed);
            }

            var tokens = BuildPatch.ChangedMethods(FixturePath, changed);

            Assert.Equal(
                [typeof(Redirected).GetMethod(nameof(Redirected.Greeting))!.MetadataToken],
                tokens
            );
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Changed_constructors_and_init_accessors_are_named_and_the_other_changes_still_patch()
    {
        var dir = Directory.CreateTempSubdirectory("vx-changed-").FullName;
        try
        {
            var changed = Path.Combine(dir, Path.GetFileName(FixturePath));
            using (var module = ModuleDefinition.ReadModule(FixturePath))
            {
                var greeting = module
                    .GetType("HotfixFixtures.Redirected")
                    .Methods.First(m => m.Name == nameof(Redirected.Greeting));
                greeting.Body.Instructions[^2].Operand = "changed greeting";
                var recruit = module.GetType("HotfixFixtures.Recruit");
                // The init accessor clamps to 10; the constructor gains an instruction.
                var clamp = recruit
                    .Methods.First(m => m.Name == "set_Level")
                    .Body.Instructions.First(i => i.OpCode.Code == Code.Ldc_I4_S);
                clamp.Operand = (sbyte)12;
                var ctor = recruit.Methods.First(m =>
                    m.IsConstructor && m.Parameters.Count == 1 && !m.IsStatic
                );
                ctor.Body.GetILProcessor()
                    .InsertBefore(
                        ctor.Body.Instructions[0],
                        Mono.Cecil.Cil.Instruction.Create(OpCodes.Nop)
                    );
                module.Write(changed);
            }

            var kept = new List<string>();
            var tokens = BuildPatch.ChangedMethods(FixturePath, changed, kept);

            Assert.Equal(
                [typeof(Redirected).GetMethod(nameof(Redirected.Greeting))!.MetadataToken],
                tokens
            );
            Assert.Equal(
                ["HotfixFixtures.Recruit..ctor", "HotfixFixtures.Recruit.set_Level"],
                kept.Order()
            );
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_patch_maker_takes_the_entry_check_off_a_body()
    {
        using var module = ModuleDefinition.ReadModule(FixturePath);
        var twice = module
            .GetType("HotfixFixtures.Redirected")
            .Methods.First(m => m.Name == nameof(Redirected.Twice));
        int locals = twice.Body.Variables.Count;

        Assert.True(PatchMaker.StripEntryCheck(twice));

        Assert.Equal(
            [Code.Ldc_I4_2, Code.Ldarg_0, Code.Mul, Code.Ret],
            twice.Body.Instructions.Select(i => i.OpCode.Code)
        );
        Assert.Equal(locals - 2, twice.Body.Variables.Count);
        Assert.False(PatchMaker.StripEntryCheck(twice));
    }

    [Fact]
    public void The_patch_maker_also_takes_off_the_check_of_a_client_that_read_the_master_switch()
    {
        using var module = ModuleDefinition.ReadModule(FixturePath);
        var twice = module
            .GetType("HotfixFixtures.Redirected")
            .Methods.First(m => m.Name == nameof(Redirected.Twice));
        var first = twice.Body.Instructions[0];
        Assert.Equal(nameof(EnvVar.Redirecting), ((FieldReference)first.Operand).Name);
        // The check as a client built before the flag has it: the switch was a field then.
        first.Operand = new FieldReference(
            nameof(EnvVar.PatchEnable),
            module.TypeSystem.Boolean,
            module.ImportReference(typeof(EnvVar))
        );

        Assert.True(PatchMaker.StripEntryCheck(twice));

        Assert.Equal(
            [Code.Ldc_I4_2, Code.Ldarg_0, Code.Mul, Code.Ret],
            twice.Body.Instructions.Select(i => i.OpCode.Code)
        );
    }
}
