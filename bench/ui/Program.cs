using Vx.Bench;
using Vx.Bench.UI;
using VxEngine;

// Usage: Vx.Bench.UI [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
EngineLog.ConsoleEcho = false;

return BenchRunner.Main(
    args,
    ("ui.properties", PropertiesBenchmark.Run),
    ("ui.panels", PanelsBenchmark.Run),
    ("ui.panels.growth", PanelsBenchmark.Growth),
    ("ui.list", ListBenchmark.Run),
    ("ui.layout", LayoutBenchmark.Run),
    ("ui.chat", ChatBenchmark.Run),
    ("ui.widgets", WidgetsBenchmark.Run)
);
