namespace ZtSDK.Desktop;

public sealed partial class DesktopSdkHost
{
    /// <summary>The performance monitor's entries on the desktop: each call is recorded under its entry's name.</summary>
    private sealed class MonitorLibrary(DesktopSdkHost host) : IKrtNative
    {
        private void Record(string entry, string? name = null) =>
            DesktopSdkHost.Record(
                host.MonitorEntries,
                ("krt", entry + (name == null ? "" : ":" + name))
            );

        public void KRT_CXX_LogSceneStart(string? type, string? name) =>
            Record("LogSceneStart", name);

        public void KRT_CXX_LogSceneLoaded(string? type, string? name) =>
            Record("LogSceneLoaded", name);

        public void KRT_CXX_LogSceneEnd(string? type, string? name) => Record("LogSceneEnd", name);

        // Every frame of a timed scene: counted, not listed.
        public void KRT_CXX_LogFrameEnd() => host.FrameEnds++;

        public void KRT_CXX_LogCPUUsage() => Record("LogCPUUsage");

        public void KRT_CXX_LogMemoryUsage() => Record("LogMemoryUsage");

        public void KRT_CXX_LogGlobalInfoStr(string? type, string? key, string? value) =>
            Record("LogGlobalInfoStr", key);

        public void KRT_CXX_LogGlobalInfoInt(string? type, string? key, int value) =>
            Record("LogGlobalInfoInt", key);

        public void KRT_CXX_LogGlobalInfoKey(string? type, string? key) =>
            Record("LogGlobalInfoKey", key);

        public void KRT_CXX_LogSceneInfoStr(
            string? type,
            string? name,
            string? key,
            string? value
        ) => Record("LogSceneInfoStr", key);

        public void KRT_CXX_LogSceneInfoInt(string? type, string? name, string? key, int value) =>
            Record("LogSceneInfoInt", key);

        public void KRT_CXX_LogSceneInfoKey(string? type, string? name, string? key) =>
            Record("LogSceneInfoKey", key);

        public int KRT_CXX_RequestGraphicLevel()
        {
            Record("RequestGraphicLevel");
            // A desktop with a working context counts as the highest level.
            return 7;
        }
    }

    /// <summary>How many frame ends the performance monitor marked.</summary>
    public int FrameEnds { get; private set; }
}
