/*
 * Checks that WithInstructionBudget and WithLimits stop runaway script work, name the bound that
 * was hit, and leave the state unbounded afterwards. Each test opens a plain LuaState, runs work
 * inside a guard and looks at the value or exception that comes out, and several then run work
 * outside the guard that the bounds would have refused. Going over a bound surfaces as
 * LuaBudgetException, while ordinary script errors and refused patterns stay LuaException.
 */
using VxEngine.Scripting;

namespace VxEngine.Tests;

public sealed class BudgetTests
{
    /// <summary>
    /// The second and third loops catch errors and start again. If the stop could be caught like a
    /// normal error, they would swallow it and the test would never end.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData(
        "while true do xpcall(function() while true do end end, function(e) return e end) end"
    )]
    public void Script_code_over_its_budget_is_stopped_and_cannot_catch_it(string loop)
    {
        // In the call below, the true given to jit.off extends it to the functions nested in f, so
        // the inner loops under pcall are interpreted too.
        using var state = new LuaState();
        // Kept from the JIT, as code that must be stopped is: compiled loops do not look at hooks.
        using var spin = state.DoString<LuaFunction>(
            $"local f = function() {loop} end jit.off(f, true) return f"
        );

        var stopped = Assert.Throws<LuaBudgetException>(() =>
            state.WithInstructionBudget(
                1_000_000,
                () =>
                {
                    spin.Call();
                    return 0;
                }
            )
        );

        Assert.Contains(
            "stopped after 1000000 instructions",
            stopped.Message,
            StringComparison.Ordinal
        );
        // The hook is gone with the budget: longer work runs to its end.
        Assert.Equal(
            3_000_000.0,
            state.DoString<double>("local n = 0 for i = 1, 3e6 do n = n + 1 end return n")
        );
    }

    [Fact]
    public void Work_within_its_budget_returns_and_a_script_error_stays_itself()
    {
        using var state = new LuaState();

        // The sum of 1 to 1000 is 1000 * 1001 / 2 = 500500, reached well within the million
        // instructions.
        var sum = state.WithInstructionBudget(
            1_000_000,
            () => state.DoString<double>("local s = 0 for i = 1, 1000 do s = s + i end return s")
        );
        var error = Assert.Throws<LuaException>(() =>
            state.WithInstructionBudget(1_000_000, () => state.DoString<double>("error('plain')"))
        );

        Assert.Equal(500500.0, sum);
        Assert.IsNotType<LuaBudgetException>(error);
        Assert.Contains("plain", error.Message, StringComparison.Ordinal);
    }

    // Work that counts few instructions: C work past a block, a memory or a time bound.
    [Theory]
    [InlineData("return #string.rep('x', 1500000000)", "one block of")]
    [InlineData("local s = ('x'):rep(2^20) while true do s = s .. s end", "one block of")]
    [InlineData("return #table.concat({('x'):rep(2^20), ('y'):rep(2^20)})", "one block of")]
    [InlineData("return #string.format('%s%s', ('x'):rep(2^20), ('y'):rep(2^20))", "one block of")]
    [InlineData(
        "local t = {} for i = 1, 64 do t[i] = ('x'):rep(2^19) .. i end",
        "stopped at 8 MB of new script memory"
    )]
    [InlineData(
        "local t = {} for i = 1, 64 do pcall(function() t[i] = ('x'):rep(2^19) .. i end) end",
        "stopped at 8 MB of new script memory"
    )]
    [InlineData(
        "local s = ('x'):rep(2^20) while true do s:find('y', 1, true) end",
        "stopped after 1 ms without returning"
    )]
    public void A_guarded_run_past_a_bound_of_its_C_work_is_stopped_naming_the_bound(
        string work,
        string said
    )
    {
        using var state = new LuaState();
        using var run = state.DoString<LuaFunction>(
            $"local f = function() {work} end jit.off(f, true) return f"
        );
        // The numbers make each script meet the bound it names. BlockBytes is 3 * 2^19 = 1.5 MB,
        // so joining two 1 MB strings is too large, while the 0.5 MB strings pass singly and 64 of
        // them, 32 MB in all, run into the 8 MB total. The instruction count is too high to be
        // reached first, and only the time case sets a millisecond bound.
        var limits = new ScriptLimits(
            Instructions: 1_000_000_000_000,
            MemoryBytes: 8 << 20,
            BlockBytes: 3 << 19,
            Milliseconds: said.Contains("ms without", StringComparison.Ordinal) ? 1 : 0
        );

        var stopped = Assert.Throws<LuaBudgetException>(() =>
            state.WithLimits(
                limits,
                () =>
                {
                    run.Call();
                    return 0;
                }
            )
        );

        // The 16 million characters built below exceed both the block and the memory bound, so
        // that call succeeds only if neither is still in force.
        Assert.Contains(said, stopped.Message, StringComparison.Ordinal);
        // The bounds go with the guard.
        Assert.Equal(16_000_000.0, state.DoString<double>("return #('x'):rep(16e6)"));
    }

    /// <summary>
    /// Each pattern has several open-ended repeats and then a b that the text lacks, so a matcher
    /// would try every way to share out the letters. Three repeats over 4000 letters already give
    /// about 4000^3 / 6, some ten thousand million ways, from the first position alone.
    /// </summary>
    [Theory]
    [InlineData("string.find(('a'):rep(4000), ('a-'):rep(6) .. 'b')", "string.find")]
    [InlineData("(('a'):rep(4000)):match(('a*'):rep(5) .. 'b')", "string.match")]
    [InlineData("for m in (('a'):rep(4000)):gmatch('a-a-a-b') do end", "string.gmatch")]
    [InlineData("(('a'):rep(4000)):gsub('(a*)(a*)(a*)b', '')", "string.gsub")]
    public void A_pattern_that_could_backtrack_for_ever_is_refused(string work, string said)
    {
        using var state = new LuaState();

        var error = Assert.Throws<LuaException>(() =>
            state.WithLimits(
                new ScriptLimits(1_000_000_000),
                () => state.DoString<int>(work + " return 0")
            )
        );

        Assert.Contains(
            said + ": this pattern could backtrack",
            error.Message,
            StringComparison.Ordinal
        );
        // Outside a guard the library's own functions answer.
        Assert.Equal("function", state.DoString<string>("return type(string.find)"));
        // Three lazy repeats can all match nothing, so the final a matches the first letter and
        // find returns 1.
        Assert.Equal(
            1.0,
            state.DoString<double>("return (('a'):rep(40)):find(('a-'):rep(3) .. 'a')")
        );
    }

    /// <summary>
    /// These patterns also repeat, some several times, yet must not be refused. The gsub cases take
    /// the replacement count with select(2, ...). For '  a  ' repeated 20000 times the runs of
    /// spaces are one in front, 19999 between the letters and one at the end: 20001. The trimmed
    /// text is 3 * 30000 = 90000 characters long.
    /// </summary>
    [Theory]
    [InlineData(
        "return select(2, (('key=value '):rep(5000)):gsub('(%w+)=(%w+)', '%2=%1'))",
        5000.0
    )]
    [InlineData(
        "return #(('a word '):rep(20000) .. 'x' .. ('z'):rep(99) .. 'y'):match('x(.-)y')",
        99.0
    )]
    [InlineData("return select(2, (('  a  '):rep(20000)):gsub('%s+', ' '))", 20001.0)]
    [InlineData("return #(' ' .. ('a b'):rep(30000) .. ' '):match('^%s*(.-)%s*$')", 90000.0)]
    public void Ordinary_patterns_over_long_texts_run_in_a_guard(string work, double expected)
    {
        using var state = new LuaState();

        var value = state.WithLimits(
            new ScriptLimits(1_000_000_000),
            () => state.DoString<double>(work)
        );

        Assert.Equal(expected, value);
    }
}
