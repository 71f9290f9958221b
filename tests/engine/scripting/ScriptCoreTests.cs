/*
 * Drives the native script core through its whole life around a LuaState: settings, start, steps,
 * log and shutdown. The constructor installs the log sink and the tick rate before Init, and
 * Dispose takes everything down in turn. Log lines arrive in Sink as "source/level: text" and
 * gather in a static list, which the constructor empties because it outlives a single test.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Scripting;

namespace VxEngine.Tests;

public sealed unsafe class ScriptCoreTests : IDisposable
{
    static readonly List<string> s_Records = [];
    readonly LuaState m_State = ScriptTestState.Open();

    /// <summary>
    /// Called from native code by plain function pointer, so it must be static and can keep its
    /// records only in a static list. The text comes as pointer and length and is made into a
    /// string at once.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Sink(int source, int level, byte* text, int length) =>
        s_Records.Add($"{source}/{level}: {ScriptCore.Text(text, length)}");

    public ScriptCoreTests()
    {
        s_Records.Clear();
        ScriptCore.SetLogSink(
            (IntPtr)(delegate* unmanaged[Cdecl]<int, int, byte*, int, void>)&Sink
        );
        ScriptCore.SetConfigLong("LogicFPS", 20);
        Assert.NotEqual(0, ScriptCore.Init(m_State, "", "", ""));
    }

    public void Dispose()
    {
        // The sink stays in place until the core has shut down, and the state that Init was given
        // is closed last.
        ScriptCore.Exit();
        ScriptCore.FreeLibrary();
        ScriptCore.SetLogSink(IntPtr.Zero);
        m_State.Dispose();
    }

    /// <summary>
    /// Twenty ticks a second are one per 50 ms, so the 2,000 ms simulated here give 40, with one
    /// either way for where the first and last fall. At 100 ms a frame there are only 20 frames, so
    /// a frame must run two ticks to keep up.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(33)]
    [InlineData(100)]
    public void The_logic_tick_runs_twenty_times_a_second_whatever_the_frame_rate(int frameMs)
    {
        m_State.DoString(
            "ticks, frames = 0, 0 function onLogicTick() ticks = ticks + 1 end function onGameUpdate() frames = frames + 1 end"
        );
        int steps = 0;
        for (long t = 1000; t < 3000; t += frameMs, steps++)
            ScriptCore.Run(t, frameMs / 1000f, frameMs / 1000f);

        Assert.InRange(m_State.GetGlobal<int>("ticks"), 39, 41);
        Assert.Equal(steps, m_State.GetGlobal<int>("frames"));
    }

    [Fact]
    public void A_script_error_in_the_step_is_logged_and_the_next_step_runs()
    {
        // The counter rises before the error is raised, so a value of 2 proves that the second
        // step entered the function again.
        m_State.DoString(
            "frames = 0 function onGameUpdate() frames = frames + 1 error('bad frame') end",
            "@step.lua"
        );

        ScriptCore.Run(1000, 0.016f, 0.016f);
        ScriptCore.Run(1016, 0.016f, 0.016f);

        Assert.Equal(2, m_State.GetGlobal<int>("frames"));
        Assert.Equal(
            2,
            s_Records.Count(r =>
                r.StartsWith("1/3: step.lua:1: bad frame", StringComparison.Ordinal)
            )
        );
    }

    [Fact]
    public void Script_print_goes_to_the_core_log()
    {
        m_State.DoString("print('hello', 3)");
        Assert.Contains("1/1: hello\t3", s_Records);
    }

    [Fact]
    public void Settings_keep_their_type_and_strings_are_copied()
    {
        ScriptCore.SetConfigString("Name", "vx");
        ScriptCore.SetConfigDouble("Scale", 1.5);
        Assert.Equal("vx", ScriptCore.GetConfigString("Name"));
        Assert.Equal(1.5, ScriptCore.GetConfigDouble("Scale"));
        Assert.Equal(20, ScriptCore.GetConfigLong("LogicFPS"));
        // An unknown text setting reads as an empty string, not as null.
        Assert.Equal("", ScriptCore.GetConfigString("Missing"));
    }

    /// <summary>
    /// Stores 600 settings on top of LogicFPS from the constructor. Every value differs by its
    /// index, so mixed-up entries would show, and LogicFPS is read last to prove that the earliest
    /// one survived.
    /// </summary>
    [Fact]
    public void Every_setting_is_kept_however_many_keys_there_are()
    {
        for (int i = 0; i < 300; i++)
        {
            ScriptCore.SetConfigLong($"Long{i}", i * 7L);
            ScriptCore.SetConfigString($"Text{i}", $"t{i}");
        }

        for (int i = 0; i < 300; i++)
        {
            Assert.Equal(i * 7L, ScriptCore.GetConfigLong($"Long{i}"));
            Assert.Equal($"t{i}", ScriptCore.GetConfigString($"Text{i}"));
        }
        Assert.Equal(20, ScriptCore.GetConfigLong("LogicFPS"));
    }
}
