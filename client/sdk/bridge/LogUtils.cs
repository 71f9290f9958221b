using VxEngine;
using VxEngine.Canvas;

namespace WyvlinkLib;

/// <summary>
/// The bridge's log channel. Debug lines need the SDK's log switch (<see cref="DEBUG"/>); warnings and errors are
/// always written. Message traces name only the routing fields, never the values a message carries.
/// </summary>
public static class LogUtils
{
    public const int LV = 1;
    public const int LD = 2;
    public const int LW = 3;
    public const int LE = 4;

    private const string Tag = "[Wyvlink] ";

    public static int LogLevel = LD;

    /// <summary>Turned on and off by the SDK's log switch.</summary>
    public static bool DEBUG;

    public static void V(string message)
    {
        if (DEBUG && LogLevel <= LV)
            EngineLog.Debug(Tag + message);
    }

    public static void D(string message)
    {
        if (DEBUG && LogLevel <= LD)
            EngineLog.Debug(Tag + message);
    }

    /// <summary>The lazy debug form: the text is built only while debug lines are written.</summary>
    public static void D(Func<string> message)
    {
        if (DEBUG && LogLevel <= LD)
            EngineLog.Debug(Tag + message());
    }

    public static void W(string message)
    {
        if (LogLevel <= LW)
            EngineLog.Warning(Tag + message);
    }

    public static void E(string message)
    {
        if (LogLevel <= LE)
            EngineLog.Error(Tag + message);
    }

    public static bool IsDebug => DEBUG && LogLevel <= LD;

    /// <summary>
    /// What was wrong with a text that could not be read, without quoting it: the parser's own message repeats the
    /// bad part of the text, which may be a token.
    /// </summary>
    public static string Describe(System.Text.Json.JsonException e) =>
        e.BytePositionInLine is { } at
            ? "not JSON at line " + (e.LineNumber ?? 0) + ", byte " + at
            : e.Message;

    /// <summary>
    /// The routing fields of a message text (direction, type, target, msg_id, callback_id) for a debug trace;
    /// param, data and value are never shown.
    /// </summary>
    public static string Route(string? json)
    {
        var msg = JSON.TryParse(json);
        if (msg == null || !msg.IsObject)
            return "(unreadable, " + (json?.Length ?? 0) + " chars)";
        return "source:"
            + msg["source"]?.TextForm()
            + ",type:"
            + msg["type"]?.TextForm()
            + ",target:"
            + msg["target"]?.TextForm()
            + ",msg_id:"
            + msg["msg_id"]?.TextForm()
            + ",callback_id:"
            + msg["callback_id"]?.TextForm();
    }

    /// <summary>Keys whose values are credentials; a logged object shows them masked.</summary>
    private static readonly string[] s_Secrets =
    [
        "token",
        "accessToken",
        "successionCode",
        "accountPassword",
        "oldAccountPassword",
        "newAccountPassword",
        "cdKey",
        "password",
    ];

    /// <summary>The JSON text of a value with every credential's value replaced by "***".</summary>
    public static string Masked(JSON? value)
    {
        if (value == null)
            return "null";
        return MaskCopy(value).ToString();
    }

    private static JSON MaskCopy(JSON v)
    {
        if (v.IsObject)
        {
            var o = JSON.NewObject();
            foreach (var (key, item) in v.Members)
                o.Set(
                    key,
                    Array.IndexOf(s_Secrets, key) >= 0 && !item.IsNull
                        ? JSON.From("***")
                        : MaskCopy(item)
                );
            return o;
        }
        if (v.IsArray)
        {
            var a = JSON.NewArray();
            foreach (var item in v.Items)
                a.Add(MaskCopy(item));
            return a;
        }
        return v;
    }
}
