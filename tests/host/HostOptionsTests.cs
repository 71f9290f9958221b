using VxHost;

namespace VxHost.Tests;

/// <summary>The command line of the client.</summary>
public sealed class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var options = HostOptions.Parse(
            [
                "--frames",
                "120",
                "--screenshot",
                "out.png",
                "--headless",
                "--size",
                "640x360",
                "--script",
                "a.lua",
                "--root",
                "/r",
            ],
            out var error
        );

        Assert.Equal("", error);
        Assert.Equal(
            new HostOptions
            {
                Frames = 120,
                Screenshot = "out.png",
                Headless = true,
                Width = 640,
                Height = 360,
                Script = "a.lua",
                Root = "/r",
            },
            options
        );
    }

    [Fact]
    public void Without_options_the_window_runs_until_closed_at_1280_by_720()
    {
        var options = HostOptions.Parse([], out _)!;

        Assert.Equal(
            (0, 1280, 720, false),
            (options.Frames, options.Width, options.Height, options.Headless)
        );
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames: \"0\"")]
    [InlineData(new[] { "--frames", "-3" }, "--frames: \"-3\"")]
    [InlineData(new[] { "--size", "640" }, "--size: \"640\"")]
    [InlineData(new[] { "--size", "0x10" }, "--size: \"0x10\"")]
    [InlineData(new[] { "--size", "99999x10" }, "--size: \"99999x10\"")]
    [InlineData(new[] { "--fullscreen" }, "unknown option \"--fullscreen\"")]
    public void A_wrong_option_is_refused_by_name(string[] args, string message)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.StartsWith(message, error);
    }
}
