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
        ListenThenSend("batteryRegisterResult", SDKMethodName.BatteryRegisterReceiver, null, h);
    }

    public void SdkBatteryUnregisterReceiver()
    {
        Wyvlink.Call(SDKMethodName.BatteryUnregisterReciver);
        Wyvlink.UnListen("batteryRegisterResult");
    }

    public bool SdkIsCharging() => Flag(Wyvlink.CallSync(SDKMethodName.IsCharging, null));

    public double SdkBatteryLevel() =>
        Number(Wyvlink.CallSync(SDKMethodName.GetBatteryLevel, null));

    public void SdkHeadsetRegisterReceiver(Action<HeadsetInfoCallbackResult>? callback)
    {
        var h = Handler();
        h.headsetCallbackResult = callback;
        h.OnSuccess = h.OnHeadsetInfoCallBack;
        ListenThenSend("headsetRegisterResult", SDKMethodName.HeadsetRegisterReceiver, null, h);
    }

    public void SdkHeadsetUnregisterReceiver()
    {
        Wyvlink.Call(SDKMethodName.HeadsetUnregisterReciver);
        Wyvlink.UnListen("headsetRegisterResult");
    }

    public bool SdkIsHeadsetPlugged() =>
        Flag(Wyvlink.CallSync(SDKMethodName.IsHeadsetPlugged, null));

    public double SdkScreenBrightness() =>
        Number(Wyvlink.CallSync(SDKMethodName.GetScreenBrightness, null));

    public void SdkSetScreenBrightness(float brightness) =>
        Wyvlink.Call(
            SDKMethodName.SetScreenBrightness,
            Flat().Set("brightness", (double)brightness)
        );

    public int SdkIsScreenAnomalous() =>
        Short(Wyvlink.CallSync(SDKMethodName.GetScreenIsAnomalous, null));

    public int SdkFetchNetState() =>
        Integer(Wyvlink.CallSync(SDKMethodName.RequestCurrentNetState, null), -1);
}
