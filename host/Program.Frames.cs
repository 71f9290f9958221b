using System.Diagnostics;
using System.Runtime.InteropServices;
using Game;
using VxEngine;
using VxEngine.Desktop;

namespace VxHost;

// The frame loop: real time for play, a fixed step for runs that must come out the same every time.
public static partial class Program
{
    /// <summary>
    /// Runs frames until the app quits or the frame count ran out. With a fixed frame time each frame advances the
    /// clock by exactly that much and nothing waits. A boot that failed ends a run that would end by itself (with
    /// --frames or --script) at once; otherwise the window stays up and says that the game failed to start.
    /// Gives the number of frames run.
    /// </summary>
    static long RunFrames(DesktopWindow window, HostOptions options)
    {
        int frames = options.Frames;
        double? step = options.FixedFrameTime;
        bool endsByItself = frames > 0 || options.Script != null;
        bool failureShown = false;
        var clock = Stopwatch.StartNew();
        double last = 0;
        long run = 0;
        for (long frame = 0; frames == 0 || frame < frames; frame++)
        {
            if (BootStatus.Failure != null)
            {
                if (endsByItself)
                    break;
                if (!failureShown)
                {
                    failureShown = true;
                    ShowBootFailure(window);
                }
            }
            double now = clock.Elapsed.TotalSeconds;
            Engine.Frame(step ?? now - last);
            run++;
            last = now;
            window.SwapBuffers();
            if (App.QuitRequested)
                break;
            if (step == null)
                WaitForNextFrame(clock, now);
        }
        return run;
    }

    static void ShowBootFailure(DesktopWindow window)
    {
        const string title = "Vx: the game failed to start";
        window.Title = title;
        string failure = BootStatus.Failure ?? "";
        if (BootStatus.FirstError is { } first && first != failure)
            failure += "\nThe first error of the start-up: " + first;
        BootFailureBanner.Show(title, failure);
    }

    /// <summary>Holds the frame rate at <see cref="Clock.TargetFrameRate"/> when one is set.</summary>
    static void WaitForNextFrame(Stopwatch clock, double frameStart)
    {
        int target = Clock.TargetFrameRate;
        if (target <= 0)
            return;
        double next = frameStart + 1.0 / target;
        double wait = next - clock.Elapsed.TotalSeconds;
        if (wait > 0.001)
            Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}

/// <summary>
/// Turns Ctrl-C and a termination request into the app's own quit, so that the run ends through the orderly
/// shutdown (the game hears "onGameQuit", logs are closed) at the end of the frame. A second one while that
/// happens ends the process as usual. The orderly end has a bound: a frame that never ends, or a shutdown that
/// hangs, would otherwise keep the request waiting for ever, so past <see cref="OrderlyEndLimit"/> the process
/// says so on standard error and ends with the code the signal gives.
/// </summary>
sealed class QuitSignals : IDisposable
{
    /// <summary>How long the orderly end may take; a frame and the shutdown take seconds even under load.</summary>
    internal static readonly TimeSpan OrderlyEndLimit = TimeSpan.FromSeconds(60);

    // Kept past the end of the run: the bound also covers what comes after the frame loop, up to the process's exit.
    static IDisposable? s_Deadline;

    readonly PosixSignalRegistration[] m_Registrations;
    readonly Func<TimeSpan, Action, IDisposable> m_Schedule;
    readonly Action m_Quit;
    readonly Action<string, int> m_End;
    int m_Heard;

    /// <summary>The signal that asked the run to end ("SIGINT", "SIGTERM"), if one did.</summary>
    public string? Heard { get; private set; }

    /// <summary>The exit code a shell gives a process ended by <see cref="Heard"/> (128 + its number).</summary>
    public int ExitCode => Heard == "SIGINT" ? 130 : 143;

    /// <summary>
    /// Signals handled by <see cref="OnSignal"/>: <paramref name="schedule"/> runs an action once after a time,
    /// <paramref name="quit"/> asks for the orderly end, and <paramref name="end"/> ends the process with a reason
    /// and an exit code. <paramref name="listen"/> registers the handlers with the runtime.
    /// </summary>
    internal QuitSignals(
        Func<TimeSpan, Action, IDisposable> schedule,
        Action quit,
        Action<string, int> end,
        bool listen
    )
    {
        m_Schedule = schedule;
        m_Quit = quit;
        m_End = end;
        m_Registrations = listen
            ?
            [
                PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            ]
            : [];
    }

    public static QuitSignals Listen() => new(After, App.Quit, EndNow, listen: true);

    /// <summary>What a signal does; called on the runtime's signal thread.</summary>
    internal void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref m_Heard) > 1)
            return;
        Heard = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        context.Cancel = true;
        s_Deadline = m_Schedule(OrderlyEndLimit, OrderlyEndOverdue);
        m_Quit();
    }

    void OrderlyEndOverdue() =>
        m_End(
            $"Vx.Host: {Heard} asked the run to end, and it had not ended {OrderlyEndLimit.TotalSeconds:0} s later "
                + "(a frame or the shutdown does not finish): the process ends without it",
            ExitCode
        );

    static IDisposable After(TimeSpan delay, Action action) =>
        new Timer(static a => ((Action)a!)(), action, delay, Timeout.InfiniteTimeSpan);

    // Written straight to the stream, past the console's writers, whose lock a hung thread may hold; then the
    // process ends at once, running no exit handlers, which could wait for that thread too.
    static void EndNow(string reason, int code)
    {
        try
        {
            using var error = Console.OpenStandardError();
            error.Write(System.Text.Encoding.UTF8.GetBytes(reason + "\n"));
        }
        catch (IOException) { }
        _exit(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    static extern void _exit(int code);

    public void Dispose()
    {
        foreach (var registration in m_Registrations)
            registration.Dispose();
    }
}
