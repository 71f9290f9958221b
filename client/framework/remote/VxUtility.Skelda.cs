using System.Globalization;
using System.Text;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz;

public static partial class VxUtility
{
    /// <summary>
    /// File and memory utilities of the remote development service: a persistent folder for reloaded scripts, the log
    /// folder's listing and reading, the engine's memory figure.
    /// </summary>
    public static class SkeldaUtil
    {
        private const string RelativeDirectory = "quillet/reload/persist";

        private static ulong m_BytesUsedTotal;

        public static bool ProfilerStatsEnabled { get; private set; }

        public static string GetSkeldaDirectoryRelativePath() => RelativeDirectory;

        public static string GetSkeldaDirectoryAbsolutePath() =>
            Path.Combine(VxPath.PersistentDataPath, RelativeDirectory);

        /// <summary>
        /// Writes a reloaded script under the persistent folder. A path that would leave the folder (through "..") is
        /// refused, so a remote caller cannot write anywhere else.
        /// </summary>
        public static void WriteSkeldaFile(string fileRelativePath, byte[] fileContent)
        {
            var relative =
                ConvertToRelativePathInVxfs(fileRelativePath)
                ?? throw new ArgumentException(
                    $"invalid lua script path: {fileRelativePath}",
                    nameof(fileRelativePath)
                );
            var root = Path.GetFullPath(GetSkeldaDirectoryAbsolutePath());
            var full = Path.GetFullPath(Path.Combine(root, relative));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new ArgumentException(
                    $"{fileRelativePath}: the path leaves {root}",
                    nameof(fileRelativePath)
                );
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, fileContent);
        }

        /// <summary>"client/x" becomes "lua/x", "share/x" becomes "lua/share/x"; anything else is logged and gives null.</summary>
        public static string? ConvertToRelativePathInVxfs(string luaFilePath)
        {
            if (luaFilePath.StartsWith("client", StringComparison.Ordinal))
                return "lua" + luaFilePath[6..];
            if (luaFilePath.StartsWith("share", StringComparison.Ordinal))
                return "lua/" + luaFilePath;
            EngineLog.Write(LogType.Log, "invalid lua script path: " + luaFilePath);
            return null;
        }

        public static void TouchSkeldaDirectory()
        {
            Directory.CreateDirectory(GetSkeldaDirectoryAbsolutePath());
            VxFileSystem.SetVxfsDirectory(GetSkeldaDirectoryAbsolutePath());
        }

        public static void RemoveSkeldaDirectory()
        {
            var directory = GetSkeldaDirectoryAbsolutePath();
            if (Directory.Exists(directory))
                Directory.Delete(directory, recursive: true);
            TouchSkeldaDirectory();
        }

        /// <summary>
        /// Has no effect: reloaded scripts are found through the persistent folder that
        /// <see cref="TouchSkeldaDirectory"/> mounts, not through extra search paths.
        /// </summary>
        public static void AddSkeldaSearchPath(string[] paths) { }

        public static void ReadOriginLuaScriptFile(string luaFilePath) { }

        public static string GetLogDirectoryPath() => Path.Combine(App.PersistentDataPath, "logs");

        /// <summary>Every file under the log folder: full name, length in bytes, last write time (local).</summary>
        public static string[][] ListLogDirectory()
        {
            var directory = new DirectoryInfo(GetLogDirectoryPath());
            if (!directory.Exists)
                return [];
            var files = directory.GetFiles("*", SearchOption.AllDirectories);
            var result = new string[files.Length][];
            for (var i = 0; i < files.Length; i++)
            {
                var file = files[i];
                result[i] =
                [
                    file.FullName,
                    file.Length.ToString(CultureInfo.InvariantCulture),
                    file.LastWriteTime.ToString(
                        "yyyy-MM-dd HH:mm:ss",
                        CultureInfo.InvariantCulture
                    ),
                ];
            }
            return result;
        }

        /// <summary>The file's bytes; null when it does not exist; the error text when reading fails.</summary>
        public static byte[]? ReadLogFile(string filePath)
        {
            if (!File.Exists(filePath))
                return null;
            try
            {
                return File.ReadAllBytes(filePath);
            }
            catch (IOException e)
            {
                return Encoding.UTF8.GetBytes("读取日志文件失败：\n" + e.Message);
            }
        }

        public static void EnableMemoryStats()
        {
            if (ProfilerStatsEnabled)
                return;
            EngineStats.MemoryReported += s_OnProfilerStats;
            ProfilerStatsEnabled = true;
        }

        public static void DisableMemoryStats()
        {
            if (!ProfilerStatsEnabled)
                return;
            ProfilerStatsEnabled = false;
            EngineStats.MemoryReported -= s_OnProfilerStats;
        }

        private static readonly Action<MemoryStats> s_OnProfilerStats = OnProfilerStats;

        /// <summary>Takes the total of bytes used that the engine's statistics report.</summary>
        public static void OnProfilerStats(MemoryStats stats) =>
            m_BytesUsedTotal = stats.TotalBytesUsed;

        public static string GetTotalMemoryUsed() =>
            m_BytesUsedTotal.ToString(CultureInfo.InvariantCulture);

        public static void RemoveSkeldaSearchPath(string[] paths) =>
            throw NotOnClient(nameof(RemoveSkeldaSearchPath), string.Join(", ", paths ?? []));

        public static byte[] ReadSkeldaFile(string fileRelativePath) =>
            throw NotOnClient(nameof(ReadSkeldaFile), fileRelativePath);

        public static bool IsSkeldaFileExists(string fileRelativePath) =>
            throw NotOnClient(nameof(IsSkeldaFileExists), fileRelativePath);

        public static bool IsSkeldaDirectoryExists() =>
            throw NotOnClient(nameof(IsSkeldaDirectoryExists), GetSkeldaDirectoryRelativePath());

        public static byte[] ReadCurrentLuaScriptFile(string luaFilePath) =>
            throw NotOnClient(nameof(ReadCurrentLuaScriptFile), luaFilePath);

        // The remote development service answers these from its own copies of the scripts; the client keeps none,
        // so a script that asks the client is told so rather than handed an empty answer.
        static NotImplementedException NotOnClient(string operation, string path) =>
            new(
                $"SkeldaUtil.{operation}(\"{path}\") is not implemented in the client: the remote development service answers it from its own files"
            );
    }
}
