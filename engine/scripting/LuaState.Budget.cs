using static VxEngine.Scripting.LuaApi;

namespace VxEngine.Scripting;

public sealed partial class LuaState
{
    bool m_InBudget;

    /// <summary>
    /// Runs <paramref name="work"/> with the script code it calls limited to <paramref name="instructions"/>
    /// instructions. Past them every further instruction raises a script error, so that no protected call inside
    /// the script can catch it and run on, and the call ends in <see cref="LuaBudgetException"/>. Only interpreted code
    /// is counted: code that must be stopped is kept from the JIT (<c>jit.off(fn, true)</c>). Inside a running budget
    /// the work runs on that budget.
    /// </summary>
    public T WithInstructionBudget<T>(long instructions, Func<T> work)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(instructions, 1);
        if (m_InBudget)
            return work();
        m_InBudget = true;
        vxn_budget_begin(L, instructions);
        bool spent = false;
        try
        {
            var result = work();
            spent = vxn_budget_end(L) != 0;
            if (spent)
                throw new LuaBudgetException(instructions);
            return result;
        }
        catch (LuaException e) when (e is not LuaBudgetException)
        {
            spent = vxn_budget_end(L) != 0;
            if (spent)
                throw new LuaBudgetException(instructions);
            throw;
        }
        finally
        {
            if (m_InBudget)
            {
                // Whatever else left the work, the hook goes back.
                vxn_budget_end(L);
                m_InBudget = false;
            }
        }
    }
}

/// <summary>Script code ran over the instruction budget it was given and was stopped.</summary>
public sealed class LuaBudgetException(long instructions)
    : LuaException($"stopped after {instructions} instructions, the budget of one command")
{
    /// <summary>The budget that ran out.</summary>
    public long Instructions { get; } = instructions;
}
