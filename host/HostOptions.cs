using System.Globalization;

namespace VxHost;

/// <summary>What the command line asks of one run of the client.</summary>
public sealed record HostOptions
{
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Write a PNG of the last frame here.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Use the offscreen driver: no display needed, nothing shown.</summary>
    public bool Headless { get; init; }

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>A Lua scenario to drive the running client.</summary>
    public string? Script { get; init; }

    /// <summary>Read the sample's folders as they are instead of the cooked packages.</summary>
    public bool Loose { get; init; }

    /// <summary>
    /// Seconds each frame advances the clock by, whatever time really passed: with <see cref="Frames"/> a run is then
    /// the same every time (1/30 by default). Null runs on the real clock.
    /// </summary>
    public double? FrameTime { get; init; }

    /// <summary>The frame time of a run with <see cref="Frames"/> and no <c>--dt</c>: the game's logic rate.</summary>
    public const double DefaultFrameTime = 1.0 / 30;

    /// <summary>The frame time the run steps by, or null for the real clock.</summary>
    public double? FixedFrameTime => FrameTime ?? (Frames > 0 ? DefaultFrameTime : null);

    /// <summary>
    /// The kind of device the client says it runs on: the machine's own unless <c>--device</c> names another, so
    /// that a desktop draws a desktop's picture and either branch can still be run anywhere.
    /// </summary>
    public VxEngine.DeviceKind Device { get; init; } = MachineDevice;

    /// <summary>The kind of device this machine is: a phone on a phone's system, a desktop on any other.</summary>
    public static VxEngine.DeviceKind MachineDevice =>
        OperatingSystem.IsAndroid() || OperatingSystem.IsIOS()
            ? VxEngine.DeviceKind.Phone
            : VxEngine.DeviceKind.Desktop;

    /// <summary>Smooth edges with 4x multisampling.</summary>
    public bool Multisampling { get; init; } = true;

    /// <summary>Print the script reference of the classes whose name contains this ("" for all) instead of running.</summary>
    public string? Api { get; init; }

    /// <summary>The repository (or install) folder that data and user folders are found from.</summary>
    public string Root { get; init; } = Directory.GetCurrentDirectory();

    /// <summary>A published packaged folder to run from (see <see cref="PublishedRun"/>), or null for the cooked sample.</summary>
    public string? Packaged { get; init; }

    /// <summary>
    /// The folder the client keeps its preferences, logs and downloaded patches in, or null for the default one
    /// (see <see cref="PublishedRun.Folders"/>): two clients run side by side apart with a folder each.
    /// </summary>
    public string? Persistent { get; init; }

    /// <summary>
    /// Start the developer tools in this development run (their listeners ask for the run's token), whatever the
    /// settings file says of switching them on.
    /// </summary>
    public bool DevTools { get; init; }

    public const string Usage = """
        usage: Vx.Host [--frames N] [--dt SECONDS] [--screenshot FILE] [--headless] [--size WxH] [--script FILE.lua] [--loose] [--no-msaa] [--device phone|desktop] [--root DIR] [--packaged DIR] [--persistent DIR] [--devtools]
          --frames N         quit after N frames (default: run until the window closes)
          --dt SECONDS       each frame advances the clock by SECONDS (with --frames: 1/30 unless given)
          --screenshot FILE  write a PNG of the last frame
          --headless         draw with no display (SDL's offscreen driver)
          --size WxH         size of the window's drawable area (default 1280x720)
          --script FILE.lua  run a Lua scenario against the running client
          --loose            read sample/ as it is instead of the packages cooked into build/content
          --no-msaa          draw without multisampling (edges are smoothed 4x by default)
          --device KIND      the kind of device the client reports: phone or desktop (default: this machine's)
          --root DIR         the folder that holds sample/ and build/ (default: the current folder)
          --packaged DIR     run from a published packaged folder (./vx publish writes build/publish/packaged):
                             its build patches itself from its server; downloads go to DIR/../persistent
          --persistent DIR   keep preferences, logs and downloads in DIR (default: build/persistent, or the
                             packaged folder's ../persistent)
          --devtools         start the developer tools (off unless asked): the inspection socket and the remote
                             console, which ask for the token the run writes to DIR/devtools.token
          --api [NAME]       print the reference of what scripts can reach (the classes whose name contains NAME)
        """;

    /// <summary>Reads the arguments; a wrong one gives null and a message that names it.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new HostOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                    throw new FormatException($"{arg} needs a value");
                return args[++i];
            }
            try
            {
                switch (arg)
                {
                    case "--frames":
                        var text = Value();
                        if (
                            !int.TryParse(
                                text,
                                NumberStyles.None,
                                CultureInfo.InvariantCulture,
                                out var frames
                            )
                            || frames <= 0
                        )
                            throw new FormatException(
                                $"--frames: \"{text}\" is not a whole number above 0"
                            );
                        options = options with { Frames = frames };
                        break;
                    case "--dt":
                        var dt = Value();
                        if (
                            !double.TryParse(
                                dt,
                                NumberStyles.AllowDecimalPoint,
                                CultureInfo.InvariantCulture,
                                out var seconds
                            ) || !(seconds > 0 && seconds <= 1)
                        )
                            throw new FormatException(
                                $"--dt: \"{dt}\" is not a frame time in seconds (above 0, at most 1)"
                            );
                        options = options with { FrameTime = seconds };
                        break;
                    case "--device":
                        var device = Value();
                        options = options with
                        {
                            Device = device switch
                            {
                                "phone" => VxEngine.DeviceKind.Phone,
                                "desktop" => VxEngine.DeviceKind.Desktop,
                                _ => throw new FormatException(
                                    $"--device: \"{device}\" is neither phone nor desktop"
                                ),
                            },
                        };
                        break;
                    case "--no-msaa":
                        options = options with { Multisampling = false };
                        break;
                    case "--screenshot":
                        options = options with { Screenshot = Value() };
                        break;
                    case "--loose":
                        options = options with { Loose = true };
                        break;
                    case "--headless":
                        options = options with { Headless = true };
                        break;
                    case "--size":
                        var (w, h) = ParseSize(Value());
                        options = options with { Width = w, Height = h };
                        break;
                    case "--script":
                        options = options with { Script = Value() };
                        break;
                    case "--api":
                        options = options with { Api = i + 1 < args.Count ? args[++i] : "" };
                        break;
                    case "--root":
                        options = options with { Root = Value() };
                        break;
                    case "--packaged":
                        options = options with { Packaged = Value() };
                        break;
                    case "--persistent":
                        options = options with { Persistent = Value() };
                        break;
                    case "--devtools":
                        options = options with { DevTools = true };
                        break;
                    case "-h" or "--help":
                        error = Usage;
                        return null;
                    default:
                        throw new FormatException($"unknown option \"{arg}\"");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        error = PublishedRun.Check(options);
        return error.Length == 0 ? options : null;
    }

    static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (
            parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is > 0 and <= 16384
            && h is > 0 and <= 16384
        )
        {
            return (w, h);
        }
        throw new FormatException(
            $"--size: \"{text}\" is not WIDTHxHEIGHT in pixels (each 1..16384)"
        );
    }
}
