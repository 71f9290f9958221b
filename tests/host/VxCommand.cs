using System.Diagnostics;

namespace VxHost.Tests;

/// <summary>The entry script run as the README has a developer type it: <c>./vx ARGS</c> in the repository.</summary>
static class VxCommand
{
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var psi = new ProcessStartInfo("bash")
        {
            WorkingDirectory = Repository.Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("vx");
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs it to its end: the exit code, then what it printed, standard output first.</summary>
    public static (int Code, string Output) Run(params string[] args) => Run(false, args);

    /// <summary>As <see cref="Run(string[])"/>; with <paramref name="everyRecord"/> the client's console shows its
    /// plain records too (VX_CONSOLE=all), as its log file has them.</summary>
    public static (int Code, string Output) Run(bool everyRecord, params string[] args)
    {
        var start = StartInfo(args);
        if (everyRecord)
            start.Environment["VX_CONSOLE"] = "all";
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }
}
