/*
 * Drives QuitSignals through direct calls to OnSignal, with recording delegates in place of its
 * scheduler, its quit and its forced end. What each test checks is what reached those delegates
 * and whether the signal's context was cancelled. No time passes and the test process outlives the
 * forced end, which only adds to a list.
 */
using System.Runtime.InteropServices;
using VxHost;

namespace VxHost.Tests;

/// <summary>
/// A request to end is the app's own quit, bounded: a run whose frame or shutdown never finishes is ended anyway,
/// saying why. The clock is the test's: the bound's action is run by hand.
/// </summary>
public sealed class QuitSignalsTests
{
    private sealed class Deadline : IDisposable
    {
        public TimeSpan Delay;
        public Action? Action;

        public void Dispose() { }
    }

    /// <summary>
    /// The exit codes follow the shell's convention of 128 plus the signal's number: 128 + 15 = 143
    /// for SIGTERM, 128 + 2 = 130 for SIGINT.
    /// </summary>
    [Theory]
    [InlineData(PosixSignal.SIGTERM, "SIGTERM", 143)]
    [InlineData(PosixSignal.SIGINT, "SIGINT", 130)]
    public void A_run_that_does_not_end_after_a_request_is_ended_with_its_reason_and_the_signals_code(
        PosixSignal signal,
        string name,
        int code
    )
    {
        var deadline = new Deadline();
        int quits = 0;
        var ended = new List<(string Reason, int Code)>();
        using var signals = new QuitSignals(
            (delay, action) =>
            {
                deadline.Delay = delay;
                deadline.Action = action;
                return deadline;
            },
            () => quits++,
            (reason, exit) => ended.Add((reason, exit)),
            listen: false
        );
        var context = new PosixSignalContext(signal);

        signals.OnSignal(context);

        // Cancelling holds back the runtime's default end of the process, which would leave the
        // app's quit no time to run.
        Assert.True(context.Cancel);
        Assert.Equal(1, quits);
        Assert.Equal(name, signals.Heard);
        Assert.Equal(QuitSignals.OrderlyEndLimit, deadline.Delay);
        // Checked before the action runs, so an end forced at the request itself would fail here.
        Assert.Empty(ended);

        deadline.Action!();

        var (reason, exit) = Assert.Single(ended);
        Assert.Equal(code, exit);
        Assert.Contains(name, reason);
        // The limit is spelled out here, so a changed OrderlyEndLimit that alters the message
        // needs this text changed too.
        Assert.Contains("had not ended 60 s later", reason);
    }

    [Fact]
    public void A_second_request_is_left_to_end_the_process_as_usual()
    {
        int scheduled = 0,
            quits = 0;
        using var signals = new QuitSignals(
            (_, _) =>
            {
                scheduled++;
                return new Deadline();
            },
            () => quits++,
            (_, _) => { },
            listen: false
        );
        signals.OnSignal(new PosixSignalContext(PosixSignal.SIGTERM));
        var second = new PosixSignalContext(PosixSignal.SIGTERM);

        signals.OnSignal(second);

        // Left uncancelled, the signal keeps its default effect; the counts staying at 1 show that
        // no second bound or quit was started.
        Assert.False(second.Cancel);
        Assert.Equal(1, scheduled);
        Assert.Equal(1, quits);
    }
}
