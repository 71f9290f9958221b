/*
 * Runs nginx as a child process for the lifetime of one object. The constructor creates the
 * folders, picks a port, writes the config, starts the process and returns only once the port
 * accepts a connection, so callers can use Url at once. Requests reads back the access log by
 * splitting each line in the order that log_format in Config sets, so those two must change
 * together. Dispose ends the process but leaves the config and logs in Folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ViDizurevoz.App.Tests;

/// <summary>
/// A real content server for the tests: nginx serving one folder on a free loopback port, with its own config,
/// logs and temporary folders beside the served folder, stopped on dispose. The access log has one line a
/// request: method, path, status, range header, body bytes sent. The patching benchmark serves through it too.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly Process m_Process;

    public readonly string Folder;
    public readonly string Root;
    public readonly int Port;

    public string Url => $"http://127.0.0.1:{Port}/";
    public string AccessLog => Path.Combine(Folder, "access.log");

    /// <param name="workers">nginx worker processes: one for the tests, more where a benchmark loads it.</param>
    public ContentServer(string root, string folder, int workers = 1)
    {
        Root = root;
        Folder = folder;
        // Creates the parent folder as well, which the config file needs. nginx makes the last
        // level of its temporary paths itself, but not the "temp" folder above them.
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        Port = FreePort();
        string config = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(config, Config(root, folder, Port, workers));
        // /usr/sbin is often not on an ordinary user's PATH, so the full path is tried first;
        // otherwise the bare name is looked up.
        string nginx = File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx";
        // The -e option sends errors to this folder even before nginx has read the config, so that
        // a bad config leaves a message which WaitUntilListening can quote.
        m_Process = Process.Start(
            new ProcessStartInfo(
                nginx,
                ["-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log")]
            )
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            }
        )!;
        WaitUntilListening();
    }

    /// <summary>
    /// With two dollar signs, single braces are nginx's own and double braces insert a value.
    /// "daemon off" keeps the server in the process that was started, so m_Process can be watched
    /// and killed. When started by root, nginx would run its workers under a less privileged user,
    /// who may be unable to read the test folders; "user root" prevents that.
    /// </summary>
    public static string Config(string root, string folder, int port, int workers = 1) =>
        $$"""
            {{(Environment.UserName == "root" ? "user root;" : "")}}
            daemon off;
            worker_processes {{workers}};
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log;
            events { worker_connections 1024; }
            http {
                log_format vx '$request_method $uri $status "$http_range" $body_bytes_sent';
                access_log {{folder}}/access.log vx;
                client_body_temp_path {{folder}}/temp/body;
                proxy_temp_path {{folder}}/temp/proxy;
                fastcgi_temp_path {{folder}}/temp/fastcgi;
                uwsgi_temp_path {{folder}}/temp/uwsgi;
                scgi_temp_path {{folder}}/temp/scgi;
                default_type application/octet-stream;
                sendfile on;
                keepalive_requests 100000;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    merge_slashes on;
                    location / { }
                }
            }
            """;

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The listener has to stop before the
    /// number is returned, or nginx could not bind to it.
    /// </summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Tries up to 200 times with pauses of 25 ms, about 5 seconds when each connection is refused
    /// at once. A process that has exited ends the wait early, with its output in the exception.
    /// </summary>
    private void WaitUntilListening()
    {
        // Waits for the server process, not for the game: the clock of the tests is not involved.
        for (int attempt = 0; attempt < 200; attempt++)
        {
            if (m_Process.HasExited)
                throw new InvalidOperationException(
                    "nginx did not start: "
                        + m_Process.StandardError.ReadToEnd()
                        + ReadLog("error.log")
                );
            try
            {
                // Connecting is proof enough; the client closes without sending a request, so it
                // adds no line to the access log.
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }
        throw new InvalidOperationException(
            "nginx does not listen on " + Port + ": " + ReadLog("error.log")
        );
    }

    private string ReadLog(string name)
    {
        var path = Path.Combine(Folder, name);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>The requests logged so far.</summary>
    public List<(string Method, string Path, int Status, string Range, long Bytes)> Requests()
    {
        var result = new List<(string, string, int, string, long)>();
        if (!File.Exists(AccessLog))
            return result;
        // The running nginx keeps this log open for writing, so the read must share write access.
        using var stream = new FileStream(
            AccessLog,
            FileMode.Open,
            FileAccess.Read,
            FileShare.ReadWrite
        );
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            // A line such as GET /a.bin 206 "bytes=0-99" 100 gives five parts, and the quotes are
            // trimmed off the range. A request without a range header has "-" there. The byte
            // count is taken from the end, so a space inside the range would not shift it. Lines
            // with fewer parts are skipped.
            var parts = line.Split(' ');
            if (parts.Length < 5)
                continue;
            result.Add(
                (parts[0], parts[1], int.Parse(parts[2]), parts[3].Trim('"'), long.Parse(parts[^1]))
            );
        }
        return result;
    }

    /// <summary>
    /// The whole tree is killed because the nginx workers are child processes of the one started
    /// here. The wait gives them up to 5 seconds to go, and an InvalidOperationException on the way
    /// is ignored so that the handle is still released.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (!m_Process.HasExited)
            {
                m_Process.Kill(entireProcessTree: true);
                m_Process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        m_Process.Dispose();
    }
}
