using System.Buffers.Binary;
using VxEngine;

namespace ViDizurevoz.SceneManagement;

/// <summary>
/// The area trigger files of the shipped data: a table of scene entries (scene id, offset, record count), then
/// per scene its trigger records, each an int32 length and that many bytes. A scene's records are reached with one
/// seek after the table, so a file of many scenes costs only its table and the requested scene.
/// </summary>
public static class AreaTriggerFile
{
    private const string LogModule = "SceneManager";

    public const string RoomAreaFile = "/Res/Trigger/roomArea_data.bytes";
    public const string AreaFile = "/Res/Trigger/area_data.bytes";

    private static string? s_DataFolder;

    // Read anew each time: a later engine run in the same process may ship its data from another folder.
    static AreaTriggerFile() => Engine.AddResetHook(static () => s_DataFolder = null);

    /// <summary>
    /// The folder the two files lie under: the application's shipped data of the running engine unless set; an
    /// engine reset forgets what was set.
    /// </summary>
    public static string DataFolder
    {
        get => s_DataFolder ?? App.PackagedDataPath.TrimEnd('/');
        set => s_DataFolder = value;
    }

    /// <summary>The triggers of a scene: those of the room-area file first, then those of the area file.</summary>
    public static List<TriggerInfo> LoadTriggerFromFile(int sceneId)
    {
        var list = new List<TriggerInfo>();
        LoadBinaryFile(list, DataFolder + RoomAreaFile, sceneId);
        LoadBinaryFile(list, DataFolder + AreaFile, sceneId);
        return list;
    }

    /// <summary>
    /// Appends the triggers of <paramref name="sceneId"/> from one file: the first table entry with that id counts.
    /// A record that cannot be read is logged and skipped; a record that stands for none is skipped too, so the
    /// list never holds a null. A table or a record length that runs past the file ends the read, logged.
    /// </summary>
    public static void LoadBinaryFile(List<TriggerInfo> list, string filePath, int sceneId)
    {
        if (!File.Exists(filePath))
        {
            VxLog.Error(
                LogModule,
                "lorch: The trigger file does not existed. The file paths are " + filePath + ".",
                false
            );
            return;
        }
        try
        {
            using var file = new FileStream(
                filePath,
                FileMode.Open,
                FileAccess.Read,
                FileShare.Read
            );
            Read(file, list, filePath, sceneId);
        }
        // Whatever the reader throws for damaged bytes, the game goes on without this file.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            VxLog.Error(LogModule, $"lorch@ 二进制触发器加载异常:{filePath}: {e.Message}", false);
        }
    }

    /// <summary>Reads the triggers of one scene from a trigger file's bytes; for tools and tests.</summary>
    public static void Read(Stream file, List<TriggerInfo> list, string name, int sceneId)
    {
        long size = file.Length;
        Span<byte> four = stackalloc byte[4];
        ReadExactly(file, four, name);
        int n = BinaryPrimitives.ReadInt32LittleEndian(four);
        if (n < 0 || 4 + 12L * n > size)
            throw new TriggerFormatException(
                $"{name}: a table of {n} scenes does not fit the {size}-byte file"
            );
        var table = new byte[12 * n];
        ReadExactly(file, table, name);
        long tableEnd = 4 + 12L * n;
        for (int i = 0; i < n; i++)
        {
            var entry = table.AsSpan(12 * i);
            if (BinaryPrimitives.ReadInt32LittleEndian(entry) != sceneId)
                continue;
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[4..]);
            int count = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            if (offset < 0 || tableEnd + offset > size)
                throw new TriggerFormatException(
                    $"{name}: scene {sceneId} starts at {offset} past the table, outside the file"
                );
            file.Position = tableEnd + offset;
            for (int r = 0; r < count; r++)
            {
                ReadExactly(file, four, name);
                int length = BinaryPrimitives.ReadInt32LittleEndian(four);
                if (length < 0 || length > size - file.Position)
                    throw new TriggerFormatException(
                        $"{name}: record {r} of scene {sceneId} claims {length} bytes, past the end of the file"
                    );
                var bytes = new byte[length];
                ReadExactly(file, bytes, name);
                try
                {
                    var trigger = TriggerInfo.Deserialize(bytes);
                    if (trigger is null)
                        VxLog.Error(
                            LogModule,
                            $"lorch@ 二进制触发器加载异常:{name}: record {r} of scene {sceneId} holds no trigger",
                            false
                        );
                    else
                        list.Add(trigger);
                }
                catch (TriggerFormatException e)
                {
                    VxLog.Error(
                        LogModule,
                        $"lorch@ 二进制触发器加载异常:{name}: record {r}: {e.Message}",
                        false
                    );
                }
            }
            return;
        }
    }

    private static void ReadExactly(Stream file, Span<byte> into, string name)
    {
        try
        {
            file.ReadExactly(into);
        }
        catch (EndOfStreamException)
        {
            throw new TriggerFormatException($"{name}: ends early: truncated");
        }
    }

    /// <summary>The file of the scenes' trigger records, as <see cref="AreaTriggerRecords.Write"/> makes it.</summary>
    public static byte[] Write(
        IReadOnlyList<(int SceneId, IReadOnlyList<TriggerInfo?> Triggers)> scenes
    ) => AreaTriggerRecords.Write(scenes);
}
