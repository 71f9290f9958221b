using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace VxHost.Tests;

/// <summary>
/// The README's recipe for a published build, run as it is written and with its defaults: <c>./vx publish</c>,
/// <c>./vx serve</c> on port 8080, and the packaged client, which asks <c>http://127.0.0.1:8080/</c> for its patch
/// in its default language. The only words added to the run are those that make it end by itself.
/// </summary>
// It writes the repository's build/publish and build/serve and listens on 8080, as the recipe does.
[Collection(nameof(PublishRecipeTests))]
public sealed class PublishRecipeTests : IDisposable
{
    const int Port = 8080;

    readonly string m_Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-recipe-" + Guid.NewGuid().ToString("N")
    );

    public PublishRecipeTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public async Task The_published_build_served_on_the_default_port_patches_in_english_and_enters_the_game()
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, Port);
            probe.Start();
        }
        catch (SocketException e)
        {
            Assert.Fail(
                $"port {Port} is taken on this machine ({e.SocketErrorCode}): the README's recipe serves there, "
                    + "so this test cannot run it; stop what listens on it and run the test again"
            );
        }

        // The packaged client's own persistent folder keeps what an earlier run of the recipe downloaded, and a
        // client that holds its patch asks for no file list: the recipe is run as a first start.
        string persistent = Path.Combine(Repository.Root, "build", "publish", "persistent");
        if (Directory.Exists(persistent))
            Directory.Delete(persistent, recursive: true);
        var (published, publishOutput) = VxCommand.Run("publish");
        Assert.True(published == 0, $"./vx publish exited {published}\n{publishOutput}");

        string accessLog = Path.Combine(Repository.Root, "build", "serve", "access.log");
        if (File.Exists(accessLog))
            File.Delete(accessLog);
        using var serve = Start("serve");
        try
        {
            await WaitUntilServing(serve);

            string check = Repository.WriteScenario(
                m_Folder,
                "entered.lua",
                "scenario.say(\"entered the game\")\nscenario.quit()\n"
            );
            // The recipe's run of the packaged build, headless, without building again (this test run built
            // the client) and ended by a script once the game is entered.
            var (exit, output) = VxCommand.Run(
                true,
                "run",
                "--no-build",
                "--headless",
                "--packaged",
                "build/publish/packaged",
                "--frames",
                "4000",
                "--dt",
                "0.0333333",
                "--script",
                check
            );

            Assert.True(exit == 0, $"the packaged client exited {exit}\n{output}");
            Assert.Contains("patch state: EnterGame", output, StringComparison.Ordinal);
            Assert.Contains("entered the game", output, StringComparison.Ordinal);
            // It asked the served folder for the default language's file list, and got it.
            var requests = File.ReadAllLines(accessLog);
            Assert.Contains(
                requests,
                l => l.StartsWith("GET /1/en_us.files_info 200", StringComparison.Ordinal)
            );
        }
        finally
        {
            Stop(serve);
        }
    }

    static CancellationToken Cancel => TestContext.Current.CancellationToken;

    // The README's other form: a folder of one's own on a port of one's own, whole and by the ranges a client asks.
    [Fact]
    public async Task A_folder_of_ones_own_is_served_on_the_port_asked_whole_and_by_ranges()
    {
        string folder = Path.Combine(m_Folder, "served");
        Directory.CreateDirectory(folder);
        const string Text = "served from a folder of one's own";
        File.WriteAllText(Path.Combine(folder, "hello.txt"), Text);
        int port;
        using (var free = new TcpListener(IPAddress.Loopback, 0))
        {
            free.Start();
            port = ((IPEndPoint)free.LocalEndpoint).Port;
        }
        var words = Readme
            .Listed("./vx serve [FOLDER] [--port N]")
            .Replace("[FOLDER]", folder, StringComparison.Ordinal)
            .Replace("[--port N]", $"--port {port}", StringComparison.Ordinal)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("./vx", words[0]);

        using var serve = Start(words[1..]);
        try
        {
            await WaitUntilServing(serve, port, "/hello.txt");
            using var http = new HttpClient();
            Assert.Equal(
                Text,
                await http.GetStringAsync($"http://127.0.0.1:{port}/hello.txt", Cancel)
            );
            using var ask = new HttpRequestMessage(
                HttpMethod.Get,
                $"http://127.0.0.1:{port}/hello.txt"
            );
            ask.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(7, 10);
            using var part = await http.SendAsync(ask, Cancel);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal("from", await part.Content.ReadAsStringAsync(Cancel));
        }
        finally
        {
            Stop(serve);
        }
    }

    /// <summary>Until the server answers on the port, or fails with what nginx said if it stopped.</summary>
    static async Task WaitUntilServing(
        Process serve,
        int port = Port,
        string path = "/version_info"
    )
    {
        // ./vx serve says where it serves and then becomes nginx, which opens the port at once.
        string said = "";
        while (await serve.StandardError.ReadLineAsync() is { } line)
        {
            said += line + "\n";
            if (line.Contains("serving ", StringComparison.Ordinal))
                break;
        }
        using var http = new HttpClient();
        for (int attempt = 0; ; attempt++)
        {
            if (serve.HasExited || attempt == 100)
            {
                string log = Path.Combine(Repository.Root, "build", "serve", "error.log");
                Assert.Fail(
                    $"./vx serve did not serve port {port}"
                        + (serve.HasExited ? $" (it stopped with exit {serve.ExitCode})" : "")
                        + $"\n{said}{(File.Exists(log) ? File.ReadAllText(log) : "")}"
                );
            }
            try
            {
                using var answer = await http.GetAsync($"http://127.0.0.1:{port}{path}");
                Assert.True(
                    answer.StatusCode == HttpStatusCode.OK,
                    $"./vx serve answered {answer.StatusCode} for {path}"
                );
                return;
            }
            catch (HttpRequestException)
            {
                // Refused: nginx is still starting.
                await Task.Delay(100);
            }
        }
    }

    static Process Start(params string[] args)
    {
        var psi = VxCommand.StartInfo(args);
        psi.RedirectStandardOutput = false;
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Ends the server the way Ctrl-C does: <c>./vx serve</c> has become nginx by then, which stops its workers.
    /// </summary>
    static void Stop(Process serve)
    {
        if (!serve.HasExited)
            kill(serve.Id, 2);
        if (!serve.WaitForExit(TimeSpan.FromMinutes(1)))
            serve.Kill(entireProcessTree: true);
        serve.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
