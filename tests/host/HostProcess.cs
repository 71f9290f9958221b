using System.Diagnostics;

namespace VxHost.Tests;

/// <summary>The client started as its own process, the way ./vx runs it.</summary>
sealed class HostProcess : IDisposable
{
    readonly Process m_Process;
    readonly List<string> m_Output = [];
    readonly List<string> m_Errors = [];

    public HostProcess(string root, params string[] args)
        : this(root, headless: true, args) { }

    /// <summary>Without <paramref name="headless"/> the process has no display at all to open a window on.</summary>
    public HostProcess(string root, bool headless, params string[] args)
        : this(root, headless, null, args) { }

    /// <summary>With <paramref name="environment"/> set in the client's environment as well.</summary>
    public HostProcess(
        string root,
        bool headless,
        IReadOnlyDictionary<string, string>? environment,
        params string[] args
    )
    {
        // Through env, so that the client starts with the default handling of an interrupt even when these tests
        // run in a background job (which starts its children with interrupts ignored, and the runtime keeps that).
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(
            Path.Combine(Repository.Root, "build", "bin", "Vx.Host", "debug", "Vx.Host.dll")
        );
        start.ArgumentList.Add("--root");
        start.ArgumentList.Add(root);
        if (headless)
            start.ArgumentList.Add("--headless");
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (headless)
        {
            start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        }
        else
        {
            start.Environment.Remove("SDL_VIDEODRIVER");
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        // The tests read the client's plain records from its console, as the log file has them.
        start.Environment["VX_CONSOLE"] = "all";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        m_Process =
            Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        m_Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (m_Errors)
                    m_Errors.Add(e.Data);
        };
        m_Process.BeginErrorReadLine();
        m_Guard = new Timer(_ => EndHung(), null, HangGuard, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// How long a client may run before it is taken for hung: a guard, far above what a slow machine needs, so that a
    /// client whose frame never ends fails its test with its threads' frames instead of holding the run forever.
    /// </summary>
    static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(20);

    readonly Timer m_Guard;
    volatile string? m_Hung;

    /// <summary>Writes the runtime's report of every thread's frames, then kills the client.</summary>
    void EndHung()
    {
        try
        {
            if (m_Process.HasExited)
                return;
            string report = Path.Combine(Path.GetTempPath(), $"vx-hung-client-{m_Process.Id}");
            string frames = HungFrames.Write(m_Process.Id, report);
            m_Hung =
                $"the client ran past {HangGuard.TotalMinutes} minutes and was killed; {frames}";
            m_Process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }
    }

    public int Id => m_Process.Id;

    /// <summary>Reads standard output until a line contains <paramref name="text"/>; false when the process ended first.</summary>
    public bool WaitForLine(string text)
    {
        while (m_Process.StandardOutput.ReadLine() is { } line)
        {
            m_Output.Add(line);
            if (line.Contains(text, StringComparison.Ordinal))
                return true;
        }
        if (m_Hung is { } hung)
            throw new TimeoutException(hung + "\n" + Errors);
        return false;
    }

    /// <summary>Waits for the end and gives the exit code; what it printed is in <see cref="Output"/> and <see cref="Errors"/>.</summary>
    public int WaitForExit()
    {
        while (m_Process.StandardOutput.ReadLine() is { } line)
            m_Output.Add(line);
        m_Process.WaitForExit();
        m_Guard.Dispose();
        if (m_Hung is { } hung)
            throw new TimeoutException(hung + "\n" + Errors);
        return m_Process.ExitCode;
    }

    public string Output => string.Join('\n', m_Output);

    public string Errors
    {
        get
        {
            lock (m_Errors)
                return string.Join('\n', m_Errors);
        }
    }

    public void Dispose()
    {
        m_Guard.Dispose();
        if (!m_Process.HasExited)
            m_Process.Kill();
        m_Process.Dispose();
    }
}
