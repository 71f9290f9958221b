/*
 * Runs a private nginx process for as long as the object lives. The constructor picks a port,
 * writes the config, starts the process and returns once a connection succeeds, so a caller may
 * send requests straight away. Requests counts the lines of the access log, and Dispose ends the
 * process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace VxBench.Patching;

/// <summary>nginx serving one folder on a free loopback port, its config and logs beside it; stopped on dispose.</summary>
public sealed class Nginx : IDisposable
{
    private readonly Process m_Process;
    public readonly int Port;
    public readonly string Folder;

    public string Url => $"http://127.0.0.1:{Port}/";
    public string AccessLog => Path.Combine(Folder, "access.log");

    public Nginx(string root, string folder)
    {
        Folder = folder;
        // nginx creates the last folder of its temp paths but not the parent, so the parent is
        // made here.
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        // Port 0 lets the system pick a free one. The listener has to stop before nginx starts, or
        // nginx could not bind the port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        string config = Path.Combine(folder, "nginx.conf");
        // In this string double braces insert values and single ones are nginx's own. Turning the
        // daemon off keeps nginx in the started process, which the exit check and Dispose rely on.
        // Both paths are written bare, so they must not contain spaces.
        File.WriteAllText(
            config,
            $$"""
            {{(Environment.UserName == "root" ? "user root;" : "")}}
            daemon off;
            worker_processes 4;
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
                server { listen 127.0.0.1:{{Port}}; root {{root}}; location / { } }
            }
            """
        );
        m_Process = Process.Start(
            new ProcessStartInfo(
                "nginx",
                ["-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log")]
            )
        )!;
        // Up to 400 tries with a 25 ms pause give nginx about ten seconds to start listening.
        for (int i = 0; i < 400; i++)
        {
            // Checked before each try, so a rejected config is reported at once and not after the
            // full wait.
            if (m_Process.HasExited)
                throw new InvalidOperationException(
                    "nginx did not start; see " + Path.Combine(folder, "error.log")
                );
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }
        throw new InvalidOperationException("nginx does not listen");
    }

    /// <summary>Requests logged so far (206 and 200 answers).</summary>
    public int Requests() => File.Exists(AccessLog) ? File.ReadLines(AccessLog).Count() : 0;

    public void Dispose()
    {
        if (!m_Process.HasExited)
        {
            // The workers are child processes of the master, so the whole tree is killed.
            m_Process.Kill(entireProcessTree: true);
            // Waits up to five seconds for the exit, so that a caller can then delete the folder
            // with its logs.
            m_Process.WaitForExit(5000);
        }
        m_Process.Dispose();
    }
}
