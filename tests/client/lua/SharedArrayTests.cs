/*
 * Checks LuaJitArrAccess, through which C# reads and writes the array part of a LuaJIT table. A
 * script host starts before each test and runs a script that sets the tag, binds a probe table and
 * detects the memory layout; Bind then needs that host to evaluate a table expression. Bind leaves
 * the table in the script global shared and its accessor in access, so a test can work on the same
 * memory from C# or from a script. Dispose ends the host after the test.
 */
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Lua.Tests;

public sealed class SharedArrayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so globals left in one script state don't
    /// reach the next. The probe mixes a boolean, positive and negative integers, a fraction and a
    /// string; the result of the detection stays in the global detected.
    /// </summary>
    readonly ScriptHost m_Host = new ScriptHost(
        """
        ViDizurevoz.Lua.LuaArrAccessManager.InitLuaJitTag(true)
        probe = { true, 32167, -200000, 9527.5, "Vx luajit运行时环境测试！" }
        probeAccess = ViDizurevoz.Lua.LuaArrAccessManager.BindLuaArrAccess(probe)
        detected = probeAccess:AutoDetectArch()
        """
    ).Start();

    public void Dispose() => m_Host.Dispose();

    // A sequence of ten elements with an array part of exactly eleven slots (slot 0 unused).
    const string TenElements =
        "(function() local t = require('table.new')(10, 0) for i = 1, 10 do t[i] = i end return t end)()";

    /// <summary>
    /// Runs two assignments as one chunk, which Lua accepts without a separator. A second call
    /// overwrites both globals, so after it only the C# caller still refers to the earlier
    /// accessor.
    /// </summary>
    LuaJitArrAccess Bind(string tableExpression)
    {
        m_Host.State.DoString(
            "shared = "
                + tableExpression
                + " access = ViDizurevoz.Lua.LuaArrAccessManager.BindLuaArrAccess(shared)"
        );
        return m_Host.State.GetGlobal<LuaJitArrAccess>("access");
    }

    [Fact]
    public void The_probe_detects_the_running_layout()
    {
        Assert.True(m_Host.State.GetGlobal<bool>("detected"));
        Assert.True(LuaJitTypeHelper.LJ_GC64);
        Assert.False(LuaJitTypeHelper.LJ_DUALNUM);
        Assert.Equal(0xFFFFFFF2u, LuaJitTypeHelper.LJ_TISNUM);
        Assert.Equal("LJ_64+LJ_GC64+!LJ_DUALNUM", LuaJitTypeHelper.ArchitectureDescription());
    }

    [Fact]
    public void Reads_and_writes_reach_the_script_table_in_place()
    {
        var a = Bind(TenElements);
        Assert.Equal(10u, a.GetArrayCapacity());
        // TenElements stores i at index i, so the last usable slot must read 10.
        Assert.Equal(10, a.GetInt(10));

        // Fills slots 1 to 3. The fractions are exact in binary, so the script can compare them
        // with == after widening to double.
        a.SetFloat3(1, 0.5f, 1.5f, -2f);
        a.SetInt(4, -7);
        a.SetBool(5, true);
        a.SetBool(6, false);
        m_Host.State.DoString(
            "assert(shared[1] == 0.5 and shared[2] == 1.5 and shared[3] == -2 and shared[4] == -7)"
        );
        // The written booleans are LuaJIT's own: equal to literals, not just true-ish.
        m_Host.State.DoString(
            "assert(shared[5] == true and rawequal(shared[5], true) and shared[6] == false)"
        );
        // Slots 8, 9 and 10 are the last three that fit a capacity of 10.
        a.GetFloat3(8, out var f1, out var f2, out var f3);
        Assert.Equal((8f, 9f, 10f), (f1, f2, f3));
    }

    /// <summary>
    /// In Lua nil and false alone count as false, so 0, a string and an empty table give true. The
    /// nil at index 3 lies inside the array part and reads as false without an error.
    /// </summary>
    [Theory]
    [InlineData("{0, false, nil, 'text', {}}", 1u, true)]
    [InlineData("{0, false, nil, 'text', {}}", 2u, false)]
    [InlineData("{0, false, nil, 'text', {}}", 3u, false)]
    [InlineData("{0, false, nil, 'text', {}}", 4u, true)]
    [InlineData("{0, false, nil, 'text', {}}", 5u, true)]
    public void GetBool_is_the_script_truth_value(string table, uint index, bool expected) =>
        Assert.Equal(expected, Bind(table).GetBool(index));

    [Fact]
    public void Strings_read_in_place_and_numbers_are_no_strings()
    {
        // Slot 2 holds the number 3, which gives null and not the text "3", although Lua itself
        // would convert it.
        var a = Bind("{'héllo', 3}");
        Assert.Equal("héllo", a.GetStr(1));
        Assert.Null(a.GetStr(2));
    }

    [Fact]
    public void Strings_with_a_nul_are_read_whole()
    {
        // The doubled backslash lets Lua see the escape \0 and build a three-byte string. A read
        // that stopped at the first zero byte would return just "a".
        var a = Bind("{ 'a\\0b', 'plain' }");

        Assert.Equal("a\0b", a.GetStr(1));
        Assert.Equal("plain", a.GetStr(2));
    }

    /// <summary>
    /// Script numbers are doubles, so they can hold values the parameters can't: 2^40 is beyond
    /// uint, 0/0 is NaN, and 2^31 is one more than the largest int, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("access:GetInt(2^40)", "unsigned 32-bit integer expected")]
    [InlineData("access:GetInt(0/0)", "integer expected")]
    [InlineData("access:SetInt(1, 0/0)", "32-bit integer expected")]
    [InlineData("access:SetInt(1, 2^31)", "32-bit integer expected")]
    public void An_index_or_integer_out_of_range_or_nan_raises_instead_of_wrapping(
        string call,
        string problem
    )
    {
        Bind(TenElements);

        var error = Assert.ThrowsAny<Exception>(() => m_Host.State.DoString(call));

        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_released_accessor_reads_nothing_even_when_another_table_is_bound()
    {
        var released = Bind("{ 1, 2, 3 }");
        released.OnGC();

        // Bound after the release, so a released accessor that was handed out again, or followed
        // the new table, would read 7 instead of 0.
        var fresh = Bind("{ 7, 8, 9 }");

        Assert.NotSame(released, fresh);
        Assert.False(released.IsValid());
        Assert.Equal(0, released.GetInt(1));
        Assert.Equal(7, fresh.GetInt(1));
    }

    [Fact]
    public void Access_outside_the_array_part_raises_index_errors()
    {
        var a = Bind(TenElements);
        Assert.Equal(
            "index error 11 10",
            Assert.Throws<LuaArrAccessException>(() => a.GetInt(11)).Message
        );
        float f1 = 1,
            f2 = 1,
            f3 = 1;
        // Reading three values from 9 needs slot 11. The message names the start index 9, not the
        // slot that is missing.
        var e = Assert.Throws<LuaArrAccessException>(() => a.GetFloat3(9, out f1, out f2, out f3));
        Assert.Equal("index error 9 10", e.Message);
        // From scripts the same failure is a script error.
        var le = Assert.Throws<LuaException>(() =>
            m_Host.State.DoString("access:GetInt(11)", "@arr.lua")
        );
        Assert.Contains("arr.lua:1: index error 11 10", le.Message);
    }

    [Fact]
    public void An_unbound_accessor_gives_defaults_and_raises_nothing()
    {
        // Without a table the same index 3 gives defaults and the write is dropped, whereas a
        // bound accessor raises for an index it can't reach.
        var a = LuaJitArrAccess.CreateAccess();
        Assert.Equal(0, a.GetInt(3));
        Assert.False(a.GetBool(3));
        a.SetInt(3, 1);
        a.GetFloat3(1, out var f1, out _, out _);
        Assert.Equal(0f, f1);
    }

    [Fact]
    public void The_accessor_keeps_its_table_alive_and_is_unbound_with_the_state()
    {
        var a = Bind("{7, 8, 9}");
        m_Host.State.DoString("shared = nil");
        m_Host.State.FullCollect();
        // Allocates many small tables after the collection, so that memory freed by mistake would
        // probably be overwritten before slot 3 is read.
        m_Host.State.DoString("local junk = {} for i = 1, 10000 do junk[i] = {i} end");
        m_Host.State.FullCollect();
        Assert.Equal(9, a.GetInt(3));

        // The C# reference outlives the state, so the accessor must stop using its memory. Dispose
        // still runs after this, which means the host has to accept disposal once its state is
        // released.
        m_Host.Manager.ReleaseLuaState();
        Assert.False(a.IsValid());
        Assert.Equal(0, a.GetInt(3));
    }

    [Fact]
    public void Binding_a_non_table_is_refused()
    {
        var e = Assert.Throws<LuaException>(() =>
            m_Host.State.DoString("ViDizurevoz.Lua.LuaArrAccessManager.BindLuaArrAccess(3)")
        );
        Assert.Contains("Bind LuaArrAccess Failed tablePtr:0, not lua table!", e.Message);
    }
}
