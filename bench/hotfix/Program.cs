/*
 * Runs the hot-fix benchmarks: the top-level statements hand BenchRunner.Main a table of names and
 * report methods, and LoadBenchmark, one of them, is defined here. LargePatch makes the patch in
 * memory, Setup writes it to a temporary file, and Load reads, translates and loads that file, so
 * Setup must come before Load and Cleanup after the last one. Report goes through them twice: once
 * under BenchRunner for the time and bytes of a load, then by hand to split the bytes among its
 * steps.
 */
using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using HotfixFixtures;
using Mendrake.Core;
using Mendrake.Core.Shared;
using Mendrake.Tools;
using MendrakeVxClientHotfixFixtures;
using Vx.Bench;
using Vx.Bench.Hotfix;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Hotfix [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
VirtualMachine.Info = null;
// An entry may print figures under longer names than its own: hotfix.load also prints
// hotfix.load_bytes, and hotfix.client prints one figure for each of its cases.
return BenchRunner.Main(
    args,
    ("hotfix.entry_check", EntryCheckBenchmark.Report),
    ("hotfix.load", LoadBenchmark.Report),
    ("hotfix.startup", StartupBenchmark.Report),
    ("hotfix.client", ClientPatchBenchmark.Report)
);

namespace Vx.Bench.Hotfix
{
    /// <summary>A stored 2,000-body patch taken from its file to a machine ready to run it.</summary>
    [MemoryDiagnoser]
    public class LoadBenchmark
    {
        /// <summary>
        /// LargePatch fills the patch up to this count, and Report divides by it for the per-body
        /// figures, so both must go by the same number.
        /// </summary>
        public const int Bodies = 2000;

        // Bytes a body when the load was first measured: 81 MB for the 2,000 bodies.
        const int BaselineBytesPerBody = 40517;
        string m_Path = "";

        /// <summary>
        /// Real bodies: every fixture method the patch maker accepts, made once and repeated under new keys until the
        /// patch holds <see cref="Bodies"/> of them.
        /// </summary>
        public static PatchMidFile LargePatch()
        {
            var maker = new PatchMaker(typeof(Numbers).Assembly);
            maker.AddWrappersManager(
                typeof(WrappersManagerImplVxClientHotfixFixtures),
                typeof(InterfaceBridgeVxClientHotfixFixtures)
            );
            foreach (var type in new[] { typeof(Numbers), typeof(RealCode), typeof(Everyday) })
            foreach (
                var method in type.GetMethods(
                    BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly
                )
            )
            {
                if (method.IsGenericMethodDefinition)
                    continue;
                try
                {
                    // A fresh maker tries each method alone, so that one it refuses throws here
                    // and never reaches the shared maker.
                    var trial = new PatchMaker(typeof(Numbers).Assembly);
                    trial.AddWrappersManager(
                        typeof(WrappersManagerImplVxClientHotfixFixtures),
                        typeof(InterfaceBridgeVxClientHotfixFixtures)
                    );
                    trial.Replace(method);
                    trial.Build();
                    maker.Replace(method);
                }
                catch (PatchMakerException) { }
            }
            var mid = PatchMaker.NameKeyed(maker.Build());
            // Loading redirects nothing, so that the fixtures keep running compiled; everything else loads in full.
            mid.InterpretMethods.Clear();
            // Taken before the loop because the list grows inside it: copies are made from the
            // first bodies only. With 300 made, copies 1 to 5 bring the count to 1,800 and copy 6
            // stops after 200.
            int made = mid.MethodBodies.Count;
            for (int copy = 1; mid.MethodBodies.Count < Bodies; copy++)
            for (int i = 0; i < made && mid.MethodBodies.Count < Bodies; i++)
            {
                // The copy number keeps keys apart: a body "A" comes back as "A#1", then "A#2".
                string key =
                    mid.MethodBodyNames[i] + "#" + copy.ToString(CultureInfo.InvariantCulture);
                mid.MethodBodyNames.Add(key);
                mid.MethodBodies.Add(
                    new()
                    {
                        MethodBodyName = key,
                        Instructions = mid.MethodBodies[i].Instructions,
                        ExceptionHandlers = mid.MethodBodies[i].ExceptionHandlers,
                    }
                );
                // Names, bodies and debug records are read by the same index, so each copy adds
                // one entry to all three lists.
                var debug = mid.MethodSequencePointInfos[i];
                mid.MethodSequencePointInfos.Add(
                    new()
                    {
                        MethodName = key,
                        FileName = debug.FileName,
                        ArgumentNameList = debug.ArgumentNameList,
                        LocalVariableNameList = debug.LocalVariableNameList,
                        DebugCheckPointList = debug.DebugCheckPointList,
                    }
                );
            }
            return mid;
        }

        [GlobalSetup]
        public void Setup()
        {
            // The name is fixed, so each Setup writes over the file of an earlier one.
            m_Path = Path.Combine(Path.GetTempPath(), "vx-bench-hotfix-load.patch");
            SimpleSerializer.SerializeToFile(LargePatch(), m_Path);
        }

        [GlobalCleanup]
        public void Cleanup() => File.Delete(m_Path);

        /// <summary>
        /// Returning the machine keeps its making from being dropped as unused work.
        /// </summary>
        [Benchmark]
        public VirtualMachine Load() =>
            PatchManager.Load(
                PatchTranslator.transMidToPatch(PatchTranslator.LoadMidPatchFromFile(m_Path))
            );

        public static void Report()
        {
            // This patch only supplies the counts and the size printed below; Setup makes its own
            // for the file.
            var mid = LargePatch();
            int instructions = mid.MethodBodies.Sum(b => b.Instructions.Count);
            long size = SimpleSerializer.SerializeToBytes(mid).Length;
            var summary = BenchRunner.Run<LoadBenchmark>();
            var (ns, bytes) = BenchRunner.Figures(summary, nameof(Load));
            BenchFigures.Print(
                "hotfix.load",
                $"{Measured(ns / 1e6, "ms"):F2} from file to a ready machine, {mid.MethodBodies.Count} bodies, {instructions} instructions, a file of {size / 1024} KiB, {Bytes(bytes)} bytes"
            );
            // Where the bytes go: each step of the load on its own, on this thread.
            var load = new LoadBenchmark();
            load.Setup();
            try
            {
                // One load before the first mark, so that what is set up only once is not charged
                // to the steps.
                load.Load();
                long start = GC.GetAllocatedBytesForCurrentThread();
                var read = PatchTranslator.LoadMidPatchFromFile(load.m_Path);
                long afterRead = GC.GetAllocatedBytesForCurrentThread();
                var patch = PatchTranslator.transMidToPatch(read);
                long afterTranslate = GC.GetAllocatedBytesForCurrentThread();
                GC.KeepAlive(PatchManager.Load(patch));
                long afterLoad = GC.GetAllocatedBytesForCurrentThread();
                long total = afterLoad - start;
                // Of the read, what the object-graph decoder's own records take: the file's bytes decoded alone.
                var fileBytes = File.ReadAllBytes(load.m_Path);
                // The mark comes after the file's bytes are in memory, so that only decoding is
                // counted.
                long beforeDecode = GC.GetAllocatedBytesForCurrentThread();
                using (var stream = new MemoryStream(fileBytes, writable: false))
                    GC.KeepAlive(System.Formats.Nrbf.NrbfDecoder.Decode(stream));
                long decoded = GC.GetAllocatedBytesForCurrentThread() - beforeDecode;
                // The bytes per body are a whole-number division, while the ratio is worked in
                // doubles: a total of 40,517,000 prints 20258 per body and a ratio of 0.50.
                BenchFigures.Print(
                    "hotfix.load_bytes",
                    $"{Measured(total / Bodies, "bytes")} per body, {total} bytes for {Bodies} bodies (reading the file {afterRead - start}, of which the decoder's records {decoded}; translating {afterTranslate - afterRead}, making the machine {afterLoad - afterTranslate}); {Ratio((double)total / Bodies / BaselineBytesPerBody):F2} the first measure's {Against(BaselineBytesPerBody)} (aim {Aim("0.5x")}), the decoder alone {decoded / Bodies}"
                );
            }
            finally
            {
                load.Cleanup();
            }
        }
    }
}
