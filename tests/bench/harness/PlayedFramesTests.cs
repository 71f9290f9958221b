namespace Vx.Bench.Tests;

/// <summary>The frame times of a trace's player are read from its finish lines, and a turn counts whole frames only.</summary>
public sealed class PlayedFramesTests
{
    [Theory]
    [InlineData("rendering_finished 15346289132777", true, 15346289132777L)]
    [InlineData("call 495522 0 0 0 0 0 0 0 0 0 6 glBlitNamedFramebuffer", false, 0L)]
    [InlineData("frame_end", false, 0L)]
    [InlineData("rendering_finished -5", false, 0L)]
    [InlineData("rendering_finished 99999999999999999999999", false, 0L)]
    [InlineData("rendering_finished \u001b[31m12", false, 0L)]
    [InlineData(null, false, 0L)]
    public void Only_finish_lines_give_a_moment(string? line, bool read, long nanoseconds)
    {
        Assert.Equal(read, PlayedFrames.TryReadFinished(line, out long ns));
        Assert.Equal(nanoseconds, ns);
    }

    [Fact]
    public void A_turn_leaves_out_the_frame_the_stop_cut_and_every_frame_before()
    {
        // Finished at 10 and 20 ms before the player was stopped; let go at 100 ms, it finishes the cut frame at
        // 130 ms and whole frames of 5, 6 and 7 ms after it.
        long ms = 1_000_000;
        var finished = new List<long> { 10 * ms, 20 * ms, 130 * ms, 135 * ms, 141 * ms };

        Assert.Null(PlayedFrames.Turn(finished, 100 * ms, 3));

        finished.Add(148 * ms);
        Assert.Equal(new[] { 5.0, 6.0, 7.0 }, PlayedFrames.Turn(finished, 100 * ms, 3));
    }
}
