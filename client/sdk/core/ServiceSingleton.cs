/*
 * Provides the lazily made singleton base, the exception hook types, and ZtSDKMgr, the singleton
 * that holds the request layer and the hook. The first read of ZtSDKMgr.instance runs its private
 * constructor, which also sets the bridge's time-out; IsCreated tells whether that has happened
 * without causing it. SdkUtil.Report uses that order to find the hook and wrap a caught exception
 * for it. The Is...Work probes are static, need no instance, and ask InvokeClassStaticMethodResult
 * whether a class name is registered.
 */
using System.Diagnostics.CodeAnalysis;
using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

// The hook and holder names are the SDK's own and stay as they are.
#pragma warning disable IDE1006

/// <summary>A lazily created, process-wide holder; safe to ask for from any thread.</summary>
public abstract class ServiceSingleton<
    [DynamicallyAccessedMembers(
        DynamicallyAccessedMemberTypes.NonPublicConstructors
            | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
    )]
        T
>
    where T : class
{
    /// <summary>
    /// Statics of a generic class exist once per type argument, so each T has its own holder and
    /// its own lock.
    /// </summary>
    private static T? _instance;
    private static readonly object s_Lock = new();

    public static T instance
    {
        get
        {
            // Pairs with the Volatile.Write below: a thread that sees the reference here also sees
            // the finished object, and skips the lock.
            var found = Volatile.Read(ref _instance);
            if (found != null)
                return found;
            lock (s_Lock)
            {
                LogUtils.D("Create TSDK Service Singleton:" + typeof(T).Name);
                // Another thread may have made the holder while this one waited for the lock.
                if (_instance != null)
                    return _instance;
                // nonPublic lets T keep its constructor private. The result is stored only after
                // the constructor returns, so one that throws leaves nothing behind and the next
                // read tries again. T's constructor must not read its own instance: the lock lets
                // the same thread in again, and it would create without end.
                var made = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                Volatile.Write(ref _instance, made);
                return made;
            }
        }
    }

    /// <summary>Whether the holder has been made.</summary>
    public static bool IsCreated => Volatile.Read(ref _instance) != null;

    /// <summary>Forgets the holder, for tests.</summary>
    internal static void Forget()
    {
        // References already handed out stay usable; only the next read of instance makes a new
        // holder.
        lock (s_Lock)
            _instance = null;
    }
}

/// <summary>The SDK exception hook.</summary>
public interface ZtExeptionInterface
{
    /// <summary>
    /// Called synchronously by SdkUtil.Report on the thread that caught the failure. An exception
    /// thrown from here is logged and goes no further.
    /// </summary>
    void onZtExceptionCallback(ZtExeption e);
}

/// <summary>What the exception hook receives: the exception that was caught.</summary>
public sealed class ZtExeption(Exception exception)
{
    internal Exception exception = exception;

    public override string ToString() => exception.ToString();
}

/// <summary>The main SDK holder: the request layer, the exception hook, and the bridge's 60 s default time-out.</summary>
public sealed class ZtSDKMgr : ServiceSingleton<ZtSDKMgr>
{
    internal MainSDK SDK;
    /// <summary>
    /// Null until a hook is installed, and until then Report does nothing. It is read anew for each
    /// failure, so a replaced hook takes effect at once.
    /// </summary>
    internal ZtExeptionInterface? exceptionCallback;

    private ZtSDKMgr()
    {
        SDK ??= new MainSDK();
        Wyvlink.setCallBackTimeout(60000);
    }

    /// <summary>
    /// Like the probes below, this is true only if a class with exactly this full name, case
    /// included, has been passed to RegisterClass. It says nothing about whether the module is set
    /// up or running.
    /// </summary>
    public static bool IsReplayWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseReplaySDK");

    public static bool IsVoiceWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseVoiceSDK");

    public static bool IsAdjustWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseAdjustSDK");

    public static bool IsPushWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BasePushSDK");

    public static bool IsShareWork() => InvokeClassStaticMethodResult.existClass("ZtSDK.ShareSDK");

    public static bool IsTranslateWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseTranslateSDK");

    public static bool IsForceUpgradeWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseUpgradeSDK");

    public static bool IsBrevikWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseBrevikSDK");

    public static bool IsLocationWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseLocationSDK");

    public static bool IsDownloadWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseDownloadSDK");

    public static bool IsPointsSystemWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.PointsSDK");

    public static bool IsRatingWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseRatingSDK");

    public static bool IsPosterWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BasePosterSDK");

    public static bool IsReactNativeWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseReactNativeSDK");

    public static bool IsKRTMonitorWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseKRTSDK");

    public static bool IsMediaUploadWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseMediaUploadSDK");

    public static bool IsTindrelWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseTindrelSDK");

    public static bool IsIMWork() => InvokeClassStaticMethodResult.existClass("ZtSDK.BaseIMSDK");

    public static bool IsRecommendContactWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseRecommendContactSDK");

    /// <summary>
    /// Decided by the diagnosis class, not by one named after the method.
    /// </summary>
    public static bool IsOptimizationWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseDiagnosisSDK");

    public static bool IsAdWork() => InvokeClassStaticMethodResult.existClass("ZtSDK.BaseAdSDK");

    public static bool IsLiveWork() =>
        InvokeClassStaticMethodResult.existClass("ZtSDK.BaseLiveSDK");

    /// <summary>
    /// The prefix is TSDK here, not ZtSDK, and is part of the exact match.
    /// </summary>
    public static bool IsIEmoticonWork() =>
        InvokeClassStaticMethodResult.existClass("TSDK.IEmoticonService");
}
