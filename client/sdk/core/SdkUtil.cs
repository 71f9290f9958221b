/*
 * Sends monitor and tracking events over the Wyvlink bridge, keeps failed conversions and
 * callbacks from reaching the caller, and turns exceptions or log texts into the name, reason and
 * stack of a crash report. The shorter SdkMonitorEvent overloads lead to the four-argument one,
 * which adds the app facts and makes the bridge call. Failures caught in ToObject and InvokeAction
 * go through Report to the hook held by ZtSDKMgr. The report formatters stand apart from that:
 * they only fill out parameters, and put the trace they build through StacktraceFormat.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.RegularExpressions;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;
using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

/// <summary>The app facts that monitor events carry.</summary>
public static class SdkAppInfo
{
    public static string PackageName = "com.vx.client";

    /// <summary>
    /// Falls back to "0.0.0" when the process has no managed entry assembly or that assembly has no
    /// version. The field is writable and is read as each monitor event is built, so a new value
    /// affects only later events.
    /// </summary>
    public static string AppVersion =
        global::System.Reflection.Assembly.GetEntryAssembly()?.GetName().Version?.ToString()
        ?? "0.0.0";
}

/// <summary>
/// The lower layer's utilities: its own monitor and tracking events, conversions and callbacks whose failures go
/// to the SDK's exception hook instead of the caller, and the texts of a crash report.
/// </summary>
public static partial class SdkUtil
{
    public const string MorvaTag = "ZtSDK Morva";
    /// <summary>
    /// Read at each call of the two-argument SdkMonitorEvent; the overload with the explicit flag
    /// ignores it.
    /// </summary>
    public static bool IsFromMorva3 = false;
    public const string SdkVersion = "3.1.6.1";

    public static void SdkMonitorEvent(string eventName, JSON? category) =>
        SdkMonitorEvent(eventName, category, IsFromMorva3);

    public static void SdkMonitorEvent(string eventName, JSON? category, bool isFromMorva3)
    {
        // The flag is written into the caller's own object, so a category reused for another event
        // keeps the keys set here and in the next overload until they are overwritten.
        category ??= JSON.NewObject();
        category.Set("is_from_morva3", isFromMorva3);
        SdkMonitorEvent(eventName, category, null, null);
    }

    public static void SdkMonitorEvent(string eventName, JSON category, JSON? metric, JSON? extra)
    {
        category
            .Set("package_name", SdkAppInfo.PackageName)
            .Set("app_version", SdkAppInfo.AppVersion)
            .Set("sdk_version", SdkVersion);
        // A missing metric or extra is sent as an explicit JSON null, so the payload carries the
        // same four keys for every event.
        var data = JSON.NewObject()
            .Set("event", eventName)
            .Set("category", category)
            .Set("metric", metric ?? JSON.NewNull())
            .Set("extra", extra ?? JSON.NewNull());
        Wyvlink.Call("requestSdkMonitorEvent", JSON.NewObject().Set("data", data));
    }

    public static void SdkTrackSDKEvent(string eventName, JSON? eventParams)
    {
        var param = JSON.NewObject().Set("eventName", eventName);
        // Here an absent value leaves the key out altogether, unlike the nulls of the monitor
        // event.
        if (eventParams != null)
            param.Set("eventParams", eventParams);
        Wyvlink.Call("requestTrackSDKEvent", param);
    }

    /// <summary>Hands a failure to the SDK's exception hook when one is installed.</summary>
    internal static void Report(Exception e)
    {
        // IsCreated is asked first because reading instance would build the whole manager, with
        // its MainSDK and bridge time-out, merely to find that no hook is set.
        var hook = ZtSDKMgr.IsCreated ? ZtSDKMgr.instance.exceptionCallback : null;
        if (hook == null)
            return;
        // Report runs inside the catch blocks of ToObject and InvokeAction; an exception escaping
        // from the hook would take away their fallback, so it is logged and stops here.
        try
        {
            hook.onZtExceptionCallback(new ZtExeption(e));
        }
        catch (Exception inner)
        {
            LogUtils.E("the SDK exception hook threw: " + inner.Message);
        }
    }

    /// <summary>Reads a record; a failure goes to the exception hook and yields a default record.</summary>
    public static T ToObject<
        [DynamicallyAccessedMembers(
            DynamicallyAccessedMemberTypes.PublicFields
                | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        )]
            T
    >(string json)
        where T : class, new()
    {
        try
        {
            return JsonMapper.ToObject<T>(json);
        }
        catch (Exception e)
        {
            Report(e);
            return new T();
        }
    }

    /// <summary>As <see cref="ToObject{T}(string)"/>, straight from the tree.</summary>
    public static T ToObject<
        [DynamicallyAccessedMembers(
            DynamicallyAccessedMemberTypes.PublicFields
                | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        )]
            T
    >(JSON? data, out bool failed)
        where T : class, new()
    {
        failed = false;
        try
        {
            // Thrown inside the try on purpose: null data then takes the same path as unreadable
            // data, with failed set, the hook told and a default record returned. The caller needs
            // failed to tell that record from a real answer with default values.
            if (data == null)
                throw new System.Text.Json.JsonException(
                    typeof(T).Name + ": an answer without data"
                );
            return JsonMapper.ToObject<T>(data);
        }
        catch (Exception e)
        {
            failed = true;
            Report(e);
            return new T();
        }
    }

    /// <summary>
    /// Runs a callback so that nothing it throws reaches the code delivering the answer. The
    /// closed-script case is caught ahead of the general one and is not reported; other exceptions
    /// go to the hook.
    /// </summary>
    public static void InvokeAction<T>(Action<T>? act, T res)
    {
        if (act == null)
            return;
        try
        {
            act(res);
        }
        catch (LuaStateClosedException)
        {
            // A script callback of a game that has since rebooted: the answer has no one left to hear it.
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    /// <summary>
    /// Splits "Type: message" at the last colon of the first unbroken run of characters. Singleline
    /// lets the message run over line breaks; without it the text after the first line would be
    /// lost.
    /// </summary>
    [GeneratedRegex(@"^(?<errorType>\S+):\s*(?<errorMessage>.*)", RegexOptions.Singleline)]
    private static partial Regex ExceptionLine();

    [GeneratedRegex(
        @"^Unhandled\s+Exception:\s*(?<exceptionName>\S+):\s*(?<exceptionDetail>.*)",
        RegexOptions.Singleline
    )]
    private static partial Regex UnhandledLine();

    /// <summary>
    /// Splits a logged condition into name and reason. "NullReferenceException: no target" gives
    /// the name "NullReferenceException" and the reason "no target". A namespace stays in the name
    /// here, whereas ErrorReportFormat cuts it off. Text without the word "Exception", or not of
    /// that shape, stays whole as the reason under the fallback name.
    /// </summary>
    public static void ExceptionReportFormat(
        string condition,
        string stackTrace,
        out string? name,
        out string reason,
        out string? stack
    )
    {
        name = null;
        reason = condition;
        if (condition.Contains("Exception", StringComparison.Ordinal))
        {
            var m = ExceptionLine().Match(condition);
            if (m.Success)
            {
                name = m.Groups["errorType"].Value.Trim();
                reason = m.Groups["errorMessage"].Value.Trim();
            }
        }
        if (string.IsNullOrEmpty(name))
            name = "Morva0";
        stack = StacktraceFormat(stackTrace);
    }

    /// <summary>
    /// Handles conditions that carry their stack in the same text. "Unhandled Exception:
    /// System.InvalidOperationException: bad state at A.B () at C.D ()" gives the name
    /// "InvalidOperationException", the reason "bad state", and the lines "A.B ()" and "C.D ()"
    /// added after the given stack trace. A condition without that prefix is kept whole as the
    /// reason, with the fallback name.
    /// </summary>
    public static void ErrorReportFormat(
        string condition,
        string stackTrace,
        out string? name,
        out string reason,
        out string? stack
    )
    {
        name = null;
        reason = condition;
        var trace = stackTrace;
        if (condition.StartsWith("Unhandled Exception:", StringComparison.Ordinal))
        {
            var m = UnhandledLine().Match(condition);
            if (m.Success)
            {
                var exceptionName = m.Groups["exceptionName"].Value.Trim();
                int dot = exceptionName.LastIndexOf('.');
                if (exceptionName.IndexOf('.') > 0)
                    exceptionName = exceptionName[(dot + 1)..];
                name = exceptionName;
                var detail = m.Groups["exceptionDetail"].Value.Trim();
                // The detail was trimmed, so a match can't be at 0; the test against 0 only
                // separates found from not found. The first " at " ends the reason and each later
                // one starts a new frame line.
                int at = detail.IndexOf(" at ", StringComparison.Ordinal);
                if (at > 0)
                {
                    reason = detail[..at];
                    var frames = detail[(at + 4)..]
                        .Replace(" at ", "\n", StringComparison.Ordinal)
                        .Replace("in <filename unknown>:0", "", StringComparison.Ordinal)
                        .Replace("[0x00000]", "", StringComparison.Ordinal)
                        .Trim();
                    trace = trace + "\n" + frames;
                }
                else
                    reason = detail;
                const string Marker = "stack traceback:";
                int mark = detail.IndexOf(Marker, StringComparison.Ordinal);
                // Runs after the " at " split and replaces its reason, since a script error marks
                // its stack with "stack traceback:" instead. The name is compared without its
                // namespace, so the cut above must come first. Each " [" in the traceback starts a
                // new line, which lets StacktraceFormat treat the entries one by one.
                if (
                    name == "LuaScriptException"
                    && detail.Contains(".lua", StringComparison.Ordinal)
                    && mark > 0
                )
                {
                    reason = detail[..mark];
                    trace = (
                        trace
                        + "\n"
                        + detail[(mark + Marker.Length)..]
                            .Replace(" [", " \n[", StringComparison.Ordinal)
                    ).Trim();
                }
            }
        }
        if (string.IsNullOrEmpty(name))
            name = "Morva4";
        stack = StacktraceFormat(trace);
    }

    /// <summary>
    /// Builds the trace from the exception's own frames instead of a logged text. The three results
    /// stay null when there are no arguments or the thrown object is not an Exception. Inner
    /// exceptions are not walked. An exception without frames leaves the text empty, for which
    /// StacktraceFormat returns "Empty".
    /// </summary>
    public static void SystemExceptionFormat(
        UnhandledExceptionEventArgs? args,
        out string? name,
        out string? reason,
        out string? stack
    )
    {
        name = reason = stack = null;
        if (args?.ExceptionObject is not Exception e)
            return;
        name = e.GetType().Name;
        reason = e.Message;
        var text = new StringBuilder();
        foreach (var frame in new StackTrace(e, true).GetFrames())
        {
            var method = frame.GetMethod();
            if (method == null)
                continue;
            text.Append(method.DeclaringType?.Name).Append('.').Append(method.Name);
            var ps = method.GetParameters();
            text.Append(" (");
            for (int i = 0; i < ps.Length; i++)
                text.Append(i > 0 ? ", " : "")
                    .Append(ps[i].ParameterType.Name)
                    .Append(' ')
                    .Append(ps[i].Name);
            text.Append(") ");
            var file = frame.GetFileName();
            if (
                !string.IsNullOrEmpty(file)
                && !file.Equals("unknown", StringComparison.OrdinalIgnoreCase)
            )
            {
                file = file.Replace('\\', '/');
                int cut = file.IndexOf("/assets/", StringComparison.OrdinalIgnoreCase);
                if (cut < 0)
                    cut = file.IndexOf("assets/", StringComparison.OrdinalIgnoreCase);
                if (cut > 0)
                    file = file[cut..];
                text.Append("(at ")
                    .Append(file)
                    .Append(':')
                    .Append(frame.GetFileLineNumber())
                    .Append(')');
            }
            text.Append('\n');
        }
        stack = StacktraceFormat(text.ToString());
    }

    /// <summary>
    /// Normalises a trace line by line and ends each kept line with a line break. Null or empty
    /// input gives "Empty", input of blank lines alone gives an empty string, and a failure gives
    /// null, so callers must accept a null stack.
    /// </summary>
    public static string? StacktraceFormat(string? stackTrace)
    {
        if (string.IsNullOrEmpty(stackTrace))
            return "Empty";
        try
        {
            var text = new StringBuilder();
            foreach (var raw in stackTrace.Split('\n'))
            {
                if (string.IsNullOrWhiteSpace(raw))
                    continue;
                var line = raw.Trim();
                // Drops collection internals and constructor frames. SystemExceptionFormat writes
                // a constructor as the type name, a dot and ".ctor", which yields the "..ctor"
                // matched here.
                if (
                    line.StartsWith("System.Collections.Generic.", StringComparison.Ordinal)
                    || line.StartsWith("ShimEnumerator", StringComparison.Ordinal)
                    || line.Contains("..ctor", StringComparison.Ordinal)
                )
                    continue;
                // The lowered copy serves only for searching; it has the same length, so its
                // positions also fit the original line, whose case is kept. "Foo:Bar () (at
                // /home/x/Assets/A.cs:12)" becomes "Foo.Bar () (at /Assets/A.cs:12)": colons
                // change to dots only before "(at", and the line number keeps its own. Without
                // both marks, every colon in the line becomes a dot.
                var lower = line.ToLowerInvariant();
                int at = lower.IndexOf("(at", StringComparison.Ordinal);
                int assets = lower.IndexOf("/assets/", StringComparison.Ordinal);
                if (at <= 0 || assets <= 0)
                    text.Append(line.Replace(':', '.'));
                else
                    text.Append(line[..at].Replace(':', '.')).Append("(at ").Append(line[assets..]);
                text.Append('\n');
            }
            return text.ToString();
        }
        catch (Exception)
        {
            return null;
        }
    }
}
