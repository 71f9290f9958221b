using VxEngine;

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

    /// <summary>Reports a start-up step to the game SDK as "game_download_to_login".</summary>
    public static void SDKStartUpTrackEvent(int actionId, float duration)
    {
        // TODO(sdk): SDKTrackEventManager.Instance.SdkTrackEvent("game_download_to_login", device_id =
        // DeviceInfo.DeviceIdentifier, action = actionId as decimal text, duration = duration as text).
        NotYetBuilt.Log(
            "GameRuntimeUtil.SDKStartUpTrackEvent",
            "the sdk module: SDKTrackEventManager.Instance.SdkTrackEvent(\"game_download_to_login\", device_id = DeviceInfo.DeviceIdentifier, action = actionId as decimal text, duration = duration as text)"
        );
    }
}
