using System.Globalization;
using System.Runtime.InteropServices;
using VxEngine;

namespace VxGame.Quillet.Core;

/// <summary>
/// The tool's folder "quillet" in the persistent data folder and the editor's chunked uploads into it. The folder
/// is wiped when another build of the app starts. Writers are closed when a file ends, restarts, stops, or its
/// batch ends, so an interrupted upload never holds a file open.
/// </summary>
[QuilletRpc]
public static class FileHandler
{
    public const string MarkerFileName = "buildGuid.txt";

    public enum FileType
    {
        DEFAULT = 0,
    }

    /// <summary>A finished file: (relative path, full path, out error) → 0 for success.</summary>
    public delegate int OnUploadFileHandler(string relaPath, string fullPath, out string error);

    /// <summary>A finished batch: (tool folder, relative paths, type, out error) → 0 for success.</summary>
    public delegate int OnFinishedUploadHandler(
        string quilletDir,
        List<string> paths,
        FileType fileType,
        out string error
    );

    static readonly Dictionary<string, BinaryWriter?> m_Path2Writers = new(StringComparer.Ordinal);

    // The digest of each open file, fed as its chunks are written, so that the end chunk need not read a large file
    // back on the main thread.
    static readonly Dictionary<string, System.Security.Cryptography.IncrementalHash> s_Digests =
        new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> s_FinishedDigests = new(StringComparer.Ordinal);

    public static List<OnUploadFileHandler> OnUploadFile { get; } = [];
    public static List<OnFinishedUploadHandler> OnFinishedUpload { get; } = [];

    public static string QuilletDir =>
        Path.Combine(App.PersistentDataPath, "quillet").Replace('\\', '/');

    /// <summary>Relative paths of the current batch (open or finished files).</summary>
    public static IReadOnlyCollection<string> PendingPaths => m_Path2Writers.Keys;

    public static void TryResetQuilletDirectory()
    {
        var dir = QuilletDir;
        var marker = Path.Combine(dir, MarkerFileName);
        EngineLog.Info("Application.buildGuid is: " + App.BuildGuid);
        if (Directory.Exists(dir))
        {
            if (File.Exists(marker))
            {
                var recorded = File.ReadAllText(marker);
                EngineLog.Info("buildGuid recorded in quillet is: " + recorded);
                if (recorded != App.BuildGuid)
                {
                    EngineLog.Info(
                        "buildGuid recorded in quillet outdated, cleanup quillet directory!"
                    );
                    Directory.Delete(dir, true);
                }
            }
            else
            {
                EngineLog.Info(
                    "buildGuid recorded in quillet not found, cleanup quillet directory!"
                );
                Directory.Delete(dir, true);
            }
        }
        WriteMarker();
    }

    /// <summary>Creates the folder and records the running build in it.</summary>
    public static void WriteMarker()
    {
        Directory.CreateDirectory(QuilletDir);
        File.WriteAllText(Path.Combine(QuilletDir, MarkerFileName), App.BuildGuid);
    }

    [QuilletRpc]
    public static void OnFileHandle(string relaPath, int chunk, byte[] data)
    {
        var target = ToolPaths.Inside(QuilletDir, relaPath);
        if (target == null)
        {
            EngineLog.Error(
                "Quillet@OnFileHandle refused a path outside the tool's folder: " + relaPath
            );
            return;
        }
        if (chunk == 0)
        {
            bool wasOpen = m_Path2Writers.TryGetValue(relaPath, out var open) && open != null;
            CloseWriter(relaPath);
            if (!m_Path2Writers.ContainsKey(relaPath))
                throw new KeyNotFoundException(
                    "Quillet@OnFileHandle no upload of " + relaPath + " is open"
                );
            var digest =
                wasOpen && s_FinishedDigests.Remove(relaPath, out var fed)
                    ? fed
                    : StaticTools.GetMD5HashFromFile(target);
            FinishUpload(relaPath, target);
            QuilletPlayerConnection.CallEditor("OnAckChunk", relaPath, 0, digest);
            return;
        }
        if (chunk < 0)
        {
            EngineLog.Error("Upload Stop！");
            CloseWriter(relaPath);
            return;
        }
        if (chunk == 1)
        {
            if (OnUploadFile.Count == 0 && OnFinishedUpload.Count == 0)
                QuilletPlayerConnection.CallEditor(
                    "OnMissingCustomCallback",
                    "OnUploadFile,OnFinishedUpload",
                    "missing callbacks after file upload finished!"
                );
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            CloseWriter(relaPath);
            m_Path2Writers[relaPath] = new BinaryWriter(File.Create(target));
            s_Digests[relaPath] = System.Security.Cryptography.IncrementalHash.CreateHash(
                System.Security.Cryptography.HashAlgorithmName.MD5
            );
        }
        ChunkHandle(relaPath, chunk, data);
    }

    public static void ChunkHandle(string relaPath, int chunk, byte[] data)
    {
        var writer =
            m_Path2Writers[relaPath]
            ?? throw new KeyNotFoundException(
                "Quillet@OnFileHandle the upload of " + relaPath + " has ended"
            );
        writer.Write(data ?? []);
        if (s_Digests.TryGetValue(relaPath, out var digest))
            digest.AppendData(data ?? []);
        QuilletPlayerConnection.CallEditor("OnAckChunk", relaPath, chunk, "");
    }

    static void CloseWriter(string relaPath)
    {
        if (m_Path2Writers.TryGetValue(relaPath, out var writer) && writer != null)
        {
            writer.Dispose();
            m_Path2Writers[relaPath] = null;
        }
        if (s_Digests.Remove(relaPath, out var digest))
        {
            s_FinishedDigests[relaPath] = Convert.ToHexStringLower(digest.GetHashAndReset());
            digest.Dispose();
        }
    }

    /// <summary>Closes every open writer (the tool stops, or a batch ends).</summary>
    public static void CloseAll()
    {
        foreach (var key in m_Path2Writers.Keys.ToArray())
            CloseWriter(key);
    }

    public static void FinishUpload(string oldRelaPath, string tempFilePath)
    {
        if (OnUploadFile.Count == 0)
        {
            QuilletPlayerConnection.CallEditor(
                "OnMissingCustomCallback",
                "OnUploadFile",
                "file " + oldRelaPath + " uploaded, but no finish callback!"
            );
            return;
        }
        foreach (var callback in OnUploadFile.ToArray())
        {
            int code;
            string error = "";
            try
            {
                code = callback(oldRelaPath, tempFilePath, out error);
            }
            catch (Exception e)
            {
                code = 2;
                error = e.Message;
            }
            if (code == 0)
                QuilletPlayerConnection.CallEditor(
                    "OnInfo",
                    string.Format(
                        CultureInfo.InvariantCulture,
                        "File: {0}, method: {1} success!",
                        oldRelaPath,
                        callback.Method.Name
                    )
                );
            else
                QuilletPlayerConnection.CallEditor(
                    "OnErrorPopup",
                    string.Format(
                        CultureInfo.InvariantCulture,
                        "File: {0}, method: {1} failed ! ({2}) (Error code: {3})",
                        oldRelaPath,
                        callback.Method.Name,
                        error,
                        code
                    )
                );
        }
    }

    [QuilletRpc]
    public static void OnFinishedUploadAll(FileType fileType)
    {
        CloseAll();
        if (OnFinishedUpload.Count == 0)
        {
            QuilletPlayerConnection.CallEditor(
                "OnMissingCustomCallback",
                "OnFinishedUpload",
                "All files uploaded, but no finish callback!"
            );
            return;
        }
        var batch = new List<string>(m_Path2Writers.Keys);
        m_Path2Writers.Clear();
        s_FinishedDigests.Clear();
        foreach (var callback in OnFinishedUpload.ToArray())
        {
            int code;
            string error = "";
            string text;
            try
            {
                code = callback(QuilletDir, batch, fileType, out error);
            }
            catch (Exception e)
            {
                code = 2;
                error = e.Message + "\n" + e.StackTrace;
            }
            text =
                code == 0
                    ? "method: " + callback.Method.Name + " success!"
                    : "method: " + callback.Method.Name + " failed!(" + error + ")";
            QuilletPlayerConnection.CallEditor("OnAck", code, text);
        }
    }

    [QuilletRpc]
    public static void AcquireNativePluginDirectory()
    {
        var processor = RuntimeInformation.ProcessArchitecture.ToString();
        if (!processor.Contains("ARM", StringComparison.OrdinalIgnoreCase))
        {
            EngineLog.Error("unsupported processerType: " + processor);
            return;
        }
        var arch = Environment.Is64BitProcess ? "arm64" : "arm";
        var folder =
            Path.GetDirectoryName(App.PackagedDataPath.TrimEnd('/'))?.Replace('\\', '/')
            + "/lib/"
            + arch
            + "/";
        EngineLog.Info("soDir: " + folder);
        if (Directory.Exists(folder))
            QuilletPlayerConnection.CallEditor("OnAcquireNativePluginDirectory", folder, processor);
        else
            QuilletPlayerConnection.CallEditor(
                "OnError",
                "native plugin directory not exists: " + folder + " " + processor
            );
    }

    internal static void Reset()
    {
        CloseAll();
        m_Path2Writers.Clear();
        s_FinishedDigests.Clear();
        OnUploadFile.Clear();
        OnFinishedUpload.Clear();
    }
}

/// <summary>The editor's download of one small file from the persistent data folder.</summary>
[QuilletRpc]
public sealed class FileDownLoader : QuilletRpcHandler
{
    [QuilletRpc]
    public static void DownloadSmallSingleFile(int requestId, string deviceFilePath)
    {
        var path = ToolPaths.Inside(App.PersistentDataPath, deviceFilePath);
        var shown = Path.Combine(App.PersistentDataPath, deviceFilePath ?? "").Replace('\\', '/');
        if (path != null && File.Exists(path))
        {
            QuilletPlayerConnection.ResponseEditor(
                requestId,
                new SmallFileStruct(StaticTools.GetMD5HashFromFile(path), File.ReadAllBytes(path))
            );
            return;
        }
        EngineLog.Info("[Device] File is not exist, path = " + shown);
        QuilletPlayerConnection.ResponseEditor(requestId, new SmallFileStruct("", null));
    }
}
