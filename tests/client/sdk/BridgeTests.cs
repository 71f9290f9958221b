using VxEngine;
using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK.Tests;

/// <summary>Messages, the dispatch of answers and events, the time-out timer and the main-thread queue.</summary>
public sealed class BridgeTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private sealed class Ending : BridgeCallBack
    {
        public readonly List<string> Endings = [];

        public Ending()
        {
            OnSuccess = d => Endings.Add("success:" + d);
            OnFailed = (c, m) => Endings.Add("failed:" + c + ":" + m);
            OnTimeout = () => Endings.Add("timeout");
        }
    }

    private static string Answer(long callbackId, int type = 0, int code = 0, string extra = "") =>
        "{\"source\":1,\"type\":"
        + type
        + ",\"callback_id\":"
        + callbackId
        + ",\"code\":"
        + code
        + extra
        + "}";

    [Fact]
    public void A_request_with_a_callback_carries_its_id_and_one_without_has_no_member_at_all()
    {
        var native = m_World.Silent();

        Wyvlink.Call("a", JSON.NewObject(), new Ending());
        Wyvlink.Call("b", new JSON());
        Wyvlink.Listen("c", new Ending());

        var sent = native.Sent.Select(JSON.Parse).ToList();
        Assert.True(sent[0].HasKey("callback_id"));
        Assert.Equal("{}", sent[0]["param"]!.ToString());
        Assert.False(sent[1].HasKey("callback_id"));
        Assert.False(sent[1].HasKey("param"));
        Assert.False(sent[2].HasKey("callback_id"));
    }

    [Fact]
    public void An_answer_ends_its_request_once_by_its_type_and_code()
    {
        m_World.Silent();
        var call = new Ending();
        long id = BridgeCore.Call("t", null, call);

        BridgeCore.HandleMsgFromNative(Answer(id, type: 1));
        Assert.Empty(call.Endings);
        BridgeCore.HandleMsgFromNative(Answer(id, extra: ",\"data\":{\"x\":1}"));
        BridgeCore.HandleMsgFromNative(Answer(id, extra: ",\"data\":{\"x\":2}"));

        Assert.Equal(["success:{\"x\":1}"], call.Endings);
        var failed = new Ending();
        BridgeCore.HandleMsgFromNative(
            Answer(BridgeCore.Call("t", null, failed), type: 3, code: 5, extra: ",\"failMsg\":null")
        );
        Assert.Equal(["failed:5:"], failed.Endings);
        Assert.Equal(0, BridgeCore.PendingCount);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"source\":\"one\"}")]
    [InlineData("{\"source\":1,\"callback_id\":99999999999999999999}")]
    [InlineData("{\"source\":1,\"code\":1e400}")]
    [InlineData("{\"source\":1,\"type\":\"0.5\"}")]
    public void A_message_that_cannot_be_read_is_dropped_with_one_error_line(string text)
    {
        m_World.Silent();
        var call = new Ending();
        BridgeCore.Call("t", null, call);
        int before = m_World.Errors;

        BridgeCore.HandleMsgFromNative(text);
        BridgeCore.HandleMsgFromNative(text + new string('[', 100));

        Assert.Empty(call.Endings);
        Assert.Equal(before + 2, m_World.Errors);
    }

    [Fact]
    public void Deeply_nested_data_and_unknown_targets_never_throw_out_of_the_dispatch()
    {
        var native = m_World.Silent();
        Wyvlink.InitBridge();

        BridgeCore.HandleMsgFromNative(
            "{\"source\":2,\"type\":3,\"target\":\"e\",\"data\":"
                + new string('[', 70)
                + new string(']', 70)
                + "}"
        );
        BridgeCore.HandleMsgFromNative(
            "{\"source\":2,\"type\":0,\"target\":\"nobody\",\"msg_id\":5,\"callback_id\":6}"
        );

        var answer = JSON.Parse(native.Sent.Single());
        Assert.Equal(100, answer["code"]!.AsLong);
        Assert.Equal(6, answer["callback_id"]!.AsLong);
    }

    [Fact]
    public void Events_reach_the_one_listener_of_their_target_and_a_later_listen_replaces_it()
    {
        m_World.Silent();
        var first = new Ending();
        var second = new Ending();
        Wyvlink.Listen("e", first);
        Wyvlink.Listen("e", second);

        BridgeCore.HandleMsgFromNative("{\"source\":2,\"type\":3,\"target\":\"e\",\"data\":1}");
        BridgeCore.HandleMsgFromNative("{\"source\":2,\"type\":3,\"target\":\"e\",\"data\":2}");

        Assert.Empty(first.Endings);
        Assert.Equal(["success:1", "success:2"], second.Endings);
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(2000, 2)]
    public void A_silent_request_times_out_on_the_main_thread_within_a_second_of_its_limit(
        long own,
        double limit
    )
    {
        m_World.Silent();
        BridgeCore.setCallBackTimeout(60000);
        var call = new Ending();
        double start = SdkWorld.Now;
        Wyvlink.Call("t", null, call, own);

        Assert.True(
            m_World.StepUntil(() => call.Endings.Count > 0, 70),
            $"endings: {call.Endings.Count}"
        );

        double took = SdkWorld.Now - start;
        Assert.InRange(took, limit, limit + 1 + SdkWorld.Frame * 2);
        Assert.Equal(["timeout"], call.Endings);
        Assert.Equal(0, BridgeCore.PendingCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_default_time_out_below_one_is_refused_with_an_error(long time)
    {
        int before = m_World.Errors;
        BridgeCore.setCallBackTimeout(time);

        Assert.Equal(BridgeCore.TIMEOUT_TIME, BridgeCore.MaxTimeoutTime);
        Assert.Equal(before + 1, m_World.Errors);
    }

    [Fact]
    public void Callback_ids_are_strictly_increasing_even_within_one_tick()
    {
        var ids = Enumerable.Range(0, 10000).Select(_ => MsgUtils.GetCallBackId()).ToArray();

        Assert.True(
            ids.Zip(ids.Skip(1)).All(p => p.Second > p.First),
            "out of order: "
                + string.Join(", ", ids.Zip(ids.Skip(1)).Where(p => p.Second <= p.First).Take(3))
        );
    }

    [Fact]
    public void A_queued_action_that_throws_does_not_take_the_rest_of_its_batch()
    {
        Loom.Initialize();
        var ran = new List<int>();
        Loom.QueueOnMainThread(() => ran.Add(1));
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("boom"));
        Loom.QueueOnMainThread(() => ran.Add(3));

        m_World.Step();

        Assert.Equal([1, 3], ran);
    }

    [Fact]
    public void Unpaired_surrogates_reach_the_native_side_as_replacement_characters()
    {
        var native = m_World.Silent();

        Wyvlink.Call("t", JSON.NewObject().Set("s", "a\ud800b"));

        Assert.Equal("a\ufffdb", JSON.Parse(native.Sent.Single())["param"]!["s"]!.AsString);
    }

    [Fact]
    public void Nothing_leaves_the_client_on_a_platform_without_a_transport()
    {
        var native = m_World.Silent();
        Wyvlink.Platform = BridgePlatform.Other;

        Wyvlink.Call("t", null, new Ending());

        Assert.Empty(native.Sent);
        Assert.Null(Wyvlink.CallSync("s", null));
    }

    [Fact]
    public void Without_a_native_side_a_request_is_dropped_with_an_error_and_ends_by_time_out()
    {
        var call = new Ending();
        int errors = m_World.Errors;

        Wyvlink.Call("t", null, call, 2000);
        Assert.Null(Wyvlink.CallSync("s", null));

        Assert.True(m_World.Errors > errors, $"was {m_World.Errors} against {errors}, expected >");
        Assert.True(
            m_World.StepUntil(() => call.Endings.Count > 0, 4),
            $"endings: {call.Endings.Count}"
        );
        Assert.Equal(["timeout"], call.Endings);
    }
}

/// <summary>Made-up answers from the installed data's mock files.</summary>
public sealed class MockTests : IDisposable
{
    private readonly SdkWorld m_World = new();
    private readonly string m_Packaged = Directory.CreateTempSubdirectory("vx-sdk-mock-").FullName;

    public void Dispose()
    {
        MockUtils.ClearMockData();
        m_World.Dispose();
        Directory.Delete(m_Packaged, true);
    }

    [Fact]
    public void Only_counted_entries_answer_and_a_later_file_wins()
    {
        Engine.Initialize(new EngineOptions { PackagedDataPath = m_Packaged, ConsoleEcho = false });
        var mock = Directory.CreateDirectory(Path.Combine(m_Packaged, "Mock")).FullName;
        File.WriteAllText(
            Path.Combine(mock, "a.json"),
            "{\"mode\":0,\"methods\":[{\"target\":\"on\",\"enable\":true,\"data\":1},{\"target\":\"off\",\"enable\":false,\"data\":2}],"
                + "\"events\":[{\"target\":\"e\",\"enable\":true,\"data\":[{\"n\":1},{\"tag\":\"b\",\"n\":2}]}]}"
        );
        File.WriteAllText(
            Path.Combine(mock, "b_json"),
            "{\"mode\":1,\"methods\":[{\"target\":\"on\",\"data\":3}]}"
        );
        File.WriteAllText(
            Path.Combine(mock, "c.json"),
            "{\"mode\":2,\"methods\":[{\"target\":\"on\",\"data\":4}]}"
        );

        MockUtils.InitMockData();

        Assert.True(MockUtils.CallSync("on", out var on));
        Assert.False(MockUtils.CallSync("off", out _));
        Assert.Equal(3, on);
        Assert.Equal(2, MockUtils.GetEventMockData("e", "b")!["n"]!.AsLong);
        Assert.Equal(1, MockUtils.GetEventMockData("e", "x")!["n"]!.AsLong);
    }
}
