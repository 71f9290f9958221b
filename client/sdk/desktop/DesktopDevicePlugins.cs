using System.Net.NetworkInformation;
using System.Numerics;
using ViDizurevoz.Sdk;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using WyvlinkLib;

namespace ZtSDK.Desktop;

/// <summary>
/// The device plug-ins on the desktop: the process's running memory, the window's brightness (a dimming layer
/// over the whole picture), and the headset and network receivers, which report the current state once when
/// registered. The screenshot plug-in has nothing to block here.
/// </summary>
internal static class DesktopDevicePlugins
{
    private const string Receiver = "NativeSDK.NativeSDKManager";

    /// <summary>The crash reporter of this process: made once, as the device keeps its reporter.</summary>
    public static DesktopCrashReporter? CrashReporter { get; private set; }

    public static void Register()
    {
        NativeObjects.Register(
            "com.vx.psssdk.MemoryUtil",
            () =>
                new Plugin(
                    (method, _) =>
                        method == "GetAndroidMemoryStatesByPid"
                            ? ProcessMemory.Json()
                            : throw new MissingMethodException("MemoryUtil", method)
                )
        );
        NativeObjects.Register("com.vx.engine.VxPlayerActivity", () => Activity.Current);
        NativeObjects.Register(
            "android.widget.Toast",
            () =>
                new Plugin(
                    (method, args) =>
                        method == "makeText" && args.Length == 3
                            ? new Plugin(
                                (shown, _) =>
                                    shown == "show"
                                        ? Show(args[1] as string ?? "", args[2] is int d ? d : 0)
                                        : throw new MissingMethodException("Toast", shown)
                            )
                            : throw new MissingMethodException("Toast", method)
                )
        );
        NativeObjects.Register(
            NativeCrashCallbackManager.CrashCallbackControl,
            () =>
                CrashReporter ??= new DesktopCrashReporter(
                    Path.Combine(App.PersistentDataPath, "crashes")
                )
        );
        NativeObjects.Register(
            "com.example.memoryusage.ApplicationMemoryUsage",
            () =>
                new Plugin(
                    (method, _) =>
                        method == "getRunningMemory"
                            ? (
                                BackgroundWork.Repeatable
                                    ? 0.0
                                    : Environment.WorkingSet / (1024.0 * 1024.0)
                            )
                            : throw new MissingMethodException("ApplicationMemoryUsage", method)
                )
        );
        NativeObjects.Register(
            "com.example.audiocontrolplugin.AudioControl",
            () =>
                new Plugin(
                    (method, _) =>
                        method switch
                        {
                            // The desktop knows of no headset: the receiver hears "unplugged" once.
                            "registerHeadsetPlugReceiver" => Report("DetectHeadsetPlug", "0"),
                            "unregisterHeadsetPlugReceiver" => true,
                            _ => throw new MissingMethodException("AudioControl", method),
                        }
                )
        );
        NativeObjects.Register(
            "com.example.brightnesscontrolplugin.BrightnessControl",
            () =>
                new Plugin(
                    (method, args) =>
                        method switch
                        {
                            "getWindowBrightness" => Dimmer.Brightness,
                            "getMaxBrightness" => args.Length > 0 && args[0] is int max ? max : 255,
                            "changeAppBrightness" => args.Length > 0 && args[0] is float value
                                ? Dimmer.Set(value)
                                : false,
                            _ => throw new MissingMethodException("BrightnessControl", method),
                        }
                )
        );
        NativeObjects.Register(
            "com.example.networkstatusplugin.NetworkStatus",
            () =>
                new Plugin(
                    (method, _) =>
                        method switch
                        {
                            "registerNetworkStatusReceiver" => Report(
                                "DetectNetworkStatusChange",
                                NetworkInterface.GetIsNetworkAvailable() ? "connected" : "none"
                            ),
                            "unregisterNetworkStatusReceiver" => true,
                            _ => throw new MissingMethodException("NetworkStatus", method),
                        }
                )
        );
        NativeObjects.Register(
            "com.example.screenshot.ScreenShotManager",
            () =>
                new Plugin(
                    (method, _) =>
                        method == "preventScreenShot"
                            ? null
                            : throw new MissingMethodException("ScreenShotManager", method)
                )
        );
    }

    public static void Unregister()
    {
        foreach (
            var name in new[]
            {
                "com.example.memoryusage.ApplicationMemoryUsage",
                "com.example.audiocontrolplugin.AudioControl",
                "com.example.brightnesscontrolplugin.BrightnessControl",
                "com.example.networkstatusplugin.NetworkStatus",
                "com.example.screenshot.ScreenShotManager",
                NativeCrashCallbackManager.CrashCallbackControl,
                "com.vx.psssdk.MemoryUtil",
                "com.vx.engine.VxPlayerActivity",
                "android.widget.Toast",
            }
        )
            NativeObjects.Unregister(name);
        CrashReporter?.Unhook();
        CrashReporter = null;
        Dimmer.Remove();
        DesktopToast.Remove();
    }

    private static object? Show(string text, int duration)
    {
        DesktopToast.Show(text, duration);
        return null;
    }

    /// <summary>
    /// The player's activity: it is its own application context, and its UI thread is the main thread, where a
    /// step it is handed runs on the next frame.
    /// </summary>
    private sealed class Activity : INativeObject
    {
        public static readonly Activity Current = new();

        public object? Call(string method, params object?[] args)
        {
            switch (method)
            {
                case "currentActivity":
                case "getApplicationContext":
                    return this;
                case "runOnUiThread" when args.Length == 1 && args[0] is Action step:
                    if (DesktopSdkHost.Current is { } host)
                        host.Later(step);
                    else
                        step();
                    return null;
            }
            throw new MissingMethodException("VxPlayerActivity", method);
        }
    }

    /// <summary>
    /// The process's memory as the phone's memory plug-in reports it, in kilobytes: the managed heap as the Java
    /// heap, the rest of the private anonymous memory as the native heap, mapped files as code, and the totals. What
    /// the desktop cannot tell apart (graphics, other, system) it leaves out.
    /// </summary>
    /// <remarks>
    /// A repeatable run measures nothing and reports every figure as 0, as the plug-in does for what it cannot
    /// tell: the heap follows when the collector ran and the rest follows the machine, and a game shows these
    /// figures (the sample's notice at login), so the same run would draw other digits every time.
    /// </remarks>
    internal static class ProcessMemory
    {
        public static string Json()
        {
            if (BackgroundWork.Repeatable)
                return JSON.NewObject().ToString();
            long managed = GC.GetTotalMemory(false) / 1024;
            var rollup = Fields("/proc/self/smaps_rollup");
            var status = Fields("/proc/self/status");
            var o = JSON.NewObject().Set("javaHeap", (int)managed);
            if (rollup.TryGetValue("Pss", out long pss))
            {
                o.Set(
                    "nativeHeap",
                    (int)Math.Max(0, rollup.GetValueOrDefault("Pss_Anon") - managed)
                );
                o.Set("code", (int)rollup.GetValueOrDefault("Pss_File"));
                o.Set("totalPss", (int)pss);
                o.Set("totalSwap", (int)rollup.GetValueOrDefault("Swap"));
                o.Set(
                    "totalUss",
                    (int)(
                        rollup.GetValueOrDefault("Private_Clean")
                        + rollup.GetValueOrDefault("Private_Dirty")
                    )
                );
            }
            else
                o.Set("totalPss", (int)(Environment.WorkingSet / 1024));
            if (status.TryGetValue("VmStk", out long stack))
                o.Set("stack", (int)stack);
            return o.ToString();
        }

        /// <summary>The "Name: N kB" lines of a system file; none where it cannot be read.</summary>
        private static Dictionary<string, long> Fields(string path)
        {
            var fields = new Dictionary<string, long>(StringComparer.Ordinal);
            string[] lines;
            try
            {
                lines = File.ReadAllLines(path);
            }
            catch (IOException)
            {
                return fields;
            }
            catch (UnauthorizedAccessException)
            {
                return fields;
            }
            foreach (var line in lines)
            {
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon <= 0)
                    continue;
                var value = line.AsSpan(colon + 1).Trim();
                int space = value.IndexOf(' ');
                if (space > 0)
                    value = value[..space];
                if (
                    long.TryParse(
                        value,
                        System.Globalization.NumberStyles.None,
                        System.Globalization.CultureInfo.InvariantCulture,
                        out long kb
                    )
                )
                    fields[line[..colon]] = kb;
            }
            return fields;
        }
    }

    /// <summary>Sends the receiver its first report on the next frame, as a plug-in's broadcast arrives; true.</summary>
    private static bool Report(string method, string text)
    {
        DesktopSdkHost.Current?.Later(() => NativeMessages.Deliver(Receiver, method, text));
        return true;
    }

    private sealed class Plugin(Func<string, object?[], object?> call) : INativeObject
    {
        public object? Call(string method, params object?[] args) => call(method, args);
    }

    /// <summary>The window's brightness: a black layer over everything, clear at 1 and darkest near 0.</summary>
    public static class Dimmer
    {
        private static SceneObject? s_Layer;
        private static Image? s_Image;

        public static float Brightness { get; private set; } = 1f;

        public static bool Set(float value)
        {
            if (!float.IsFinite(value) || value < 0f || value > 1f)
                return false;
            Brightness = value;
            if (!EngineObject.IsAlive(s_Layer))
            {
                s_Layer = new SceneObject("ScreenBrightness");
                SceneObject.KeepAlive(s_Layer);
                var canvas = s_Layer.AddComponent<Canvas>();
                canvas.SortingLayerName = SortingLayer.UiName;
                canvas.SortingOrder = short.MaxValue;
                var cover = new SceneObject("Cover");
                cover.Transform.SetParent(s_Layer.Transform, false);
                RectTransform
                    .Of(cover)
                    .SetLayout(
                        Vector2.Zero,
                        Vector2.One,
                        new Vector2(0.5f, 0.5f),
                        Vector2.Zero,
                        Vector2.Zero
                    );
                s_Image = cover.AddComponent<Image>();
                s_Image.RaycastTarget = false;
            }
            // Never fully black: a window at 0 still shows the game faintly, as a phone's lowest setting does.
            s_Image!.Color = new Color(0f, 0f, 0f, (1f - value) * 0.85f);
            s_Layer!.SetActive(value < 1f);
            return true;
        }

        public static void Remove()
        {
            if (EngineObject.IsAlive(s_Layer))
                EngineObject.Destroy(s_Layer);
            s_Layer = null;
            Brightness = 1f;
        }
    }
}
