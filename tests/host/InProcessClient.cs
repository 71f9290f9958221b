using VxEngine;

namespace VxHost.Tests;

/// <summary>The client run inside the test's own process, headless at 64x36 on a fresh engine.</summary>
static class InProcessClient
{
    /// <summary>
    /// Runs the client on <paramref name="root"/> and gives its exit code and what it wrote to the error stream;
    /// with <paramref name="echo"/> that text goes on to the test's own error stream as well, once the run ends.
    /// </summary>
    public static (int Exit, string Errors) Run(
        string root,
        string? script,
        int frames,
        bool echo = true
    )
    {
        Engine.Reset();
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
