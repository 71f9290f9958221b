using System.Diagnostics;
using System.Globalization;
using Game;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace Vx.Bench.Soak;

/// <summary>What the run asks for: its length in minutes of game time, and where the client's folders are.</summary>
sealed record SoakOptions(
    double Minutes,
    string Root,
    string Persistent,
    string Tour,
    string[] ClientOptions,
    string SamplesFile,
    string? HotfixUrl = null,
    float? RenderScale = null,
    int RebootEveryMinutes = 10
)
{
    /// <summary>
    /// Reads the run's length: a whole number of game minutes, 1 or more. A fraction is refused rather than played
    /// as a whole minute, since the census is taken only at a minute's end.
    /// </summary>
    public static bool TryParseMinutes(string text, out int minutes) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out minutes)
        && minutes >= 1;
}

/// <summary>
/// Plays the whole sample in this process on the stepped clock for a number of game minutes: the tour script runs
/// as a scenario in the client's script state, started again after every reboot, and every game minute the census
/// is taken after a full collection, with the minute's median and 99th percentile frame. Every ten minutes (or as
/// often as the options say) the game reboots. With a render scale the scene is drawn at it whatever the quality level sets.
/// </summary>
sealed class SoakRun
{
    /// <summary>The fixed frame time of the stepped clock.</summary>
    public const double FrameSeconds = 1.0 / 30.0;

    const int FramesPerMinute = 1800;

    // The coroutine runner of the tour, as the client's own scenarios run: resumed once a frame, "scenario.frame"
    // waits, "scenario.say" prints. A tour never ends by itself; an error in it ends this boot's tour.
    const string Runner = """
        local path, tour = ...
        local chunk, err = loadfile(path)
        if not chunk then error(err, 0) end
        local co = coroutine.create(chunk)
        scenario = { picture = false }
        soak = { tour = tour }
        function scenario.frame(n)
            for _ = 1, (n or 1) do coroutine.yield() end
        end
        function scenario.quit() coroutine.yield() end
        function scenario.say(...)
            local parts = {}
            for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
            io.stdout:write(table.concat(parts, " "), "\n")
            io.stdout:flush()
        end
        return function()
            if coroutine.status(co) == "dead" then return "the tour ended" end
            local ok, e = coroutine.resume(co)
            if not ok then return debug.traceback(co, tostring(e)) end
            return nil
        end
        """;

    readonly SoakOptions m_Options;
    readonly Action m_PinScale;
    readonly SoakTable m_Table;
    readonly Stopwatch m_Wall = Stopwatch.StartNew();
    readonly List<double> m_FrameMs = new(FramesPerMinute);
    internal static readonly FigureInfo FrameMedian = new(
        "frame median",
        "the whole frame",
        "ms",
        FigureKind.FrameTime
    );
    internal static readonly FigureInfo FrameP99 = new(
        "frame 99th percentile",
        "the whole frame",
        "ms",
        FigureKind.FrameTime
    );
    LuaFunction? m_Step;
    bool m_Touring;
    long m_Frames;
    long m_LastFrameTicks;
    int m_StartIn = -1;
    int m_Tour = 1;
    int m_Reboots;
    double m_LastSampleWall;
    double m_LastSampleCpu;
    readonly List<double> m_WallPerMinute = [];
    readonly List<double> m_CpuPerMinute = [];

    public SoakRun(SoakOptions options)
    {
        m_Options = options;
        m_Table = new SoakTable(options.RebootEveryMinutes);
        m_PinScale = PinScale;
    }

    public SoakTable Table => m_Table;

    /// <summary>Wall-clock seconds that each game minute took.</summary>
    public IReadOnlyList<double> WallPerMinute => m_WallPerMinute;

    /// <summary>Processor seconds, of every thread of the process, that each game minute took.</summary>
    public IReadOnlyList<double> CpuPerMinute => m_CpuPerMinute;

    public int Reboots => m_Reboots;

    /// <summary>Whether a boot ran the patched build's script.</summary>
    public bool SawPatchedLine { get; private set; }

    /// <summary>Whether the hot-fix patch was downloaded, loaded, and its changed method answered as changed.</summary>
    public bool HotfixApplied { get; private set; }

    /// <summary>The boots after a reboot in which the patched method still answered as changed.</summary>
    public int HotfixHeldBoots { get; private set; }

    /// <summary>Runs the client until the last minute's census; the client's exit code.</summary>
    public int Run()
    {
        Census.Listen();
        GameEntry.GameStarted += OnGameStarted;
        Engine.EndOfFrame += OnEndOfFrame;
        if (m_Options.RenderScale != null)
            Renderer.Preparing += m_PinScale;
        try
        {
            return VxHost.Program.Main([
                "--root",
                m_Options.Root,
                "--headless",
                "--dt",
                FrameSeconds.ToString("R", CultureInfo.InvariantCulture),
                "--persistent",
                m_Options.Persistent,
                .. m_Options.ClientOptions,
            ]);
        }
        finally
        {
            GameEntry.GameStarted -= OnGameStarted;
            Engine.EndOfFrame -= OnEndOfFrame;
            Renderer.Preparing -= m_PinScale;
        }
    }

    // Each frame before the scene image is sized: the quality level may have set its own scale since the last.
    void PinScale() => RenderSettings.RenderScale = m_Options.RenderScale!.Value;

    // The world loads at the end of the frame that started the game; the tour starts a few frames later.
    void OnGameStarted() => m_StartIn = 3;

    void OnEndOfFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (m_LastFrameTicks != 0 && m_Touring)
            m_FrameMs.Add((now - m_LastFrameTicks) * 1000.0 / Stopwatch.Frequency);
        m_LastFrameTicks = now;
        if (m_StartIn > 0 && --m_StartIn == 0)
            StartTour();
        if (!m_Touring)
            return;
        if (m_Step != null)
            StepTour();
        m_Frames++;
        if (m_Frames % FramesPerMinute != 0)
            return;
        int minute = (int)(m_Frames / FramesPerMinute);
        Sample(minute);
        if (minute >= m_Options.Minutes)
        {
            m_Step?.Dispose();
            m_Step = null;
            m_Touring = false;
            App.Quit();
        }
        else if (minute % m_Options.RebootEveryMinutes == 0)
            Reboot();
    }

    void StartTour()
    {
        var state = LuaManager.LuaState;
        if (state == null)
            return;
        state.SetGlobal("__soak_path", m_Options.Tour);
        state.SetGlobal("__soak_tour", m_Tour);
        m_Touring = true;
        if (
            state.DoString<object>("return require('sample.welcome').text", "=soak")
            is string welcome
        )
            SawPatchedLine |= welcome == PatchedBuild.PatchedLine;
        CheckHotfix(state);
        try
        {
            m_Step = state.DoString<LuaFunction>(
                "return (function(...) " + Runner + " end)(__soak_path, __soak_tour)",
                "=soak"
            );
        }
        finally
        {
            state.SetGlobal<string?>("__soak_path", null);
            state.SetGlobal<object?>("__soak_tour", null);
        }
    }

    // The first boot downloads and loads the hot-fix before its tour; every boot after a reboot says whether the
    // patched method still answers as changed.
    void CheckHotfix(LuaState state)
    {
        if (m_Options.HotfixUrl == null)
            return;
        const string Ask = "return Game.Runtime.GameRuntimeUtil.TestMendrake2()";
        string? said = state.DoString<object>(Ask, "=soak") as string;
        if (HotfixApplied || m_Reboots > 0)
        {
            if (said == SoakHotfix.PatchedText)
                HotfixHeldBoots++;
            else
                Console.Error.WriteLine(
                    $"soak: after reboot {m_Reboots} the hot-fix no longer holds: \"{said}\""
                );
            return;
        }
        if (said != SoakHotfix.ShippedText)
        {
            Console.Error.WriteLine($"soak: the client before its hot-fix says \"{said}\"");
            return;
        }
        try
        {
            SoakHotfix.Apply(m_Options.HotfixUrl);
        }
        // Whatever stops it (the server, the signature, the loader) is said, and the run ends failed.
        catch (Exception e)
        {
            Console.Error.WriteLine("soak: the hot-fix patch was not applied: " + e.Message);
            return;
        }
        said = state.DoString<object>(Ask, "=soak") as string;
        HotfixApplied = said == SoakHotfix.PatchedText;
        Console.WriteLine(
            HotfixApplied
                ? "soak: hot-fix patch downloaded and loaded; the patched method answers as changed"
                : $"soak: the hot-fix patch loaded, but the method still says \"{said}\""
        );
    }

    void StepTour()
    {
        if (!m_Step!.IsAlive)
        {
            Console.Error.WriteLine("soak: the tour's script state closed without a reboot");
            m_Step = null;
            return;
        }
        object? verdict;
        try
        {
            verdict = m_Step.Invoke<object>();
        }
        catch (LuaException e)
        {
            verdict = e.Message;
        }
        if (verdict is string failure)
        {
            Console.Error.WriteLine("soak: the tour stopped: " + ScriptSources.Name(failure));
            // Frames go on without it until the next reboot, so that the census still follows the world left standing.
            m_Step.Dispose();
            m_Step = null;
        }
    }

    void Sample(int minute)
    {
        m_Table.BeginSample(minute);
        m_FrameMs.Sort();
        if (m_FrameMs.Count > 0)
        {
            m_Table.Add(FrameMedian, m_FrameMs[m_FrameMs.Count / 2]);
            m_Table.Add(
                FrameP99,
                m_FrameMs[Math.Min(m_FrameMs.Count - 1, m_FrameMs.Count * 99 / 100)]
            );
        }
        m_FrameMs.Clear();
        if (
            LuaManager.LuaState?.DoString<object>("return soak and soak.tour", "=soak")
            is double tour
        )
            m_Tour = (int)tour;
        Census.Take(m_Table);
        m_Names.Add(Census.Names());
        double wall = m_Wall.Elapsed.TotalSeconds;
        double cpu = Environment.CpuUsage.TotalTime.TotalSeconds;
        m_WallPerMinute.Add(wall - m_LastSampleWall);
        m_CpuPerMinute.Add(cpu - m_LastSampleCpu);
        m_LastSampleWall = wall;
        m_LastSampleCpu = cpu;
        Console.WriteLine(
            string.Create(
                CultureInfo.InvariantCulture,
                $"soak: minute {minute} sampled after {wall:F0} s of wall time ({m_WallPerMinute[^1]:F0} s, {m_CpuPerMinute[^1]:F0} s of processor time this minute), tour {m_Tour}"
            )
        );
        File.WriteAllText(m_Options.SamplesFile, m_Table.Tsv());
        File.WriteAllText(Path.ChangeExtension(m_Options.SamplesFile, ".names.tsv"), m_Names.Tsv());
        if (minute % 5 == 0)
            Console.Write(m_Table.Format());
        // The frame that took the census is not one of the next minute's.
        m_LastFrameTicks = 0;
    }

    readonly NameHistory m_Names = new();

    /// <summary>
    /// What grew by name from the sample the last is compared with (<see cref="SoakTable.ComparedSample"/>) to the
    /// last, most first: the names behind a growing count.
    /// </summary>
    public List<(string Name, int First, int Last)> NamesGrown() =>
        m_Names.Grown(m_Table.ComparedSample());

    /// <summary>What there is more of by name in the last of <paramref name="names"/> than in the one at <paramref name="from"/>.</summary>
    public static List<(string Name, int First, int Last)> Grown(
        IReadOnlyList<IReadOnlyDictionary<string, int>> names,
        int from
    )
    {
        if (names.Count < 2 || from >= names.Count - 1)
            return [];
        var first = names[from];
        return names[^1]
            .Select(p => (Name: p.Key, First: first.GetValueOrDefault(p.Key), Last: p.Value))
            .Where(g => g.Last > g.First)
            .OrderByDescending(g => g.Last - g.First)
            .ThenBy(g => g.Name, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The names file <see cref="NameHistory.Tsv"/> writes, read back: each minute's counts of the names that changed.</summary>
    public static List<IReadOnlyDictionary<string, int>> ReadNames(string text)
    {
        var c = CultureInfo.InvariantCulture;
        var lines = text.Split('\n');
        int minutes = lines[0].TrimEnd('\r').Split('\t').Length - 1;
        var names = new List<Dictionary<string, int>>();
        for (int i = 0; i < minutes; i++)
            names.Add(new Dictionary<string, int>(StringComparer.Ordinal));
        foreach (var raw in lines.Skip(1))
        {
            var cells = raw.TrimEnd('\r').Split('\t');
            for (int i = 1; i < cells.Length && i <= minutes; i++)
                if (int.TryParse(cells[i], NumberStyles.Integer, c, out int count))
                    names[i - 1][cells[0]] = count;
        }
        return [.. names];
    }

    void Reboot()
    {
        m_Step?.Dispose();
        m_Step = null;
        m_Touring = false;
        m_Reboots++;
        Console.WriteLine($"soak: reboot {m_Reboots}");
        LuaManager.LuaState!.DoString("Game.Runtime.GameRuntimeUtil.ResetGame()", "=soak");
        m_LastFrameTicks = 0;
    }
}
