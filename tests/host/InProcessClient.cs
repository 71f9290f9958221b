using VxEngine;

namespace VxHost.Tests;

/// <summary>The client run inside the test's own process, headless at 64x36 on a fresh engine.</summary>
static class InProcessClient
{
    /// <summary>
    /// Runs the client on <paramref name="root"/> and gives its exit code and what it wrote to the error stream;
    /// with <paramref name="echo"/> that text goes on to the test's own error stream as well, once the run ends.
    /// <paramref name="beforeRun"/> runs on the fresh engine before the client starts (to listen to its frames);
    /// <paramref name="persistent"/> is the client's persistent folder, the root's own when left out;
    /// <paramref name="device"/> the kind of device it says it runs on, this machine's when left out.
    /// </summary>
    public static (int Exit, string Errors) Run(
        string root,
        string? script,
        int frames,
        bool echo = true,
        Action? beforeRun = null,
        string? persistent = null,
        DeviceKind? device = null
    )
    {
        Engine.Reset();
        beforeRun?.Invoke();
        var errors = new StringWriter();
        var standardError = Console.Error;
        Console.SetError(errors);
        int exit;
        try
        {
            exit = Program.Run(
                new HostOptions
                {
                    Headless = true,
                    Frames = frames,
                    Width = 64,
                    Height = 36,
                    Script = script,
                    Root = root,
                    Persistent = persistent,
                    Device = device ?? HostOptions.MachineDevice,
                }
            );
        }
        finally
        {
            Console.SetError(standardError);
            if (echo)
                standardError.Write(errors.ToString());
        }
        return (exit, errors.ToString());
    }
}
