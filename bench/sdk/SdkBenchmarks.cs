/*
 * Measures two SDK paths against System.Text.Json on the same texts: the request and answer
 * bridge, and the reading of a large zone answer. For the bridge, setup registers an in-process
 * native class and prepares one handler per trip; the timed method then sends requests, feeds
 * queued answers back through BridgeCore and counts the handlers that ran. For zones, setup builds
 * one JSON text that both timed methods read. Setup has to run before either timed method, since
 * it fills the fields they share.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using VxEngine;
using VxEngine.Canvas;
using WyvlinkLib;
using WyvlinkSdk;
using ZtSDK;

namespace Vx.Bench.Sdk;

/// <summary>
/// A native side that answers every request as soon as a thousand others wait: the oldest pending request is
/// answered for each new one, so the callback table always holds a thousand entries.
/// </summary>
internal sealed class EchoNative : INativeClass
{
    /// <summary>
    /// Filled by CallStatic and emptied by the benchmark, first in first out, which is what makes
    /// the oldest request the next one answered.
    /// </summary>
    public readonly Queue<string> Answers = new();

    public void CallStatic(string method, string arg)
    {
        using var doc = JsonDocument.Parse(arg);
        // A request without a callback_id is answered under id 0. The id is copied out as a
        // number, so it outlives the disposed document.
        long id = doc.RootElement.TryGetProperty("callback_id", out var c) ? c.GetInt64() : 0;
        Answers.Enqueue(
            "{\"source\":1,\"type\":0,\"code\":0,\"callback_id\":"
                + id
                + ",\"data\":{\"code\":0,\"message\":\"ok\"}}"
        );
    }

    // The kill-list experiment is registered and its list is empty, as on a device with nothing switched off.
    public string? CallStaticString(string method, string arg) =>
        arg.Contains("requestRegisterExperiment", StringComparison.Ordinal)
            ? "{\"code\":0,\"failMsg\":\"\",\"value\":true}"
            : "{\"code\":0,\"failMsg\":\"\",\"value\":\"[]\"}";
}

/// <summary>10,000 bridge round trips with a thousand pending, against the class library's parse of the same texts.</summary>
[MemoryDiagnoser]
public class RoundTripBenchmark
{
    public const int Trips = 10000;
    /// <summary>
    /// Has to stay below Trips: otherwise the sending loop answers nothing and all the work falls
    /// to the final drain.
    /// </summary>
    public const int Pending = 1000;

    private readonly EchoNative m_Native = new();
    private readonly List<string> m_Texts = [];
    /// <summary>
    /// Raised by the handlers' callbacks and set back to zero at the start of each Bridge run.
    /// </summary>
    private int m_Ended;
    private ZtWLCallbackHandler[] m_Handlers = [];

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(Path.GetTempPath(), "vx-bench-sdk"),
                ConsoleEcho = false,
            }
        );
        NativeClasses.Register(AndroidUtils.ClassName, m_Native);
        Wyvlink.InitBridge();
        m_Handlers = new ZtWLCallbackHandler[Trips];
        for (int i = 0; i < Trips; i++)
        {
            // Handlers are made here so that their allocation stays out of the measured bytes. The
            // lambda captures the benchmark object, not a value, so one set of handlers serves
            // repeated runs.
            var h = new ZtWLCallbackHandler { cdKeyCallBack = _ => m_Ended++ };
            h.OnSuccess = h.OnCDKInfoCallBack;
            m_Handlers[i] = h;
        }
        // The texts the baseline parses: one request and one answer per trip, as they cross.
        var request = MsgUtils
            .PacketCallMsg(
                0,
                "requestCDKey",
                JSON.NewObject().Set("data", JSON.NewObject().Set("cdKey", "k")),
                638712345678901234
            )
            .ToString();
        // Gives 20,000 texts, two per trip; answer ids differ by i, while the request text is one
        // shared string.
        for (int i = 0; i < Trips; i++)
        {
            m_Texts.Add(request);
            m_Texts.Add(
                "{\"source\":1,\"type\":0,\"code\":0,\"callback_id\":"
                    + (638712345678901234L + i)
                    + ",\"data\":{\"code\":0,\"message\":\"ok\"}}"
            );
        }
    }

    [Benchmark]
    public int Bridge()
    {
        m_Ended = 0;
        var param = JSON.NewObject().Set("data", JSON.NewObject().Set("cdKey", "k"));
        for (int i = 0; i < Trips; i++)
        {
            Wyvlink.Call("requestCDKey", param, m_Handlers[i]);
            // With one answer queued per call, the first 1,000 calls only fill the queue. Call
            // 1,001 makes the count 1,001 and one is delivered, leaving 1,000; so 9,000 are
            // delivered here and 1,000 below.
            if (m_Native.Answers.Count > Pending)
                BridgeCore.HandleMsgFromNative(m_Native.Answers.Dequeue());
        }
        // Empties the queue so that the next run starts with nothing pending and its count is not
        // raised by leftovers.
        while (m_Native.Answers.Count > 0)
            BridgeCore.HandleMsgFromNative(m_Native.Answers.Dequeue());
        return m_Ended;
    }

    [Benchmark(Baseline = true)]
    public int ClassLibraryParse()
    {
        int n = 0;
        foreach (var text in m_Texts)
        {
            using var doc = JsonDocument.Parse(text);
            n += doc.RootElement.ValueKind == JsonValueKind.Object ? 1 : 0;
        }
        return n;
    }
}

/// <summary>A zone answer of 2,000 servers through the mapper and the conversion to the public result.</summary>
[MemoryDiagnoser]
public class ZonesBenchmark
{
    public const int Servers = 2000;

    private string m_Answer = "";

    /// <summary>
    /// System.Text.Json skips public fields by default; this option makes it fill them too.
    /// </summary>
    private static readonly JsonSerializerOptions s_Options = new() { IncludeFields = true };

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder("{\"code\":0,\"message\":\"\",\"zoneList\":[");
        for (int z = 0; z < 20; z++)
        {
            text.Append(z > 0 ? "," : "")
                .Append("{\"zoneName\":\"Zone ")
                .Append(z)
                .Append("\",\"zoneId\":")
                .Append(z)
                .Append(",\"channelId\":\"desktop\",\"extraKV\":{\"region\":\"eu\"},\"servers\":[");
            // 2000 / 20 gives 100 servers a zone; Servers must stay a multiple of 20, or the
            // division drops the remainder. Ids are z * 1000 + s, so zone 3 holds 3000 to 3099 and
            // zones do not overlap.
            for (int s = 0; s < Servers / 20; s++)
                text.Append(s > 0 ? "," : "")
                    .Append("{\"serverId\":")
                    .Append(z * 1000 + s)
                    .Append(",\"serverName\":\"Server ")
                    .Append(s)
                    .Append(
                        "\",\"serverType\":1,\"serverEntry\":\"10.0.0.1:7000\",\"opStatus\":1,\"realServerId\":"
                    )
                    .Append(s)
                    .Append(
                        ",\"isMerged\":false,\"onlineLoad\":2,\"extraInfo\":\"\",\"tags\":[{\"tagName\":\"new\",\"tagValue\":1}],\"openTimestamp\":1700000000,\"extraKV\":{\"k\":\"v\"},\"pingAddr\":\"10.0.0.1\",\"time\":5}"
                    );
            text.Append("]}");
        }
        m_Answer = text.Append("]}").ToString();
    }

    [Benchmark]
    public int Mapper()
    {
        var record = AnswerCodes.Read<ZonesListResult>(JSON.Parse(m_Answer));
        var result = TSDK.InnerTools.ConvertToResult(record);
        // Uses both the record and the converted result, so neither step's outcome is discarded.
        return record.zoneList!.Count + result.Error;
    }

    [Benchmark(Baseline = true)]
    public int ClassLibraryDeserializer()
    {
        var record = JsonSerializer.Deserialize<ZonesListResult>(m_Answer, s_Options)!;
        return record.zoneList!.Count;
    }
}
