using global::System.Globalization;
using global::System.Reflection;
using WyvlinkLib;
using ZtSDK;

namespace TSDK;

/// <summary>What the public layer's services share: conversions of lower-layer records, code names, guarded calls.</summary>
public static class InnerTools
{
    private static Dictionary<int, string>? _errorCodeMap;

    public static Result ConvertToResult(CallbackResult callbackResult)
    {
        var detail = callbackResult.detailErrorInfo;
        return detail == null
            ? new Result(callbackResult.code, 0, 0, callbackResult.message)
            : new Result(
                callbackResult.code,
                detail.errorCode,
                detail.detailErrorCode,
                callbackResult.message,
                detail.errorMsg ?? "",
                detail.detailErrorMsg ?? ""
            );
    }

    public static void ConvertResultToCallbackResult(CallbackResult target, Result source)
    {
        target.code = source.Error;
        target.message = source.Message;
        target.detailErrorInfo = new DetailErrorInfo
        {
            errorCode = source.ExtraCode1,
            errorMsg = source.ExtraMessage1,
            detailErrorCode = source.ExtraCode2,
            detailErrorMsg = source.ExtraMessage2,
        };
    }

    /// <summary>The name of the code; a later constant of the same value names it.</summary>
    public static string? ConvertErrorCode(int code)
    {
        var names = _errorCodeMap;
        if (names == null)
        {
            names = [];
            foreach (
                var field in typeof(ErrorCode).GetFields(BindingFlags.Public | BindingFlags.Static)
            )
            {
                try
                {
                    if (field.IsLiteral && field.GetRawConstantValue() is int value)
                        names[value] = field.Name;
                }
                catch (InvalidOperationException) { }
            }
            _errorCodeMap = names;
        }
        return names.TryGetValue(code, out var name) ? name : null;
    }

    /// <summary>Runs a game callback; its exception is logged and never reaches the SDK.</summary>
    public static void SafeInvoke(Action action, bool forceAnalyze = false)
    {
        try
        {
            action();
        }
#pragma warning disable CA1031 // game code may throw anything; the SDK's dispatch must go on
        catch (Exception e)
#pragma warning restore CA1031
        {
            SdkLogger.LogException(e);
            AnalyzeDelegate(action);
            return;
        }
        if (forceAnalyze)
            AnalyzeDelegate(action);
    }

    /// <summary>Says when the callback's captured state holds an empty delegate: a game passed no callback.</summary>
    public static void AnalyzeDelegate(Action action)
    {
        if (Analyze(action.Target))
            SdkLogger.LogError("A null delegate exists in this callback.");
    }

    /// <summary>
    /// Walks an object's fields and logs each one's name, type and whether it is set; never its value, which may
    /// be a token or a password. Objects already walked are not walked again, so a cycle ends.
    /// </summary>
    public static bool Analyze(object? obj) =>
        Analyze(obj, new HashSet<object>(ReferenceEqualityComparer.Instance));

    private static bool Analyze(object? obj, HashSet<object> seen)
    {
        if (SdkLogger.Level == LogLevel.None)
            return false;
        if (obj == null)
        {
            SdkLogger.LogInfo("The object is null.");
            return false;
        }
        if (!seen.Add(obj))
            return false;
        bool found = false;
        var fields = obj.GetType()
            .GetFields(
                BindingFlags.Instance
                    | BindingFlags.Static
                    | BindingFlags.Public
                    | BindingFlags.NonPublic
            );
        foreach (var field in fields)
        {
            object? value;
            try
            {
                value = field.IsStatic && field.IsLiteral ? null : field.GetValue(obj);
            }
            catch (FieldAccessException)
            {
                continue;
            }
            var type = field.FieldType;
            var baseType = type.BaseType;
            var line = string.Format(
                CultureInfo.InvariantCulture,
                "Name: {0} \n Value: {3} \n Type: {1} \n BaseType: {2}",
                field.Name,
                type,
                baseType,
                value == null ? "(null)" : "(set)"
            );
            if (value == null)
                SdkLogger.LogWarning(line);
            else
                SdkLogger.LogInfo(line);
            if (
                (baseType == typeof(MulticastDelegate) || baseType == typeof(Delegate))
                && value == null
            )
                found = true;
            if (
                value != null
                && !field.IsStatic
                && baseType == typeof(object)
                && type != typeof(string)
            )
            {
                SdkLogger.LogInfo("The above is an object. \n Check for more details.");
                found |= Analyze(value, seen);
            }
            else if (value != null && !field.IsStatic && baseType == typeof(CallbackResult))
            {
                SdkLogger.LogInfo("The above is a CallbackResult. \n Check for more details.");
                found |= Analyze(value, seen);
            }
        }
        return found;
    }

    /// <summary>A monitor event of the public layer, marked as coming from the game side.</summary>
    public static void SdkMonitorEvent(string eventName, JSON? category) =>
        SdkUtil.SdkMonitorEvent(eventName, category, true);
}
