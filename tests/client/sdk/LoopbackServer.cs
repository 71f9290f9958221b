/*
 * Accepts requests on one background thread and hands each to the thread pool, so an answer that
 * is being held does not stop others from being accepted. The pool thread looks the file up under
 * the lock that Add takes too, sends and flushes the first half of the body, then waits on Gate
 * before it sends the rest. Gate starts open; a test resets it to hold answers and sets it to
 * release them.
 */
using System.Net;
using System.Net.Sockets;

namespace ZtSDK.Tests;

/// <summary>
/// A small HTTP server on a free port of 127.0.0.1 serving files from memory, with ranges; a file can be held
/// half-sent until the test lets it go on.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener m_Listener = new();
    private readonly Dictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    private readonly Thread m_Thread;
    public readonly ManualResetEventSlim Gate = new(true);
    public readonly int Port;
    public int Requests;
    public string? LastRange;

    public LoopbackServer()
    {
        // Binding to port 0 makes the system pick a free port. The probe is stopped before the
        // listener starts, since both need the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        m_Listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        m_Listener.Start();
        m_Thread = new Thread(Serve) { IsBackground = true };
        m_Thread.Start();
    }

    public string Url(string name) => $"http://127.0.0.1:{Port}/{name}";

    public void Add(string name, byte[] bytes)
    {
        lock (m_Files)
            m_Files[name] = bytes;
    }

    private void Serve()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Blocks until a request arrives; closing the listener makes it throw, which ends
                // the thread.
                context = m_Listener.GetContext();
            }
            catch (HttpListenerException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            ThreadPool.QueueUserWorkItem(_ => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        Interlocked.Increment(ref Requests);
        var response = context.Response;
        try
        {
            byte[]? file;
            lock (m_Files)
                m_Files.TryGetValue(context.Request.Url!.AbsolutePath.TrimStart('/'), out file);
            if (file == null)
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            int from = 0;
            var range = context.Request.Headers["Range"];
            // Null after a request without a range; a 404 returns earlier and leaves the former
            // value.
            LastRange = range;
            if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                // Takes the open-ended form: "bytes=4-" gives 4, and a 10-byte file is then
                // announced as 4-9/10.
                from = int.Parse(
                    range[6..].TrimEnd('-'),
                    System.Globalization.CultureInfo.InvariantCulture
                );
                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {from}-{file.Length - 1}/{file.Length}";
            }
            response.ContentLength64 = file.Length - from;
            // With 10 bytes from 4 on, half is 7: bytes 4 to 6 go first, 7 to 9 after the gate.
            int half = from + (file.Length - from) / 2;
            response.OutputStream.Write(file, from, half - from);
            response.OutputStream.Flush();
            // After 20 seconds the rest is sent even if the gate is still shut.
            Gate.Wait(TimeSpan.FromSeconds(20));
            response.OutputStream.Write(file, half, file.Length - half);
            response.Close();
        }
        catch (HttpListenerException) { }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Opened first, so that held answers need not wait out their limit.
        Gate.Set();
        m_Listener.Close();
    }
}
