using VxEngine;

namespace ViDizurevoz.Lua;

/// <summary>
/// Runs a Lua scenario file inside the running client, for tests of the whole client: the file's chunk
/// runs as a coroutine, resumed once per frame after the frame's updates, with a global table
/// <c>scenario</c>: <c>scenario.frame(n)</c> waits n frames, <c>scenario.quit(code)</c> ends the run
/// with an exit code, <c>scenario.say(...)</c> writes a line to standard output. A chunk that returns
/// ends with 0; a script error ends with 1.
/// </summary>
public sealed class ScriptScenario : Behaviour
{
    const string Runner = """
        local path = ...
        local chunk, err = loadfile(path)
        if not chunk then error(err, 0) end
        local co = coroutine.create(chunk)
        local result
        scenario = {}
        function scenario.frame(n)
            for _ = 1, (n or 1) do coroutine.yield() end
        end
        function scenario.quit(code)
            result = code or 0
            coroutine.yield()
        end
        function scenario.say(...)
            local parts = {}
            for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
            io.stdout:write(table.concat(parts, " "), "\n")
            io.stdout:flush()
        end
        return function()
            if result then return result end
            local ok, e = coroutine.resume(co)
            if not ok then return debug.traceback(co, tostring(e)) end
            if result then return result end
            if coroutine.status(co) == "dead" then return 0 end
            return nil
        end
        """;

    LuaFunction? m_Step;
    int m_Frames;

    /// <summary>The run's verdict once the scenario ended; null while it runs.</summary>
    public static int? ExitCode { get; private set; }

    /// <summary>A scenario that has not ended after this many frames fails.</summary>
    public int MaxFrames { get; set; } = 18000;

    /// <summary>Loads <paramref name="path"/> into the booted client's script state and starts stepping it.</summary>
    public static ScriptScenario Start(string path)
    {
        var state = LuaManager.LuaState ?? throw new InvalidOperationException("--script: the client has no script state (start-up failed)");
        ExitCode = null;
        var holder = new SceneObject("ScriptScenario");
        SceneObject.KeepAlive(holder);
        var scenario = holder.AddComponent<ScriptScenario>();
        state.SetGlobal("__scenario_path", Path.GetFullPath(path));
        scenario.m_Step = state.DoString<LuaFunction>("return (function(...) " + Runner + " end)(__scenario_path)", "=scenario");
        state.SetGlobal<string?>("__scenario_path", null);
        return scenario;
    }

    protected override void LateUpdate()
    {
        if (ExitCode != null || m_Step == null)
            return;
        object? verdict;
        try
        {
            verdict = m_Step.Invoke<object>();
        }
        catch (LuaException e)
        {
            verdict = e.Message;
        }
        m_Frames++;
        if (verdict is double code)
            Finish((int)code);
        else if (verdict is string failure)
        {
            Console.Error.WriteLine("scenario failed: " + failure);
            Finish(1);
        }
        else if (m_Frames >= MaxFrames)
        {
            Console.Error.WriteLine($"scenario failed: still running after {MaxFrames} frames");
            Finish(1);
        }
    }

    void Finish(int code)
    {
        ExitCode = code;
        m_Step?.Dispose();
        m_Step = null;
        App.Quit();
    }
}
