using System.Collections;
using System.Globalization;
using System.Text;
using VxEngine;
using VxEngine.Canvas;

namespace Game.UI;

/// <summary>What the player did to a recorded element.</summary>
public enum OperatingType
{
    Up = 0,
    Move = 1,
    Down = 2,
}

/// <summary>A recorded element and its index in the log.</summary>
public sealed class OperatingRecord
{
    internal SceneObject? OperatingGameObject;
    internal int goPos;
}

/// <summary>One press, move or release waiting to be written.</summary>
public struct RecordData
{
    internal int goIndex;
    internal int recordFramePos;
    internal int recordPosX;
    internal int recordPosY;
    internal OperatingType operatingType;
}

/// <summary>
/// Keeps a plain-text log of the player's presses, drags and releases on the recorded elements, for test and
/// analysis runs: a header when the file opens, a block of records once a second, and lines of the scripts' own.
/// </summary>
#pragma warning disable CA1001 // a behaviour ends in OnDestroy, which closes the log
public class UIOperatingRecordManager : Behaviour
#pragma warning restore CA1001
{
    public const float REPEAT_RATE_TIME = 0.5f;
    public const float WRITE_GAP_TIME = 1.0f;
    public const string TIMER_FUN_NAME = "ExecuteTick";
    public const string WRITE_INFO_FORMAT = "{0}({1}, {2}, {3})\n";

    public static UIOperatingRecordManager? Instance;
    public static bool OperatingRecordEnable;
    public static bool OperatingVisualizationEnable;
    public static string? WriterFilePath;
    public static List<OperatingRecord> controls = [];
    public static int goIndex;
    public static int framePos;
    public static List<RecordData> recordDatas = [];

    StreamWriter? m_Writer;
    int m_DoWriteGapCount = 2;
    Routine? m_Tick;

    /// <summary>The open log's full path, or none.</summary>
    public string? OpenFilePath { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (OperatingRecordEnable)
            OpenOperatingRecord();
    }

    /// <summary>Opens a new time-stamped log and starts the half-second tick; nothing when one is open.</summary>
    public void OpenOperatingRecord()
    {
        if (m_Writer != null)
            return;
        try
        {
            // The name is the time as a Windows file time, so logs sort by when they began.
            WriterFilePath =
                "/UIOperatingRecord"
                + DateTime.UtcNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture)
                + ".txt";
            string path = App.PersistentDataPath + WriterFilePath;
            Directory.CreateDirectory(App.PersistentDataPath);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            m_Writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n" };
            OpenFilePath = path;
            var header = new StringBuilder(512);
            header.Append(CultureInfo.InvariantCulture, $"StartWriteTime: {DateTime.Now}\n");
            header.Append(
                CultureInfo.InvariantCulture,
                $"Screen.height = {Device.ScreenHeight} Screen.width = {Device.ScreenWidth}\n"
            );
            for (int i = 0; i < controls.Count; i++)
            {
                // Only elements on screen: a panel template's node wakes (and takes an index) while its file is
                // read, and then waits outside every loaded scene, and a closed panel's elements are gone.
                var element = controls[i].OperatingGameObject;
                if (!EngineObject.IsAlive(element) || !element.Scene.IsLoaded)
                    continue;
                header.Append(
                    CultureInfo.InvariantCulture,
                    $"id = {controls[i].goPos} Name = {element.Name}\n"
                );
            }
            WriteFile(header);
        }
        catch (Exception e)
            when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error("hzt@fileStreamError：" + e.Message);
            m_Writer?.Dispose();
            m_Writer = null;
            OpenFilePath = null;
            return;
        }
        framePos = 0;
        m_DoWriteGapCount = (int)(WRITE_GAP_TIME / REPEAT_RATE_TIME);
        m_Tick = StartRoutine(Ticks());
    }

    IEnumerator Ticks()
    {
        var wait = new WaitSeconds(REPEAT_RATE_TIME);
        while (true)
        {
            ExecuteTick();
            yield return wait;
        }
    }

    public void ExecuteTick()
    {
        framePos += 1;
        if (framePos % m_DoWriteGapCount == 0)
            DoWrite();
    }

    /// <summary>Writes the pending records as one block under the slot's time line.</summary>
    public void DoWrite()
    {
        if (recordDatas.Count == 0 || m_Writer == null)
            return;
        var block = new StringBuilder(64 + recordDatas.Count * 24);
        block.Append(CultureInfo.InvariantCulture, $"time = {framePos / m_DoWriteGapCount}\n");
        for (int i = 0; i < recordDatas.Count; i++)
        {
            var r = recordDatas[i];
            block.AppendFormat(
                CultureInfo.InvariantCulture,
                WRITE_INFO_FORMAT,
                (int)r.operatingType,
                r.goIndex,
                r.recordPosX,
                r.recordPosY
            );
        }
        recordDatas.Clear();
        WriteFile(block);
    }

    public void WriteFile(StringBuilder text)
    {
        if (m_Writer == null)
            return;
        m_Writer.Write(text);
        m_Writer.Flush();
    }

    /// <summary>A script's own line, written as it is; dropped while no file is open.</summary>
    public void WriteFileFromLua(string writeInfo)
    {
        if (m_Writer == null)
            return;
        m_Writer.Write(writeInfo);
        m_Writer.Flush();
    }

    public static void WriteInfo(int index, int posX, int posY, OperatingType type) =>
        recordDatas.Add(
            new RecordData
            {
                goIndex = index,
                recordFramePos = framePos,
                recordPosX = posX,
                recordPosY = posY,
                operatingType = type,
            }
        );

    /// <summary>Stops the tick and closes the log with its footer; pending records wait for the next file.</summary>
    public void CloseWriter()
    {
        m_Tick?.Stop();
        m_Tick = null;
        if (m_Writer == null)
            return;
        try
        {
            m_Writer.Write(
                string.Create(CultureInfo.InvariantCulture, $"stopWriteTime: {DateTime.Now}\n")
            );
            m_Writer.Flush();
        }
        catch (IOException e)
        {
            EngineLog.Error("hzt@fileStreamError：" + e.Message);
        }
        m_Writer.Dispose();
        m_Writer = null;
        OpenFilePath = null;
    }

    protected override void OnDestroy()
    {
        controls.Clear();
        goIndex = 0;
        CloseWriter();
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
