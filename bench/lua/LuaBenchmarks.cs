using System.Numerics;
using BenchmarkDotNet.Attributes;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;
using VxGenerated;

namespace Vx.Bench.Lua;

/// <summary>The bound methods of the call benchmark.</summary>
[ScriptBound]
public static class BenchTarget
{
    /// <summary>An int and a vector in, a number out.</summary>
    public static float Sum(int a, Vector3 v) => a + v.X + v.Y + v.Z;

    /// <summary>The minimal case: the cost of the call itself.</summary>
    public static int Add(int a, int b) => a + b;
}

/// <summary>
/// Script loops calling bound client methods, each beside the same loop calling a plain C function that
/// does the same: an int and a vector, and the minimal sum of two integers (against a C function that checks
/// its arguments as the bound one does, and against one that checks nothing).
/// </summary>
[MemoryDiagnoser]
public class BoundCallBenchmark : IDisposable
{
    public const int Calls = 10_000_000;
    LuaState m_State = null!;
    LuaFunction m_Loop = null!;

    // Each loop gets a state of its own, so that neither inherits the other's compiled traces.
    LuaFunction Open(string loop)
    {
        m_State = new LuaState();
        m_State.Register(ScriptBindings.Classes);
        m_State.Start();
        m_State.RegisterBenchmarkReferences("plain_sum", "plain_add", "minimal_add");
        m_State.DoString(
            """
            local v = Vector3.New(1, 2, 3)
            local Target = Vx.Bench.Lua.BenchTarget
            local bound, plain, bound_add, plain_add, minimal_add = Target.Sum, plain_sum, Target.Add, plain_add, minimal_add
            function run_bound(n) local s = 0 for i = 1, n do s = s + bound(i, v) end return s end
            function run_plain(n) local s = 0 for i = 1, n do s = s + plain(i, v) end return s end
            function run_bound_add(n) local s = 0 for i = 1, n do s = s + bound_add(i, 1) end return s end
            function run_plain_add(n) local s = 0 for i = 1, n do s = s + plain_add(i, 1) end return s end
            function run_minimal_add(n) local s = 0 for i = 1, n do s = s + minimal_add(i, 1) end return s end
            """
        );
        return m_State.GetFunction(loop)!;
    }

    [GlobalSetup(Target = nameof(Bound))]
    public void SetupBound() => m_Loop = Open("run_bound");

    [GlobalSetup(Target = nameof(PlainC))]
    public void SetupPlain() => m_Loop = Open("run_plain");

    [GlobalSetup(Target = nameof(BoundAdd))]
    public void SetupBoundAdd() => m_Loop = Open("run_bound_add");

    [GlobalSetup(Target = nameof(PlainCAdd))]
    public void SetupPlainAdd() => m_Loop = Open("run_plain_add");

    [GlobalSetup(Target = nameof(MinimalCAdd))]
    public void SetupMinimalAdd() => m_Loop = Open("run_minimal_add");

    [GlobalCleanup]
    public void Cleanup() => m_State?.Dispose();

    public void Dispose()
    {
        Cleanup();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs the loop that the last setup chose over <paramref name="calls"/> calls.</summary>
    public double Loop(int calls) => m_Loop.Invoke<int, double>(calls);

    [Benchmark]
    public double Bound() => m_Loop.Invoke<int, double>(Calls);

    [Benchmark(Baseline = true)]
    public double PlainC() => m_Loop.Invoke<int, double>(Calls);

    [Benchmark]
    public double BoundAdd() => m_Loop.Invoke<int, double>(Calls);

    [Benchmark]
    public double PlainCAdd() => m_Loop.Invoke<int, double>(Calls);

    [Benchmark]
    public double MinimalCAdd() => m_Loop.Invoke<int, double>(Calls);
}

/// <summary>A frame's worth of cached calls by name from the client into a script function.</summary>
[MemoryDiagnoser]
public class CallFunctionBenchmark
{
    public const int CallsPerFrame = 2000;

    [GlobalSetup]
    public void Setup()
    {
        LuaManager.Instance.OnAwake();
        LuaManager.LuaState!.DoString("hits = 0 function onBench(i, v) hits = hits + i + v.x end");
        LuaManager.Instance.CallFunction("onBench", true, 1, Vector3.One);
    }

    [GlobalCleanup]
    public void Cleanup() => LuaManager.Instance.OnDispose();

    [Benchmark]
    public void Frame()
    {
        var m = LuaManager.Instance;
        var v = new Vector3(1, 2, 3);
        for (int i = 0; i < CallsPerFrame; i++)
            m.CallFunction("onBench", true, i, v);
        LuaManager.LuaState!.Collect();
    }
}

/// <summary>A frame's worth of reads and writes of shared-array slots in place.</summary>
[MemoryDiagnoser]
public class ArraysBenchmark
{
    public const int Slots = 10_000;
    LuaJitArrAccess m_Access = null!;

    [GlobalSetup]
    public void Setup()
    {
        LuaManager.Instance.OnAwake();
        var state = LuaManager.LuaState!;
        state.Register(ScriptBindings.Classes);
        LuaBinder.Bind(state);
        state.Start();
        state.DoString(
            """
            local A = ViDizurevoz.Lua.LuaArrAccessManager
            A.InitLuaJitTag(true)
            local probe = { true, 32167, -200000, 9527.5, "Vx luajit运行时环境测试！" }
            assert(A.BindLuaArrAccess(probe):AutoDetectArch())
            shared = require("table.new")(10000, 0)
            for i = 1, 10000 do shared[i] = i * 0.5 end
            access = A.BindLuaArrAccess(shared)
            """
        );
        m_Access = state.GetGlobal<LuaJitArrAccess>("access");
    }

    [GlobalCleanup]
    public void Cleanup() => LuaManager.Instance.OnDispose();

    /// <summary>Half the slots read, half written: 10,000 slots.</summary>
    [Benchmark]
    public double Frame()
    {
        var a = m_Access;
        double sum = 0;
        for (uint i = 1; i <= Slots / 2; i++)
            sum += a.GetDouble(i);
        for (uint i = Slots / 2 + 1; i <= Slots; i++)
            a.SetDouble(i, i);
        return sum;
    }
}
