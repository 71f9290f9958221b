using System.Net.NetworkInformation;
using System.Numerics;
using VxEngine;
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

    public static void Register()
    {
        NativeObjects.Register(
            "com.example.memoryusage.ApplicationMemoryUsage",
            () =>
                new Plugin(
                    (method, _) =>
                        method == "getRunningMemory"
                            ? Environment.WorkingSet / (1024.0 * 1024.0)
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
            }
        )
            NativeObjects.Unregister(name);
        Dimmer.Remove();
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
