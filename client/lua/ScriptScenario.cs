using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Lua;

/// <summary>
/// Runs a Lua scenario file inside the running client, for tests of the whole client: the file's chunk
/// runs as a coroutine, resumed once per frame after the frame's updates, with a global table
/// <c>scenario</c>: <c>scenario.frame(n)</c> waits n frames, <c>scenario.quit(code)</c> ends the run
/// with an exit code, <c>scenario.wait_for(what, test, frames)</c> waits until <c>test()</c> is true (600 frames at
/// the most, or <c>frames</c>; then it fails naming <c>what</c>), <c>scenario.say(...)</c> writes a line to standard
/// output, and
/// <c>scenario.picture</c> is true when the run ends by writing a screenshot, so that a scenario that stands
/// still only for the picture to settle can wait less when nobody looks. A chunk that returns ends with 0; a
/// script error ends with 1.
/// <para>
/// <c>scenario.reboot()</c> reboots the game as scripts do (<c>GameRuntimeUtil.ResetGame</c>). The scenario's
/// script state closes with the game, so once the new game has started the file runs again from its top, in the
/// new state, with <c>scenario.reboots</c> counting the reboots so far (0 on the first run). A reboot that the
/// scenario did not ask for ends it with 1.
/// </para>
/// <para>
/// A scenario that ended well still fails when the game logged an error (an error, assert or exception record)
/// that it does not expect. It names what it expects on lines of its own, <c>-- expect error: TEXT</c>: each
/// such error must come at least once, and every error that came must contain one of the texts. Errors that the
/// sample world provokes on purpose at every start are listed once for a folder of scenarios, a text a line, in
/// <see cref="WorldErrorsFile"/> beside them; those may come and need not.
/// </para>
/// </summary>
public sealed class ScriptScenario : Behaviour
{
    const string Runner = """
        local path, picture, reboots = ...
        local chunk, err = loadfile(path)
        if not chunk then error(err, 0) end
        local co = coroutine.create(chunk)
        local result, rebooting
        scenario = { picture = picture, reboots = reboots }
        function scenario.frame(n)
            for _ = 1, (n or 1) do coroutine.yield() end
        end
        function scenario.wait_for(what, test, frames)
            for _ = 1, (frames or 600) do
                if test() then return end
                coroutine.yield()
            end
            error("timed out waiting for " .. what, 2)
        end
        function scenario.quit(code)
            result = code or 0
            coroutine.yield()
        end
        function scenario.reboot()
            rebooting = true
            coroutine.yield()
            error("the game did not reboot", 0)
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
            if rebooting then return true end
            if coroutine.status(co) == "dead" then return 0 end
            return nil
        end
        """;

    /// <summary>The file beside the scenarios that lists the errors their world may log in any of them.</summary>
    public const string WorldErrorsFile = "world-errors.txt";

    const string ExpectMarker = "-- expect error: ";

    static readonly List<string> s_Logged = [];
    static readonly Lock s_LoggedLock = new();
    static readonly LogHandler s_OnLog = OnLog;

    LuaFunction? m_Step;
    string m_Path = "";
    string[] m_Expected = [];
    string[] m_Allowed = [];
    Func<bool> m_Ready = static () => true;
    Func<string?> m_BootFailure = static () => null;
    int m_Frames;
    int m_StartWait;
    int m_Reboots;
    bool m_Rebooting;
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
        bool picture = false,
        string? worldErrors = null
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
        scenario.m_Expected = ExpectedErrors(scenario.m_Path);
        scenario.m_Allowed = WorldErrors(scenario.m_Path, worldErrors);
        lock (s_LoggedLock)
            s_Logged.Clear();
        EngineLog.MessageReceivedThreaded -= s_OnLog;
        EngineLog.MessageReceivedThreaded += s_OnLog;
        return scenario;
    }

    /// <summary>The texts of the scenario's <c>-- expect error: TEXT</c> lines.</summary>
    public static string[] ExpectedErrors(string path)
    {
        if (!File.Exists(path))
            return [];
        var found = new List<string>();
        foreach (var line in File.ReadLines(path))
        {
            if (!line.StartsWith(ExpectMarker, StringComparison.Ordinal))
                continue;
            string text = line[ExpectMarker.Length..].Trim();
            if (text.Length > 0)
                found.Add(text);
        }
        return [.. found];
    }

    /// <summary>
    /// The world's own errors, from the list beside the scenario, or from <paramref name="fallback"/> (the world's
    /// list, for a script run from anywhere else) when none lies there: a text a line; "#" starts a comment line.
    /// </summary>
    public static string[] WorldErrors(string path, string? fallback = null)
    {
        string list = Path.Combine(Path.GetDirectoryName(path) ?? ".", WorldErrorsFile);
        if (!File.Exists(list))
            list = fallback ?? list;
        if (!File.Exists(list))
            return [];
        var found = new List<string>();
        foreach (var raw in File.ReadLines(list))
        {
            string line = raw.Trim();
            if (line.Length > 0 && !line.StartsWith('#'))
                found.Add(line);
        }
        return [.. found];
    }

    static void OnLog(LogType type, string message, string stackTrace)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception))
            return;
        lock (s_LoggedLock)
            s_Logged.Add(message);
    }

    /// <summary>
    /// Why the errors logged do not match what the scenario expects, a line each, or none when they match: an
    /// error that holds none of the expected or allowed texts, and an expected text that no error held.
    /// </summary>
    public static List<string> CheckErrors(
        IReadOnlyList<string> logged,
        IReadOnlyList<string> expected,
        IReadOnlyList<string> allowed
    )
    {
        var problems = new List<string>();
        foreach (var message in logged)
        {
            if (!ContainsAny(message, expected) && !ContainsAny(message, allowed))
                problems.Add(
                    $"the game logged an error that the scenario does not expect: {message} "
                        + $"(a line \"{ExpectMarker}TEXT\" declares it)"
                );
        }
        foreach (var text in expected)
        {
            bool came = false;
            foreach (var message in logged)
                came |= message.Contains(text, StringComparison.Ordinal);
            if (!came)
                problems.Add($"the error that the scenario expects never came: \"{text}\"");
        }
        return problems;
    }

    static bool ContainsAny(string message, IReadOnlyList<string> texts)
    {
        foreach (var text in texts)
            if (message.Contains(text, StringComparison.Ordinal))
                return true;
        return false;
    }

    void Load()
    {
        var state =
            LuaManager.LuaState
            ?? throw new InvalidOperationException("the client has no script state");
        state.SetGlobal("__scenario_path", m_Path);
        state.SetGlobal("__scenario_picture", m_Picture);
        state.SetGlobal("__scenario_reboots", m_Reboots);
        try
        {
            m_Step = state.DoString<LuaFunction>(
                "return (function(...) "
                    + Runner
                    + " end)(__scenario_path, __scenario_picture, __scenario_reboots)",
                "=scenario"
            );
        }
        finally
        {
            state.SetGlobal<string?>("__scenario_path", null);
            state.SetGlobal<object?>("__scenario_picture", null);
            state.SetGlobal<object?>("__scenario_reboots", null);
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
                if (++m_StartWait >= StartFrames)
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
            m_Step = null;
            if (m_Rebooting)
            {
                // Asked for: the file runs again in the new game's state once that game has started.
                m_Rebooting = false;
                m_Reboots++;
                m_StartWait = 0;
                return;
            }
            Console.Error.WriteLine("scenario failed: the game rebooted, which ends the scenario");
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
        if (verdict is true)
        {
            m_Rebooting = true;
            // The reboot runs when this frame ends; the next frame finds the scenario's state closed.
            Game.Runtime.GameRuntimeUtil.ResetGame();
        }
        else if (verdict is double code)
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
        EngineLog.MessageReceivedThreaded -= s_OnLog;
        if (code == 0)
        {
            List<string> logged;
            lock (s_LoggedLock)
                logged = [.. s_Logged];
            var problems = CheckErrors(logged, m_Expected, m_Allowed);
            foreach (var problem in problems)
                Console.Error.WriteLine("scenario failed: " + problem);
            if (problems.Count > 0)
                code = 1;
        }
        ExitCode = code;
        m_Step?.Dispose();
        m_Step = null;
        App.Quit();
    }
}
