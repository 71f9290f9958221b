/*
 * Runs lifted operators over nullable operands, with and without values, and leaves the comparison
 * with compiled behaviour to Interpreted.AssertAlike. A single table, s_Cases, maps a display name
 * to a method of Lifted and its arguments; the theory receives just the name and looks the rest
 * up.
 */
using HotfixFixtures;

namespace Mendrake.Tests;

/// <summary>
/// Lifted operators over nullables copy their operands into hidden locals and call through those locals' addresses:
/// a patch must leave every argument and local as compiled code does.
/// </summary>
public sealed class LiftedTests
{
    /// <summary>
    /// The arguments sit behind a delegate, so each call builds a fresh array. Names must be
    /// unique: these are indexer assignments, so a repeated name would silently replace the earlier
    /// case instead of failing.
    /// </summary>
    static readonly Dictionary<string, (string Method, Func<object?[]> Args)> s_Cases = new()
    {
        ["sum of two values"] = (nameof(Lifted.Add), () => [3, 4]),
        ["sum with no second value"] = (nameof(Lifted.Add), () => [3, null]),
        ["sum with no first value"] = (nameof(Lifted.Add), () => [null, 4]),
        ["arithmetic and bits"] = (nameof(Lifted.Arithmetic), () => [17, 5]),
        ["arithmetic with no value"] = (nameof(Lifted.Arithmetic), () => [17, null]),
        ["comparisons"] = (nameof(Lifted.Compare), () => [4, 4]),
        ["comparisons with no value"] = (nameof(Lifted.Compare), () => [null, 2]),
        ["coalescing"] = (nameof(Lifted.Coalesce), () => [null, 6]),
        ["coalescing a value"] = (nameof(Lifted.Coalesce), () => [2, null]),
        ["long, double and decimal"] = (nameof(Lifted.Wide), () => [5L, 2.5, 1.25m]),
        ["long, double and decimal, one missing"] = (nameof(Lifted.Wide), () => [5L, null, 2m]),
        ["three-valued logic"] = (nameof(Lifted.Logic), () => [true, false]),
        ["three-valued logic with no value"] = (nameof(Lifted.Logic), () => [null, true]),
        ["structs"] = (
            nameof(Lifted.Structs),
            () => [TimeSpan.FromMinutes(90), new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc)]
        ),
        ["a sum in a loop"] = (nameof(Lifted.InLoop), () => [3, 4]),
        ["nullable locals"] = (nameof(Lifted.Locals), () => [7, 2]),
        ["increments"] = (nameof(Lifted.Increment), () => [5]),
    };

    public static TheoryData<string> Cases => [.. s_Cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_lifted_operator_leaves_its_operands_as_compiled_code_does(string name)
    {
        // The delegate is passed on without being called, which lets AssertAlike make the
        // arguments as often as it needs.
        var (method, args) = s_Cases[name];
        Interpreted.AssertAlike(typeof(Lifted), method, args);
    }
}
