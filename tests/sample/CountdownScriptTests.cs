using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;
using VxEngine.Tests;

// The sample's tests share the engine and the script host: one class at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace Game.Sample.Tests;

/// <summary>The sample's count-down label, built by its script with pooled texts.</summary>
public sealed class CountdownScriptTests : IDisposable
{
    public CountdownScriptTests()
    {
        LuaManager.Instance.OnAwake();
        var state = LuaManager.LuaState!;
        LuaBaseLibs.Open(state);
        state.InitPackagePath();
        state.AddSearchPath(Repository.Sample("scripts"));
        LuaBinder.Bind(state);
        state.DoString("Countdown = require('sample.countdown')");
    }

    public void Dispose() => LuaManager.Instance.OnDispose();

    [Theory]
    [InlineData(300.0, "05:00")]
    [InlineData(65.9, "01:05")]
    [InlineData(0.4, "00:00")]
    [InlineData(-3.0, "00:00")]
    public void The_label_shows_minutes_and_seconds_left(double seconds, string label)
    {
        using var build = LuaManager.LuaState!.GetFunction("Countdown.Label")!;
        Assert.Equal(label, build.Invoke<double, string>(seconds));
    }

    [Fact]
    public void Building_the_label_every_frame_takes_no_managed_memory()
    {
        var state = LuaManager.LuaState!;
        using var frame = state.DoString<LuaFunction>(
            "local t = 300 return function() t = t - 1 / 30 Game_label = Countdown.Label(t) end"
        );
        for (var i = 0; i < 120; i++)
        {
            frame.Call();
            state.Collect();
        }

        // The least of three rounds: a round may also pay for the runtime's own tier-up work on this thread,
        // while garbage made by the label itself would show in every round.
        long least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 195; i++)
            {
                frame.Call();
                state.Collect();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        Assert.Equal("04:36", state.GetGlobal<string>("Game_label"));
    }
}
