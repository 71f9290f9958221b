/*
 * Measures what interpreted code costs beside the same C# compiled: an arithmetic loop, calls out
 * of the interpreter, structs, a corpus of everyday code and a few real algorithms. The runner
 * maps each name to a Report, which makes its benchmark object and calls Setup to turn fixture
 * methods into bodies of a VirtualMachine. Report then times both sides through Paired.Run, counts
 * bytes with Figures.BytesOfOneRun and prints a line. Setup has to come first, and a body number
 * is only used with the machine built from the same PatchMaker. CallBenchmark's Report also runs
 * its whole class through BenchRunner for the per-call figures.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using HotfixFixtures;
using Mendrake.Core;
using Mendrake.Tools;
using MendrakeVxClientHotfixFixtures;
using Vx.Bench;
using Vx.Bench.Interpreter;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Interpreter [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
// Every figure is taken beside its compiled baseline in one process, so that the ratio is fair on a busy machine.
VirtualMachine.Info = null;
// A name here can print several lines: interpreter.calls, interpreter.structs and
// interpreter.corpus add suffixed ones, and interpreter.real prints only suffixed ones, such as
// interpreter.real.sieve.
return BenchRunner.Main(
    args,
    ("interpreter.loop", LoopBenchmark.Report),
    ("interpreter.calls", CallBenchmark.Report),
    ("interpreter.structs", StructBenchmark.Report),
    ("interpreter.real", RealBenchmark.Report),
    ("interpreter.corpus", CorpusBenchmark.Report)
);

namespace Vx.Bench.Interpreter
{
    static class Figures
    {
        public static string F(double x) => x.ToString("F2", CultureInfo.InvariantCulture);

        /// <summary>Runs a benchmark class and reads the figures of its methods, by method name.</summary>
        public static Func<string, (double Ns, long Bytes)> Of<T>()
        {
            // The class is run once, here. The returned function only reads the kept summary, so
            // asking for several methods does not measure again.
            var summary = BenchRunner.Run<T>();
            return method => BenchRunner.Figures(summary, method);
        }

        /// <summary>The bytes one call of <paramref name="run"/> allocates on this thread, after a first call.</summary>
        public static long BytesOfOneRun(Action run)
        {
            // The first run pays for what happens once, such as JIT compilation and lazily filled
            // fields, and is left out of the count. Only the second run lies between the two
            // readings, and allocations on other threads are not seen.
            run();
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        /// <summary>The machine's load over the last minute, as the figures' lines report it.</summary>
        public static string Load() => BenchFigures.LoadAverage();

        /// <summary>A patch that replaces one fixture method; with the body to run.</summary>
        public static (VirtualMachine Machine, int Body) Patch(Type type, string method)
        {
            // GetMethod with a bare name finds public methods only and throws if the name is
            // overloaded, so a fixture patched this way must be public and have one overload. The
            // body number comes from Replace, before Build makes the machine it is run on.
            var maker = new PatchMaker(type.Assembly);
            int body = maker.Replace(type.GetMethod(method)!);
            return (maker.Build().Machine, body);
        }
    }

    /// <summary>Ten million steps of an arithmetic loop, interpreted and compiled.</summary>
    [MemoryDiagnoser]
    public class LoopBenchmark
    {
        /// <summary>
        /// Serves both as the loop's argument and as the count Paired.Run is given, so that the
        /// figures come out per step. Changing it in one place keeps the two in agreement.
        /// </summary>
        public const int Steps = 10_000_000;
        VirtualMachine m_Machine = null!;
        int m_Body;

        [GlobalSetup]
        public void Setup() =>
            (m_Machine, m_Body) = Figures.Patch(typeof(Numbers), nameof(Numbers.Loop));

        [Benchmark]
        public int Interpreted()
        {
            // The calling pattern used throughout: begin a frame, push the arguments in parameter
            // order, execute the body with the number of arguments pushed, then read the result at
            // index 0 with the getter for the method's return type.
            var call = Call.Begin();
            call.PushInt32(Steps);
            m_Machine.Execute(m_Body, ref call, 1, 0);
            return call.GetInt32(0);
        }

        [Benchmark(Baseline = true)]
        public int Compiled() => Numbers.Loop(Steps);

        public static void Report()
        {
            // The [GlobalSetup] attribute acts only when BenchmarkDotNet runs the class, so an
            // object made by hand needs its Setup called before either side is timed.
            var b = new LoopBenchmark();
            b.Setup();
            var f = Paired.Run(b.Interpreted, b.Compiled, Steps, threadTime: true);
            long bytes = Figures.BytesOfOneRun(() => b.Interpreted());
            BenchFigures.Print(
                "interpreter.loop",
                $"{Measured(f.FirstNs, "ns"):F2} per step interpreted, {Against(f.SecondNs, "ns"):F2} compiled, ratio {Ratio(f.Ratio):F2} (aim: {Aim("at most 10x")}; alternating rounds{(ThreadClock.Available ? " of thread time" : "")}, load {Figures.Load()}), {Bytes(bytes)} bytes per run"
            );
        }
    }

    /// <summary>
    /// Calls out of interpreted loops: to another interpreted method, to a client method through its generated
    /// adapter, and by reflection; beside the same loop compiled.
    /// </summary>
    [MemoryDiagnoser]
    public unsafe class CallBenchmark
    {
        public const int Calls = 1_000_000;
        /// <summary>
        /// A tenth of the other loops' count, so Reflected's time for a whole run cannot be set
        /// beside theirs. Report divides each method by its own count: 5 ms over 100,000 calls is
        /// 50 ns a call.
        /// </summary>
        public const int ReflectedCalls = 100_000;

        VirtualMachine m_Machine = null!;
        /// <summary>
        /// A second machine, because the invoker is swapped in the machine's own table. Swapping it
        /// in m_Machine would turn the Adapter benchmark into a reflection one as well.
        /// </summary>
        VirtualMachine m_Reflected = null!;
        int m_CallAdd,
            m_CallClient,
            m_ReflectedBody;

        [GlobalSetup]
        public void Setup()
        {
            // The three methods go into one maker before Build, so that one machine holds them all
            // and both kept body numbers belong to it.
            var maker = new PatchMaker(typeof(Numbers).Assembly);
            m_CallAdd = maker.Replace(typeof(Numbers).GetMethod(nameof(Numbers.CallAdd))!);
            // The body number is not needed, since nothing here executes Add directly. It is
            // replaced so that the calls CallAdd makes lead to another interpreted method instead
            // of compiled code.
            maker.Replace(typeof(Numbers).GetMethod(nameof(Numbers.Add))!);
            m_CallClient = maker.Replace(typeof(Numbers).GetMethod(nameof(Numbers.CallClient))!);
            m_Machine = maker.Build().Machine;
            // Math.Max has many overloads, so the parameter types are needed to pick the int one;
            // the name alone would be ambiguous.
            var max = typeof(Math).GetMethod(nameof(Math.Max), [typeof(int), typeof(int)])!;
            // Stops the benchmark if the adapter is missing, since the figures printed under the
            // adapter's name would then not describe one.
            if (CallAdapters.Find(max) == null)
                throw new InvalidOperationException("no generated adapter for Math.Max");

            // The same method with the adapter taken away: the reflection fallback.
            var reflected = new PatchMaker(typeof(Numbers).Assembly);
            m_ReflectedBody = reflected.Replace(
                typeof(Numbers).GetMethod(nameof(Numbers.CallClient))!
            );
            m_Reflected = reflected.Build().Machine;
            // ExternMethods and ExternInvokers are matched by index, so the method's position in
            // one is the slot to overwrite in the other. If the patch did not refer to this
            // Math.Max, IndexOf would give -1 and the assignment would throw instead of leaving
            // the adapter in place unnoticed.
            m_Reflected.ExternInvokers[Array.IndexOf(m_Reflected.ExternMethods, max)] =
                new ReflectionMethodInvoker(max).Invoke;
        }

        static int Run(VirtualMachine vm, int body, int n)
        {
            var call = Call.Begin();
            call.PushInt32(n);
            vm.Execute(body, ref call, 1, 0);
            return call.GetInt32(0);
        }

        [Benchmark]
        public int Interpreted() => Run(m_Machine, m_CallAdd, Calls);

        [Benchmark]
        public int Adapter() => Run(m_Machine, m_CallClient, Calls);

        [Benchmark]
        public int Reflected() => Run(m_Reflected, m_ReflectedBody, ReflectedCalls);

        [Benchmark(Baseline = true)]
        public int Compiled() => Numbers.CallClient(Calls);

        // The adapter by itself, called as the interpreter calls it, against the same method called directly.
        [Benchmark]
        public int AdapterAlone()
        {
            // Found once, as the machine finds its adapters when it is built: the look-up is not the call.
            var adapter = s_MaxAdapter ??= CallAdapters.Find(s_Max)!;
            // Begun once outside the loop, so the cost of Begin is spread over a million calls
            // while pushing the arguments is paid in each.
            var frame = Call.Begin();
            int x = 0;
            // Each result is the next call's first argument, so no call can be dropped or moved
            // ahead of the one before. With x starting at 0 the results run 0, 1, 2 and end at
            // 999,999, the same chain as in DirectAlone.
            for (int i = 0; i < Calls; i++)
            {
                var call = frame;
                call.PushInt32(x);
                call.PushInt32(i);
                // With both arguments pushed, the top goes back to where they begin, and the
                // adapter is handed the frame in that state. The push has to come first, as it is
                // what puts the values there.
                call.currentTop = call.argumentBase;
                adapter(m_Machine, ref call, false);
                x = call.GetInt32(0);
            }
            return x;
        }

        [Benchmark]
        public int DirectAlone()
        {
            // The same chain of maxima as AdapterAlone, without a frame, so the ratio of the two
            // is the cost of going through the adapter.
            int x = 0;
            for (int i = 0; i < Calls; i++)
                x = Max(x, i);
            return x;
        }

        static readonly System.Reflection.MethodInfo s_Max = typeof(Math).GetMethod(
            nameof(Math.Max),
            [typeof(int), typeof(int)]
        )!;

        /// <summary>
        /// Null until the first AdapterAlone call, then shared by all instances in the process.
        /// Later runs, the one whose bytes are counted among them, pay no look-up.
        /// </summary>
        static ExternInvoker? s_MaxAdapter;

        /// <summary>
        /// Keeps a real call in DirectAlone's loop. Inlined, Math.Max could shrink to a compare in
        /// the loop body, and the adapter would be compared with no call at all.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(
            System.Runtime.CompilerServices.MethodImplOptions.NoInlining
        )]
        static int Max(int a, int b) => Math.Max(a, b);

        public static void Report()
        {
            // Runs every [Benchmark] method of the class, so this step comes before anything is
            // printed and takes far longer than the paired rounds below.
            var figures = Figures.Of<CallBenchmark>();
            // Compiled and Adapter run the same CallClient loop with the same count, so their
            // whole times can be divided by each other at the end without first being brought down
            // to one call.
            var (compiled, _) = figures(nameof(Compiled));
            foreach (
                var (name, method, calls) in new[]
                {
                    ("interpreted", nameof(Interpreted), Calls),
                    ("adapter", nameof(Adapter), Calls),
                    ("reflected", nameof(Reflected), ReflectedCalls),
                }
            )
            {
                // Both numbers are for a whole run and are divided by that method's own count. The
                // cast to double keeps fractions: 50,000 bytes over 100,000 calls is 0.50, where
                // integer division would give 0.
                var (ns, bytes) = figures(method);
                BenchFigures.Print(
                    $"interpreter.calls.{name}",
                    $"{Measured(ns / calls, "ns"):F2} per call, {Bytes((double)bytes / calls):F2} bytes per call"
                );
            }
            // The adapter alone against the direct call in alternating rounds of this thread's processor time.
            var b = new CallBenchmark();
            // The run above does not set up this object. AdapterAlone hands m_Machine to the
            // adapter, so it must be built before the rounds start.
            b.Setup();
            var paired = Paired.Run(b.AdapterAlone, b.DirectAlone, Calls, threadTime: true);
            long aloneBytes = Figures.BytesOfOneRun(() => b.AdapterAlone());
            BenchFigures.Print(
                "interpreter.calls",
                $"the adapter alone {Measured(paired.FirstNs, "ns"):F2} a call with its frame, {Bytes(aloneBytes)} bytes per {Calls} calls; a direct call {Against(paired.SecondNs, "ns"):F2}; ratio {Ratio(paired.Ratio):F2} (aim: {Aim("0 bytes, at most 3x")}; alternating rounds{(ThreadClock.Available ? " of thread time" : "")}, load {Figures.Load()}); the whole interpreted loop is {figures(nameof(Adapter)).Ns / compiled:F2}x the compiled loop"
            );
        }
    }

    /// <summary>
    /// Structs in an interpreted loop, beside the same loop compiled: fields of a struct read and written in place
    /// (p.X += p.Y), and a struct copied back and forth between two locals.
    /// </summary>
    [MemoryDiagnoser]
    public class StructBenchmark
    {
        public const int Steps = 1_000_000;
        /// <summary>
        /// Each loop is patched into a machine of its own, so m_FieldBody goes with m_Fields only
        /// and m_CopyBody with m_Copies only.
        /// </summary>
        VirtualMachine m_Fields = null!;
        VirtualMachine m_Copies = null!;
        int m_FieldBody,
            m_CopyBody;

        [GlobalSetup]
        public void Setup()
        {
            (m_Fields, m_FieldBody) = Figures.Patch(typeof(Everyday), nameof(Everyday.FieldLoop));
            (m_Copies, m_CopyBody) = Figures.Patch(typeof(Everyday), nameof(Everyday.CopyLoop));
        }

        static object? Run(VirtualMachine vm, int body)
        {
            // The struct is pushed before the count, in the order of the fixture's parameters, and
            // Execute is told of two arguments. The answer is taken as an object, so the Vec is
            // boxed at the end of the run, not in each step.
            var call = Call.Begin();
            call.PushValueType(new Vec(1, 2));
            call.PushInt32(Steps);
            vm.Execute(body, ref call, 2, 0);
            return call.GetObject(0);
        }

        [Benchmark]
        public object? Fields() => Run(m_Fields, m_FieldBody);

        [Benchmark]
        public Vec FieldsCompiled() => Everyday.FieldLoop(new Vec(1, 2), Steps);

        [Benchmark]
        public object? Copies() => Run(m_Copies, m_CopyBody);

        [Benchmark(Baseline = true)]
        public Vec CopiesCompiled() => Everyday.CopyLoop(new Vec(1, 2), Steps);

        // Interpreted and compiled in alternating rounds, each timed by this thread's processor time, so that a loaded
        // machine weighs on both alike: an interpreted run is seventy times as long and would be preempted as often.
        public static void Report()
        {
            var b = new StructBenchmark();
            b.Setup();
            foreach (
                var (name, interpreted, compiled, what) in new (
                    string,
                    Func<object?>,
                    Func<Vec>,
                    string
                )[]
                {
                    ("interpreter.structs", b.Fields, b.FieldsCompiled, "p.X += p.Y;"),
                    ("interpreter.structs.copy", b.Copies, b.CopiesCompiled, "q = p; p = q;"),
                }
            )
            {
                // Paired.Run takes functions that return int, so both sides are cut down to the X
                // of their result, which also keeps the result in use. The interpreted side has to
                // unbox its Vec first, once per run of a million steps.
                var f = Paired.Run(
                    () => interpreted() is Vec v ? (int)v.X : 0,
                    () => (int)compiled().X,
                    Steps,
                    threadTime: true
                );
                long bytes = Figures.BytesOfOneRun(() => interpreted());
                // Bytes are given per iteration and per run because two decimals hide a small
                // constant cost: 48 bytes in a run of 1,000,000 steps show as 0.00 per iteration,
                // while the run's own figure still shows 48.
                BenchFigures.Print(
                    name,
                    $"{Measured(f.FirstNs, "ns"):F2} per iteration of {what} interpreted, {Against(f.SecondNs, "ns"):F2} compiled, ratio {Ratio(f.Ratio):F2} (aim: {Aim("at most 30x")}; alternating rounds{(ThreadClock.Available ? " of thread time" : "")}, load {Figures.Load()}); {Bytes((double)bytes / Steps):F2} bytes per iteration ({bytes} per run of {Steps}; aim 0)"
                );
            }
        }
    }

    /// <summary>
    /// The road test's corpus of everyday code (closures, LINQ, structs, events, exceptions, patterns, an iterator,
    /// async functions), one run of it, interpreted and compiled.
    /// </summary>
    [MemoryDiagnoser]
    public class CorpusBenchmark
    {
        const string Seed = "Vx.Client.Framework";
        VirtualMachine m_Machine = null!;
        int m_Body;

        [GlobalSetup]
        public void Setup()
        {
            // Its closures, iterator and state machines are classes of the patch, made through the fixtures' bridge.
            var maker = new PatchMaker(typeof(Numbers).Assembly);
            maker.AddWrappersManager(
                typeof(WrappersManagerImplVxClientHotfixFixtures),
                typeof(InterfaceBridgeVxClientHotfixFixtures)
            );
            m_Body = maker.Replace(
                typeof(VxHost.Tests.HotfixCorpusProbe).GetMethod(
                    nameof(VxHost.Tests.HotfixCorpusProbe.Answer)
                )!
            );
            m_Machine = maker.Build().Machine;
            // Timing means little if the two sides do different work, so their answers are
            // compared first, by content as strings are. An interpreted answer that is not a
            // string becomes null in Interpreted and fails here too. The check also gives both
            // sides their first call before any round is timed.
            if (Interpreted() != Compiled())
                throw new InvalidOperationException("the corpus answers otherwise interpreted");
        }

        [Benchmark]
        public string? Interpreted()
        {
            var call = Call.Begin();
            call.PushObject(Seed);
            m_Machine.Execute(m_Body, ref call, 1, 0);
            return call.GetObject(0) as string;
        }

        [Benchmark(Baseline = true)]
        public string Compiled() => VxHost.Tests.HotfixCorpusProbe.Answer(Seed);

        // Runs of the corpus in one timed round of each side.
        const int Runs = 16;

        /// <summary>
        /// Adds up the lengths so that every answer is used and the round yields the int Paired.Run
        /// wants. A null answer throws here instead of being counted.
        /// </summary>
        static int Repeat(Func<string?> run)
        {
            int n = 0;
            for (int i = 0; i < Runs; i++)
                n += run()!.Length;
            return n;
        }

        public static void Report()
        {
            var b = new CorpusBenchmark();
            b.Setup();
            // Runs is both the repeats in a round and the count given to Paired.Run, so the times
            // are nanoseconds for one pass of the corpus. Dividing by 1000 prints microseconds:
            // 250,000 ns becomes 250.00 us.
            var f = Paired.Run(
                () => Repeat(b.Interpreted),
                () => Repeat(b.Compiled),
                Runs,
                threadTime: true
            );
            long bytes = Figures.BytesOfOneRun(() => b.Interpreted());
            // The corpus allocates when compiled as well, through its closures, lists and
            // iterator, so the interpreted bytes only say something beside this number.
            long compiledBytes = Figures.BytesOfOneRun(() => b.Compiled());
            BenchFigures.Print(
                "interpreter.corpus",
                $"the everyday corpus once: {Measured(f.FirstNs / 1000, "us"):F2} interpreted, {Against(f.SecondNs / 1000, "us"):F2} compiled, ratio {Ratio(f.Ratio):F2} (alternating rounds{(ThreadClock.Available ? " of thread time" : "")}, load {Figures.Load()}); {Bytes(bytes)} bytes interpreted, {compiledBytes} compiled"
            );
            CorpusCases.Report();
        }
    }

    /// <summary>
    /// Each case of the corpus by itself (its closures, queries, structs and the rest are functions of their own),
    /// interpreted against compiled, with the arguments the corpus hands it for the benchmark's seed. Both sides are
    /// called through reflection's kind of call, the interpreted one through the patch runner.
    /// </summary>
    static class CorpusCases
    {
        /// <summary>
        /// The same text as CorpusBenchmark.Seed, and the two must change together for the cases to
        /// get the corpus's own arguments. Its length, 19, is the argument of several cases.
        /// </summary>
        const string Seed = "Vx.Client.Framework";
        const int Runs = 64;

        static readonly int[] s_Primes = [2, 3, 5, 7, 11, 13, 17, 19, 23, 29];

        /// <summary>
        /// Each name must match exactly one local function of the corpus, or Case throws, and the
        /// arguments stand in parameter order. The arrays and lists are made once and handed to
        /// both sides in every round, so a case must leave them unchanged or later calls would work
        /// on other data.
        /// </summary>
        static (string Name, object?[] Args)[] Cases() =>
            [
                ("Closures", [Seed.Length]),
                ("Queries", [Seed, s_Primes]),
                ("Structs", [Seed.Length]),
                ("Indexers", [Seed, new List<int> { 230, 190, 110, 70, 30 }]),
                ("Events", []),
                ("Exceptions", [new List<int> { -230, 190, 110, 70, 30 }]),
                ("Patterns", [Seed.Length, s_Primes]),
                ("Nullables", [Seed.Length]),
                ("Iterator", [1, 2]),
                ("Awaits", [29, 2, Seed]),
            ];

        // The compiler names a local function "<Answer>g__Name|..."; the corpus's cases are such functions.
        static System.Reflection.MethodInfo Case(string name) =>
            typeof(VxHost.Tests.HotfixCorpusProbe)
                .GetMethods(
                    System.Reflection.BindingFlags.Static
                        | System.Reflection.BindingFlags.NonPublic
                        | System.Reflection.BindingFlags.Public
                )
                .Single(m => m.Name.Contains("g__" + name + "|", StringComparison.Ordinal));

        public static void Report()
        {
            var maker = new PatchMaker(typeof(Numbers).Assembly);
            maker.AddWrappersManager(
                typeof(WrappersManagerImplVxClientHotfixFixtures),
                typeof(InterfaceBridgeVxClientHotfixFixtures)
            );
            var cases = Cases();
            var bodies = new int[cases.Length];
            var methods = new System.Reflection.MethodInfo[cases.Length];
            // All cases are replaced in one maker before the single Build, so they share one
            // machine. The index ties together a case, its method and its body number in the three
            // arrays.
            for (int i = 0; i < cases.Length; i++)
            {
                methods[i] = Case(cases[i].Name);
                bodies[i] = maker.Replace(methods[i]);
            }
            var vm = maker.Build().Machine;
            for (int i = 0; i < cases.Length; i++)
            {
                var (name, args) = cases[i];
                var method = methods[i];
                int body = bodies[i];
                object? Interpreted() => PatchRunner.Invoke(vm, body, method, null, args);
                object? Compiled() => method.Invoke(null, args);
                // Compared as text, because two equal lists made by separate calls are different
                // objects and would not compare equal. Described, a tuple of 1 and the list 2, 3
                // reads "(1, [2, 3])" on both sides. A mismatch stops the report before the case
                // is timed.
                if (Describe(Interpreted()) != Describe(Compiled()))
                    throw new InvalidOperationException(
                        $"the corpus's case {name} answers otherwise interpreted: {Describe(Interpreted())} against {Describe(Compiled())}"
                    );
                var f = Paired.Run(
                    () => Repeat(Interpreted),
                    () => Repeat(Compiled),
                    Runs,
                    threadTime: true
                );
                BenchFigures.Print(
                    "interpreter.corpus." + name.ToLowerInvariant(),
                    $"{Measured(f.FirstNs / 1000, "us"):F2} a call interpreted, {Against(f.SecondNs / 1000, "us"):F2} compiled, ratio {Ratio(f.Ratio):F2} (aim: {Aim("at most 20x")}; alternating rounds{(ThreadClock.Available ? " of thread time" : "")}, load {Figures.Load()})"
                );
            }
        }

        /// <summary>
        /// Counts the answers that are not null, so every result is used. Unlike the corpus's own
        /// Repeat it accepts a null answer, which adds 0.
        /// </summary>
        static int Repeat(Func<object?> run)
        {
            int n = 0;
            for (int i = 0; i < Runs; i++)
                n += run() == null ? 0 : 1;
            return n;
        }

        // A case's answer as text: tuples and lists by their items, so that two answers compare by what they hold.
        static string Describe(object? value) =>
            value switch
            {
                null => "null",
                string text => text,
                System.Runtime.CompilerServices.ITuple tuple => "("
                    + string.Join(
                        ", ",
                        Enumerable.Range(0, tuple.Length).Select(i => Describe(tuple[i]))
                    )
                    + ")",
                System.Collections.IDictionary map => "{"
                    + string.Join(
                        ", ",
                        map.Keys.Cast<object>().Select(k => Describe(k) + ": " + Describe(map[k]))
                    )
                    + "}",
                System.Collections.IEnumerable items => "["
                    + string.Join(", ", items.Cast<object?>().Select(Describe))
                    + "]",
                IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString() ?? "",
            };
    }

    /// <summary>Real code: a CRC-32 over 64 KiB, a tokenizer over 20 KB of JSON, a sieve and a Mandelbrot set.</summary>
    [MemoryDiagnoser]
    public class RealBenchmark
    {
        /// <summary>
        /// Made once and read by both sides, so the interpreted and the compiled CRC go over the
        /// same array.
        /// </summary>
        static readonly byte[] s_Bytes = MakeBytes();
        static readonly string s_Json = RealCode.Document(20_000, 1);

        static byte[] MakeBytes()
        {
            var bytes = new byte[64 * 1024];
            // The fixed seed gives the same bytes in each run of the program, so figures from
            // different runs are for the same input.
            new Random(1).NextBytes(bytes);
            return bytes;
        }

        /// <summary>
        /// One machine for each algorithm, since Figures.Patch builds a new one per method. Each
        /// body number below may be executed only on the machine of the same name.
        /// </summary>
        VirtualMachine m_Crc = null!,
            m_Tokens = null!,
            m_Sieve = null!,
            m_Mandelbrot = null!;
        int m_CrcBody,
            m_TokensBody,
            m_SieveBody,
            m_MandelbrotBody;

        [GlobalSetup]
        public void Setup()
        {
            (m_Crc, m_CrcBody) = Figures.Patch(typeof(RealCode), nameof(RealCode.Crc32));
            (m_Tokens, m_TokensBody) = Figures.Patch(typeof(RealCode), nameof(RealCode.Tokenize));
            (m_Sieve, m_SieveBody) = Figures.Patch(typeof(RealCode), nameof(RealCode.Sieve));
            (m_Mandelbrot, m_MandelbrotBody) = Figures.Patch(
                typeof(RealCode),
                nameof(RealCode.Mandelbrot)
            );
        }

        static Call Frame() => Call.Begin();

        [Benchmark]
        public uint Crc32()
        {
            var call = Frame();
            call.PushObject(s_Bytes);
            m_Crc.Execute(m_CrcBody, ref call, 1, 0);
            return call.GetUInt32(0);
        }

        [Benchmark]
        public uint Crc32Compiled() => RealCode.Crc32(s_Bytes);

        [Benchmark]
        public long Tokenize()
        {
            var call = Frame();
            call.PushObject(s_Json);
            m_Tokens.Execute(m_TokensBody, ref call, 1, 0);
            // Tokenize returns a long, so the result is read with the 64-bit getter, where Crc32
            // reads a uint and the other two an int.
            return call.GetInt64(0);
        }

        [Benchmark]
        public long TokenizeCompiled() => RealCode.Tokenize(s_Json);

        [Benchmark]
        public int Sieve()
        {
            var call = Frame();
            // The limit is repeated in SieveCompiled and in the text Report prints; all three have
            // to change together, or the ratio would compare different amounts of work.
            call.PushInt32(100_000);
            m_Sieve.Execute(m_SieveBody, ref call, 1, 0);
            return call.GetInt32(0);
        }

        [Benchmark]
        public int SieveCompiled() => RealCode.Sieve(100_000);

        [Benchmark]
        public int Mandelbrot()
        {
            var call = Frame();
            // Pushed in parameter order, 64 and then 100, and the same pair is passed in
            // MandelbrotCompiled. Execute's argument count is 2 to match.
            call.PushInt32(64);
            call.PushInt32(100);
            m_Mandelbrot.Execute(m_MandelbrotBody, ref call, 2, 0);
            return call.GetInt32(0);
        }

        [Benchmark(Baseline = true)]
        public int MandelbrotCompiled() => RealCode.Mandelbrot(64, 100);

        public static void Report()
        {
            var r = new RealBenchmark();
            r.Setup();
            // The pairs are held as Func<int> so that one loop can time them all. The casts of the
            // CRC and the token result may drop or reinterpret high bits, which does no harm, as
            // the values only keep the work in use and are not printed.
            foreach (
                var (name, what, interpreted, compiled) in new (
                    string,
                    string,
                    Func<int>,
                    Func<int>
                )[]
                {
                    (
                        nameof(Crc32),
                        "CRC-32 over 64 KiB",
                        () => (int)r.Crc32(),
                        () => (int)r.Crc32Compiled()
                    ),
                    (
                        nameof(Tokenize),
                        "tokenizer over 20 KB",
                        () => (int)r.Tokenize(),
                        () => (int)r.TokenizeCompiled()
                    ),
                    (nameof(Sieve), "sieve below 100,000", r.Sieve, r.SieveCompiled),
                    (
                        nameof(Mandelbrot),
                        "Mandelbrot 64x64, 100 iterations",
                        r.Mandelbrot,
                        r.MandelbrotCompiled
                    ),
                }
            )
            {
                // A count of 1 makes the figures nanoseconds for one whole run of the algorithm,
                // with no inner repeats, since a single call is already long. The number of rounds
                // is set here rather than left to the default.
                var f = Paired.Run(interpreted, compiled, 1, rounds: 21, threadTime: true);
                long bytes = Figures.BytesOfOneRun(() => interpreted());
                BenchFigures.Print(
                    $"interpreter.real.{name.ToLowerInvariant()}",
                    $"{what}: {Measured(f.FirstNs / 1000, "us"):F2} interpreted, {Against(f.SecondNs / 1000, "us"):F2} compiled, ratio {Ratio(f.Ratio):F2} (aim: {Aim("at most 20x")}; alternating rounds{(ThreadClock.Available ? " of thread time" : "")}, load {Figures.Load()}), {Bytes(bytes)} bytes per run"
                );
            }
        }
    }
}
