using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

public sealed partial class MainSDK
{
    public void SdkBatteryRegisterReceiver(Action<BatteryInfoCallbackResult>? callback)
    {
        var h = Handler();
        h.batteryCallbackResult = callback;
        h.OnSuccess = h.OnBatteryInfoCallBack;
        ListenThenSend("batteryRegisterResult", "batteryRegisterReceiver", null, h);
    }

    public void SdkBatteryUnregisterReceiver()
    {
        Wyvlink.Call("batteryUnregisterReciver");
        Wyvlink.UnListen("batteryRegisterResult");
    }

    public bool SdkIsCharging() => Flag(Wyvlink.CallSync("isCharging", null));

    public double SdkBatteryLevel() => Number(Wyvlink.CallSync("getBatteryLevel", null));

    public void SdkHeadsetRegisterReceiver(Action<HeadsetInfoCallbackResult>? callback)
    {
        var h = Handler();
        h.headsetCallbackResult = callback;
        h.OnSuccess = h.OnHeadsetInfoCallBack;
        ListenThenSend("headsetRegisterResult", "headsetRegisterReceiver", null, h);
    }

    public void SdkHeadsetUnregisterReceiver()
    {
        Wyvlink.Call("headsetUnregisterReciver");
        Wyvlink.UnListen("headsetRegisterResult");
    }

    public bool SdkIsHeadsetPlugged() => Flag(Wyvlink.CallSync("isHeadsetPlugged", null));

    public double SdkScreenBrightness() => Number(Wyvlink.CallSync("getScreenBrightness", null));

    public void SdkSetScreenBrightness(float brightness) =>
        Wyvlink.Call("setScreenBrightness", Flat().Set("brightness", (double)brightness));

    public int SdkIsScreenAnomalous() => Short(Wyvlink.CallSync("getScreenIsAnomalous", null));

    public int SdkFetchNetState() => Integer(Wyvlink.CallSync("requestCurrentNetState", null), -1);
}
