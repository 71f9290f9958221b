using System.Globalization;
using VxEngine;
using VxEngine.Scripting;

namespace Game.Runtime;

public partial class GameRuntimeUtil
{
    /// <summary>The layout editor, installed by the game UI; none before it starts.</summary>
    public static ICustomControlEditor? CustomControlEditor { get; set; }

    /// <summary>The operation recorder, installed by the game UI; none before it starts.</summary>
    public static IUIOperationRecorder? OperationRecorder { get; set; }

    public static bool CustomControlIsIsChange() => CustomControlEditor?.IsChange() ?? false;

    public static void CustomControlCancel() => CustomControlEditor?.QuitPanel();

    /// <summary>The saved alpha of a control, 1 when none is saved.</summary>
    public static float GetCustomControlAlphaSaveData(string name) =>
        CustomControlEditor?.GetSavedAlpha(name) ?? 1;

    public static void CustomControlSaveDate() => CustomControlEditor?.SaveDate();

    public static void CustomControlResetDate() => CustomControlEditor?.ResetDate();

    public static void CustomControlMoveButton(int eventType) =>
        CustomControlEditor?.MoveButton(eventType);

    public static void CustomControlChangeSize(float fill) => CustomControlEditor?.SizeChange(fill);

    public static void CustomControlChangeColor(float fill) =>
        CustomControlEditor?.ColorChange(fill);

    /// <summary>Enters the layout editor (true) or leaves it unsaved (false), with the panel open and close functions.</summary>
    public static void CustomControlOpenUI(bool flag, object? openUIFunc, object? closeUIFunc) =>
        CustomControlEditor?.BeforeNeedCreate(
            flag,
            openUIFunc as LuaFunction,
            closeUIFunc as LuaFunction
        );

    /// <summary>Stored only: opening a log always makes its own time-stamped name.</summary>
    public static void SetOperatingRecordFilePath(string filePath)
    {
        if (OperationRecorder != null)
            OperationRecorder.FilePath = filePath;
    }

    public static void OpenOperatingRecord()
    {
        if (OperationRecorder == null)
            return;
        OperationRecorder.Enabled = true;
        OperationRecorder.Open();
    }

    /// <summary>Where the open operation log is being written, so that a script can show it; none while closed.</summary>
    public static string? GetOperatingRecordFilePath() => OperationRecorder?.OpenFilePath;

    public static void CloseOperatingRecord()
    {
        if (OperationRecorder == null)
            return;
        OperationRecorder.Enabled = false;
        OperationRecorder.Close();
    }

    public static void WriteToOperatingRecordFile(string info)
    {
        if (OperationRecorder is { Enabled: true, HasInstance: true } recorder)
            recorder.WriteFromScript(info);
    }

    public static void SetOperatingVisualizationEnable(bool enable)
    {
        if (OperationRecorder != null)
            OperationRecorder.VisualizationEnabled = enable;
    }

    /// <summary>Sends an analytics event with text parameters through the game SDK; installed at start.</summary>
    [Hook]
    public static Action<string, Dictionary<string, string>>? TrackEvent { get; set; }

    /// <summary>Reports a start-up step to the game SDK as "game_download_to_login".</summary>
    public static void SDKStartUpTrackEvent(int actionId, float duration)
    {
        if (TrackEvent is not { } track)
        {
            NotYetBuilt.Log(
                "GameRuntimeUtil.SDKStartUpTrackEvent",
                "no game SDK is installed to send \"game_download_to_login\" through"
            );
            return;
        }
        track(
            "game_download_to_login",
            new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["device_id"] = ViDizurevoz.Common.DeviceInfo.DeviceIdentifier,
                ["action"] = actionId.ToString(CultureInfo.InvariantCulture),
                ["duration"] = duration.ToString(CultureInfo.InvariantCulture),
            }
        );
    }
}
