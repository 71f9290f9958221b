using HotfixFixtures;
using Mendrake.Core;
using Mendrake.Core.Shared;
using Mendrake.Tools;
using MendrakeVxClientHotfixFixtures;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Hotfix;

/// <summary>
/// A patched client method against the same method compiled, in one process, as the shipped client runs them: the
/// fixtures are built as the client's layers are (optimised, rewritten by the build step), a loaded patch replaces
/// each method, whose entry check then runs the patch's body in the interpreter; the same build without the build
/// step runs the compiled bodies. Both sides run in alternating rounds, timed by this thread's processor time.
/// The calls out of patched code go as they go in the client: the class library's math, vectors and text through the
/// adapters that the interpreter itself carries, the rest (the dictionary's members among them) through reflection.
/// </summary>
public static class ClientPatchBenchmark
{
    static readonly (string Figure, string Method, int Work, string What, string Aim)[] s_Cases =
    [
        (
            "hotfix.client_integer_loop",
            nameof(InClient.IntegerLoop),
            200_000,
            "an integer loop",
            "at most 10x"
        ),
        (
            "hotfix.client_vector3_loop",
            nameof(InClient.VectorLoop),
            50_000,
            "a Vector3 loop",
            "at most 10x"
        ),
        (
            "hotfix.client_dictionary_strings",
            nameof(InClient.DictionaryAndStrings),
            5_000,
            "dictionary and string work",
            "at most 20x"
        ),
    ];

    public static void Report()
    {
        if (!VxGame.MendrakeEx.MendrakeLoader.PrepareEntryChecks())
            throw new InvalidOperationException("no loaded assembly carries the entry checks");
        var plain = EntryCheckBenchmark.PlainBuild().GetType(typeof(InClient).FullName!)!;
        var compiled = new Func<int, int>[s_Cases.Length];
        var patched = new Func<int, int>[s_Cases.Length];
        var maker = new PatchMaker(typeof(InClient).Assembly);
        maker.AddWrappersManager(
            typeof(WrappersManagerImplVxClientHotfixFixtures),
            typeof(InterfaceBridgeVxClientHotfixFixtures)
        );
        for (int i = 0; i < s_Cases.Length; i++)
        {
            var method = typeof(InClient).GetMethod(s_Cases[i].Method)!;
            patched[i] = method.CreateDelegate<Func<int, int>>();
            compiled[i] = plain.GetMethod(s_Cases[i].Method)!.CreateDelegate<Func<int, int>>();
            maker.Replace(method);
        }
        EnvVar.PatchEnable = true;
        PatchManager.LoadPatchMidFile(
            SimpleSerializer.SerializeToBytes(PatchMaker.NameKeyed(maker.Build()))
        );
        try
        {
            if (!EnvVar.Redirecting)
                throw new InvalidOperationException("the patch installed no wrapper");
            for (int i = 0; i < s_Cases.Length; i++)
            {
                var (figure, name, work, what, aim) = s_Cases[i];
                var (run, against) = (patched[i], compiled[i]);
                if (run(work) != against(work))
                    throw new InvalidOperationException($"{name}: patched and compiled disagree");
                var f = Paired.Run(
                    () => run(work),
                    () => against(work),
                    work,
                    rounds: 15,
                    threadTime: true
                );
                BenchFigures.Print(
                    figure,
                    $"{Measured(f.FirstNs, "ns"):F2} per step of {what} patched in the client (InClient.{name}, through its entry check), {Against(f.SecondNs, "ns"):F2} compiled, in alternating rounds: {Ratio(f.Ratio):F1} (aim {Aim(aim)})"
                );
            }
        }
        finally
        {
            PatchManager.UnloadAll();
        }
    }
}
