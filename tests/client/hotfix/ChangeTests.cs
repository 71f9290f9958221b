/*
 * Compiles small shipped and changed builds, patches the shipped one in this process and checks
 * that its methods then answer as the changed build does. A test builds a Change, calls Ship to
 * make, sign, write and load the patch, and calls AssertAlike to run one method in both builds.
 * Tables of cases feed two theories, one for changes that must run and one for changes the maker
 * must refuse; the facts cover several assemblies in one patch, the build command's refusals, the
 * list of added classes and libraries not yet loaded. Loader, log hooks and signature check are
 * static, so the constructor sets them for each test and Dispose unloads the patch and clears most
 * of them.
 */
using System.Reflection;
using System.Security.Cryptography;
using Mendrake.Core;
using Mendrake.Tools;
using Microsoft.CodeAnalysis;
using VxGame.MendrakeEx;

namespace Mendrake.Tests;

/// <summary>
/// Changes as a developer makes them, in assemblies compiled from source: the patch maker makes the patch from the
/// shipped and the changed build as <c>./vx patch</c> does, the client's loader loads it from the patch folder, and
/// each patched method of the shipped build must answer as the changed build does compiled. What the maker cannot
/// make run it refuses, naming the developer's method and line and what to write instead.
/// </summary>
[Collection(nameof(PatchLoadTests))]
public sealed partial class ChangeTests : IDisposable
{
    /// <summary>
    /// A folder of this test alone, which the constructor gives to the loader as its data path and
    /// Dispose deletes with all it holds.
    /// </summary>
    readonly string m_Persistent = Directory.CreateTempSubdirectory("vx-change-run-").FullName;
    /// <summary>
    /// Filled through both error hooks. Tests check it after Ship, since a load can return true and
    /// still have reported something.
    /// </summary>
    readonly List<string> m_Errors = [];
    /// <summary>
    /// Lines from both information hooks; AssertAlike prints them when two answers differ.
    /// </summary>
    readonly List<string> m_Log = [];
    /// <summary>
    /// A new key pair for each test: the constructor hands the public half to the signature check
    /// and Ship signs with the private half, so the two match without any key file on disk.
    /// </summary>
    readonly ECDsa m_Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// The test framework makes a new instance for each test and each theory row, so this runs
    /// before every one of them. The state it sets is static and shared by the process, which is
    /// why the class sits in a collection: tests of one collection do not run side by side, and
    /// another test cannot swap the hooks or the key halfway.
    /// </summary>
    public ChangeTests()
    {
        MendrakeLoader.Host.PersistentDataPath = m_Persistent;
        MendrakeLoader.Host.Info = m_Log.Add;
        // This hook receives an object and not a string, so it is turned into text first; a null
        // message becomes an empty line instead of failing inside the hook.
        GameLog.LogFunction = m => m_Log.Add(m?.ToString() ?? "");
        MendrakeLoader.Host.Error = m_Errors.Add;
        // The client's log and the loader's host report errors separately, so both lead into the
        // one list and a test need look in one place only.
        GameLog.ErrorFunction = m_Errors.Add;
        // Clears patches an earlier test may have left, so that the shipped methods of this test
        // meet no patch but their own. The hooks are already in place, so whatever unloading
        // reports lands in this test's lists.
        PatchManager.UnloadAll();
        // These switches are static and may hold any value from earlier tests, so they are set
        // here and not assumed.
        EnvVar.PatchEnable = true;
        EnvVar.HasBeenHijacked = true;
        // The check takes the public key as Base64 of its SubjectPublicKeyInfo encoding. It must
        // come from the same pair Ship signs with: a patch signed by another key would not verify.
        PatchManager.Signatures = new PatchSignature(
            Convert.ToBase64String(m_Key.ExportSubjectPublicKeyInfo())
        );
    }

    public void Dispose()
    {
        // Unloading comes first, while the hooks and the signature check are still set, so that it
        // runs under the same conditions as the test did.
        PatchManager.UnloadAll();
        // The check holds the public key of this test alone; left in place, it would be applied to
        // patches signed with other keys.
        PatchManager.Signatures = null;
        // The hooks hold on to this instance's lists, so without this, later lines of other tests
        // would still be added to them.
        GameLog.ErrorFunction = null;
        GameLog.LogFunction = null;
        // Cleared after unloading, so that code reading the flag later does not take the patch of
        // this test for a loaded one.
        EnvVar.PatchLoaded = false;
        m_Key.Dispose();
        // Deletes recursively, because Ship and the build command test write below the patch root
        // while a test runs. It comes last, when the patch has been unloaded.
        Directory.Delete(m_Persistent, true);
    }

    /// <summary>Makes the change's patch, writes it signed into the patch folder and loads it, as a start would.</summary>
    void Ship(Change change)
    {
        // Runs the maker over the two folders, even when the test has already called Make to look
        // at the result. A refusal is thrown as a PatchMakerException and so fails the test with
        // the maker's own words.
        var made = change.Make();
        // A patch that replaces nothing would load and leave the shipped answers as they were;
        // stopping here puts the failure at the maker and not at a later comparison.
        Assert.NotEmpty(made.Replaced);
        // The file name has to be the one the loader looks for under its patch root. The private
        // key goes along in PKCS#8 form, so that the signature fits the public key set in the
        // constructor.
        BuildPatch.Write(
            Path.Combine(MendrakeLoader.GetPatchRootPath(), "vx-patch"),
            made.Bytes,
            m_Key.ExportPkcs8PrivateKey()
        );
        // The loader is given the folder and not the bytes, so finding the file and checking its
        // signature are part of the test. On a false result its reason becomes the failure
        // message.
        Assert.True(
            MendrakeLoader.TryLoadMendrakePatch(MendrakeLoader.GetPatchRootPath(), out var why),
            why
        );
    }

    /// <summary>What a method of the patched shipped build and of the changed build compiled each answer.</summary>
    void AssertAlike(
        Change change,
        string assembly,
        string type,
        string method,
        Func<object?[]> args
    )
    {
        // The changed build runs in a load context of its own, so its statics are apart from those
        // of the shipped build and running it first does not disturb the second answer. The
        // arguments come from a function, so a caller can give each run a fresh array that the
        // other run has not touched.
        var expected = Answer(change.LoadChanged(assembly), type, method, args());
        // The shipped assembly is the copy loaded before the patch was made, so this call goes
        // through the patched methods. Without a patch it would give the shipped answer, such as
        // "shipped".
        var patched = Answer(change.Load(assembly), type, method, args());
        // Both answers and the log are printed together, because a difference alone does not tell
        // whether the patched body ran wrongly or did not run.
        Assert.True(
            expected == patched,
            $"{type}.{method}\ncompiled: {expected}\npatched:  {patched}\n{string.Join("\n", m_Log)}"
        );
    }

    /// <summary>
    /// Finds the method by reflection and gives its outcome as text. Calling the same code for both
    /// builds means that a difference comes from the builds and not from the way they are called.
    /// The instance passed is null, so the method has to be static.
    /// </summary>
    static string Answer(Assembly assembly, string type, string method, object?[] args)
    {
        // A missing type or method throws, so that a misspelt name cannot pass as two equal
        // failures. GetMethod with a name alone finds public methods and throws when there are
        // several overloads, so the tested method needs a name of its own among the public ones.
        var m =
            assembly.GetType(type, throwOnError: true)!.GetMethod(method)
            ?? throw new ArgumentException($"{type}.{method} not found");
        // The arguments are passed twice: to the call itself and to Outcome, which gets the same
        // array and can therefore see what the call wrote into it.
        return Interpreted.Outcome(() => Interpreted.Compiled(m, null, args), args);
    }

    /// <summary>
    /// The starting point of most changes: the same class, method name and signature as the changed
    /// Run, so that the maker finds a differing body and not a new method. Its answer is one the
    /// changed bodies do not give, so an unpatched call is noticed.
    /// </summary>
    const string Shipped =
        "public static class Code { public static string Run(int n) => \"shipped\"; }";

    static string Source(string ns, string body, string usings = "") =>
        $$"""
            using System;
            using System.Collections.Generic;
            using System.Linq;
            {{usings}}
            namespace {{ns}};
            {{body}}
            """;

    /// <summary>
    /// With 4, Core collects core0 to core3 and a sum of 6, catches "core fails", adds its
    /// namespace and appends to each part its length plus 6: "core011,core111,core211,core311,core
    /// fails16,Game.Core15". The other assemblies use their own word and namespace and throw and
    /// catch ArgumentException where Core uses InvalidOperationException. A handler, closure or
    /// type token taken from another assembly's patch would therefore change an answer or let an
    /// exception escape.
    /// </summary>
    [Fact]
    public void One_change_across_four_assemblies_runs_each_assembly_own_closures_types_and_handlers()
    {
        // Each assembly's patch has closures, catch types and type tokens numbered from 0: merged, each must keep its own.
        static string Closures(string ns, string word) =>
            Source(
                ns,
                $$"""
                public static class Code
                {
                    public static string Run(int n)
                    {
                        var parts = new List<string>();
                        int seen = 0;
                        Action<int> add = i => { seen += i; parts.Add("{{word}}" + i); };
                        for (int i = 0; i < n; i++)
                            add(i);
                        try
                        {
                            if (n > 2)
                                throw new {{(
                    word == "core" ? "InvalidOperationException" : "ArgumentException"
                )}}("{{word}} fails");
                        }
                        catch ({{(
                    word == "core" ? "InvalidOperationException" : "ArgumentException"
                )}} e)
                        {
                            parts.Add(e.Message);
                        }
                        parts.Add(typeof(Code).Namespace!);
                        Func<string, int> length = s => s.Length + seen;
                        return string.Join(",", parts.Select(p => p + length(p)));
                    }
                }
                """
            );
        // Each assembly is compiled with references to those before it, though these sources do
        // not use one another. They differ in word, namespace and, for Core, exception type, while
        // their code has the same shape, so equal numbers in the separate patches stand for
        // different things.
        using var change = new Change(
            ("Core", Source("Game.Core", Shipped), Closures("Game.Core", "core")),
            ("World", Source("Game.World", Shipped), Closures("Game.World", "world")),
            ("Camera", Source("Game.Camera", Shipped), Closures("Game.Camera", "camera")),
            ("Sample", Source("Game.Sample", Shipped), Closures("Game.Sample", "sample"))
        );

        Ship(change);

        // Checked before any method is run, so that a problem reported during loading is not
        // mistaken for a wrong answer.
        Assert.Empty(m_Errors);
        // The assemblies run one after another under the one loaded patch. Four is above the limit
        // of 2 in the source, so the throw and the handler are reached in all of them.
        foreach (var name in new[] { "Core", "World", "Camera", "Sample" })
            AssertAlike(change, name, $"Game.{name}.Code", "Run", () => [4]);
    }

    /// <summary>
    /// The first call with 3 sets s_Calls to 3 and answers from both lambdas: Core, with step 0,
    /// gives "Game.Core 6 6" and Assets, with step 10, "Game.Assets 16 16". A second call finds
    /// s_Said set and gives "said, 3". The lambda twice captures nothing and can be cached in a
    /// static, while add captures n and needs a closure object, so both forms are merged six times.
    /// </summary>
    [Fact]
    public void Six_assemblies_each_saying_their_answer_once_keep_their_own_statics_and_lambda_caches_in_one_patch()
    {
        // The shape of a change that brings the same code into many assemblies: in each, new statics of the same
        // types at the same positions, a lambda cache and a closure. Every assembly answers once, then says it did.
        static string Once(string ns, int step) =>
            Source(
                ns,
                $$"""
                public static class Code
                {
                    static bool s_Said;
                    static int s_Calls;
                    public static string Run(int n)
                    {
                        if (s_Said)
                            return "said, " + s_Calls;
                        s_Said = true;
                        s_Calls += n;
                        Func<int, int> twice = x => x * 2 + {{step}};
                        Func<int, int> add = x => x + n + {{step}};
                        return "{{ns}} " + twice(n) + " " + add(s_Calls);
                    }
                }
                """
            );
        var names = new[] { "Core", "Assets", "World", "Sound", "Render", "Sample" };
        // The position in the list gives the step, from 0 for Core to 50 for Sample. An assembly
        // that used the cached lambda of another would be off by a multiple of 10.
        using var change = new Change(
            names
                .Select(
                    (name, i) =>
                        (name, Source("Game." + name, Shipped), Once("Game." + name, i * 10))
                )
                .ToArray()
        );

        Ship(change);

        Assert.Empty(m_Errors);
        // First calls. If two assemblies shared s_Said, the later one would answer "said" at once,
        // where its compiled counterpart still gives its numbers.
        foreach (var name in names)
            AssertAlike(change, name, $"Game.{name}.Code", "Run", () => [3]);
        // The repeated loop is intended: it checks that the new statics keep their values between
        // calls. Merged into the loop above, the second call of one assembly would come before the
        // first of the next, and the check that all have answered once before any says so would be
        // gone.
        foreach (var name in names)
            AssertAlike(change, name, $"Game.{name}.Code", "Run", () => [3]);
    }

    /// <summary>
    /// Both assemblies get the same iterator and must answer "0,3,6,9" for 4. They differ in the
    /// code already shipped beside it, and so in the position of the interface method used to step
    /// through the iterator.
    /// </summary>
    [Fact]
    public void Iterators_of_two_assemblies_whose_bridges_number_the_enumerator_apart_each_run_in_one_patch()
    {
        // The first assembly's bridge serves async code, then iterators; the second's iterators alone: the one
        // interface method has another slot in each, and each assembly's iterator must step through its own.
        const string Iterator = """
            public static class Code
            {
                public static string Run(int n)
                {
                    IEnumerable<int> Up() { for (int i = 0; i < n; i++) yield return i * 3; }
                    return string.Join(",", Up());
                }
            }
            """;
        // Present in both builds of the first assembly, so it is not itself a change; it gives
        // that assembly's shipped code an async method, which the second assembly lacks.
        const string Async = """
            public static class Later
            {
                public static async System.Threading.Tasks.Task<int> Number() { await System.Threading.Tasks.Task.Yield(); return 1; }
            }
            """;
        // Gives the shipped code of both assemblies an iterator of int, the type the new iterator
        // yields as well.
        const string Numbers =
            "public static class Numbers { public static IEnumerable<int> Ones() { yield return 1; } }";
        // The pieces are joined without line breaks, which is fine here because each ends in a
        // closing brace and no line numbers are checked. Async has to stand in the shipped and in
        // the changed source of Both; left out of one, the builds would differ by more than the
        // iterator.
        using var change = new Change(
            (
                "Both",
                Source("Game.Both", Async + Shipped + Numbers),
                Source("Game.Both", Async + Iterator + Numbers)
            ),
            (
                "Only",
                Source("Game.Only", Shipped + Numbers),
                Source("Game.Only", Iterator + Numbers)
            )
        );

        Ship(change);

        Assert.Empty(m_Errors);
        // Both assemblies are run, since a patch that used one slot number for the two could still
        // answer rightly in one of them.
        AssertAlike(change, "Both", "Game.Both.Code", "Run", () => [4]);
        AssertAlike(change, "Only", "Game.Only.Code", "Run", () => [4]);
    }

    /// <summary>
    /// With 4, Core must answer "total 4, step 8" and World "total 4, step 104". A shared counter
    /// would make World's total 8, and a shared lambda cache would give it Core's doubled step of
    /// 8.
    /// </summary>
    [Fact]
    public void New_statics_and_lambda_caches_of_two_assemblies_in_one_patch_are_fields_of_their_own()
    {
        // Each assembly's first new static is a number, and its lambda cache holds a delegate of one type: the merged
        // patch must hold two of each.
        static string Counting(string ns, string step) =>
            Source(
                ns,
                $$"""
                public static class Code
                {
                    static int s_Total;
                    public static string Run(int n)
                    {
                        s_Total += n;
                        Func<int, int> step = x => {{step}};
                        return "total " + s_Total + ", step " + step(n);
                    }
                }
                """
            );
        // The two bodies differ only in what the lambda computes, so the new static and the lambda
        // cache have the same types in both and could be taken for one field by a merge that goes
        // by type and position.
        using var change = new Change(
            ("Core", Source("Game.Core", Shipped), Counting("Game.Core", "x * 2")),
            ("World", Source("Game.World", Shipped), Counting("Game.World", "x + 100"))
        );

        Ship(change);

        Assert.Empty(m_Errors);
        // Core runs first, so its static and its cached lambda are already filled when World runs;
        // World's answer is the one that would show a shared field.
        AssertAlike(change, "Core", "Game.Core.Code", "Run", () => [4]);
        AssertAlike(change, "World", "Game.World.Code", "Run", () => [4]);
    }

    // What the shipped code makes of iterators and async methods: the kinds of them a patch can bring too.
    const string Kinds = """
        public static class Kinds
        {
            public static IEnumerable<string> Names() { yield return "a"; }
            public static IEnumerable<int> Numbers() { yield return 1; }
            public static async System.Threading.Tasks.Task<int> Number() { await System.Threading.Tasks.Task.Yield(); return 1; }
            public static async System.Threading.Tasks.Task<string> Text() { await System.Threading.Tasks.Task.Yield(); return ""; }
            public static async System.Threading.Tasks.ValueTask<string> Later() { await System.Threading.Tasks.Task.Yield(); return ""; }
        }
        """;

    // Everyday changes, each in a class Code whose shipped Run(int n) says "shipped"; extra members of the shipped
    // class come first where a case needs them.
    static readonly (string Behaviour, string Changed, string ShippedExtra)[] s_Corpus =
    [
        (
            "closures and LINQ",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    int bonus = n * 2;
                    var picked = Enumerable.Range(0, n).Where(i => i % 2 == 0).Select(i => i + bonus).ToList();
                    return string.Join(",", picked) + " " + picked.Sum();
                }
            }
            """,
            ""
        ),
        (
            "a lambda returning a lambda",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    Func<int, Func<int, int>> adder = a => b => a + b;
                    return adder(n)(3).ToString();
                }
            }
            """,
            ""
        ),
        (
            "a sort by a comparison of tuples",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    var list = new List<(string Name, int Score)> { ("b", n), ("a", 2), ("c", 2) };
                    list.Sort((x, y) => x.Score != y.Score ? x.Score.CompareTo(y.Score) : string.CompareOrdinal(x.Name, y.Name));
                    return string.Join(",", list.Select(e => e.Name + e.Score));
                }
            }
            """,
            ""
        ),
        (
            "structs, ref and out",
            """
            public struct Pair { public int A; public int B; public void Swap() => (A, B) = (B, A); }
            public static class Code
            {
                public static string Run(int n)
                {
                    static void Grow(ref Pair p, out int total) { p.A += 10; total = p.A + p.B; }
                    var p = new Pair { A = n, B = 1 };
                    var q = p;
                    p.Swap();
                    Grow(ref p, out int total);
                    return $"{p.A} {p.B} {q.A} {q.B} {total}";
                }
            }
            """,
            "public struct Pair { public int A; public int B; public void Swap() => (A, B) = (B, A); }"
        ),
        (
            "properties, indexers and events",
            """
            public sealed class Bag
            {
                readonly Dictionary<string, int> m_Items = new();
                public event Action<string>? Added;
                public int Count => m_Items.Count;
                public int this[string key] { get => m_Items.TryGetValue(key, out var v) ? v : -1; set { m_Items[key] = value; Added?.Invoke(key); } }
            }
            public static class Code
            {
                public static string Run(int n)
                {
                    var bag = new Bag();
                    var heard = new List<string>();
                    bag.Added += k => heard.Add(k);
                    for (int i = 0; i < n; i++)
                        bag["k" + i] = i * i;
                    return $"{bag.Count} {bag["k1"]} {bag["none"]} {string.Join("", heard)}";
                }
            }
            """,
            """
            public sealed class Bag
            {
                readonly Dictionary<string, int> m_Items = new();
                public event Action<string>? Added;
                public int Count => m_Items.Count;
                public int this[string key] { get => m_Items.TryGetValue(key, out var v) ? v : -1; set { m_Items[key] = value; Added?.Invoke(key); } }
            }
            """
        ),
        (
            "exceptions with filters and finally",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    var log = new List<string>();
                    try
                    {
                        try { log.Add("try"); if (n > 1) throw new InvalidOperationException("n=" + n); }
                        finally { log.Add("finally"); }
                    }
                    catch (InvalidOperationException e) when (e.Message.EndsWith(n.ToString()))
                    {
                        log.Add("caught " + e.Message);
                    }
                    return string.Join("|", log);
                }
            }
            """,
            ""
        ),
        (
            "patterns, switches and tuples",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    static string Kind(object? o) => o switch
                    {
                        int i when i > 3 => "big " + i,
                        int i => "int " + i,
                        string { Length: > 2 } s => "long " + s,
                        (int a, int b) => $"pair {a + b}",
                        null => "none",
                        _ => "other",
                    };
                    var (q, r) = (n / 3, n % 3);
                    return string.Join(";", new object?[] { n, 2, "abc", "x", (q, r), null, 1.5 }.Select(Kind));
                }
            }
            """,
            ""
        ),
        (
            "a constant array",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    var primes = new[] { 2, 3, 5, 7, 11, 13 };
                    var scales = new double[] { 0.5, 1.25, -2 };
                    var bytes = new byte[] { 1, 2, 3, 250 };
                    return $"{primes[n % primes.Length]} {scales.Sum()} {bytes.Sum(b => b)} {Array.IndexOf(primes, 7)}";
                }
            }
            """,
            ""
        ),
        (
            "a new static field",
            """
            public static class Code
            {
                static int s_Calls;
                public static string Run(int n)
                {
                    s_Calls += n;
                    s_Calls++;
                    return s_Calls.ToString();
                }
            }
            """,
            ""
        ),
        (
            "a new instance field",
            """
            public sealed class Counter
            {
                public int Seen;
                string? m_Last;
                public string Add(int n) { Seen += n; var last = m_Last; m_Last = "n" + n; return last ?? "first"; }
            }
            public static class Code
            {
                public static string Run(int n)
                {
                    var c = new Counter();
                    return c.Add(n) + " " + c.Add(n + 1) + " " + c.Seen;
                }
            }
            """,
            """
            public sealed class Counter
            {
                public int Seen;
                public string Add(int n) { Seen += n; return "first"; }
            }
            """
        ),
        (
            "a capturing iterator",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    string prefix = "#";
                    IEnumerable<string> Labels()
                    {
                        for (int i = 0; i < n; i++)
                            yield return prefix + i;
                    }
                    IEnumerable<int> Doubled(int k) { foreach (var x in Enumerable.Range(0, k)) yield return x * 2 + n; }
                    return string.Join(",", Labels()) + " " + Doubled(3).Sum();
                }
            }
            """ + Kinds,
            Kinds
        ),
        (
            "a shipped iterator whose body changed, counted by a method that walks it",
            """
            public static class Grid
            {
                public static IEnumerable<int> Cells(int n)
                {
                    for (int i = 0; i < n * 3; i++)
                        if (i % 3 != 1)
                            yield return i * 5;
                }
                public static int CountCells(int n)
                {
                    int count = 0;
                    foreach (var cell in Cells(n))
                        if (cell % 2 == 0)
                            count += cell;
                    return count;
                }
            }
            public static class Code
            {
                public static string Run(int n) => Grid.CountCells(n) + " " + string.Join(",", Grid.Cells(2));
            }
            """,
            """
            public static class Grid
            {
                public static IEnumerable<int> Cells(int n)
                {
                    for (int i = 0; i < n; i++)
                        yield return i;
                }
                public static int CountCells(int n)
                {
                    int count = 0;
                    foreach (var cell in Cells(n))
                        count++;
                    return count;
                }
            }
            """
        ),
        (
            "a local async method",
            """
            using System.Threading.Tasks;
            public static class Code
            {
                public static string Run(int n)
                {
                    async Task<int> Twice(int x) { await Task.Yield(); return x * 2 + n; }
                    async ValueTask<string> Named(int x) { int t = await Twice(x); return "t" + t; }
                    async Task<string> Failing() { await Task.Delay(0); throw new InvalidOperationException("no " + n); }
                    string failed;
                    try { failed = Failing().GetAwaiter().GetResult(); }
                    catch (InvalidOperationException e) { failed = e.Message; }
                    return Named(n).AsTask().Result + " " + failed;
                }
            }
            """ + Kinds,
            Kinds
        ),
        (
            "new private, static and instance methods on a shipped class, one called through a delegate",
            """
            public sealed class Counter
            {
                public int Seen;
                public string Add(int n) { Seen += Weighed(n); return Label(Seen); }
                int Weighed(int n) => n * Weight + Seen;
                static string Label(int seen) => seen > 10 ? "many " + seen : "few " + seen;
                static int Weight => 3;
            }
            public static class Code
            {
                public static string Run(int n)
                {
                    var c = new Counter();
                    Func<int, string> twice = Twice;
                    return c.Add(n) + " " + c.Add(1) + " " + twice(n) + " " + Twice("ab");
                }
                static string Twice(int x) => (x * 2).ToString();
                static string Twice(string s) => s + s;
            }
            """,
            """
            public sealed class Counter
            {
                public int Seen;
                public string Add(int n) { Seen += n; return ""; }
            }
            """
        ),
        (
            "new classes: initialisers, constructors, statics, a record, an event and extensions",
            """
            public sealed class Tally
            {
                static int s_Made;
                public static readonly string Unit = "pt";
                readonly List<int> m_Scores = new() { 1 };
                public string Name { get; set; } = "tally";
                public int Bonus { get; init; } = 5;
                public event Action<int>? Scored;
                public Tally() => s_Made++;
                public Tally(string name) : this() => Name = name;
                public void Add(int points) { m_Scores.Add(points + Bonus); Scored?.Invoke(points); }
                public int Total => m_Scores.Sum();
                public static int Made => s_Made;
                public override string ToString() => $"{Name}: {Total}{Unit}";
                public sealed class Entry { public int At = 7; public string Say() => "entry " + At; }
            }
            public record Score(string Player, int Points)
            {
                public int Doubled => Points * 2;
            }
            public static class Words
            {
                public static string Shout(this string s) => s.ToUpperInvariant() + "!";
            }
            public static class Code
            {
                public static string Run(int n)
                {
                    var t = new Tally("mine") { Bonus = n };
                    var heard = new List<int>();
                    t.Scored += heard.Add;
                    t.Add(3);
                    t.Add(n);
                    var other = new Tally();
                    var a = new Score("ann", n);
                    var b = a with { Points = n + 1 };
                    var scores = new List<Score> { a, b, new("ann", n) };
                    return string.Join(" | ", new object[] { t.ToString(), other.ToString(), Tally.Made,
                        string.Join(",", heard), a, b.Doubled, a == scores[2], a.Equals(b), scores.Distinct().Count(),
                        a.GetHashCode() == scores[2].GetHashCode(), new Tally.Entry().Say(), "go".Shout(), t });
                }
            }
            """,
            ""
        ),
        (
            "new fields with initialisers on shipped classes, instance and static",
            """
            public sealed class Counter
            {
                public int Seen;
                int m_Step = 3;
                readonly List<string> m_Log = new() { "start" };
                static readonly string s_Prefix = "#" + 1;
                (int, string) m_Pair = (2, "two");
                public string Add(int n)
                {
                    Seen += n * m_Step;
                    m_Log.Add(s_Prefix + n);
                    m_Step++;
                    return string.Join(",", m_Log) + " " + Seen + " " + m_Pair.Item2;
                }
            }
            public static class Code
            {
                static int s_Start = 40;
                public static string Run(int n)
                {
                    var c = new Counter();
                    return c.Add(n) + " | " + c.Add(1) + " | " + new Counter().Add(2) + " | " + (s_Start++ + n);
                }
            }
            """,
            """
            public sealed class Counter
            {
                public int Seen;
                public string Add(int n) { Seen += n; return ""; }
            }
            """
        ),
        (
            "generic local functions, anonymous types and a generic class with a constraint",
            """
            public sealed class Best<T> where T : IComparable<T>
            {
                T m_Best;
                int m_Seen;
                public Best(T first) => m_Best = first;
                public void Offer(T x) { m_Seen++; if (x.CompareTo(m_Best) > 0) m_Best = x; }
                public override string ToString() => m_Best + " of " + m_Seen;
            }
            public static class Code
            {
                public static string Run(int n)
                {
                    static T Larger<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
                    static List<T> Twice<T>(T x) => new() { x, x };
                    var rows = Enumerable.Range(1, n).Select(i => new { Id = i, Square = i * i }).ToList();
                    var best = new Best<string>("kiwi");
                    best.Offer("pear");
                    best.Offer("apple");
                    var most = new Best<int>(n);
                    most.Offer(n * 3);
                    var pair = new { Name = "ann", Age = n };
                    var same = new { Name = "ann", Age = n };
                    return string.Join(" | ", new object[] { Larger(n, 3), Larger("pear", "apple"),
                        string.Join(",", Twice(n)), string.Join(";", rows.Select(r => r.Id + ":" + r.Square)),
                        rows[1], pair.Equals(same), pair.GetHashCode() == same.GetHashCode(), pair == same,
                        best, most });
                }
            }
            """,
            ""
        ),
        (
            "collection expressions, params calls and a lock",
            """
            using System.Threading;
            public static class Code
            {
                static readonly Lock s_Gate = new();
                static int s_Entered;
                public static string Run(int n)
                {
                    List<int> list = [1, n, n * n];
                    List<string> words = ["a", n > 2 ? "big" : "small"];
                    int[] array = [n, 2, 3];
                    IEnumerable<int> seq = [n, 7];
                    IReadOnlyList<string> one = ["only"];
                    IReadOnlyCollection<int> fromList = list;
                    var text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "{0}-{1}-{2}-{3}", n, "b", 2.5, words[1]);
                    var joined = string.Join(",", "x", n.ToString(), "z");
                    var all = string.Concat("p", "q", "r", "s", n.ToString());
                    var nested = new List<List<int>> { new() { 1 } };
                    List<List<int>> grid = [[n, 1], [2]];
                    lock (s_Gate)
                    {
                        s_Entered++;
                    }
                    return string.Join(" | ", new object[] { string.Join(",", list), string.Join(",", words),
                        array.Sum(), seq.Sum(), one[0], fromList.Count, text, joined, all, nested.Count,
                        string.Join(";", grid.Select(g => string.Join(",", g))), s_Entered, s_Gate.IsHeldByCurrentThread });
                }
            }
            """,
            ""
        ),
        (
            "iterators with finally and async methods where the shipped code has none",
            """
            using System.Threading.Tasks;
            public static class Code
            {
                public static string Run(int n)
                {
                    var log = new List<string>();
                    IEnumerable<string> Labels()
                    {
                        try
                        {
                            for (int i = 0; i < n; i++)
                            {
                                try { yield return "#" + i; }
                                finally { log.Add("inner" + i); }
                            }
                        }
                        finally { log.Add("done"); }
                    }
                    IEnumerable<float> Halves() { yield return n / 2f; yield return n / 4f; }
                    async Task<int> Twice(int x) { await Task.Yield(); return x * 2; }
                    async Task<string> Named(int x) { try { return "t" + await Twice(x); } finally { log.Add("named"); } }
                    var first = Labels().Take(2).ToList();
                    var all = string.Join(",", Labels());
                    return string.Join(",", first) + " " + all + " " + Halves().Sum() + " " + Named(n).Result + " " + string.Join(";", log);
                }
            }
            """,
            ""
        ),
        (
            "a new static field and method before a static initialiser that makes a lambda",
            """
            public static class Rules
            {
                static int s_Base = 40;
                static int Plus(int x) => x + s_Base;
                public static readonly Func<int, int> Twice = x => x * 2;
                public static string Apply(int n) => Twice(Plus(n)).ToString();
            }
            public static class Code
            {
                public static string Run(int n) => Rules.Apply(n);
            }
            """,
            """
            public static class Rules
            {
                public static readonly Func<int, int> Twice = x => x * 2;
                public static string Apply(int n) => Twice(n).ToString();
            }
            """
        ),
        (
            "new structs copied on assignment, passing, returning and boxing, and called through a constraint",
            """
            public interface IScore { int Score(); }
            public sealed class Fixed : IScore { public int Score() => 1; }
            public struct Cell : IScore, IComparable<Cell>
            {
                public int X;
                public int Y;
                public Cell(int x, int y) { X = x; Y = y; }
                public void Grow() => X++;
                public int Score() { Y++; return X * 10 + Y; }
                public int CompareTo(Cell other) => X.CompareTo(other.X);
            }
            public struct Countdown : IEnumerable<int>
            {
                public int From;
                public IEnumerator<int> GetEnumerator() { for (int i = From; i > 0; i--) yield return i; }
                System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
            }
            public struct Line { public Cell From; public Cell To; public int Length => To.X - From.X; }
            public struct Plain { public int A; public string B; public long C; public float D; }
            public readonly record struct Tag(string Name, int Count);
            public sealed class Holder { public Cell At; public Line Path; }
            public static class Code
            {
                static void Bump(Cell c) => c.X += 100;
                static void BumpRef(ref Cell c) => c.X += 100;
                static Cell Moved(Cell c) { c.Grow(); return c; }
                static int Total<T>(T x) where T : IScore => x.Score() + x.Score();
                static int Twice<T>(ref T x) where T : IScore { x.Score(); return x.Score(); }
                static T Larger<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
                public static string Run(int n)
                {
                    var log = new List<string>();
                    var a = new Cell(n, 1);
                    var b = a;
                    b.X = 9;
                    Bump(a);
                    log.Add($"{a.X} {b.X}");
                    BumpRef(ref a);
                    var m = Moved(a);
                    log.Add($"{a.X} {m.X}");
                    Cell c = default, d = new Cell();
                    c = d = m;
                    c.Y = 50;
                    log.Add($"{c.Y} {d.Y} {m.Y}");
                    var list = new List<Cell> { a, b };
                    var first = list[0];
                    first.X = -1;
                    list[1] = first;
                    foreach (var e in list)
                        log.Add(e.X.ToString());
                    var down = new Countdown { From = 3 };
                    IEnumerable<int> seq = down;
                    down.From = 1;
                    object boxed = down;
                    down.From = 2;
                    var back = (Countdown)boxed;
                    log.Add($"{string.Join(",", seq)} {string.Join(",", down)} {back.From} {string.Join(",", (IEnumerable<int>)boxed)}");
                    log.Add($"{Total(a)} {a.Y} {Twice(ref a)} {a.Y} {Larger(a, b).X} {Larger(b, a).X}");
                    var line = new Line { From = new Cell(1, 0), To = new Cell(n + 5, 0) };
                    var other = line;
                    other.From.X = 3;
                    other.To.Grow();
                    log.Add($"{line.Length} {other.Length}");
                    var holder = new Holder();
                    holder.At.X = n;
                    holder.At.Grow();
                    holder.Path.To.X = 2;
                    var at = holder.At;
                    at.X = 0;
                    log.Add($"{holder.At.X} {holder.Path.Length} {at.X}");
                    var cells = new Cell[3];
                    cells[1].X = 4;
                    var taken = cells[1];
                    taken.X = 8;
                    log.Add($"{cells[0].X} {cells[1].X} {taken.X}");
                    var p = new Plain { A = 1, B = "b", C = 3 };
                    var q = new Plain { A = 1, B = "b", C = 3 };
                    var counts = new Dictionary<Plain, int> { [p] = 1 };
                    counts[q] = counts[p] + 1;
                    log.Add($"{p.Equals(q)} {p.Equals(new Plain())} {counts.Count} {counts[p]} {new Plain().D}");
                    var tag = new Tag("t", n);
                    var more = tag with { Count = n + 1 };
                    log.Add($"{tag} {more.Count} {tag == new Tag("t", n)} {tag.Equals(more)}");
                    var pair = (a, n);
                    var fromPair = pair.a;
                    fromPair.X = 99;
                    object o = new Plain { A = 5 };
                    log.Add($"{pair.a.X} {fromPair.X} {o is Plain} {o is Cell} {(o is Plain hit ? hit.A : -1)}");
                    log.Add($"{new Plain()} {holder} {o}");
                    return string.Join(" | ", log);
                }
            }
            """,
            """
            public interface IScore { int Score(); }
            public sealed class Fixed : IScore { public int Score() => 1; }
            """
        ),
        (
            "static fields of a generic class, one for each type it is used with",
            """
            public static class Counter<T>
            {
                public static int Made;
                public static readonly string Named = typeof(T).Name + "!";
                public static List<T> Seen = new();
                public static void Add(T x) { Made++; Seen.Add(x); }
            }
            public sealed class Pool<T> where T : new()
            {
                static int s_Pools;
                public readonly int Number = ++s_Pools;
                public T Take() => new T();
            }
            public static class Code
            {
                public static string Run(int n)
                {
                    for (int i = 0; i < n; i++)
                        Counter<int>.Add(i);
                    Counter<string>.Add("a");
                    var ints = new Pool<int>();
                    var again = new Pool<int>();
                    var lists = new Pool<List<int>>();
                    return $"{Counter<int>.Made} {Counter<string>.Made} {Counter<double>.Made} {Counter<int>.Named} "
                        + $"{Counter<string>.Named} {string.Join(",", Counter<int>.Seen)} {Counter<string>.Seen[0]} "
                        + $"{ints.Number} {again.Number} {lists.Number} {lists.Take().Count}";
                }
            }
            """,
            ""
        ),
        (
            "iterators over types no shipped iterator of its assembly yields",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    var log = new List<string>();
                    IEnumerable<DateTime> Days() { for (int i = 0; i < n; i++) yield return DateTime.UnixEpoch.AddDays(i); }
                    IEnumerable<long> Guarded()
                    {
                        try { for (long i = 1; i <= n; i++) { log.Add("gave " + i); yield return i * i; } }
                        finally { log.Add("closed"); }
                    }
                    IEnumerable<KeyValuePair<string, int>> Pairs() { yield return new("a", n); yield return new("b", 2); }
                    var days = Days();
                    log.Add(days.Count() + " " + days.Last().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
                    foreach (var square in Guarded())
                        if (square > 3)
                            break;
                    log.Add(string.Join(",", Pairs().Select(p => p.Key + p.Value)) + " " + Guarded().Sum());
                    return string.Join(" | ", log);
                }
            }
            """,
            ""
        ),
        (
            "explicit static constructors of new classes run before their first static call or creation",
            """
            public static class Ledger { public static readonly List<string> Lines = new(); }
            public static class Tally
            {
                static int s_Made;
                static Tally() { Ledger.Lines.Add("tally ready"); s_Made = 100; }
                public static string Hello() { Ledger.Lines.Add("hello"); return "hi"; }
                public static int Next() => ++s_Made;
            }
            public sealed class Note<T>
            {
                static readonly string s_Prefix;
                static Note() { Ledger.Lines.Add("note ready " + typeof(T).Name); s_Prefix = "#"; }
                public Note() => Ledger.Lines.Add("note made");
                public string Text(T x) => s_Prefix + x;
            }
            public static class Code
            {
                public static string Run(int n)
                {
                    var hello = Tally.Hello();
                    var note = new Note<int>();
                    Ledger.Lines.Add("then");
                    return hello + " " + note.Text(n) + " " + Tally.Next() + " " + string.Join(",", Ledger.Lines);
                }
            }
            """,
            ""
        ),
        (
            "explicit static constructors of new classes without statics of their own run too",
            """
            public static class Ledger { public static readonly List<string> Lines = new(); }
            public static class Greeter
            {
                static Greeter() => Ledger.Lines.Add("greeter ready");
                public static string Hello() { Ledger.Lines.Add("hello"); return "hi"; }
            }
            public sealed class Tag<T>
            {
                static Tag() => Ledger.Lines.Add("tag ready " + typeof(T).Name);
                public Tag() => Ledger.Lines.Add("tag made");
            }
            public static class Code
            {
                public static string Run(int n)
                {
                    var hello = Greeter.Hello();
                    _ = new Tag<int>();
                    _ = new Tag<string>();
                    _ = new Tag<int>();
                    Greeter.Hello();
                    return hello + " " + string.Join(",", Ledger.Lines);
                }
            }
            """,
            ""
        ),
        (
            "an array's Contains",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    int[] seen = [1, 4, 9];
                    string[] names = ["a", "b"];
                    return $"{seen.Contains(n)} {seen.Contains(2)} {names.Contains("b")}";
                }
            }
            """,
            ""
        ),
    ];

    // Each change compiled as a debug build and as an optimised one, which is what a published client is.
    public static TheoryData<string, bool> Corpus =>
        [.. s_Corpus.SelectMany(c => new[] { (c.Behaviour, false), (c.Behaviour, true) })];

    /// <summary>
    /// A row is a case name and an optimisation level. The compiler gives the same source different
    /// code in a debug and an optimised build, so a construct may patch in one and fail in the
    /// other, and each case is run in both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corpus))]
    public void An_everyday_change_runs_in_the_shipped_client_as_the_changed_build_does(
        string behaviour,
        bool optimised
    )
    {
        // The row holds only the name, so the sources are looked up here. Single requires it to be
        // unique in the table: a second case of the same name would make its rows throw.
        var (_, changed, extra) = s_Corpus.Single(c => c.Behaviour == behaviour);
        // The extra members go into the shipped source only, and the changed text stands alone as
        // the whole new version. A case that keeps a shipped class must therefore repeat it in its
        // changed text, as the cases ending in Kinds do; a class left out there would be missing
        // from the changed build. The level applies to both builds, so that differences come from
        // the source and not from the compiler's settings.
        using var change = new Change(
            optimised ? OptimizationLevel.Release : OptimizationLevel.Debug,
            ("Game", Source("Game.Play", extra + "\n" + Shipped), Source("Game.Play", changed))
        );

        Ship(change);

        // Joined into the message, so that a failing row prints the reported errors in full.
        Assert.True(m_Errors.Count == 0, string.Join("\n", m_Errors));
        // Each build is called once, with 4, so new statics start from their initial values in
        // both: the new static field case adds 4, then 1, and answers "5". The case sources are
        // written for this number; the filter case, for one, throws only above 1, and the constant
        // array is indexed with 4 % 6 and gives 11.
        AssertAlike(change, "Game", "Game.Play.Code", "Run", () => [4]);
    }

    // Changes the shipped client cannot run: each refusal names the developer's method and line, and what to write.
    static readonly (
        string Behaviour,
        string Changed,
        string ShippedExtra,
        string[] Said
    )[] s_Refused =
    [
        (
            "a static field of a new struct's type",
            """
            public struct Cell { public int X; }
            public static class Code
            {
                static Cell s_Last;
                public static string Run(int n) { s_Last.X = n; return s_Last.X.ToString(); }
            }
            """,
            "",
            [
                "Game.Play.Code.Run (Game.cs, line 10): Game.Play.Code.s_Last: a static field of a struct the change adds",
                "hold it in a field of an object",
            ]
        ),
        (
            "a new struct boxed as an interface the shipped client cannot stand behind",
            """
            public interface IScore { int Score(); }
            public struct Cell : IScore { public int X; public int Score() => X; }
            public static class Code
            {
                static int Total<T>(T x) where T : IScore => x.Score();
                public static string Run(int n)
                {
                    var c = new Cell { X = n };
                    IScore boxed = c;
                    return Total(c) + " " + boxed.Score();
                }
            }
            """,
            "public interface IScore { int Score(); }",
            [
                "Game.Play.Code.Run (Game.cs, line 14): Game.Play.Cell is boxed here, and a box of it would be seen as Game.Play.IScore",
                "call the struct directly or through a generic method's constraint",
            ]
        ),
        (
            "a nullable of a new struct",
            """
            public struct Cell { public int X; }
            public static class Code
            {
                public static string Run(int n)
                {
                    Cell? maybe = n > 2 ? new Cell { X = n } : null;
                    return maybe.HasValue.ToString();
                }
            }
            """,
            "",
            [
                "Game.Play.Code.Run (Game.cs, line",
                "System.Nullable`1<Game.Play.Cell> takes a struct the change adds",
                "a flag beside it in place of a nullable",
            ]
        ),
        (
            "a static field of a new struct's type in a new class",
            """
            public struct Cell { public int X; }
            public static class Store { public static Cell Last; }
            public static class Code
            {
                public static string Run(int n) { Store.Last.X = n; return Store.Last.X.ToString(); }
            }
            """,
            "",
            [
                "Game.Play.Code.Run (Game.cs, line 10): Game.Play.Store.Last: a static field of a struct the change adds",
                "hold it in a field of an object",
            ]
        ),
        (
            "a new class derived from a client class",
            """
            public sealed class Names : List<string> { }
            public static class Code
            {
                public static string Run(int n) => new Names().Count.ToString();
            }
            """,
            "",
            [
                "Game.Play.Code.Run (Game.cs, line 9): Game.Play.Names derives from System.Collections.Generic.List",
                "hold one as a field in place of deriving from it",
            ]
        ),
        (
            "a changed initialiser of a field the shipped class has",
            """
            public sealed class Camera
            {
                public float PitchAxis = 0.75f;
                public float Pitch(float x) => x * PitchAxis;
            }
            public static class Code
            {
                public static string Run(int n) => new Camera().Pitch(n).ToString();
            }
            """,
            """
            public sealed class Camera
            {
                public float PitchAxis = 0.5f;
                public float Pitch(float x) => x * PitchAxis;
            }
            """,
            [
                "Game.Play.Camera..ctor (Game.cs, line 8): the constructor changed",
                "the client gives constructors no entry check",
            ]
        ),
        (
            "a changed lambda in a static initialiser",
            """
            public static class Rules
            {
                public static readonly Func<int, int> Twice = x => x * 3;
            }
            public static class Code
            {
                public static string Run(int n) => Rules.Twice(n).ToString();
            }
            """,
            """
            public static class Rules
            {
                public static readonly Func<int, int> Twice = x => x * 2;
            }
            """,
            ["Game.Play.Rules..cctor (Game.cs, line 8): the class initialiser changed"]
        ),
        (
            "a new field that a constructor sets",
            """
            public sealed class Camera
            {
                float m_Yaw;
                public Camera() => m_Yaw = 2;
                public float Yaw => m_Yaw;
            }
            public static class Code
            {
                public static string Run(int n) => new Camera().Yaw.ToString();
            }
            """,
            "public sealed class Camera { public Camera() { } }",
            [
                "Game.Play.Camera.m_Yaw (Game.cs, line 9): a new field that a constructor sets",
                "Game.Play.Camera..ctor (Game.cs, line 9): the constructor changed",
            ]
        ),
        (
            "a new override and a new constructor of shipped classes, both named",
            """
            public sealed class Shape
            {
                public int Sides;
                public Shape() { }
                public Shape(int sides) => Sides = sides;
                public override string ToString() => "shape " + Sides;
            }
            public static class Code
            {
                public static string Run(int n) => new Shape(n).Sides.ToString();
            }
            """,
            "public sealed class Shape { public int Sides; public Shape() { } }",
            [
                "Game.Play.Shape.ToString: a new virtual method or override of a class the shipped client has",
                "make it a non-virtual method",
                "Game.Play.Code.Run (Game.cs, line 15): Game.Play.Shape..ctor is a constructor the shipped client lacks",
            ]
        ),
        (
            "an enumerator over a type no shipped iterator of its assembly yields",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    IEnumerator<DateTime> Days() { for (int i = 0; i < n; i++) yield return DateTime.UnixEpoch.AddDays(i); }
                    var days = Days();
                    return days.MoveNext().ToString();
                }
            }
            """,
            "",
            [
                "Game.Play.Code.Run.Days: an iterator (Game.Play.Code.Run.Days (Game.cs, line 10))",
                "IEnumerator<System.DateTime>",
                "fill and return a list instead",
            ]
        ),
        (
            "an array's Contains of a computed value",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    int[] seen = [1, 4, 9];
                    return seen.Contains(n * n).ToString();
                }
            }
            """,
            "",
            [
                "Game.Play.Code.Run (Game.cs, line",
                "binds to its span overload since C# 14",
                "Array.IndexOf(array, x) >= 0 or Enumerable.Contains(array, x)",
            ]
        ),
    ];

    /// <summary>
    /// Like the other tables, this gives the theory names only; the expected texts stay in the
    /// table and are read by the test.
    /// </summary>
    public static TheoryData<string> Refused => [.. s_Refused.Select(c => c.Behaviour)];

    /// <summary>
    /// Covers what the maker must turn down while the patch is made, before anything reaches a
    /// client. The message is held to account as well: it has to lead the developer to the place
    /// and, in most cases, offer another way to write the code.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_change_the_shipped_client_cannot_run_is_refused_naming_the_method_line_and_what_to_write(
        string behaviour
    )
    {
        // The fourth value holds the pieces of text the refusal must contain. They are pieces and
        // not whole messages, so the wording between them may change without breaking the case.
        var (_, changed, extra, said) = s_Refused.Single(c => c.Behaviour == behaviour);
        using var change = new Change(
            ("Game", Source("Game.Play", extra + "\n" + Shipped), Source("Game.Play", changed))
        );

        // Both builds are compiled before this call, so a case whose source does not compile fails
        // on its own and is not taken for a refusal. Make is called directly and not through Ship,
        // because there is no patch to write or load.
        var e = Assert.Throws<PatchMakerException>(() => change.Make());

        // Every piece is looked for in the one message, so a case with two refusals, such as the
        // new override and the new constructor, proves that the maker goes on after the first. The
        // comparison is ordinal, and the whole message is printed when a piece is missing.
        foreach (var words in said)
            Assert.True(
                e.Message.Contains(words, StringComparison.Ordinal),
                $"no \"{words}\" in:\n{e.Message}"
            );
    }

    /// <summary>
    /// Runs the command itself and not only the maker, because removing the old files and reporting
    /// each refusal on the error stream are checked here as well.
    /// </summary>
    [Fact]
    public void A_refused_change_lists_every_refusal_and_removes_the_previous_patch_so_that_no_stale_one_loads()
    {
        using var change = new Change(
            (
                "Game",
                Source(
                    "Game.Play",
                    Shipped + "\npublic static class More { public static string Go() => \"\"; }"
                ),
                Source(
                    "Game.Play",
                    """
                    public struct Cell { public int N; }
                    public static class Code { static Cell s_Last; public static string Run(int n) { s_Last.N = n; return ""; } }
                    public static class More { public static string Go() => new Helper().ToString(); }
                    public sealed class Helper : Exception;
                    """
                )
            )
        );
        // The same place Ship writes to and the loader reads from, so a file left here is one that
        // a later start could load.
        string output = Path.Combine(MendrakeLoader.GetPatchRootPath(), "vx-patch");
        // Ship is not called in this test, so the folder may not exist yet and has to be made
        // before the files are written.
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        // The contents do not matter, only that the file is there before the command runs; without
        // it the later check for its absence would prove nothing.
        File.WriteAllText(output, "an earlier patch");
        // The signature is a separate file, named after the patch with an extension added, and has
        // to go together with it.
        File.WriteAllText(output + PatchSignature.Extension, "its signature");
        var errors = new StringWriter();
        var before = Console.Error;
        // The error stream belongs to the whole process, so it is redirected just around the
        // command and restored even if the command throws; otherwise the output of later tests
        // would end up in this writer.
        Console.SetError(errors);
        int exit;
        try
        {
            // The options come first and the patchable assemblies follow as plain arguments, under
            // the names their files have in the folders and not the short names used above. No
            // file is put at the key path by this test; the checks below expect refusals and not a
            // complaint about the key.
            exit = BuildCommand.Run([
                "--shipped",
                change.Shipped,
                "--changed",
                change.Changed,
                "--out",
                output,
                "--key",
                Path.Combine(m_Persistent, "key"),
                .. change.Assemblies,
            ]);
        }
        finally
        {
            Console.SetError(before);
        }

        // A refusal must reach the calling script as a failing exit code and not only as text.
        Assert.Equal(1, exit);
        string said = errors.ToString();
        Assert.Contains(
            "refused: Game.Play.Code.Run (Game.cs, line 7): Game.Play.Code.s_Last: a static field of a struct the change adds",
            said
        );
        Assert.Contains(
            "refused: Game.Play.More.Go (Game.cs, line 8): Game.Play.Helper derives from System.Exception",
            said
        );
        // The developer has to be told, since after this run there is no patch at all, not even
        // the one that worked before.
        Assert.Contains("the previous patch is removed", said);
        // A patch left from an earlier run would still load and would pass for the change that was
        // just refused.
        Assert.False(File.Exists(output));
        Assert.False(File.Exists(output + PatchSignature.Extension));
    }

    /// <summary>
    /// The changed Run brings in three types: Helper, the class Inner nested in it, and an
    /// anonymous type. The first two must be listed and the third must not.
    /// </summary>
    [Fact]
    public void A_patch_lists_the_classes_it_adds_for_the_loader_to_check_that_the_client_lacks_them()
    {
        // Inner is created in Run as well, so that the changed method uses both of the named
        // classes.
        using var change = new Change(
            (
                "Game",
                Source("Game.Play", Shipped),
                Source(
                    "Game.Play",
                    """
                    public sealed class Helper { public sealed class Inner { } public int Twice(int x) => x * 2; }
                    public static class Code
                    {
                        public static string Run(int n) =>
                            new Helper().Twice(n) + " " + new Helper.Inner() + " " + new { N = n };
                    }
                    """
                )
            )
        );

        // The bytes are decoded directly from the maker's result; nothing is signed, written or
        // loaded, because the list itself is what is tested and not the loader's use of it.
        var mid = Mendrake.Core.Shared.PatchTranslator.LoadMidPatchFromByte(change.Make().Bytes);

        // The anonymous type is the patch's own whatever the client has of that name.
        string assembly = change.LoadChanged("Game").FullName!;
        // Each entry is a type name with the full name of its assembly, in which reflection writes
        // a nested class with a plus sign. The names are sorted ordinally to make the order fixed,
        // and this puts Inner first: the names part after "Helper", where the plus sign (43) sorts
        // before the comma (44).
        Assert.Equal(
            ["Game.Play.Helper+Inner, " + assembly, "Game.Play.Helper, " + assembly],
            mid.NewClasses.Order(StringComparer.Ordinal)
        );
    }

    /// <summary>
    /// With 4, the new body builds a Pose of 10, turns it by 4 and answers "14". Pose is a struct
    /// from an assembly that the shipped Run does not use, so the change is the first to need it.
    /// </summary>
    [Fact]
    public void A_change_that_uses_a_library_nothing_has_loaded_yet_is_made_from_the_build_folders()
    {
        // As the engine's animation types are to a change in the client: found beside the build, not by the tool.
        const string Library = """
            namespace Game.Engine;
            public readonly struct Pose(float yaw)
            {
                public float Yaw { get; } = yaw;
                public Pose Turned(float by) => new(Yaw + by);
            }
            """;
        // Naming Engine as a library has three effects: it is compiled without the hot-fix step,
        // it is left out of the assemblies given to the maker, and it is not loaded when the
        // Change is built. Its source is the same in both builds, so the patch consists of Run
        // alone. It must come before Game in the list, because an assembly can refer only to those
        // compiled before it, and it is passed without Source as it has a namespace of its own.
        using var change = new Change(
            ["Engine"],
            ("Engine", Library, Library),
            (
                "Game",
                Source("Game.Play", Shipped),
                Source(
                    "Game.Play",
                    """
                    public static class Code
                    {
                        public static string Run(int n)
                        {
                            var pose = new Game.Engine.Pose(10).Turned(n);
                            return pose.Yaw.ToString(System.Globalization.CultureInfo.InvariantCulture);
                        }
                    }
                    """
                )
            )
        );

        // Up to this call the test has loaded Game but not Engine, so the maker has to read Pose
        // from the files in the build folders. Loading the shipped Game through the Change any
        // earlier would load Engine too and defeat the test.
        Ship(change);

        Assert.True(m_Errors.Count == 0, string.Join("\n", m_Errors));
        // The compiled answer comes first and takes Engine from the changed folder, inside the
        // context of the changed build. Asking for the shipped Game then loads the shipped Engine
        // as well, so each build works with its own copy of Pose.
        AssertAlike(change, "Game", "Game.Play.Code", "Run", () => [4]);
    }
}
