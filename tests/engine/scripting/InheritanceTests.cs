/*
 * Registers a subclass and its base in both orders and checks that the subclass offers the
 * inherited static and instance members either way.
 */
using VxEngine;
using VxEngine.Scripting;
using VxGenerated;

namespace VxEngine.Tests;

public sealed class InheritanceTests
{
    /// <summary>
    /// Scans the generated list for an exact full name and throws if there is none, so a wrong name
    /// fails here and not later in the script.
    /// </summary>
    static ScriptBinding Binding(string fullName)
    {
        foreach (var b in ScriptBindings.Classes)
            if (b.FullName == fullName)
                return b;
        throw new InvalidOperationException("no binding " + fullName);
    }

    [Theory]
    [InlineData(false, "base first")]
    [InlineData(true, "subclass first")]
    public void A_subclass_inherits_its_base_whatever_the_registration_order(
        bool subclassFirst,
        string order
    )
    {
        _ = order;
        using var state = new LuaState();
        var sub = Binding("Fixtures.Game.SpecialCounter");
        var baseClass = Binding("Fixtures.Game.Counter");
        // Both go in with one call, so only their order differs between the cases.
        state.Register(subclassFirst ? [sub, baseClass] : new[] { baseClass, sub });
        state.DoString(
            """
            local S = Fixtures.Game.SpecialCounter
            assert(S.Twice(4) == 8, "inherited static")
            local s = S.New()
            assert(s:Add(1, 1) == 2 and s.Extra == 7, "inherited method")
            """,
            "=test"
        );
    }
}
