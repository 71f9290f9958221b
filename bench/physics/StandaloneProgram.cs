using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;

/// <summary>
/// The physics step's peer: <c>standalone/boxes.cpp</c>, compiled here with the machine's C++ compiler against the
/// installed Bullet and the engine's contact rules (<c>phys_contacts.h</c>, copied beside it from the native
/// library's source), and run as a program of its own on the same scene, one step for each one the benchmark asks
/// of it, so that its steps alternate with the engine's under the same load.
/// </summary>
sealed class StandaloneProgram : IDisposable
{
    readonly Process m_Process;

    StandaloneProgram(Process process) => m_Process = process;

    /// <summary>
    /// Compiles the program and starts it on the scene; null with <paramref name="why"/> when it cannot (no
    /// compiler, no installed library, a failed build), so that the benchmark says so and goes on.
    /// </summary>
    public static StandaloneProgram? Start(
        int width,
        int length,
        float[] heights,
        float low,
        float high,
        Vector3 centre,
        Vector3[] positions,
        (float Friction, float Restitution, float AngularDamping) surface,
        out string why
    )
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "standalone");
        string source = Path.Combine(folder, "boxes.cpp");
        string program = Path.Combine(folder, "boxes");
        foreach (string file in new[] { source, Path.Combine(folder, "phys_contacts.h") })
            if (!File.Exists(file))
            {
                why = $"{file} is missing (it is copied beside the benchmark when it builds)";
                return null;
            }
        string compiler = Environment.GetEnvironmentVariable("CXX") is { Length: > 0 } cxx
            ? cxx
            : "c++";
        var (flagsOk, flags) = Run("pkg-config", ["--cflags", "--libs", "bullet"]);
        if (!flagsOk)
        {
            why = "pkg-config finds no installed Bullet (libbullet-dev): " + flags.Trim();
            return null;
        }
        string[] arguments =
        [
            "-O2",
            "-o",
            program,
            source,
            .. flags.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries),
        ];
        var (built, output) = Run(compiler, arguments);
        if (!built)
        {
            why = $"{compiler} could not build {source}: {output.Trim()}";
            return null;
        }

        string scene = Path.Combine(folder, "scene.txt");
        File.WriteAllText(
            scene,
            Scene(width, length, heights, low, high, centre, positions, surface)
        );
        var start = new ProcessStartInfo(program, [scene])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        why = "";
        return new StandaloneProgram(Process.Start(start)!);
    }

    /// <summary>
    /// One step of 1/30 s there: its time in milliseconds and the contact points it left touching (counted after
    /// the step is timed).
    /// </summary>
    public (double Ms, int Contacts) Step()
    {
        m_Process.StandardInput.WriteLine("step");
        m_Process.StandardInput.Flush();
        string? line = m_Process.StandardOutput.ReadLine();
        if (line == null)
            throw new InvalidOperationException(
                "the standalone program ended: " + m_Process.StandardError.ReadToEnd().Trim()
            );
        var parts = line.Split(' ');
        return (
            long.Parse(parts[0], CultureInfo.InvariantCulture) / 1e6,
            int.Parse(parts[1], CultureInfo.InvariantCulture)
        );
    }

    public void Dispose()
    {
        try
        {
            m_Process.StandardInput.WriteLine("quit");
            m_Process.StandardInput.Close();
            if (!m_Process.WaitForExit(10_000))
                m_Process.Kill();
        }
        finally
        {
            m_Process.Dispose();
        }
    }

    static string Scene(
        int width,
        int length,
        float[] heights,
        float low,
        float high,
        Vector3 centre,
        Vector3[] positions,
        (float Friction, float Restitution, float AngularDamping) surface
    )
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.AppendLine(
            string.Create(
                c,
                $"{width} {length} {low:R} {high:R} {centre.X:R} {centre.Y:R} {centre.Z:R} {positions.Length} {surface.Friction:R} {surface.Restitution:R} {surface.AngularDamping:R}"
            )
        );
        foreach (float h in heights)
            text.Append(h.ToString("R", c)).Append('\n');
        foreach (var p in positions)
            text.AppendLine(string.Create(c, $"{p.X:R} {p.Y:R} {p.Z:R}"));
        return text.ToString();
    }

    static (bool Ok, string Output) Run(string file, string[] arguments)
    {
        try
        {
            using var p = Process.Start(
                new ProcessStartInfo(file, arguments)
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                }
            )!;
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode == 0, p.ExitCode == 0 ? stdout : stderr.Result + stdout);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (false, $"{file}: {e.Message}");
        }
    }
}
