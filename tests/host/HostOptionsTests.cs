/*
 * Checks how the client's arguments become a HostOptions and which folders a run then uses. Parse
 * gives back the options with an empty error, or null with a message that starts with the option
 * at fault. PublishedRun.Folders takes those options and a root and answers a pair, the persistent
 * folder first and the content folder second; the paths here are only compared as text.
 */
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
                "--persistent",
                "/p",
                "--device",
                "desktop",
            ],
            out var error
        );

        Assert.Equal("", error);
        // HostOptions is a record, so this compares by value: an option that Parse drops, or
        // stores under another property, fails the test.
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
                Persistent = "/p",
                Device = VxEngine.DeviceKind.Desktop,
            },
            options
        );
    }

    [Fact]
    public void Without_options_the_window_runs_until_closed_at_1280_by_720_as_this_machine()
    {
        var options = HostOptions.Parse([], out _)!;

        // The tests run on a desktop: its client is a desktop's, at full render scale; a phone is asked for.
        Assert.Equal(
            (0, 1280, 720, false, VxEngine.DeviceKind.Desktop),
            (options.Frames, options.Width, options.Height, options.Headless, options.Device)
        );
        Assert.Equal(
            VxEngine.DeviceKind.Phone,
            HostOptions.Parse(["--device", "phone"], out _)!.Device
        );
    }

    [Fact]
    public void A_persistent_folder_replaces_the_default_one_with_or_without_a_packaged_folder()
    {
        var own = new HostOptions { Persistent = "/p" };
        // The copy keeps Persistent, so the two cases differ only in Packaged.
        var published = own with { Packaged = "/pub/packaged" };

        Assert.Equal(("/p", "/r/build/content"), PublishedRun.Folders(own, "/r"));
        Assert.Equal(("/p", "/pub/packaged"), PublishedRun.Folders(published, "/r"));
        // With no persistent folder given, it lies beside the packaged one, so /pub/packaged leads
        // to /pub/persistent and the root /r plays no part.
        Assert.Equal(
            "/pub/persistent",
            PublishedRun.Folders(published with { Persistent = null }, "/r").Persistent
        );
        Assert.Equal(
            "/r/build/persistent",
            PublishedRun.Folders(new HostOptions(), "/r").Persistent
        );
    }

    /// <summary>
    /// Zero frames is refused when asked for, although 0 is the value without the option. In the
    /// size rows 0x10 means width 0 and height 10, not a hexadecimal number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames: \"0\"")]
    [InlineData(new[] { "--frames", "-3" }, "--frames: \"-3\"")]
    [InlineData(new[] { "--size", "640" }, "--size: \"640\"")]
    [InlineData(new[] { "--size", "0x10" }, "--size: \"0x10\"")]
    [InlineData(new[] { "--size", "99999x10" }, "--size: \"99999x10\"")]
    [InlineData(new[] { "--device", "toaster" }, "--device: \"toaster\"")]
    [InlineData(new[] { "--fullscreen" }, "unknown option \"--fullscreen\"")]
    public void A_wrong_option_is_refused_by_name(string[] args, string message)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        // Only the start is compared, so the wording after the quoted value can change freely.
        Assert.StartsWith(message, error);
    }
}
