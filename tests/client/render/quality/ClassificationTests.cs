/*
 * Checks how a device gets its quality class: from the rules file first, then, for a Mali without
 * a core count, through the SoC name and the known-device list, and by the benchmark service when
 * no rule decides. Each test builds a QualityFiles with a model and a GPU, edits its in-memory
 * files or the static settings, and only then calls Classify, because the rules are read and
 * applied at that call. The outcome is read off the DeviceInfo and the captured log lines.
 * BenchmarkServer plays the service over loopback and keeps the queries it was sent.
 */
using System.Net;
using System.Text;
using Game.Sample;
using VxEngine;
using VxEngine.Canvas;

namespace VxGame.QualityManager.Tests;

public sealed class ClassificationTests
{
    /// <summary>
    /// Takes the rule text out of the files at call time, so a test that replaces it must do so
    /// first. The model and GPU are not arguments: they reach DeviceInfo through what QualityFiles
    /// set up.
    /// </summary>
    static DeviceInfo Classify(QualityFiles files) =>
        new(
            ClassificationRules.Read(
                ClassificationRules.AssetPath,
                Encoding.UTF8.GetBytes(files.Files[ClassificationRules.AssetPath])
            )
        );

    /// <summary>
    /// In the first row 660 fits the pattern as 6, then 6, then 0. With 2048 MB the same GPU still
    /// matches, but the memory rule then takes High down to Low and adds its own name to the
    /// matched rule.
    /// </summary>
    [Theory]
    // A rule names the GPU family.
    [InlineData(
        "Adreno (TM) 660",
        "Phone",
        8192,
        Classification.High,
        "Adreno \\(TM\\) 6[5-9][0-9]"
    )]
    // Adreno without a matching rule goes on to the model rules.
    [InlineData("Adreno (TM) 505", "Desk-1", 8192, Classification.Medium, "^Desk")]
    [InlineData("PowerVR GE8320", "Phone", 8192, Classification.ExtremeLow, "GE8320")]
    // The first in-range memory rule that lowers the class wins, though a later one lowers it more.
    [InlineData(
        "Adreno (TM) 660",
        "Phone",
        2048,
        Classification.Low,
        "Adreno \\(TM\\) 6[5-9][0-9] Downgrade by MemoryRange0-3"
    )]
    // A memory rule never raises the class.
    [InlineData("PowerVR GE8320", "Phone", 4096, Classification.ExtremeLow, "GE8320")]
    public void Rules_classify_by_gpu_then_model_and_memory_only_lowers(
        string gpu,
        string model,
        int mb,
        Classification expected,
        string rule
    )
    {
        using var files = new QualityFiles(model, gpu);
        // Set before Classify so that the memory rules see this row's amount.
        Device.SystemMemoryMB = mb;

        var info = Classify(files);

        // Score and level stay 0 when a rule decides, which tells a rule's class from one the
        // benchmark gave.
        Assert.Equal(
            (expected, rule, 0, 0),
            (info.Classification, info.MatchedRule, info.Score, info.Level)
        );
        Assert.Contains(
            "Platform: Android, Score: 0, Level: 0",
            info.ToString(),
            StringComparison.Ordinal
        );
    }

    [Fact]
    public void A_mali_without_a_core_count_tries_the_soc_then_the_known_devices_by_literal_model()
    {
        // Read as a pattern, this model would not match its own text: the parentheses would group
        // instead of standing for themselves.
        using var files = new QualityFiles("HBT-W09 (x.*)", "Mali-G76");
        files.Files[DeviceList.AssetPath] = """
            { "deviceInfos": [
              { "deviceName": "Other", "deviceModel": "ABC", "graphicsDeviceName": "Mali-G76 MP10", "processorName": "Kirin 980", "score": 1 },
              { "deviceName": "Tab", "deviceModel": "HBT-W09 (x.*)", "graphicsDeviceName": "Mali-G76", "processorName": "Kirin 980", "score": 1 } ] }
            """;
        // This hardware line names no known SoC, so that step finds nothing and the search goes on
        // to the device list.
        ClassificationRules.ReadCpuInfo = () => "processor : 0\nHardware : unknown SoC\n";

        var info = Classify(files);

        // The model with pattern characters matched only the entry that holds it literally.
        Assert.Equal((Classification.Medium, "Kirin 980"), (info.Classification, info.MatchedRule));
        // Both entries carry Kirin 980, so the matched rule alone cannot tell which one was used;
        // the log line names it.
        Assert.Contains(
            files.Lines,
            l => l.Contains("DXV Device List 查询成功: Tab", StringComparison.Ordinal)
        );
        Assert.DoesNotContain(
            files.Lines,
            l => l.Contains("查询成功: Other", StringComparison.Ordinal)
        );
    }

    /// <summary>
    /// The Mali row scales both numbers by ten cores out of 16: score 800 becomes 500 and level 8
    /// becomes 5. A true answer of 320 comes with level 3 and the fallback with level 2, so the
    /// level tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(
        "{\"code\":0,\"msg\":\"ok\",\"data\":{\"score\":320,\"level\":3}}",
        "Adreno (TM) 505",
        320,
        3,
        Classification.Low
    )]
    [InlineData(
        "{\"code\":0,\"data\":{\"score\":1250,\"level\":12}}",
        "Adreno (TM) 505",
        1250,
        12,
        (Classification)5
    )]
    // A G7 Mali with ten cores: 800 x 10 / 16.
    [InlineData(
        "{\"code\":0,\"data\":{\"score\":800,\"level\":8}}",
        "Mali-G76 MP10 z",
        500,
        5,
        Classification.Medium
    )]
    // A refusal scores the device Low, as does an answer that is not the service's.
    [InlineData("{\"code\":7,\"msg\":\"no\"}", "Adreno (TM) 505", 320, 2, Classification.Low)]
    [InlineData("<html>", "Adreno (TM) 505", 320, 2, Classification.Low)]
    public void Without_a_rule_the_benchmark_service_scores_the_device(
        string answer,
        string gpu,
        int score,
        int level,
        Classification expected
    )
    {
        using var files = new QualityFiles("Phone X&y=1#", gpu);
        // A rules file without rules matches nothing, which sends the device to the service.
        files.Files[ClassificationRules.AssetPath] = "{}";
        using var server = new BenchmarkServer(answer);
        BenchmarkGetter.HomeUrl = server.Url + "device/graph-level";

        var info = Classify(files);

        Assert.Equal((score, level, expected), (info.Score, info.Level, info.Classification));
        // The model with reserved characters is one value of the query, and memory goes in KB.
        var query = server.Queries.Single();
        // Unescaped, the & would end the value early and the # would cut off the rest of the
        // query. The closing & in the expected text shows that the value stops there.
        Assert.Contains("device_model=Phone%20X%26y%3D1%23&", query, StringComparison.Ordinal);
        // 8192 MB times 1024 is 8388608 KB.
        Assert.Contains("memory=8388608&", query, StringComparison.Ordinal);
        Assert.StartsWith("/device/graph-level?aid=", query, StringComparison.Ordinal);
    }

    [Fact]
    public void A_service_that_does_not_answer_in_time_or_answers_too_much_scores_the_device_low()
    {
        using var files = new QualityFiles("Phone", "Adreno (TM) 505");
        files.Files[ClassificationRules.AssetPath] = "{}";
        using var silent = new BenchmarkServer(null);
        // Leading spaces are legal JSON, so this text would still parse. It is 12 bytes past the
        // limit: ten spaces and the two braces.
        using var flood = new BenchmarkServer(
            new string(' ', BenchmarkGetter.MaxResponseBytes + 10) + "{}"
        );
        // Short, so that the silent server is given up quickly.
        BenchmarkGetter.Timeout = TimeSpan.FromMilliseconds(300);

        // The address is static, so each Classify has to follow its own assignment.
        BenchmarkGetter.HomeUrl = silent.Url;
        var late = Classify(files);
        BenchmarkGetter.HomeUrl = flood.Url;
        var big = Classify(files);

        Assert.Equal((320, Classification.Low), (late.Score, late.Classification));
        Assert.Equal((320, Classification.Low), (big.Score, big.Classification));
        Assert.Contains(
            files.Lines,
            l => l.StartsWith("omkel @ get krt info failed. Exception:", StringComparison.Ordinal)
        );
    }

    [Theory]
    [InlineData(
        "{\"adrenoRules\":[{\"regexPattern\":\"(\",\"targetClassification\":\"High\"}]}",
        "is not a regular expression"
    )]
    [InlineData(
        "{\"maliRules\":[{\"regexPattern\":\"x\",\"targetClassification\":\"Huge\"}]}",
        "no Classification named \"Huge\""
    )]
    [InlineData(
        "{\"androidMemoryRules\":[{\"memoryRange\":[1],\"targetClassification\":\"Low\"}]}",
        "\"memoryRange\" is not a list of two numbers"
    )]
    [InlineData("{\"adrenoRule\":[]}", "unknown key \"adrenoRule\"")]
    [InlineData("[1]", "not a JSON object")]
    public void Rule_files_that_do_not_read_are_refused_by_name(string json, string why)
    {
        // Read throws by itself, before a device is classified. The name passed in only labels the
        // message; the bytes are given directly.
        var e = Assert.Throws<InvalidDataException>(() =>
            ClassificationRules.Read("rules.asset", Encoding.UTF8.GetBytes(json))
        );

        Assert.StartsWith("rules.asset: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }
}

/// <summary>A benchmark service on a loopback port that answers every request with one text (none: never answers).</summary>
sealed class BenchmarkServer(string? answer) : LoopbackServer
{
    /// <summary>
    /// Null is kept as null: it marks the server that never answers, which differs from an empty
    /// answer.
    /// </summary>
    readonly byte[]? m_Answer = answer == null ? null : Encoding.UTF8.GetBytes(answer);
    public readonly List<string> Queries = [];

    protected override Reply? Answer(HttpListenerRequest request)
    {
        // Recorded before the reply is chosen, so an unanswered request is kept too. The raw URL
        // still has its percent escapes, which the query checks depend on; the lock keeps
        // concurrent requests from adding at once.
        lock (Queries)
            Queries.Add(request.RawUrl ?? "");
        // Sent without its length: an answer too large is found by reading, as from a service that streams.
        return m_Answer == null
            ? null
            : new Reply(200, m_Answer, "application/json", Streamed: true);
    }
}
