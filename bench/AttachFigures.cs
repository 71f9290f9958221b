using System.Runtime.CompilerServices;

// Compiled into every benchmark program (see Directory.Build.targets): the harness reads the figures the program
// prints from its very first line, whether or not the program calls the harness itself.
static class AttachFigures
{
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Usage",
        "CA2255",
        Justification = "runs first in each benchmark program"
    )]
    internal static void Attach() => Vx.Bench.BenchFigures.Attach();
}
