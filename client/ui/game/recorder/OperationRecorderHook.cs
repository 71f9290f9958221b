/*
 * Forwards every member to UIOperatingRecordManager and holds no state: settings go to its static
 * fields, while the log calls go to its current Instance and do nothing when there is none.
 */
using Game.Runtime;

namespace Game.UI;

/// <summary>Lets the runtime utility, which sits below the UI, switch the operation recorder and write to its log.</summary>
sealed class OperationRecorderHook : IUIOperationRecorder
{
    public bool Enabled
    {
        get => UIOperatingRecordManager.OperatingRecordEnable;
        // Gates pointer recording at once, but the manager reads it for opening the log just in
        // Start.
        set => UIOperatingRecordManager.OperatingRecordEnable = value;
    }

    public bool VisualizationEnabled
    {
        set => UIOperatingRecordManager.OperatingVisualizationEnable = value;
    }

    public string? FilePath
    {
        set => UIOperatingRecordManager.WriterFilePath = value;
    }

    public bool HasInstance => UIOperatingRecordManager.Instance != null;

    public string? OpenFilePath => UIOperatingRecordManager.Instance?.OpenFilePath;

    public void Open() => UIOperatingRecordManager.Instance?.OpenOperatingRecord();

    public void Close() => UIOperatingRecordManager.Instance?.CloseWriter();

    public void WriteFromScript(string info) =>
        UIOperatingRecordManager.Instance?.WriteFileFromLua(info);
}
