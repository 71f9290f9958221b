using ViDizurevoz.AppProcedure;
using ViDizurevoz.Common;

namespace ViDizurevoz.Download;

/// <summary>The start-up's one application component: it runs the download groups of the small download and of patching.</summary>
public sealed class DownloadManager : Singleton<DownloadManager>, IAppComponent, IAppComponentUpdate
{
    /// <summary>How many times the chain has initialised it (a reboot registers it again).</summary>
    public int InitCount { get; private set; }

    // TODO(app): download groups and tasks with their byte-range requests, retries and mobile-data check.

    public void Init() => InitCount++;

    public void Update() { }

    public void Dispose() { }
}
