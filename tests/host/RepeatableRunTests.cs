using System.Runtime.InteropServices;
using ViDizurevoz;
using VxTools.ContentBuilder;

namespace VxHost.Tests;

/// <summary>
/// The client as its own process: a run with a frame count steps a fixed frame time and draws the same picture
/// every time, and a request to end it goes through the game's orderly quit.
/// </summary>
public sealed class RepeatableRunTests : IDisposable
{
    private readonly string m_Root = Path.Combine(
        Path.GetTempPath(),
        $"vx-repeat-{Environment.ProcessId}-{Guid.NewGuid():N}"
    );

    public RepeatableRunTests()
    {
        new Cooker(
            Path.Combine(Repository.Root, "sample"),
            Path.Combine(m_Root, "build", "content"),
            TextWriter.Null
        ).Cook();
        AppBuildInfo.Reset();
    }

    public void Dispose()
    {
        AppBuildInfo.Reset();
        Directory.Delete(m_Root, recursive: true);
    }

    [Fact]
    public void Two_runs_of_the_same_frames_write_the_same_screenshot_bytes_and_another_frame_time_moves_the_world()
    {
        byte[] first = Shot("first.png");
        byte[] second = Shot("second.png");
        byte[] later = Shot("later.png", "--dt", "0.05");

        Assert.Equal(first, second);
        // The sword waves and crates move with the game's clock: with longer frames they are elsewhere.
        Assert.NotEqual(first, later);
    }

    [Theory]
    [InlineData(PosixSignal.SIGTERM, 15)]
    [InlineData(PosixSignal.SIGINT, 2)]
    public void A_request_to_end_quits_through_the_orderly_shutdown_which_calls_onGameQuit(
        PosixSignal signal,
        int number
    )
    {
        _ = signal;
        using var host = new HostProcess(m_Root);
        Assert.True(host.WaitForLine("sample game booted"), host.Errors);

        Assert.Equal(0, kill(host.Id, number));
        int exit = host.WaitForExit();

        Assert.Equal(0, exit);
        Assert.Contains("sample game quits after", host.Output);
    }

    private byte[] Shot(string name, params string[] more)
    {
        string shot = Path.Combine(m_Root, name);
        using var host = new HostProcess(
            m_Root,
            [.. more, "--frames", "30", "--size", "320x180", "--screenshot", shot]
        );
        Assert.Equal(0, host.WaitForExit());

        return File.ReadAllBytes(shot);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
