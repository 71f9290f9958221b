using VxEngine;

namespace Game.Runtime;

public partial class GameRuntimeUtil
{
    public static bool CustomControlIsIsChange()
    {
        // TODO(ui/game): UICustomControlManage.IsChange().
        NotYetBuilt.Log(
            "GameRuntimeUtil.CustomControlIsIsChange",
            "the ui/game module: UICustomControlManage.IsChange()"
        );
        return false;
    }

    public static void CustomControlCancel()
    {
        // TODO(ui/game): UICustomControlManage.QuitPanel().
        NotYetBuilt.Log(
            "GameRuntimeUtil.CustomControlCancel",
            "the ui/game module: UICustomControlManage.QuitPanel()"
        );
    }

    /// <summary>The saved alpha of a control, 1 when none is saved.</summary>
    public static float GetCustomControlAlphaSaveData(string name)
    {
        // TODO(ui/game): UICustomControlManage.GetSaveFloatValue(name, Alpha, 1).
        NotYetBuilt.Log(
            "GameRuntimeUtil.GetCustomControlAlphaSaveData",
            "the ui/game module: UICustomControlManage.GetSaveFloatValue(name, Alpha, 1)"
        );
        return 1;
    }

    public static void CustomControlSaveDate()
    {
        // TODO(ui/game): UICustomControlManage.SaveDate().
        NotYetBuilt.Log(
            "GameRuntimeUtil.CustomControlSaveDate",
            "the ui/game module: UICustomControlManage.SaveDate()"
        );
    }

    public static void CustomControlResetDate()
    {
        // TODO(ui/game): UICustomControlManage.ResetDate().
        NotYetBuilt.Log(
            "GameRuntimeUtil.CustomControlResetDate",
            "the ui/game module: UICustomControlManage.ResetDate()"
        );
    }

    public static void CustomControlMoveButton(int eventType)
    {
        // TODO(ui/game): UICustomControlManage.MoveButton(eventType).
        NotYetBuilt.Log(
            "GameRuntimeUtil.CustomControlMoveButton",
            "the ui/game module: UICustomControlManage.MoveButton(eventType)"
        );
    }

    public static void CustomControlChangeSize(float fill)
    {
        // TODO(ui/game): UICustomControlManage.sizeChange(fill).
        NotYetBuilt.Log(
            "GameRuntimeUtil.CustomControlChangeSize",
            "the ui/game module: UICustomControlManage.sizeChange(fill)"
        );
    }

    public static void CustomControlChangeColor(float fill)
    {
        // TODO(ui/game): UICustomControlManage.colorChange(fill).
        NotYetBuilt.Log(
            "GameRuntimeUtil.CustomControlChangeColor",
            "the ui/game module: UICustomControlManage.colorChange(fill)"
        );
    }

    public static void CustomControlOpenUI(bool flag, object? openUIFunc, object? closeUIFunc)
    {
        // TODO(ui/game): UICustomControlManage.BeforeNeedCreate(flag, openUIFunc, closeUIFunc), with the script functions.
        NotYetBuilt.Log(
            "GameRuntimeUtil.CustomControlOpenUI",
            "the ui/game module: UICustomControlManage.BeforeNeedCreate(flag, openUIFunc, closeUIFunc), with the script functions"
        );
    }

    public static void SetOperatingRecordFilePath(string filePath)
    {
        // TODO(ui/game): UIOperatingRecordManager.WriterFilePath = filePath.
        NotYetBuilt.Log(
            "GameRuntimeUtil.SetOperatingRecordFilePath",
            "the ui/game module: UIOperatingRecordManager.WriterFilePath = filePath"
        );
    }

    public static void OpenOperatingRecord()
    {
        // TODO(ui/game): set UIOperatingRecordManager.OperatingRecordEnable and open the record file.
        NotYetBuilt.Log(
            "GameRuntimeUtil.OpenOperatingRecord",
            "the ui/game module: set UIOperatingRecordManager.OperatingRecordEnable and open the record file"
        );
    }

    public static void CloseOperatingRecord()
    {
        // TODO(ui/game): clear UIOperatingRecordManager.OperatingRecordEnable and close the record file.
        NotYetBuilt.Log(
            "GameRuntimeUtil.CloseOperatingRecord",
            "the ui/game module: clear UIOperatingRecordManager.OperatingRecordEnable and close the record file"
        );
    }

    public static void WriteToOperatingRecordFile(string info)
    {
        // TODO(ui/game): while recording and the record object exists, UIOperatingRecordManager.WriteFileFromLua(info).
        NotYetBuilt.Log(
            "GameRuntimeUtil.WriteToOperatingRecordFile",
            "the ui/game module: while recording and the record object exists, UIOperatingRecordManager.WriteFileFromLua(info)"
        );
    }

    public static void SetOperatingVisualizationEnable(bool enable)
    {
        // TODO(ui/game): UIOperatingRecordManager.OperatingVisualizationEnable = enable.
        NotYetBuilt.Log(
            "GameRuntimeUtil.SetOperatingVisualizationEnable",
            "the ui/game module: UIOperatingRecordManager.OperatingVisualizationEnable = enable"
        );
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
