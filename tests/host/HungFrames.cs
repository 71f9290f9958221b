using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace VxHost.Tests;

/// <summary>The managed frames of every thread of a running .NET process, by the runtime's own report writer.</summary>
static class HungFrames
{
    /// <summary>
    /// Writes <paramref name="report"/>.crashreport.json (a report only, no memory dump) and gives the managed frames of
    /// each thread that has any, innermost first, or why they could not be had.
    /// </summary>
    public static string Write(int pid, string report)
    {
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        string tool = Path.Combine(runtime, "createdump");
        if (!File.Exists(tool))
            return "its threads' frames could not be written: no " + tool;
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--crashreportonly", "-f", report, pid.ToString() })
            start.ArgumentList.Add(a);
        using (var dump = Process.Start(start)!)
        {
            dump.StandardOutput.ReadToEnd();
            dump.StandardError.ReadToEnd();
            if (!dump.WaitForExit(TimeSpan.FromMinutes(2)))
                dump.Kill();
        }
        string json = report + ".crashreport.json";
        if (!File.Exists(json))
            return "its threads' frames could not be written";
        var text = new StringBuilder($"its threads' frames ({json}):");
        using var document = JsonDocument.Parse(File.ReadAllBytes(json));
        foreach (
            var thread in document
                .RootElement.GetProperty("payload")
                .GetProperty("threads")
                .EnumerateArray()
        )
        {
            var names = thread
                .GetProperty("stack_frames")
                .EnumerateArray()
                .Where(f => f.TryGetProperty("method_name", out _))
                .Select(f => f.GetProperty("method_name").GetString())
                .Take(25)
                .ToList();
            if (names.Count == 0)
                continue;
            text.Append("\n  thread ").Append(thread.GetProperty("native_thread_id").GetString());
            foreach (var name in names)
                text.Append("\n    ").Append(name);
        }
        return text.ToString();
    }
}
