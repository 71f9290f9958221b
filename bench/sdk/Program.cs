using System.Globalization;
using Vx.Bench;
using Vx.Bench.Sdk;
using VxEngine;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Sdk [NAME...]. sdk.roundtrip: 10,000 bridge round trips with 1,000 pending, each a request
// written, read by the native side and answered, the answer read, matched and delivered as a record, against the
// class library's parse of the same texts. sdk.zones: a zone answer with 2,000 servers read into its records and
// converted, against the class library's deserializer filling the same records from the same text.
EngineLog.ConsoleEcho = false;

// sdk.downloads: 50 downloads from a server on this machine, each reporting about ten times a second, against
// the same frames idle. sdk.frame: the monitor's frame-end task with everything else idle, against plain frames.
return BenchRunner.Main(
    args,
    ("sdk.roundtrip", RoundTrip),
    ("sdk.zones", Zones),
    ("sdk.downloads", ServiceBenchmarks.Downloads),
    ("sdk.frame", ServiceBenchmarks.Frame)
);

static void RoundTrip()
{
    var summary = BenchRunner.Run<RoundTripBenchmark>();
    var (bridge, bridgeBytes) = BenchRunner.Figures(summary, nameof(RoundTripBenchmark.Bridge));
    var (parse, _) = BenchRunner.Figures(summary, nameof(RoundTripBenchmark.ClassLibraryParse));
    double perTrip = bridge / RoundTripBenchmark.Trips / 1000,
        perParse = parse / RoundTripBenchmark.Trips / 1000;
    BenchFigures.Print(
        "sdk.roundtrip",
        $"{Measured(perTrip, "us"):F2} per round trip with {RoundTripBenchmark.Pending} pending, {Bytes(bridgeBytes / RoundTripBenchmark.Trips / 2)} managed bytes per message; the class library's parse of the same two texts: {Against(perParse, "us"):F2}; ratio {Ratio(perTrip / perParse):F2}"
    );
}

static void Zones()
{
    var summary = BenchRunner.Run<ZonesBenchmark>();
    var (mapper, mapperBytes) = BenchRunner.Figures(summary, nameof(ZonesBenchmark.Mapper));
    var (stj, _) = BenchRunner.Figures(summary, nameof(ZonesBenchmark.ClassLibraryDeserializer));
    BenchFigures.Print(
        "sdk.zones",
        $"{Measured(mapper / 1e6, "ms"):F2} for a zone answer of {ZonesBenchmark.Servers} servers through the mapper and conversion, {mapperBytes / 1024} KB; the class library's deserializer on the same text: {Against(stj / 1e6, "ms"):F2}; ratio {Ratio(mapper / stj):F2}"
    );
}
