using System.Diagnostics;
using System.Formats.Nrbf;
using System.Numerics;
using StbImageSharp;
using VxGame.Quillet.Core.Console.Tests;
using VxGame.Quillet.Core.Tests.Peer;

namespace VxGame.Quillet.Core.Tests;

/// <summary>
/// The whole client run as its own process, with a desktop tool in another process reaching it over loopback: what
/// the tool changes must show in the picture, not just in the inspector's answer.
/// </summary>
/// <remarks>The client runs in a process of its own, so this goes beside the tests that share the engine's state.</remarks>
[Collection(nameof(ClientRunTests))]
public sealed class ClientRunTests
{
    static readonly string s_Root = FindRoot();

    [Fact]
    public void A_peer_moves_a_crate_before_the_camera_and_paints_it_and_the_screenshot_shows_it()
    {
        string host = Path.Combine(s_Root, "build", "bin", "Vx.Host", "debug", "Vx.Host.dll");
        Assert.True(File.Exists(host), $"{host}: build the client first (./vx build)");
        string work = Directory.CreateTempSubdirectory("vx-devtools-run").FullName;
        string shot = Path.Combine(work, "shot.png");
        try
        {
            using var client = new ClientProcess(host, s_Root, work, shot);
            int port = client.WaitForPort();
            // The tool reads the run's token where the client wrote it, before it listened.
            using var peer = new ToolPeer(
                port,
                File.ReadAllText(Path.Combine(work, "data", ToolToken.FileName))
            );

            // The world, its camera and its crates arrive a while after the game starts (and the tool with it), so
            // the tree is asked for again until a crate stands there with its renderer on the listed object itself.
            string? cameraPath = null,
                cratePath = null;
            bool anyCamera = false;
            PeerCodec.Map? crate = null;
            var waited = Stopwatch.StartNew();
            while (crate == null && waited.Elapsed < TimeSpan.FromMinutes(5))
            {
                var paths = SceneTree(peer);
                anyCamera = paths.Exists(p => p.EndsWith("/Camera", StringComparison.Ordinal));
                if (!anyCamera)
                    continue;
                foreach (var path in paths)
                {
                    var last = path[(path.LastIndexOf('/') + 1)..];
                    if (!last.Contains("crate", StringComparison.OrdinalIgnoreCase))
                        continue;
                    var inspected = Inspect(peer, path);
                    if (FindComponent(inspected, "MeshRenderer") != null)
                    {
                        (cratePath, crate) = (path, inspected);
                        break;
                    }
                }
            }
            Assert.True(crate != null, "the scene tree lists no camera and crate with a renderer");
            // The camera is the game's own: "Camera" under the sample's "CameraRoot". A plain run opens in play (the
            // harbour's cut-scenes, whose camera is "DirectorCameraRoot/Camera", play only where the player walks to
            // them), so the player's camera makes the picture.
            var cameras = new List<string>();
            foreach (var path in SceneTree(peer))
            {
                if (
                    !path[(path.LastIndexOf('/') + 1)..]
                        .Contains("Camera", StringComparison.Ordinal)
                )
                    continue;
                var inspected = Inspect(peer, path);
                var component = FindComponent(inspected, "Camera");
                cameras.Add($"{path} active={inspected["Enable"]} camera={component?["Enabled"]}");
                if (
                    cameraPath == null
                    && path.EndsWith("/CameraRoot/Camera", StringComparison.Ordinal)
                    && component != null
                    && inspected["Enable"] is true
                    && component["Enabled"] is true
                )
                    cameraPath = path;
            }
            Assert.True(cameraPath != null, "no camera draws: " + string.Join("; ", cameras));

            // The code console of the same client: one input stores a local, the next one reads it.
            peer.Call("ExecutePatch", 51L, ConsoleInput(nameof(ConsoleInputs.StoreCount)));
            peer.Call("ExecutePatch", 52L, ConsoleInput(nameof(ConsoleInputs.ShowCountPlusOne)));
            WaitFor(
                () => peer.ResponseTo(52, out bool came) is var _ && came,
                client,
                "the console's answer"
            );
            var answer = (ClassRecord)
                NrbfDecoder.Decode(new MemoryStream((byte[])peer.ResponseTo(52, out _)!));
            Assert.Null(answer.GetClassRecord("RuntimeException"));
            Assert.Equal("42", answer.GetString("ExpressionResult"));

            // After the last cut-scene the follow camera takes a while to come round behind the player, over more
            // or fewer frames as the machine is loaded. The crate is placed before the camera as it stands, and
            // placed again until the camera has not moved between a placement and the reading after it: the
            // last placement then stands where the camera that makes the screenshot looks.
            var crateTransform = (long)Component(crate, "Transform")["InstanceId"]!;
            peer.Call(
                "OnChangeProperty",
                cratePath,
                "LocalScale",
                crateTransform,
                Property(
                    "LocalScale",
                    ToolPeer.Record("Vector3Data", ("x", 1f), ("y", 1f), ("z", 1f)),
                    "Vector3"
                )
            );
            peer.Call(
                "OnChangeProperty",
                cratePath,
                "Materials.0",
                (long)Component(crate, "MeshRenderer")["InstanceId"]!,
                Property(
                    "BaseColor",
                    ToolPeer.Record("ColorData", ("R", 1f), ("G", 0f), ("B", 1f), ("A", 1f)),
                    "Color"
                )
            );
            var placements = new List<string>();
            (Vector3 At, Vector3 Forward) ReadCamera()
            {
                var transform = Component(Inspect(peer, cameraPath!), "Transform");
                return (
                    Vector(Member(transform, "Position")),
                    Vector(Member(transform, "Forward"))
                );
            }
            static bool Still((Vector3 At, Vector3 Forward) a, (Vector3 At, Vector3 Forward) b) =>
                Vector3.Distance(a.At, b.At) < 0.05f
                && Vector3.Distance(a.Forward, b.Forward) < 0.01f;
            var eye = ReadCamera();
            var settling = Stopwatch.StartNew();
            Vector3 target = default;
            bool placed = false;
            while (!placed && settling.Elapsed < TimeSpan.FromMinutes(3))
            {
                // Beside the line from the camera to the player it follows, not on it: the rig pulls the camera
                // in front of whatever stands on that line. Close to the camera, so that nothing of the world (a
                // tree's crown, where the player happens to stand) comes between: a metre's cube 2.5 m away covers
                // a large part of the frame.
                var right = Vector3.Normalize(new Vector3(eye.Forward.Z, 0f, -eye.Forward.X));
                target = eye.At + eye.Forward * 2.5f + right * 1.4f;
                peer.Call(
                    "OnChangeProperty",
                    cratePath,
                    "Position",
                    crateTransform,
                    Property(
                        "Position",
                        ToolPeer.Record(
                            "Vector3Data",
                            ("x", target.X),
                            ("y", target.Y),
                            ("z", target.Z)
                        ),
                        "Vector3"
                    )
                );
                Thread.Sleep(500);
                var now = ReadCamera();
                placements.Add($"eye {eye.At} -> {now.At}, forward {eye.Forward} -> {now.Forward}");
                placed = Still(eye, now);
                eye = now;
                if (!placed)
                    continue;
                // Still once more just before the quit: a camera that moved off in between (its rig taking
                // another view) has the crate placed again before it.
                var last = ReadCamera();
                placements.Add($"before the quit: eye {last.At}, forward {last.Forward}");
                placed = Still(now, last);
                eye = last;
            }
            Assert.True(
                placed,
                "the camera never stood still: " + string.Join("; ", placements.TakeLast(5))
            );
            // The client quits right after the camera was last seen still, so that nothing it does later (the
            // follow camera turning behind an idle player, say) moves the picture away from the crate. Messages
            // are handled in order: this answer comes after the placement was made.
            var moved = Inspect(peer, cratePath!);
            var at = Vector(Member(Component(moved, "Transform"), "Position"));
            Assert.True(
                Vector3.Distance(at, target) < 0.01f,
                $"the crate stands at {at}, not {target}"
            );

            Assert.Equal(0, client.Quit());
            var image = ImageResult.FromMemory(
                File.ReadAllBytes(shot),
                ColorComponents.RedGreenBlue
            );
            File.Copy(
                shot,
                Path.Combine(Path.GetTempPath(), "vx-devtools-crate.png"),
                overwrite: true
            );

            // The crate stands a few metres before the camera, which follows the player and keeps turning a little
            // as its rig settles: wherever it lands in the view, its paint covers a large part of the frame, as no
            // crate left where it stood could. Nothing else in the sample is magenta.
            long painted = 0;
            for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 3;
                int r = image.Data[i],
                    g = image.Data[i + 1],
                    b = image.Data[i + 2];
                if (r > 2 * g + 40 && b > 2 * g + 40)
                    painted++;
            }
            Assert.True(
                painted > image.Width * image.Height / 20,
                $"{painted} magenta pixels of {image.Width * image.Height}; camera {cameraPath}: "
                    + string.Join("; ", placements.TakeLast(3))
                    + "; cameras: "
                    + string.Join("; ", cameras)
            );
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>A console input as the desktop tool sends it: one ReplRuntime.Evaluate in an index-keyed patch.</summary>
    static byte[] ConsoleInput(string method)
    {
        var maker = new Mendrake.Tools.PatchMaker(typeof(ConsoleInputs).Assembly);
        int body = maker.Replace(typeof(ConsoleInputs).GetMethod(method)!);
        var file = maker.Build().File;
        file.InterpretMethods =
        [
            new Mendrake.Core.Shared.PatchFile.NewMethodInfo
            {
                Signature = new Mendrake.Core.Shared.PatchFile.MethodSignatureInfo
                {
                    AssemblyName = "ReplRuntime",
                    MethodName = "Evaluate",
                },
                MethodBodyId = body,
            },
        ];
        return Mendrake.Core.Shared.SimpleSerializer.SerializeToBytes(file);
    }

    static List<string> SceneTree(ToolPeer peer)
    {
        int before = peer.CallsOf("OnDisplayAllGO").Count;
        peer.Call("OnUpdateGameObject");
        WaitFor(() => peer.CallsOf("OnDisplayAllGO").Count > before, null, "the scene tree");
        var paths = new List<string>();
        foreach (
            var scene in (
                (List<object?>)peer.CallsOf("OnDisplayAllGO")[before][0]!
            ).Cast<PeerCodec.Map>()
        )
            Walk((List<object?>)scene["GameObjectList"]!, paths);
        return paths;
    }

    static void Walk(List<object?> nodes, List<string> paths)
    {
        foreach (var node in nodes.Cast<PeerCodec.Map>())
        {
            paths.Add((string)node["Path"]!);
            if (node["ChildList"] is List<object?> children)
                Walk(children, paths);
        }
    }

    static PeerCodec.Map Inspect(ToolPeer peer, string path)
    {
        int before = peer.CallsOf("OnDisplayInspector").Count;
        peer.Call("OnUpdateInspector", path);
        WaitFor(
            () => peer.CallsOf("OnDisplayInspector").Count > before,
            null,
            "the inspector of " + path
        );
        return (PeerCodec.Map)peer.CallsOf("OnDisplayInspector")[before][0]!;
    }

    static PeerCodec.Map? FindComponent(PeerCodec.Map inspector, string name)
    {
        foreach (
            var component in ((List<object?>)inspector["ComponentDatas"]!).Cast<PeerCodec.Map>()
        )
            if ((string?)component["Name"] == name)
                return component;
        return null;
    }

    static PeerCodec.Map Component(PeerCodec.Map inspector, string name) =>
        FindComponent(inspector, name)
        ?? throw new InvalidOperationException("no component " + name);

    static object? Member(PeerCodec.Map component, string name)
    {
        foreach (var property in ((List<object?>)component["PropertyDatas"]!).Cast<PeerCodec.Map>())
            if ((string?)property["Name"] == name)
                return property["Value"];
        throw new InvalidOperationException("no member " + name);
    }

    static Vector3 Vector(object? value)
    {
        var map = (PeerCodec.Map)value!;
        return new Vector3(Number(map["x"]), Number(map["y"]), Number(map["z"]));
    }

    static float Number(object? value) =>
        Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture);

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

    /// <summary>Waits on the peer's reading thread; the client runs its frames on its own, so this blocks, not sleeps.</summary>
    static void WaitFor(Func<bool> done, ClientProcess? client, string what)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromMinutes(2))
                throw new TimeoutException($"no {what} from the running client; {client?.Errors}");
            Thread.Yield();
        }
    }

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "vx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    /// <summary>The client with no display, its own data folder and no end of its own: it runs until told to quit.</summary>
    sealed class ClientProcess : IDisposable
    {
        readonly Process m_Process;
        readonly List<string> m_Errors = [];

        public ClientProcess(string host, string root, string work, string shot)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (
                var a in new[]
                {
                    host,
                    "--root",
                    root,
                    "--persistent",
                    Path.Combine(work, "data"),
                    "--headless",
                    "--size",
                    "640x360",
                    // What the picture is checked for is a share of the crate's paint, which smoothed edges do not
                    // change; a machine without a GPU draws a frame in less than half the time without them.
                    "--no-msaa",
                    "--screenshot",
                    shot,
                    "--devtools",
                }
            )
                start.ArgumentList.Add(a);
            start.Environment["SDL_VIDEODRIVER"] = "offscreen";
            start.Environment["ALSOFT_DRIVERS"] = "null";
            // The console shows only warnings and errors by default; the lines waited on below are plain records.
            start.Environment["VX_CONSOLE"] = "all";
            m_Process =
                Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
            m_Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                    lock (m_Errors)
                        m_Errors.Add(e.Data);
            };
            m_Process.BeginErrorReadLine();
        }

        public string Errors
        {
            get
            {
                lock (m_Errors)
                    return string.Join('\n', m_Errors);
            }
        }

        /// <summary>The tool's port, from the line the client logs once it listens (after the game has started).</summary>
        public int WaitForPort()
        {
            const string marker = "listening on 127.0.0.1:";
            // A client that never says it listens would leave the read below waiting for ever: it is ended after
            // the limit, which ends its output and so the read.
            using var limit = new Timer(_ =>
            {
                lock (m_Errors)
                    m_Errors.Add(
                        "(the client never said it listens; it was ended after 5 minutes)"
                    );
                if (!m_Process.HasExited)
                    m_Process.Kill();
            });
            limit.Change(TimeSpan.FromMinutes(5), Timeout.InfiniteTimeSpan);
            while (m_Process.StandardOutput.ReadLine() is { } line)
            {
                int at = line.IndexOf(marker, StringComparison.Ordinal);
                if (at < 0)
                    continue;
                // The rest of the output is read away so that the client never blocks on a full pipe.
                var output = m_Process.StandardOutput;
                new Thread(() =>
                {
                    while (output.ReadLine() is not null) { }
                })
                {
                    IsBackground = true,
                }.Start();
                return int.Parse(
                    line[(at + marker.Length)..].Trim(),
                    System.Globalization.CultureInfo.InvariantCulture
                );
            }
            throw new InvalidOperationException("the client ended without listening: " + Errors);
        }

        /// <summary>Asks for the orderly quit, which ends the frame and writes the screenshot, and gives the exit code.</summary>
        public int Quit()
        {
            using (
                var kill = Process.Start(
                    "kill",
                    [
                        "-TERM",
                        m_Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ]
                )
            )
                kill.WaitForExit();
            m_Process.WaitForExit();
            return m_Process.ExitCode;
        }

        public void Dispose()
        {
            if (!m_Process.HasExited)
                m_Process.Kill();
            m_Process.Dispose();
        }
    }
}
