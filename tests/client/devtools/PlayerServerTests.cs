/*
 * Drives the tool's server over real sockets, with ToolPeer playing the desktop tool. A socket
 * test first calls StartTool, because QuilletPlayerServer.Instance and its port are there to read
 * only after a successful start, then connects and steps engine frames with RunUntil until the
 * peer has what it waits for. The cases follow a connection through its life: the address check,
 * the token check, the connection hook, the served calls and the choice of connection that gets
 * the replies. Others check which address and port the server binds and how a failing call is
 * reported.
 */
using System.Net;
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.Quillet.Core.Tests.Peer;

namespace VxGame.Quillet.Core.Tests;

public sealed class PlayerServerTests : ToolWorld
{
    const string LoopbackAllowed =
        """{"QuilletCoreSettings": {"AllowedPeerAddresses": "127.0.0.1"}}""";

    /// <summary>
    /// Each step feeds the next: the tree gives the crate's path, the path opens the inspector, and
    /// the inspector gives the component ids that the two edits must carry.
    /// </summary>
    [Fact]
    public void A_peer_lists_the_live_scene_moves_an_object_and_recolours_its_material()
    {
        var crate = new SceneObject("Crate");
        // The paint starts white, so the red waited for below can only come from the peer's edit.
        var material = new Material(Shader.Lit, "crate paint") { Color = Color.White };
        crate.AddComponent<MeshRenderer>().Materials = [material];
        Assert.True(StartTool(LoopbackAllowed));
        int port = QuilletPlayerServer.Instance!.Port;
        Assert.InRange(port, QuilletPlayerServer.START_PORT, QuilletPlayerServer.END_PORT);

        using var peer = new ToolPeer(port);
        peer.Call("OnUpdateGameObject");
        RunUntil(() => peer.CallsOf("OnDisplayAllGO").Count == 1, "the scene tree");
        // CallsOf gives one argument list per received call, so [0][0] is the first argument of
        // the first call: the list of scenes, each with its own GameObjectList.
        var scenes = (List<object?>)peer.CallsOf("OnDisplayAllGO")[0][0]!;
        var paths = scenes
            .Cast<PeerCodec.Map>()
            .SelectMany(s => (List<object?>)s["GameObjectList"]!)
            .Cast<PeerCodec.Map>()
            .Select(n => (string)n["Path"]!)
            .ToList();
        var cratePath = Assert.Single(paths, p => p.EndsWith("/Crate", StringComparison.Ordinal));
        // The tool's own object is part of the live scene and is listed like any other.
        Assert.Contains(paths, p => p.EndsWith("/QuilletRuntime", StringComparison.Ordinal));

        peer.Call("OnUpdateInspector", cratePath);
        RunUntil(() => peer.CallsOf("OnDisplayInspector").Count == 1, "the inspector");
        var inspector = (PeerCodec.Map)peer.CallsOf("OnDisplayInspector")[0][0]!;
        var components = ((List<object?>)inspector["ComponentDatas"]!)
            .Cast<PeerCodec.Map>()
            .ToList();
        // The cast unboxes, so the id must have been decoded as a long; an int would throw here.
        // Single also fails if the component is missing or listed twice.
        long transformId = (long)
            components.Single(c => (string)c["Name"]! == "Transform")["InstanceId"]!;
        long rendererId = (long)
            components.Single(c => (string)c["Name"]! == "MeshRenderer")["InstanceId"]!;

        var moveTo = ToolPeer.Record("Vector3Data", ("x", 1.5f), ("y", 2f), ("z", -3f));
        peer.Call(
            "OnChangeProperty",
            cratePath,
            "LocalPosition",
            transformId,
            Property("LocalPosition", moveTo, "Vector3")
        );
        var red = ToolPeer.Record("ColorData", ("R", 1f), ("G", 0f), ("B", 0f), ("A", 1f));
        // The target is given in two parts: "Materials.0" picks the first material of the
        // renderer, and the record's own name, BaseColor, picks what to change on it.
        peer.Call(
            "OnChangeProperty",
            cratePath,
            "Materials.0",
            rendererId,
            Property("BaseColor", red, "Color")
        );
        // Only the second edit is waited for. The move was sent before it on the same connection,
        // so once the colour has changed the position is expected to be in place too.
        RunUntil(() => material.Color == new Color(1f, 0f, 0f, 1f), "the recolour");

        Assert.Equal(new Vector3(1.5f, 2f, -3f), crate.Transform.LocalPosition);
    }

    /// <summary>
    /// Builds the record that OnChangeProperty takes as its last argument. The vector and the
    /// colour differ only in name, value and type name; the other members are the same for both.
    /// </summary>
    static PeerCodec.Map Property(string name, object value, string typeName) =>
        ToolPeer.Record(
            "PropertyData",
            ("Name", name),
            ("Value", value),
            ("PType", 1L),
            ("TypeName", typeName),
            ("IsEnum", false),
            ("IsMask", false),
            ("ChildList", null)
        );

    [Fact]
    public void A_peer_that_is_not_listed_is_dropped_before_any_handler_or_hook()
    {
        int connected = 0;
        // The hook is registered before the start, so that a connection let through at any moment
        // would be counted.
        QuilletPlayerConnection.RegisterConnection(() => connected++);
        Assert.True(StartTool("""{"QuilletCoreSettings": {"AllowedPeerAddresses": ""}}"""));

        using var peer = new ToolPeer(QuilletPlayerServer.Instance!.Port);
        peer.Call("RequestOperatingSystemName", 7L);
        // The refusal is said from the accepting thread, which reaches the log's listeners at the next frame.
        RunUntil(() => peer.Ended && LoggedContaining("not an allowed peer"), "the refusal");

        Assert.Equal(0, connected);
        // A null Proxy shows that the refused connection was not kept as the one to send to.
        Assert.Null(QuilletPlayerServer.Instance.Proxy);
    }

    /// <summary>
    /// Loopback is on the allowed list in both cases, so the stranger passes the address check and
    /// its refusal comes from the token check alone.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000")]
    public void A_peer_without_the_runs_token_is_dropped_and_with_it_is_served(string? wrong)
    {
        int connected = 0;
        QuilletPlayerConnection.RegisterConnection(() => connected++);
        Assert.True(StartTool(LoopbackAllowed));
        int port = QuilletPlayerServer.Instance!.Port;

        // No token frame: what it sends first is a call, which is not the token.
        using var stranger = new ToolPeer(port, wrong);
        stranger.Call("RequestOperatingSystemName", 7L);
        RunUntil(
            () => stranger.Ended && LoggedContaining("did not open with the tool's token"),
            "the refusal"
        );
        // The same counter is read again at the end: 0 after the stranger and 1 after the tool
        // shows that the hook runs only for a peer that got past the token.
        Assert.Equal(0, connected);
        Assert.Null(QuilletPlayerServer.Instance.Proxy);
        Assert.Null(stranger.ResponseTo(7, out _));

        // The tool reads the token where the run wrote it.
        using var tool = new ToolPeer(port, File.ReadAllText(ToolToken.FilePath));
        tool.Call("RequestOperatingSystemName", 8L);
        // The out flag tells a null reply from no reply yet. With it a null reply ends the wait
        // and fails the type check below, instead of using up all the frames.
        RunUntil(() => tool.ResponseTo(8, out var came) is not null || came, "the reply");
        Assert.IsType<string>(tool.ResponseTo(8, out _));
        Assert.Equal(1, connected);
    }

    [Fact]
    public void Each_start_writes_a_new_token_that_only_this_user_may_read_and_the_stop_removes_it()
    {
        Assert.True(StartTool(LoopbackAllowed));
        var first = File.ReadAllText(ToolToken.FilePath);
        Assert.Equal(ToolToken.Current, first);
        // 64 lower-case hex digits, which is 32 bytes.
        Assert.Matches("^[0-9a-f]{64}$", first);
        // Unix file modes cannot be read on Windows, where the call throws, so the owner-only mode
        // is checked elsewhere only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(
                UnixFileMode.UserRead | UnixFileMode.UserWrite,
                File.GetUnixFileMode(ToolToken.FilePath)
            );
        // Nothing is left beside it.
        Assert.Single(Directory.GetFiles(App.PersistentDataPath, ToolToken.FileName + "*"));
        // The log must not carry the token, since whoever reads the log could then connect.
        Assert.False(LoggedContaining(first));

        // No frame is stepped after this, so the file and the current token must be gone by the
        // time DestroyNow returns.
        EngineObject.DestroyNow(SceneObject.Find("QuilletRuntime")!);
        Assert.False(File.Exists(ToolToken.FilePath));
        Assert.Null(ToolToken.Current);

        Assert.True(StartTool(LoopbackAllowed));
        Assert.NotEqual(first, File.ReadAllText(ToolToken.FilePath));
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", true)]
    [InlineData("::ffff:127.0.0.1", "127.0.0.1", true)]
    [InlineData("10.0.0.7", " 10.0.0.5 , 10.0.0.7 ", true)]
    [InlineData("10.0.0.8", "10.0.0.5,10.0.0.7", false)]
    [InlineData("127.0.0.1", "", false)]
    [InlineData("::1", "127.0.0.1", false)]
    public void The_peer_check_compares_IPv4_addresses_and_serves_no_one_by_default(
        string remote,
        string allowed,
        bool served
    )
    {
        QuilletCoreSettings.Instance.AllowedPeerAddresses = allowed;
        Assert.Equal(served, QuilletPlayerServer.IsAllowedPeer(IPAddress.Parse(remote)));
    }

    [Fact]
    public void The_server_listens_on_loopback_only_unless_told_otherwise()
    {
        Assert.True(StartTool(LoopbackAllowed));
        var port = QuilletPlayerServer.Instance!.Port;
        // Every machine has one more address that is not 127.0.0.1: the rest of the loopback network answers only
        // a server listening on all addresses.
        var other = StaticTools.GetDeviceIPs().FirstOrDefault() ?? "127.0.0.2";
        using var client = new System.Net.Sockets.TcpClient();
        // The port is the one the server really listens on, so a failed connection is due to the
        // address.
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() =>
            client.Connect(IPAddress.Parse(other), port)
        );
    }

    [Fact]
    public void Servers_side_by_side_each_listen_on_the_port_their_search_took()
    {
        Assert.True(StartTool(LoopbackAllowed));
        var first = QuilletPlayerServer.Instance!;
        // Port is read below with no frame stepped in between, so the server must have bound it
        // while the component was being added.
        var beside = new SceneObject("QuilletRuntime").AddComponent<QuilletPlayerServer>();
        // The search keeps what it binds: a search made now cannot come back with a port a server is about to take.
        int third = QuilletPlayerServer.GetAvailablePort(IPAddress.Loopback, out var held);
        try
        {
            int[] ports = [first.Port, beside.Port, third];
            Assert.Equal(3, ports.Distinct().Count());
            foreach (int port in ports)
            {
                Assert.InRange(port, QuilletPlayerServer.START_PORT, QuilletPlayerServer.END_PORT);
                // Connecting shows that something listens on each port, including the third, which
                // no server owns and only the held listener answers.
                using var client = new System.Net.Sockets.TcpClient();
                client.Connect(IPAddress.Loopback, port);
            }
            Assert.False(LoggedContaining("Address already in use"));
        }
        finally
        {
            // The search hands its open listener to the caller, who must stop it, or the port
            // stays taken for later tests.
            held?.Stop();
        }
    }

    [Fact]
    public void A_failing_procedure_reports_three_caught_exceptions_and_the_next_call_is_served()
    {
        Assert.True(StartTool(LoopbackAllowed));
        using var peer = new ToolPeer(QuilletPlayerServer.Instance!.Port);
        // A data chunk of an upload that never began fails inside the procedure.
        peer.Call("OnFileHandle", "reload/persist/never.bin", 2, new byte[] { 1 });
        peer.Call("RequestOperatingSystemName", 11L);
        // The reply to the later call doubles as a marker: the reports of the failed call were
        // sent before it on the same connection, so they have all arrived.
        RunUntil(() => peer.ResponseTo(11, out var came) is not null || came, "the reply");

        var reports = peer.CallsOf("OnCaughtException").Select(a => (string)a[0]!).ToList();
        Assert.Equal(3, reports.Count);
        Assert.StartsWith("(0)", reports[0]);
        Assert.StartsWith("(1)", reports[1]);
        Assert.Contains("never.bin", reports[1]);
        // Cutting three characters drops the "(1)" style prefix, so the last two reports must
        // carry the same text after their numbers.
        Assert.Equal(reports[1][3..], reports[2][3..]);
        Assert.IsType<string>(peer.ResponseTo(11, out _));
    }

    [Fact]
    public void Replies_go_to_the_newest_connection()
    {
        Assert.True(StartTool(LoopbackAllowed));
        int port = QuilletPlayerServer.Instance!.Port;
        using var first = new ToolPeer(port);
        // The first connection must be in place before the second is opened, otherwise it would be
        // open which of them is the newest.
        RunUntil(() => QuilletPlayerServer.Instance.Proxy != null, "the first connection");
        var firstProxy = QuilletPlayerServer.Instance.Proxy;
        using var second = new ToolPeer(port);
        RunUntil(() => QuilletPlayerServer.Instance.Proxy != firstProxy, "the second connection");

        first.Call("RequestOperatingSystemName", 5L);
        // The second peer never sent call 5; it receives the answer because replies go through the
        // current Proxy, not back to the caller.
        RunUntil(
            () => second.ResponseTo(5, out var came) is not null || came,
            "the reply on the second"
        );
        Assert.Null(first.ResponseTo(5, out var cameFirst));
        // A null result alone could also be a null reply; the flag shows that nothing came at all.
        Assert.False(cameFirst);
    }
}
