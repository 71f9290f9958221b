/*
 * Patches everyday C# into shipped code already loaded in this process and checks that the patched
 * methods answer as the changed build does when compiled. A table of cases feeds one theory; three
 * facts cover what is logged when patched code throws, changes that sit only inside a lambda or an
 * iterator, and a class added beside untouched methods. Each test compiles a Change, has Ship
 * make, sign and load its patch, then compares both builds through AssertAlike. Ship must come
 * first, because until a patch is loaded the shipped build still runs its own bodies.
 */
using Mendrake.Core;
using Mendrake.Tools;

namespace Mendrake.Tests;

/// <summary>Habits of everyday code that the compiler lowers into shapes of its own, each patched and run.</summary>
public sealed partial class ChangeTests
{
    // Everyday code whose patch must answer as the changed build does: the compiler's lowering of each is what the
    // interpreter meets (handlers made inside a protected block, a hash over a string switch's cases, an iterator
    // of structs behind the shipped numbers' bridge).
    static readonly (
        string Behaviour,
        string Changed,
        string ShippedExtra,
        object?[] Args
    )[] s_Habits =
    [
        (
            "an interpolated string inside a try block",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    try
                    {
                        var at = DateTime.UnixEpoch.AddDays(n);
                        return $"n is {n}, twice {n * 2,4}, on {at:yyyy-MM-dd}";
                    }
                    catch (InvalidOperationException e)
                    {
                        return $"failed: {e.Message}";
                    }
                }
            }
            """,
            "",
            [4]
        ),
        (
            "a string switch of eight cases",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    string word = "w" + n;
                    switch (word)
                    {
                        case "w0": return "zero";
                        case "w1": return "one";
                        case "w2": return "two";
                        case "w3": return "three";
                        case "w4": return "four";
                        case "w5": return "five";
                        case "w6": return "six";
                        case "w7": return "seven";
                        default: return "many";
                    }
                }
            }
            """,
            "",
            [4]
        ),
        (
            "a string switch expression whose miss falls through",
            """
            public static class Code
            {
                public static string Run(int n) =>
                    ("x" + (n * 3)) switch
                    {
                        "x0" => "a", "x3" => "b", "x6" => "c", "x9" => "d",
                        "x12" => "e", "x15" => "f", "x18" => "g", "x21" => "h",
                        _ => "none",
                    };
            }
            """,
            "",
            [9]
        ),
        (
            "an iterator of structs where the shipped bridge serves iterators of numbers",
            """
            public static class Code
            {
                public static string Run(int n)
                {
                    IEnumerable<System.Numerics.Vector2> Points()
                    {
                        for (int i = 0; i < n; i++)
                            yield return new System.Numerics.Vector2(i, i * i);
                    }
                    float sum = 0;
                    foreach (var p in Points())
                        sum += p.X + p.Y;
                    return sum + " " + Points().Count() + " " + string.Join(";", Numbers.Ones());
                }
            }
            """,
            """
            public static class Numbers { public static IEnumerable<int> Ones() { yield return 1; } }
            public static class Points { public static IEnumerable<System.Numerics.Vector2> None() { yield break; } }
            """,
            [4]
        ),
    ];

    /// <summary>
    /// Rows carry only the behaviour's name, which keeps test names readable; the test looks up the
    /// rest of the case by that name.
    /// </summary>
    public static TheoryData<string> Habits => [.. s_Habits.Select(c => c.Behaviour)];

    [Theory]
    [MemberData(nameof(Habits))]
    public void Everyday_code_the_compiler_lowers_into_shapes_of_its_own_runs_patched_as_compiled(
        string behaviour
    )
    {
        // Single throws on a missing or a repeated name, so two cases must not share a behaviour
        // text.
        var (_, changed, extra, args) = s_Habits.Single(c => c.Behaviour == behaviour);
        // The extra members go into both builds, so they count as shipped code and the case's
        // changed text need not repeat them. With an empty extra both sources merely gain a blank
        // line.
        using var change = new Change(
            (
                "Game",
                Source("Game.Play", extra + "\n" + Shipped),
                Source("Game.Play", extra + "\n" + changed)
            )
        );

        Ship(change);

        Assert.True(m_Errors.Count == 0, string.Join("\n", m_Errors));
        // The same array serves both calls, which holds while the arguments are plain numbers that
        // Run does not write back. With 4, the string switch gives "four" and the struct iterator
        // "20 4 1": X sums to 6, Y to 14, then four points and the single one. The switch
        // expression is given 9, looks up "x27" and falls through to "none".
        AssertAlike(change, "Game", "Game.Play.Code", "Run", () => args);
    }

    /// <summary>
    /// Run(4) walks 4, 5 and 6 and answers "2,even,odd 5,x,3,even": only 5 throws, once from the
    /// lambda and once from Strict, and Run catches both. Escapes(4) calls Strict(5), whose
    /// exception nobody in the patched code catches.
    /// </summary>
    [Fact]
    public void A_failure_that_patched_code_throws_and_catches_is_not_logged_and_one_that_escapes_is_logged_once()
    {
        // Thrown inside a lambda and a second patched method, caught by the patched caller: nothing escapes it.
        const string Changed = """
            public static class Code
            {
                public static string Run(int n)
                {
                    Func<int, int> checkedHalf = x => x % 2 == 0 ? x / 2 : throw new InvalidOperationException("odd " + x);
                    var said = new List<string>();
                    for (int i = n; i < n + 3; i++)
                    {
                        try { said.Add(checkedHalf(i).ToString()); }
                        catch (InvalidOperationException e) { said.Add(e.Message); }
                        try { said.Add(Other.Strict(i)); }
                        catch (ArgumentException e) { said.Add(e.ParamName ?? ""); }
                    }
                    return string.Join(",", said);
                }
                public static string Escapes(int n) => Other.Strict(n + 1);
            }
            public static class Other
            {
                public static string Strict(int x) => x % 2 == 0 ? "even" : throw new ArgumentException("odd", nameof(x));
            }
            """;
        // Strict has a shipped body too, so it is replaced like its callers and the exception
        // crosses from one patched method into another.
        const string ShippedCode = """
            public static class Code
            {
                public static string Run(int n) => "shipped";
                public static string Escapes(int n) => "shipped";
            }
            public static class Other
            {
                public static string Strict(int x) => "shipped";
            }
            """;
        var info = new List<string>();
        var previous = VirtualMachine.Info;
        // The hook is static, so the earlier one is kept, still called for each line, and put back
        // in the finally block. The lock keeps the list whole should lines arrive from several
        // threads.
        VirtualMachine.Info = line =>
        {
            lock (info)
                info.Add(line);
            previous?.Invoke(line);
        };
        try
        {
            using var change = new Change(
                ("Game", Source("Game.Play", ShippedCode), Source("Game.Play", Changed))
            );
            Ship(change);

            AssertAlike(change, "Game", "Game.Play.Code", "Run", () => [4]);
            // This must run before Escapes is called, which is expected to leave just such a line.
            Assert.DoesNotContain(
                info.Concat(m_Errors).Concat(m_Log),
                l => l.Contains("MendrakeError", StringComparison.Ordinal)
            );

            // Both builds throw here, so the comparison is between two failures and not two return
            // values.
            AssertAlike(change, "Game", "Game.Play.Code", "Escapes", () => [4]);
            var escaped = info.Where(l => l.Contains("MendrakeError", StringComparison.Ordinal))
                .ToList();
            // A second line would mean that the failure was logged again on its way out through
            // Strict's caller.
            Assert.Single(escaped);
            Assert.Contains("System.ArgumentException: odd", escaped[0], StringComparison.Ordinal);
        }
        finally
        {
            VirtualMachine.Info = previous;
        }
    }

    /// <summary>
    /// For 6 the shipped build gives "2,3,4,5 0,1,2,3,4,5" and the changed one "3,4,5 0,2,4", so a
    /// patch that missed either body would show in the answer.
    /// </summary>
    [Fact]
    public void A_change_made_only_inside_a_lambda_or_an_iterator_patches_the_method_that_holds_it()
    {
        // The methods' own code is the same in both builds: what changed is in the bodies the compiler moved out.
        static string Code(string threshold, string step) =>
            Source(
                "Game.Play",
                $$"""
                public static class Code
                {
                    public static string Run(int n) =>
                        string.Join(",", Enumerable.Range(0, n).Where(i => i > {{threshold}})) + " " + string.Join(",", Steps(n));

                    public static IEnumerable<int> Steps(int n)
                    {
                        for (int i = 0; i < n; i += {{step}})
                            yield return i;
                    }
                }
                public static class Numbers { public static IEnumerable<int> Ones() { yield return 1; } }
                """
            );
        using var change = new Change(("Game", Code("1", "1"), Code("2", "2")));

        var made = change.Make();

        // The maker must name the methods the developer wrote, not the bodies generated for them.
        // Names are sorted because their order in the patch is not what is tested; Numbers.Ones is
        // alike in both builds and must be absent.
        Assert.Equal(["Game.Play.Code.Run", "Game.Play.Code.Steps"], made.Replaced.Order());
        Ship(change);
        Assert.True(m_Errors.Count == 0, string.Join("\n", m_Errors));
        AssertAlike(change, "Game", "Game.Play.Code", "Run", () => [6]);
    }

    [Fact]
    public void A_class_added_beside_untouched_methods_refuses_none_of_them()
    {
        // The untouched method builds a list from a collection expression, which no patch could carry: it keeps
        // its shipped body, and only the method the developer changed is replaced.
        const string Untouched = """
                static List<int> Body(int n)
                {
                    var all = new List<int>();
                    void Add(int i) => all.AddRange([i, i + 1, i * 2]);
                    for (int i = 0; i < n; i++)
                        Add(i);
                    return all;
                }
            """;
        // The new nested class comes before Body, so Body stands at another place in the changed
        // build although its text is the same. Only the word in Run's string differs.
        using var change = new Change(
            (
                "Game",
                Source(
                    "Game.Play",
                    "public static class Code\n{\n"
                        + Untouched
                        + "    public static string Run(int n) => \"shipped \" + Body(n).Count;\n}"
                ),
                Source(
                    "Game.Play",
                    "public static class Code\n{\n"
                        + "    sealed class Unused { public int Value; }\n"
                        + Untouched
                        + "    public static string Run(int n) => \"changed \" + Body(n).Count;\n}"
                )
            )
        );

        var made = change.Make();

        // Body must not be listed: a maker that took it for changed would have to carry its
        // collection expression.
        Assert.Equal(["Game.Play.Code.Run"], made.Replaced);
        Ship(change);
        Assert.True(m_Errors.Count == 0, string.Join("\n", m_Errors));
        // Body(3) adds three numbers in each of three rounds, so the patched Run must say "changed
        // 9" while calling the shipped Body.
        AssertAlike(change, "Game", "Game.Play.Code", "Run", () => [3]);
    }
}
