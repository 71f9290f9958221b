using VxEngine.Scripting;

namespace VxEngine.Tests;

public sealed class BudgetTests
{
    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData(
        "while true do xpcall(function() while true do end end, function(e) return e end) end"
    )]
    public void Script_code_over_its_budget_is_stopped_and_cannot_catch_it(string loop)
    {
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

        Assert.Equal(1_000_000, stopped.Instructions);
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
}
