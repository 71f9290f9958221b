using TSDK;
using ZtSDK;
using Result = TSDK.Result;

namespace ViDizurevoz.Sdk;

/// <summary>The one entry through which the game starts the SDK: it asks the native side to initialise.</summary>
public sealed class GameSDK
{
    public delegate void InitializeDelegate(Result result);

    public const string Version = "3.1.6.1";

    public static readonly GameSDK Instance = new();

    private GameSDK() { }

    public void Initialize(InitializeDelegate? callback)
    {
        SdkLogger.LogInfo("Engine SDK Version: " + Version);
        SdkLogger.LogInfo("Android SDK Version: 3.1.6.0");
        SdkLogger.LogInfo("Android Bridge Version: 3.1.6.0");
        SdkUtil.IsFromMorva3 = true;
        var sdk = ZtSDKMgr.instance.SDK;
        sdk.SdkInit(ret =>
        {
            if (ret.code != 0)
                SdkLogger.LogError("SDKInit failed, errorCode is:" + ret.code);
            callback?.Invoke(InnerTools.ConvertToResult(ret));
        });
    }
}
