/*
 * Connects the patch loader's host to the game log, raises an error through it, and checks the
 * level and "Mendrake|" prefix that a temporary log hook captures.
 */
using Mendrake.Core;
using VxGame.Log;
using VxGame.MendrakeEx;

namespace VxHost.Tests;

public sealed class HotfixStartupTests
{
    [Fact]
    public void A_refusal_of_the_patch_loader_reaches_the_log_as_one_error_line()
    {
        var lines = new List<(LogLevel, string)>();
        void Seen(LogLevel level, ReadOnlySpan<char> text) => lines.Add((level, text.ToString()));
        HotfixStartup.Connect();
        Log.PostProcessFunction += Seen;
        try
        {
            MendrakeLoader.Host.Error("patch/a.patch: the signature does not match the patch");
        }
        finally
        {
            // The hook outlives this test, so a handler left on it would keep collecting later
            // lines.
            Log.PostProcessFunction -= Seen;
        }

        Assert.Contains(
            (LogLevel.Error, "Mendrake|patch/a.patch: the signature does not match the patch"),
            lines
        );
    }
}
