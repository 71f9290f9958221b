using WyvlinkLib;
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1051, CA1707, IDE1006 // record fields and names are the SDK's contract with games

public sealed class PushContent(string? title, string? content)
{
    internal string? Title = title;
    internal string? Content = content;
    internal string? SubTitle;
    internal string? Identifier;
    internal string? UserInfo;
}

public sealed class PushTime(int hour, int minute, int second)
{
    internal int Hour = hour;
    internal int Minute = minute;
    internal int Second = second;
}

public sealed class PushDate
{
    internal int Year;
    internal int Month;
    internal int Day;

    public PushDate(int day) => Day = day;

    public PushDate(int year, int month, int day)
    {
        Year = year;
        Month = month;
        Day = day;
    }
}

public enum RepeatType
{
    Once = 0,
    Daily = 1,
    Weekly = 2,
    WeekDayOfMonth = 3,
    DayOfMonth = 4,
}

public sealed class PushClock
{
    internal RepeatType Type;
    internal PushTime? Time;
    internal PushDate? Date;
    internal int Weekday;
    internal int Week;
}

public class Notification
{
    internal PushClock? Clock;
    internal PushContent? Content;
    internal long TimeInterval;
    internal bool IsRepeat;

    protected Notification(PushContent? content)
    {
        if (content == null)
            SdkLogger.LogError("PushContent is null.");
        else
            Content = content;
    }

    protected Notification(PushContent? content, PushTime time)
        : this(content) => Clock = new PushClock { Time = time };
}

public sealed class OneTimeNotification : Notification
{
    private OneTimeNotification(PushContent? content, PushTime time)
        : base(content, time) { }

    public static OneTimeNotification CreateOncePush(
        PushContent? content,
        PushDate date,
        PushTime time
    )
    {
        var n = new OneTimeNotification(content, time);
        n.Clock!.Type = RepeatType.Once;
        n.Clock.Date = date;
        return n;
    }
}

public sealed class RepeatNotification : Notification
{
    private RepeatNotification(PushContent? content)
        : base(content) { }

    private RepeatNotification(PushContent? content, PushTime time)
        : base(content, time) { }

    public static RepeatNotification CreateIntervalRepeat(
        PushContent? content,
        long timeInterval,
        bool isRepeat
    ) => new(content) { TimeInterval = timeInterval, IsRepeat = isRepeat };

    public static RepeatNotification CreateDailyRepeat(PushContent? content, PushTime time)
    {
        var n = new RepeatNotification(content, time);
        n.Clock!.Type = RepeatType.Daily;
        return n;
    }

    public static RepeatNotification CreateWeeklyRepeat(
        PushContent? content,
        int weekday,
        PushTime time
    )
    {
        var n = new RepeatNotification(content, time);
        n.Clock!.Type = RepeatType.Weekly;
        n.Clock.Weekday = weekday;
        return n;
    }

    public static RepeatNotification CreateMonthlyRepeat(
        PushContent? content,
        int week,
        int weekday,
        PushTime time
    )
    {
        var n = new RepeatNotification(content, time);
        n.Clock!.Type = RepeatType.WeekDayOfMonth;
        n.Clock.Week = week;
        n.Clock.Weekday = weekday;
        return n;
    }

    public static RepeatNotification CreateMonthlyRepeat(
        PushContent? content,
        int day,
        PushTime time
    )
    {
        var n = new RepeatNotification(content, time);
        n.Clock!.Type = RepeatType.DayOfMonth;
        n.Clock.Date = new PushDate(day);
        return n;
    }
}

public delegate void SendNotificationDelegate(Result result, string? identifier);

public interface IPushService
{
    void SendNotification(Notification? notification, SendNotificationDelegate callback);
    void RemoveNotification(string identifier);
    void RemoveAllNotification();
}

public static class Push
{
    public static IPushService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Push) as IPushService;
}

public static class PushInnerTools
{
    public static Result ConvertPushError(int error, string? message)
    {
        int mapped = error switch
        {
            0 => 0,
            -1001 => ErrorCode.PushIntervalTimeError,
            -1002 => ErrorCode.PushLackOfParametersError,
            -1003 => ErrorCode.PushUnsupportedError,
            -1004 => ErrorCode.PushExceedLimitError,
            _ => ErrorCode.PushUnknownError,
        };
        return new Result(mapped, error, 0, message, "", "");
    }
}

/// <summary>Schedules local notifications through the notification module and reports each one's answer.</summary>
public sealed class PushService : IService, IPushService
{
    private readonly BasePushSDK _pushSDK = new();

    private static LocalPushModel Model(PushContent content)
    {
        var model = new LocalPushModel
        {
            title = content.Title,
            body = content.Content,
            subTitle = content.SubTitle,
            identifier = content.Identifier,
        };
        if (!string.IsNullOrEmpty(content.UserInfo))
        {
            try
            {
                model.userInfo = JSON.Parse(content.UserInfo);
            }
            catch (global::System.Text.Json.JsonException e)
            {
                SdkLogger.LogError("ConvertToLocalPushModel: userInfo is not json: " + e.Message);
                throw;
            }
        }
        return model;
    }

    public void SendNotification(Notification? notification, SendNotificationDelegate callback)
    {
        if (notification == null)
        {
            callback?.Invoke(
                new Result(ErrorCode.PushLackOfParametersError, "Notification is null."),
                ""
            );
            SdkLogger.LogError("Notification is null.");
            return;
        }
        // A notification made without content is refused before anything is built, clock or not.
        if (notification.Content == null)
        {
            callback?.Invoke(
                new Result(ErrorCode.PushLackOfParametersError, "PushContent is null."),
                null
            );
            SdkLogger.LogError("PushContent is null.");
            return;
        }
        LocalPushModel model;
        try
        {
            model = Model(notification.Content);
        }
        catch (global::System.Text.Json.JsonException e)
        {
            var failed = new Result(
                ErrorCode.PushJsonConvertError,
                "userInfo is not json, others: " + e.Message
            );
            if (notification.Clock == null)
                callback?.Invoke(failed, "");
            else if (callback != null)
                InnerTools.SafeInvoke(() => callback(failed, ""));
            return;
        }
        Action<LocalPushResult> answer = r =>
        {
            if (callback != null)
                InnerTools.SafeInvoke(() =>
                    callback(PushInnerTools.ConvertPushError(r.code, r.message), r.identifier)
                );
        };
        var clock = notification.Clock;
        if (clock == null)
        {
            model.timeInterval = notification.TimeInterval;
            if (notification.IsRepeat)
                _pushSDK.SDKAddLocalPushCountdownRepeat(model, answer);
            else
                _pushSDK.SDKAddLocalPushCountdownOnce(model, answer);
            return;
        }
        model.hour = clock.Time?.Hour ?? 0;
        model.minute = clock.Time?.Minute ?? 0;
        model.second = clock.Time?.Second ?? 0;
        switch (clock.Type)
        {
            case RepeatType.Once:
                model.year = clock.Date?.Year ?? 0;
                model.month = clock.Date?.Month ?? 0;
                model.day = clock.Date?.Day ?? 0;
                _pushSDK.SDKAddLocalPushTimingOnce(model, answer);
                return;
            case RepeatType.Daily:
                _pushSDK.SDKAddLocalPushTimingRepeatDay(model, answer);
                return;
            case RepeatType.Weekly:
                model.weekday = clock.Weekday;
                _pushSDK.SDKAddLocalPushTimingRepeatWeek(model, answer);
                return;
            case RepeatType.WeekDayOfMonth:
                model.weekday = clock.Weekday;
                model.week = clock.Week;
                _pushSDK.SDKAddLocalPushTimingRepeatMonth(model, answer);
                return;
            case RepeatType.DayOfMonth:
                model.day = clock.Date?.Day ?? 0;
                _pushSDK.SDKAddLocalPushTimingRepeatMonth(model, answer);
                return;
            default:
                throw new ArgumentOutOfRangeException(
                    nameof(notification),
                    clock.Type,
                    "no such repeat type"
                );
        }
    }

    public void RemoveNotification(string identifier) => _pushSDK.SDKRemoveLocalPush(identifier);

    public void RemoveAllNotification() => _pushSDK.SDKRemoveAllLocalPush();
}
