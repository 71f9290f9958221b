using ViDizurevoz.App.Tests;
using VxHost.Tests;

namespace Vx.Bench.Soak;

/// <summary>
/// The soak's published build and its content server: the cooked sample published as the build the client ships,
/// with a newer build beside it on a local nginx that differs in one script. The client run from the published
/// folder downloads and applies that patch at its first start, once; every reboot after asks the server again and
/// finds nothing new.
/// </summary>
sealed class PatchedBuild : IDisposable
{
    /// <summary>What the patched script says at every start, so that the log shows the patch came.</summary>
    public const string PatchedLine = "Welcome to the soak's patched build";

    readonly ContentServer m_Server;

    /// <summary>The published folder the client runs from (<c>--packaged</c>).</summary>
    public string PackagedFolder { get; }

    public PatchedBuild(string root, string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        m_Server = PublishedSample.Serve(folder);
        PackagedFolder = PublishedSample
            .Publish(Path.Combine(root, "build", "content"), folder, m_Server, PatchedLine)
            .PackagedFolder;
    }

    /// <summary>The folder the server serves.</summary>
    public string ServedFolder => m_Server.Root;

    /// <summary>The server's address, ending in a slash.</summary>
    public string Url => m_Server.Url;

    /// <summary>The requests the server answered, a line each.</summary>
    public int Requests => m_Server.Requests().Count;

    public void Dispose() => m_Server.Dispose();
}
