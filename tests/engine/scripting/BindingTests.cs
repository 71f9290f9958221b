/*
 * Runs short Lua scripts against the generated bindings of the Fixtures.Game classes and checks
 * values, overload choice, error texts and lazy class opening. Most checks are asserts inside the
 * script; the others bring a value back through DoString's result or the global named result, or
 * catch the LuaException that DoString throws. The test framework builds a new instance for each
 * case, so each case has a LuaState of its own. Static members such as Plain.Calls and
 * LuaState.LazyGate are shared by the whole process, so tests compare against an earlier value or
 * reset them. The assembly is declared as one test collection, which keeps its tests from running
 * in parallel.
 */
using System.Numerics;
using Fixtures.Game;
using VxEngine;
using VxEngine.Scripting;
using VxGenerated;

namespace VxEngine.Tests;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// The scripts name Fixtures.Game classes without registering anything, so this state has to
    /// arrive with the bindings in place. Globals that a script sets, such as result, die with it.
    /// </summary>
    readonly LuaState m_State = ScriptTestState.Open();

    /// <summary>
    /// Called by the test framework after each case, also after a failed one, so no state outlives
    /// its case.
    /// </summary>
    public void Dispose() => m_State.Dispose();

    // Each script checks one behaviour of the generated bindings with assert; a failed assert fails the test
    // with the script's message.
    [Theory]
    [InlineData(
        "module path",
        "assert(Fixtures.Game.Counter ~= nil and Fixtures.Game.Mode.On == 5)"
    )]
    [InlineData(
        "constructors by count",
        "local C = Fixtures.Game.Counter; assert(C.New().Value == 0); assert(C.New(4).Value == 4); assert(C(3).Value == 3)"
    )]
    [InlineData(
        "fields and properties",
        "local c = Fixtures.Game.Counter.New(); c.Value = 3; c.Name = 'x'; assert(c.Value == 3 and c.Name == 'x' and c.ReadOnlyTwice == 6)"
    )]
    [InlineData(
        "read-only property refuses writes",
        "local c = Fixtures.Game.Counter.New(); assert(not pcall(function() c.ReadOnlyTwice = 1 end))"
    )]
    [InlineData(
        "optional parameter takes its default",
        "local c = Fixtures.Game.Counter.New(); assert(c:Add(1) == 11); assert(c:Add(1, 2) == 14)"
    )]
    [InlineData(
        "same count, chosen by type",
        "local c = Fixtures.Game.Counter.New(); assert(c:Add('abcd') == 4)"
    )]
    [InlineData(
        "out parameters are extra results",
        "local c = Fixtures.Game.Counter.New(); local r1, r2 = c:Split(2.5); assert(r1 == 2 and r2 == 0.5)"
    )]
    [InlineData(
        "ref parameters come back",
        "local c = Fixtures.Game.Counter.New(); local r, a = c:Bump(4); assert(r == 5 and a == 5)"
    )]
    [InlineData(
        "vectors both ways",
        "local c = Fixtures.Game.Counter.New(); assert(c:Length(Vector3.New(3, 4, 0)) == 5); local v = c:Scaled(Vector3.New(1, 2, 3), 2); assert(v == Vector3.New(2, 4, 6) and getmetatable(v) == Vector3)"
    )]
    [InlineData(
        "static members",
        "assert(Fixtures.Game.Counter.Twice(4) == 8); assert(Fixtures.Game.Counter.Shared ~= nil)"
    )]
    [InlineData(
        "same object, same userdata",
        "local s = Fixtures.Game.Counter.Shared; assert(rawequal(s, Fixtures.Game.Counter.Shared)); assert(rawequal(s:Me(), s))"
    )]
    [InlineData(
        "inherited members and overrides",
        "local s = Fixtures.Game.SpecialCounter.New(); assert(s.Extra == 7 and s:Add(1, 1) == 2 and s:ToString() == 'special 2')"
    )]
    [InlineData(
        "enums as numbers",
        "local c = Fixtures.Game.Counter.New(); c.Mode = Fixtures.Game.Mode.On; assert(c.Mode == 5)"
    )]
    [InlineData(
        "arrays as tables",
        "local r = Fixtures.Game.Counter.New():Doubled({1, 2, 3}); assert(#r == 3 and r[3] == 6)"
    )]
    [InlineData(
        "64-bit integers past 2^53",
        "local ffi = require('ffi'); local r = Fixtures.Game.Counter.New():Next(9007199254740993LL); assert(r == 9007199254740994LL, tostring(r))"
    )]
    [InlineData(
        "script function as delegate",
        "local sum = 0; Fixtures.Game.Counter.New():Each(function(i) sum = sum + i end); assert(sum == 6)"
    )]
    [InlineData(
        "delegate constructor binds self",
        "local t = {n = 0}; local d = System.Action_int(function(self, i) self.n = self.n + i end, t); Fixtures.Game.Counter.New():Each(d); assert(t.n == 6)"
    )]
    [InlineData(
        "events take script functions",
        "local c = Fixtures.Game.Counter.New(7); local got; c:add_Changed(function(v) got = v end); c:RaiseChanged(); assert(got == 7)"
    )]
    [InlineData(
        "lists",
        "local l = System.Collections.Generic.List_int.New(); l:Add(4); l:Add(9); assert(l.Count == 2 and l:get_Item(1) == 9 and l[0] == 4 and l:Contains(9))"
    )]
    [InlineData(
        "maps",
        "local d = System.Collections.Generic.Dictionary_string_string.New(); d:Add('a', 'b'); assert(d:ContainsKey('a') and d:get_Item('a') == 'b'); local ok, v = d:TryGetValue('a'); assert(ok and v == 'b')"
    )]
    [InlineData(
        "callbacks into scripts",
        "local c = Fixtures.Game.Counter.New(20); assert(c:CallBack(function(v) return v + 1 end) == 21)"
    )]
    [InlineData(
        "plain static members: numbers",
        "local P = Fixtures.Game.Plain; assert(P.Add(2, 3) == 5 and P.Add(2.9, -1.9) == 1 and P.Half(3) == 1.5 and P.Scale(1.5) == 3 and P.Narrow(70000) == 4464)"
    )]
    [InlineData(
        "plain static members: integers at their edges",
        "local P = Fixtures.Game.Plain; assert(P.Mask(-1) == 4294967295 and P.Mask(-2^31) == 2^31 and P.Add(2^31 - 1, 0) == 2^31 - 1); assert(tostring(P.Next(2^53)) == '9007199254740993LL'); assert(tostring(P.Next(P.Next(2^53))) == '9007199254740994LL')"
    )]
    [InlineData(
        "plain static members: booleans, enums and nothing",
        "local P = Fixtures.Game.Plain; assert(P.Not(nil) == true and P.Not(true) == false and P.Flip(Fixtures.Game.Mode.On) == 0 and P.Mix(1.5, 2, true) == 3 and P.Mix(1.5, 2, false) == 3.5); local before = P.Calls; assert(select('#', P.Count(2)) == 0 and P.Calls == before + 2)"
    )]
    [InlineData(
        "plain static members: vectors and rotations",
        "local P = Fixtures.Game.Plain; local c = P.Cross(Vector3.New(1, 0, 0), Vector3.New(0, 1, 0)); assert(c == Vector3.New(0, 0, 1) and getmetatable(c) == Vector3); local s = P.Swap(Vector2.New(1, 2)); assert(s.x == 2 and s.y == 1 and getmetatable(s) == Vector2); local t = P.Twice(Vector4.New(1, 2, 3, 4)); assert(t.w == 8 and getmetatable(t) == Vector4); local q = P.Same(Quaternion.New(0, 0, 0, 1)); assert(q.w == 1 and getmetatable(q) == Quaternion)"
    )]
    [InlineData(
        "missing member is an error",
        "local c = Fixtures.Game.Counter.New(); local ok, e = pcall(function() return c.Nope end); assert(not ok and e:find('Nope'), e)"
    )]
    public void Bindings_behave_as_the_script_expects(string behaviour, string script)
    {
        // Only labels the case in the test report. The discard marks the parameter as used, which
        // the test analyzers ask for.
        _ = behaviour;
        // Some expected numbers need working out. Counter.Add adds to Value, so on a new counter
        // Add(1) gives 0 + 1 + 10 = 11 and Add(1, 2) then gives 11 + 1 + 2 = 14. Fractions are cut
        // towards zero for integer parameters: Plain.Add(2.9, -1.9) is 2 + -1 = 1, where rounding
        // down would give 0. Narrow(70000) keeps the low 16 bits, 70000 - 65536 = 4464. A double
        // cannot hold 2^53 + 1, so those long results are compared as LL values.
        m_State.DoString(script, "=test");
    }

    /// <summary>
    /// Counter.Fail throws an InvalidOperationException in C#. The script's pcall must receive it
    /// as a plain string with the script position in front, which the script hands out through a
    /// global so that the whole text can be compared.
    /// </summary>
    [Fact]
    public void A_client_exception_reaches_the_script_as_an_error_with_its_message_and_place()
    {
        // The @ marks the chunk name as a file name, and Lua leaves it out of messages. The
        // failing call is on the first line of the raw string, which gives the prefix fail.lua:1.
        m_State.DoString(
            """
            local ok, e = pcall(function() Fixtures.Game.Counter.New():Fail("boom") end)
            result = e
            """,
            "@fail.lua"
        );
        Assert.Equal("fail.lua:1: boom", m_State.GetGlobal<string>("result"));
    }

    /// <summary>
    /// The inner error has to pass the managed CallBack frame, which lies between two script
    /// frames, before the outer pcall sees it. A second call on the same state afterwards shows
    /// that the unwinding left it usable.
    /// </summary>
    [Fact]
    public void A_client_exception_three_levels_deep_is_caught_by_pcall_with_its_message()
    {
        // script -> client (CallBack) -> script -> client (Fail) throws.
        m_State.DoString(
            """
            local c = Fixtures.Game.Counter.New()
            local ok, e = pcall(function()
                return c:CallBack(function() c:Fail("deep") end)
            end)
            assert(not ok)
            result = e
            """,
            "@deep.lua"
        );
        // Checks the text only, not the position in front of it.
        Assert.Contains("deep", m_State.GetGlobal<string>("result"));
        // The state still works.
        Assert.Equal(8, m_State.DoString<int>("return Fixtures.Game.Counter.Twice(4)"));
    }

    /// <summary>
    /// Argument numbers count self for instance methods: Length('x') complains about #2, while the
    /// static Twice({}) complains about #1. The range cases sit one past the limit: 2^31 is the
    /// first value above the largest int and 2^32 the first above the largest uint. Strings that
    /// look like numbers, such as '1', are refused and not converted.
    /// </summary>
    [Theory]
    [InlineData(
        "Fixtures.Game.Counter.New():Length('x')",
        "bad argument #2 to 'Counter.Length' (Vector3 expected, got string)"
    )]
    [InlineData(
        "Fixtures.Game.Counter.Twice({})",
        "bad argument #1 to 'Counter.Twice' (number expected, got table)"
    )]
    [InlineData(
        "Fixtures.Game.Counter.New():Add(1, 2, 3)",
        "no overload of Counter.Add takes 3 arguments"
    )]
    [InlineData("Fixtures.Game.Counter.Me()", "call with ':'")]
    // Calls that the direct entry of a plain static member hands to its full entry: the same words.
    [InlineData(
        "Fixtures.Game.Plain.Add(1, 'x')",
        "bad argument #2 to 'Plain.Add' (number expected, got string)"
    )]
    [InlineData(
        "Fixtures.Game.Plain.Add('1', 2)",
        "bad argument #1 to 'Plain.Add' (number expected, got string)"
    )]
    [InlineData(
        "Fixtures.Game.Plain.Add(2^31, 1)",
        "bad argument #1 to 'Plain.Add' (a 32-bit integer expected, got 2147483648)"
    )]
    [InlineData(
        "Fixtures.Game.Plain.Add(1, 0/0)",
        "bad argument #2 to 'Plain.Add' (a 32-bit integer expected, got NaN)"
    )]
    [InlineData(
        "Fixtures.Game.Plain.Mask(2^32)",
        "bad argument #1 to 'Plain.Mask' (an unsigned 32-bit integer expected, got 4294967296)"
    )]
    [InlineData(
        "Fixtures.Game.Plain.Add(nil, 1)",
        "bad argument #1 to 'Plain.Add' (number expected, got nil)"
    )]
    [InlineData(
        "Fixtures.Game.Plain.Half(true)",
        "bad argument #1 to 'Plain.Half' (number expected, got boolean)"
    )]
    [InlineData(
        "Fixtures.Game.Plain.Half({})",
        "bad argument #1 to 'Plain.Half' (number expected, got table)"
    )]
    [InlineData("Fixtures.Game.Plain.Add(1)", "no overload of Plain.Add takes 1 arguments")]
    [InlineData("Fixtures.Game.Plain.Add(1, 2, 3)", "no overload of Plain.Add takes 3 arguments")]
    [InlineData(
        "Fixtures.Game.Plain.Not(1)",
        "bad argument #1 to 'Plain.Not' (boolean expected, got number)"
    )]
    [InlineData(
        "Fixtures.Game.Plain.Cross(Vector3.New(1, 2, 3), { x = 1 })",
        "bad argument #2 to 'Plain.Cross' (Vector3 expected, got table)"
    )]
    [InlineData(
        "Fixtures.Game.Plain.Mix(1, '2', true)",
        "bad argument #2 to 'Plain.Mix' (number expected, got string)"
    )]
    [InlineData(
        "Fixtures.Game.Plain.Mix(1, 2, 3)",
        "bad argument #3 to 'Plain.Mix' (boolean expected, got number)"
    )]
    [InlineData("Fixtures.Game.Plain.Mix(1, 2)", "no overload of Plain.Mix takes 2 arguments")]
    [InlineData("Fixtures.Game.Plain.Fail(7)", "failed with 7")]
    public void Wrong_arguments_give_a_script_error_naming_file_line_and_expected_type(
        string call,
        string expected
    )
    {
        var e = Assert.Throws<LuaException>(() =>
            m_State.DoString("local x = 1\n" + call, "@bad.lua")
        );
        Assert.StartsWith("bad.lua:2: ", e.Message);
        // Looks for a part of the message, because some cases give only a fragment such as the
        // hint to call with ':'.
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Infinity, NaN and negative zero must come through Half unchanged in kind. NaN shows by
    /// differing from itself, and -0.0, which equals 0, shows by 1 / x being minus infinity. In the
    /// coroutine, the sum of i + 2 for i from 1 to 300 is 45150 + 600 = 45750. The second resume
    /// only ends the yield; a is still 2 from the first, so Add(-7, a) is -5, and the pcall with
    /// 'x' must fail without harming the coroutine.
    /// </summary>
    [Fact]
    public void Direct_entries_read_numbers_in_place_from_any_script_thread()
    {
        // A coroutine has a stack of its own, and the extremes of a double sit next to the tags of other values.
        m_State.DoString(
            """
            local P = Fixtures.Game.Plain
            assert(P.Half(-1/0) == -1/0 and P.Half(-2^1023) == -2^1022 and P.Half(0/0) ~= P.Half(0/0))
            assert(P.Half(-0.0) == 0 and 1 / P.Half(-0.0) == -1/0)
            local co = coroutine.wrap(function(a)
                local sum = 0
                for i = 1, 300 do sum = sum + P.Add(i, a) end
                coroutine.yield(sum)
                return P.Add(-7, a), pcall(P.Add, a, 'x')
            end)
            assert(co(2) == 45750)
            local r, ok = co(2)
            assert(r == -5 and ok == false)
            """,
            "=inplace"
        );

        // The results above do not tell by which route the numbers were read, so the native side
        // is asked as well and must answer 1.
        Assert.Equal(1, LuaApi.vxn_direct_inplace());
    }

    /// <summary>
    /// Looks into the generated wrap classes by reflection, because a script gets the same results
    /// and error words from either entry and could not tell them apart.
    /// </summary>
    [Fact]
    public void Static_members_with_plain_values_get_a_direct_entry_and_others_do_not()
    {
        // Finds a direct entry by its generated name: a non-public static method starting with D_,
        // the member's name and an underscore. The closing underscore keeps Add from matching a
        // longer name that merely begins with Add.
        static bool Direct(Type wrap, string member) =>
            Array.Exists(
                wrap.GetMethods(
                    System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static
                ),
                m => m.Name.StartsWith("D_" + member + "_", StringComparison.Ordinal)
            );

        // These positive checks also prove that the name pattern is right. Without them, a change
        // of naming in the generator would let the negative checks below pass for nothing.
        Assert.True(Direct(typeof(Fixtures_Game_PlainWrap), "Add"));
        Assert.True(Direct(typeof(Fixtures_Game_PlainWrap), "Cross"));
        // Instance methods (overloaded or not) keep the full entry only.
        Assert.False(Direct(typeof(Fixtures_Game_CounterWrap), "Length"));
        Assert.False(Direct(typeof(Fixtures_Game_CounterWrap), "Add"));
    }

    [Fact]
    public void A_delegate_constructor_refuses_a_non_function()
    {
        // The script only builds the delegate and never calls it, so the error has to come from
        // the constructor.
        var e = Assert.Throws<LuaException>(() => m_State.DoString("System.Action_int(3)", "=x"));
        Assert.Contains("function expected, got number", e.Message);
    }

    /// <summary>
    /// One state is used for both halves: the refused attempt must not be remembered, so the same
    /// name works once the gate opens.
    /// </summary>
    [Fact]
    public void Lazy_classes_open_only_while_the_gate_allows()
    {
        try
        {
            // With the gate shut, merely naming the class raises an error that carries
            // LazyGateMessage.
            LuaState.LazyGate = () => false;
            var e = Assert.Throws<LuaException>(() =>
                m_State.DoString("return VxEngine.EngineThing", "=x")
            );
            Assert.Contains(LuaState.LazyGateMessage, e.Message);
            LuaState.LazyGate = () => true;
            Assert.Equal(42, m_State.DoString<int>("return VxEngine.EngineThing.Answer"));
        }
        finally
        {
            // The gate is static and outlives this state. Resetting it in finally keeps a failed
            // assert from leaving a shut gate to later tests.
            LuaState.LazyGate = null;
        }
    }

    // An object whose lazily bound class no script has named yet arrives with its members while the gate is open;
    // with the gate shut it is a bare object, and opening the gate later still gives the next one its members.
    [Fact]
    public void A_lazy_class_opens_with_its_first_object()
    {
        try
        {
            LuaState.LazyGate = () => false;
            // ThingMaker is not lazy, so Make() succeeds even with the gate shut. The pcall wraps
            // only the read of Size, so the script returns true just when that read fails.
            // EngineThing is never named here: the class has to open from the object alone.
            Assert.True(
                m_State.DoString<bool>(
                    "local t = Fixtures.Game.ThingMaker.Make(); return not pcall(function() return t.Size end)",
                    "=x"
                )
            );
            // A new object is made in the same state, which has already handed out a bare one of
            // this class.
            LuaState.LazyGate = () => true;
            Assert.Equal(
                7,
                m_State.DoString<int>("return Fixtures.Game.ThingMaker.Make().Size", "=x")
            );
        }
        finally
        {
            // Reset for the same reason as in the test above: the gate is shared by all states.
            LuaState.LazyGate = null;
        }
    }
}
