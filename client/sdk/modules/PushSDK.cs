using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

public class LocalPushModel : IJsonRecord
{
    public string? title;
    public string? subTitle;
    public string? body;
    public long timeInterval;
    public int year;
    public int month;
    public int day;
    public int hour;
    public int minute;
    public int second;
    public int weekday;
    public int week;
    public string? identifier;
    public JSON? userInfo;
}

public class LocalPushResult : CallbackResult
{
    public string? identifier { get; internal set; }
}

public class PushMethodName
{
    public const string Init = "registerPush";
    public const string LocalPushRemoveIdentifier = "localPushRemoveIdentifier";
    public const string LocalPushRemoveAllIdentifier = "localPushRemoveAllIdentifier";
    public const string LocalPushTimingRepeatMonth = "localPushTimingRepeatMonth";
    public const string LocalPushTimingRepeatWeek = "localPushTimingRepeatWeek";
    public const string LocalPushTimingRepeatDay = "localPushTimingRepeatDay";
    public const string LocalPushTimingOnce = "localPushTimingOnce";
    public const string LocalPushCountdownRepeat = "localPushCountdownRepeat";
    public const string LocalPushCountdownOnce = "localPushCountdownOnce";
}

/// <summary>
/// The notification handler. It logs no failure line of its own, but a failure or a time-out still ends the
/// request with a record (-321 for a time-out), so a caller waiting on a notification is always answered.
/// </summary>
public sealed class PushCallbackHandler() : ModuleCallbackHandler(ModuleFailureLog.Debug)
{
    internal Action<LocalPushResult>? localPushResult;

    public override void OnFailCallBack(int code, string failMsg) =>
        OnSuccess?.Invoke(AnswerCodes.FailureAnswer(code, failMsg));

    public void OnLocalPushCallBack(JSON? data) =>
        Deliver("OnLocalPushCallBack ---", data, localPushResult);
}

/// <summary>Schedules and cancels local notifications on the device.</summary>
public class BasePushSDK
{
    public BasePushSDK() => Wyvlink.Call(PushMethodName.Init);

    private static JSON Head(LocalPushModel m) =>
        JSON.NewObject().Set("title", m.title).Set("subTitle", m.subTitle).Set("body", m.body);

    private static void Schedule(
        string target,
        JSON param,
        LocalPushModel m,
        Action<LocalPushResult>? callback
    )
    {
        param.Set("identifier", m.identifier ?? "");
        var h = new PushCallbackHandler();
        h.localPushResult = r => callback?.Invoke(r);
        h.OnSuccess = h.OnLocalPushCallBack;
        Wyvlink.Call(target, param, h);
    }

    public void SDKAddLocalPushCountdownOnce(LocalPushModel m, Action<LocalPushResult>? callback) =>
        Schedule(
            PushMethodName.LocalPushCountdownOnce,
            Head(m).Set("timeInterval", m.timeInterval),
            m,
            callback
        );

    public void SDKAddLocalPushCountdownRepeat(
        LocalPushModel m,
        Action<LocalPushResult>? callback
    ) =>
        Schedule(
            PushMethodName.LocalPushCountdownRepeat,
            Head(m).Set("timeInterval", m.timeInterval),
            m,
            callback
        );

    public void SDKAddLocalPushTimingOnce(LocalPushModel m, Action<LocalPushResult>? callback) =>
        Schedule(
            PushMethodName.LocalPushTimingOnce,
            Head(m)
                .Set("year", m.year)
                .Set("month", m.month)
                .Set("day", m.day)
                .Set("hour", m.hour)
                .Set("minute", m.minute)
                .Set("second", m.second),
            m,
            callback
        );

    public void SDKAddLocalPushTimingRepeatDay(
        LocalPushModel m,
        Action<LocalPushResult>? callback
    ) =>
        Schedule(
            PushMethodName.LocalPushTimingRepeatDay,
            Head(m).Set("hour", m.hour).Set("minute", m.minute).Set("second", m.second),
            m,
            callback
        );

    public void SDKAddLocalPushTimingRepeatWeek(
        LocalPushModel m,
        Action<LocalPushResult>? callback
    ) =>
        Schedule(
            PushMethodName.LocalPushTimingRepeatWeek,
            Head(m)
                .Set("weekday", m.weekday)
                .Set("hour", m.hour)
                .Set("minute", m.minute)
                .Set("second", m.second),
            m,
            callback
        );

    public void SDKAddLocalPushTimingRepeatMonth(
        LocalPushModel m,
        Action<LocalPushResult>? callback
    ) =>
        Schedule(
            PushMethodName.LocalPushTimingRepeatMonth,
            Head(m)
                .Set("day", m.day)
                .Set("week", m.week)
                .Set("weekday", m.weekday)
                .Set("hour", m.hour)
                .Set("minute", m.minute)
                .Set("second", m.second)
                .Set("year", m.year)
                .Set("month", m.month),
            m,
            callback
        );

    public void SDKRemoveLocalPush(string? identifier) =>
        Wyvlink.Call(
            PushMethodName.LocalPushRemoveIdentifier,
            JSON.NewObject().Set("identifier", identifier)
        );

    public void SDKRemoveAllLocalPush() =>
        Wyvlink.Call(PushMethodName.LocalPushRemoveAllIdentifier);
}

public sealed class ZtPushMgr : ServiceSingleton<ZtPushMgr>
{
    private BasePushSDK? m_sdk;

    private ZtPushMgr() => m_sdk ??= new BasePushSDK();

    public BasePushSDK SDK => m_sdk!;
}
