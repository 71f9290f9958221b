using System.Globalization;
using System.Text.Json;
using ViDizurevoz;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;
using WyvlinkLib;

namespace VxGame.Profiling;

/// <summary>
/// The process's memory breakdown as the device's memory plug-in reports it, in the plug-in's own units; 0 for
/// what it did not report.
/// </summary>
[ScriptBound]
public struct AndroidMemoryStates
{
    public int javaHeap;
    public int nativeHeap;
    public int code;
    public int stack;
    public int graphics;
    public int privateOther;
    public int system;
    public int totalPss;
    public int totalSwap;
    public int totalUss;

    /// <summary>The ten figures under their field names, in the record's order, each as decimal text.</summary>
    public readonly Dictionary<string, string> ToDictionary() =>
        new(StringComparer.Ordinal)
        {
            ["javaHeap"] = Text(javaHeap),
            ["nativeHeap"] = Text(nativeHeap),
            ["code"] = Text(code),
            ["stack"] = Text(stack),
            ["graphics"] = Text(graphics),
            ["privateOther"] = Text(privateOther),
            ["system"] = Text(system),
            ["totalPss"] = Text(totalPss),
            ["totalSwap"] = Text(totalSwap),
            ["totalUss"] = Text(totalUss),
        };

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Reads the memory breakdown from the device's memory plug-in, and shows short notices on the screen of a phone in
/// development builds.
/// </summary>
[ScriptBound]
public static class AndroidMemoryMgr
{
    /// <summary>The memory plug-in's class; its method answers the breakdown as JSON.</summary>
    public const string MemoryUtilClass = "com.vx.psssdk.MemoryUtil";

    /// <summary>The engine's player activity class, whose current activity runs steps on the UI thread.</summary>
    public const string PlayerActivityClass = "com.vx.engine.VxPlayerActivity";

    /// <summary>The system's notice class.</summary>
    public const string ToastClass = "android.widget.Toast";

    /// <summary>The notice class's short duration ("LENGTH_SHORT").</summary>
    public const int LENGTH_SHORT = 0;

    private static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true };

    public static AndroidMemoryStates GetAndroidPssInfo()
    {
        try
        {
            var util = NativeObjects.Make(MemoryUtilClass);
            return util.Call("GetAndroidMemoryStatesByPid") is string json
                ? JsonSerializer.Deserialize<AndroidMemoryStates>(json, s_Json)
                : default;
        }
#pragma warning disable CA1031 // a missing plug-in or an unreadable answer reads as all zero, logged
        catch (Exception e)
#pragma warning restore CA1031
        {
            VxLog.Error("DEFAULT", "GetAndroidPssInfo failed: " + e.Message, false);
            return default;
        }
    }

    /// <summary>Shows a short notice; only on a phone or tablet, and only in a development build.</summary>
    public static void ShowToast(string content)
    {
        if (Device.Kind == DeviceKind.Desktop || !App.IsDevelopmentBuild)
            return;
        try
        {
            var player = NativeObjects.Make(PlayerActivityClass);
            var activity =
                player.Call("currentActivity") as INativeObject
                ?? throw new InvalidOperationException("no current activity");
            var context = activity.Call("getApplicationContext");
            activity.Call(
                "runOnUiThread",
                (Action)(
                    () =>
                    {
                        var toast = NativeObjects.Make(ToastClass);
                        (
                            toast.Call("makeText", context, content, LENGTH_SHORT) as INativeObject
                        )?.Call("show");
                    }
                )
            );
        }
#pragma warning disable CA1031 // a notice that cannot be shown is not worth a crash
        catch (Exception e)
#pragma warning restore CA1031
        {
            EngineLog.Error("ShowToast: " + e.Message);
        }
    }
}
