using VxEngine;

namespace ViDizurevoz.Lua;

/// <summary>
/// Runs a Lua scenario file inside the running client, for tests of the whole client: the file's chunk
/// runs as a coroutine, resumed once per frame after the frame's updates, with a global table
/// <c>scenario</c>: <c>scenario.frame(n)</c> waits n frames, <c>scenario.quit(code)</c> ends the run
/// with an exit code, <c>scenario.say(...)</c> writes a line to standard output, and
/// <c>scenario.picture</c> is true when the run ends by writing a screenshot, so that a scenario that stands
/// still only for the picture to settle can wait less when nobody looks. A chunk that returns ends with 0; a
/// script error ends with 1.
/// </summary>
public sealed class ScriptScenario : Behaviour
{
    const string Runner = """
        local path, picture = ...
        local chunk, err = loadfile(path)
        if not chunk then error(err, 0) end
        local co = coroutine.create(chunk)
        local result
        scenario = { picture = picture }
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
    string m_Path = "";
    Func<bool> m_Ready = static () => true;
    Func<string?> m_BootFailure = static () => null;
    int m_Frames;
    bool m_Picture;

    /// <summary>The run's verdict once the scenario ended; null while it runs.</summary>
    public static int? ExitCode { get; private set; }

    /// <summary>A scenario that has not ended after this many frames fails.</summary>
    public int MaxFrames { get; set; } = 18000;

    /// <summary>A scenario whose game has not started after this many frames (a few seconds) fails.</summary>
    public int StartFrames { get; set; } = 150;

    /// <summary>
    /// Runs <paramref name="path"/> in the client's script state from the first frame on which
    /// <paramref name="ready"/> says the game has started. When <paramref name="bootFailure"/> gives a reason
    /// before that, the scenario fails at once with it. <paramref name="picture"/> says the run ends by writing
    /// a screenshot (the script's <c>scenario.picture</c>).
    /// </summary>
    public static ScriptScenario Start(
        string path,
        Func<bool> ready,
        Func<string?>? bootFailure = null,
        bool picture = false
    )
    {
        ExitCode = null;
        var holder = new SceneObject("ScriptScenario");
        SceneObject.KeepAlive(holder);
        var scenario = holder.AddComponent<ScriptScenario>();
        scenario.m_Path = Path.GetFullPath(path);
        scenario.m_Ready = ready;
        scenario.m_BootFailure = bootFailure ?? (static () => null);
        scenario.m_Picture = picture;
        return scenario;
    }

    void Load()
    {
        var state =
            LuaManager.LuaState
            ?? throw new InvalidOperationException("the client has no script state");
        state.SetGlobal("__scenario_path", m_Path);
        state.SetGlobal("__scenario_picture", m_Picture);
        try
        {
            m_Step = state.DoString<LuaFunction>(
                "return (function(...) " + Runner + " end)(__scenario_path, __scenario_picture)",
                "=scenario"
            );
        }
        finally
        {
            state.SetGlobal<string?>("__scenario_path", null);
            state.SetGlobal<object?>("__scenario_picture", null);
        }
    }

    protected override void LateUpdate()
    {
        if (ExitCode != null)
            return;
        if (m_Step == null)
        {
            if (m_BootFailure() is { } failure)
            {
                Console.Error.WriteLine("scenario failed: the game did not start: " + failure);
                Finish(1);
                return;
            }
            if (!m_Ready())
            {
                if (++m_Frames >= StartFrames)
                {
                    Console.Error.WriteLine(
                        $"scenario failed: the game had not started after {StartFrames} frames"
                    );
                    Finish(1);
                }
                return;
            }
            try
            {
                Load();
            }
            catch (LuaException e)
            {
                Console.Error.WriteLine("scenario failed: " + ScriptSources.Name(e.Message));
                Finish(1);
                return;
            }
        }
        if (m_Step!.State.IsDisposed)
        {
            // The scenario lived in the script state of the game it ran in; a reboot closed it.
            Console.Error.WriteLine("scenario failed: the game rebooted, which ends the scenario");
            m_Step = null;
            Finish(1);
            return;
        }
        object? verdict;
        try
        {
            verdict = m_Step!.Invoke<object>();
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
            Console.Error.WriteLine("scenario failed: " + ScriptSources.Name(failure));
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
