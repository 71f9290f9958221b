using System.Net;

namespace Game.Sample;

/// <summary>
/// A picture host on this machine: a <see cref="LoopbackServer"/> that answers a GET of each of its paths with the
/// PNG bytes kept for it and 404 for anything else. The sample's friends list fetches its head shots from one, and
/// the widgets benchmark its remote textures.
/// </summary>
/// <param name="files">PNG bytes by path ("/heads/mira.png"); the server keeps its own copy of the map.</param>
public sealed class LoopbackPictureServer(IReadOnlyDictionary<string, byte[]> files)
    : LoopbackServer
{
    // An initialiser, so that the map is there before the base starts serving.
    readonly Dictionary<string, byte[]> m_Files = new(files, StringComparer.Ordinal);

    protected override Reply? Answer(HttpListenerRequest request) =>
        request.HttpMethod == "GET"
        && m_Files.TryGetValue(request.Url?.AbsolutePath ?? "", out var body)
            ? new Reply(200, body, "image/png")
            : Reply.NotFound;
}
