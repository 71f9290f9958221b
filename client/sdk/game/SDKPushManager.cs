/*
 * Schedules and removes local notifications for scripts. Each public send method turns plain
 * numbers and text into a one-time or repeating notification and passes it to Send, the single
 * place that talks to the push service about sending. Send keeps the script function in a field,
 * and the service's answer is passed on from there. When there is no push service, sending and
 * removing do nothing.
 */
using TSDK;
using ViDizurevoz.Core;
using VxEngine;
using VxEngine.Scripting;
using Result = TSDK.Result;

namespace ViDizurevoz.Sdk;

/// <summary>Local notifications for scripts; the latest send's function hears the answer.</summary>
[ScriptBound]
public sealed class SDKPushManager : BaseManager<SDKPushManager>
{
    /// <summary>
    /// One slot shared by all the send methods: each send overwrites it, even with null, and the
    /// answer reads it on arrival instead of capturing the function.
    /// </summary>
    private LuaFunction? m_SendNotificationCallBack;

    private void Send(Notification notification, LuaFunction? callback)
    {
        // Stored before the service is called, so an answer that comes back during the call
        // already finds this function.
        m_SendNotificationCallBack = callback;
        Push.Service?.SendNotification(
            notification,
            (result, identifier) =>
            {
                // A failed send calls no script function; a success without an identifier arrives
                // as an empty string.
                if (result.IsSuccess)
                    ScriptCalls.Call(m_SendNotificationCallBack, identifier ?? "");
            }
        );
    }

    /// <summary>
    /// The parts are passed on without a range check here: 2030, 1, 5, 9, 30, 0 becomes
    /// PushDate(2030, 1, 5) and PushTime(9, 30, 0).
    /// </summary>
    public void SendOnceNotification(
        string title,
        string content,
        int year,
        int month,
        int day,
        int hour,
        int minute,
        int second,
        LuaFunction? callback
    ) =>
        Send(
            OneTimeNotification.CreateOncePush(
                new PushContent(title, content),
                new PushDate(year, month, day),
                new PushTime(hour, minute, second)
            ),
            callback
        );

    /// <summary>A notification after <paramref name="timeInterval"/> seconds.</summary>
    public void SendIntervalNotification(
        string title,
        string content,
        long timeInterval,
        bool isOnce,
        LuaFunction? callback
    ) =>
        // The script's flag goes unchanged into the repeat flag; scripts depend on it as it is.
        Send(
            RepeatNotification.CreateIntervalRepeat(
                new PushContent(title, content),
                timeInterval,
                isOnce
            ),
            callback
        );

    public void SendDailyNotification(
        string title,
        string content,
        int hour,
        int minute,
        int second,
        LuaFunction? callback
    ) =>
        Send(
            RepeatNotification.CreateDailyRepeat(
                new PushContent(title, content),
                new PushTime(hour, minute, second)
            ),
            callback
        );

    /// <summary>
    /// The weekday goes to CreateWeeklyRepeat as the script gave it, so scripts must use that
    /// method's numbering.
    /// </summary>
    public void SendWeeklyNotification(
        string title,
        string content,
        int weekday,
        int hour,
        int minute,
        int second,
        LuaFunction? callback
    ) =>
        Send(
            RepeatNotification.CreateWeeklyRepeat(
                new PushContent(title, content),
                weekday,
                new PushTime(hour, minute, second)
            ),
            callback
        );

    /// <summary>
    /// The day is chosen by week and weekday, not by a day of the month; both numbers are passed on
    /// unchecked.
    /// </summary>
    public void SendMonthlyNotification(
        string title,
        string content,
        int week,
        int weekday,
        int hour,
        int minute,
        int second,
        LuaFunction? callback
    ) =>
        Send(
            RepeatNotification.CreateMonthlyRepeat(
                new PushContent(title, content),
                week,
                weekday,
                new PushTime(hour, minute, second)
            ),
            callback
        );

#pragma warning disable CA1822 // scripts call it on the instance
    public void RemoveNotification(string identifier) =>
        Push.Service?.RemoveNotification(identifier);
#pragma warning restore CA1822
}
