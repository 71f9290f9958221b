using System.Diagnostics;
using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace Game.Runtime;

/// <summary>
/// What scripts may ask of and switch in the running game: memory, render and shadow switches, shader warm-up,
/// the control layout editor, the operation record, the cursor on desktops, versions and paths.
/// </summary>
[ScriptBound]
public partial class GameRuntimeUtil
{
    /// <summary>Pixels from a screen edge within which the mouse counts as at the boundary.</summary>
    public const int PC_MOUSE_SCREEN_BOUNDARY_THRESHOLD = 20;

    private static bool s_BShadowUpdateEveryFrame;
    private static Vector4 s_ShadowUpdateIntervals = Vector4.One;

    /// <summary>Collects the script memory in full; the script host installs it.</summary>
    [ScriptHidden]
    [Hook]
    public static Action? CollectScriptMemory { get; set; }

    /// <summary>Lets go of the pooled asset instances; the resource system installs it.</summary>
    [ScriptHidden]
    [Hook]
    public static Action? ClearAssetPool { get; set; }

    /// <summary>Restarts the client through its start-up chain; start-up installs it.</summary>
    [ScriptHidden]
    [Hook]
    public static Action? Reboot { get; set; }

    /// <summary>Collects script memory, then the client's, then lets go of the pooled asset instances.</summary>
    public static void ForceFullGC()
    {
        CollectScriptMemory?.Invoke();
        for (var i = 0; i < 8; i++)
            GC.Collect();
        // Script objects that held client objects are gone now, so a second pass frees what they held.
        CollectScriptMemory?.Invoke();
        GC.Collect();
        ClearAssetPool?.Invoke();
    }

    public static void SetScriptableRendererFeatureActive(
        string featureName,
        bool enable,
        int index
    )
    {
        if (string.IsNullOrEmpty(featureName))
            return;
        RenderPipeline.Asset.RendererAt(index)?.FindFeature(featureName)?.SetActive(enable);
    }

    public static void SetDefaultScriptableRendererFeatureActive(string featureName, bool enable)
    {
        if (string.IsNullOrEmpty(featureName))
            return;
        var asset = RenderPipeline.Asset;
        asset.RendererAt(asset.DefaultRendererIndex)?.FindFeature(featureName)?.SetActive(enable);
    }

    // Spelled as scripts call it.
    public static void setRenderScale(float value)
    {
        // The pipeline settings clamp it to their range.
        RenderSettings.RenderScale = value;
    }

    public static float getRenderScale() => RenderSettings.RenderScale;

    public static float GetShadowDistance() => RenderSettings.ShadowDistance;

    /// <summary>The per-cascade shadow update intervals, in frames.</summary>
    [ScriptHidden]
    public static void SetShadowUpdateIntervals(Vector4 interval) =>
        RenderPipeline.Asset.ShadowUpdateIntervals = interval;

    [ScriptHidden]
    public static Vector4 GetShadowUpdateIntervals() => RenderPipeline.Asset.ShadowUpdateIntervals;

    /// <summary>
    /// Switches the every-frame shadow mode: on saves the intervals and sets them to 1; off brings the saved
    /// ones back.
    /// </summary>
    public static void SetShadowUpdateEveryFrame(bool isEveryFrame)
    {
        if (s_BShadowUpdateEveryFrame == isEveryFrame)
            return;
        if (isEveryFrame)
        {
            s_ShadowUpdateIntervals = GetShadowUpdateIntervals();
            SetShadowUpdateIntervals(Vector4.One);
        }
        else
        {
            SetShadowUpdateIntervals(s_ShadowUpdateIntervals);
        }
        s_BShadowUpdateEveryFrame = isEveryFrame;
    }

    public static void ForceUpdateShadow() => StaticShadowCache.ForceUpdate();

    public static void UpdateBoundsShadow(Vector3 centerPos, Vector3 size) =>
        StaticShadowCache.ObjectChanged(new Bounds(centerPos, size));

    public static int getGlobalMaximumLOD() => Shader.GlobalMaximumLod;

    /// <summary>Shows or hides the engine's development console (the last errors logged, at the foot of the screen).</summary>
    public static void SetDevelopmentConsoleVisisble(bool enable) =>
        VxEngine.Canvas.DevelopmentConsole.Visible = enable;

    /// <summary>The running platform's name.</summary>
    public static string GetPlatform() =>
        OperatingSystem.IsAndroid() ? "Android"
        : OperatingSystem.IsWindows() ? "WindowsPlayer"
        : OperatingSystem.IsMacOS() ? "OSXPlayer"
        : "LinuxPlayer";

    /// <summary>0 no internet, 1 through a carrier's data network, 2 through a local area network.</summary>
    public static int GetInternetReachability() => RuntimeUtil.GetInternetReachability();

    public static string GetCommandLine() => Environment.CommandLine;

    public static string GetPersistentPath() => App.PersistentDataPath;

    /// <summary>
    /// Creates a folder below the persistent data folder. A path that leads outside it (through "..", or
    /// rooted elsewhere) is refused.
    /// </summary>
    public static void CreatePersistentFolder(string folderPath)
    {
        var root = Path.GetFullPath(App.PersistentDataPath);
        var full = Path.GetFullPath(Path.Combine(root, folderPath.TrimStart('/', '\\')));
        var inside =
            full == root
            || full.StartsWith(
                Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar,
                StringComparison.Ordinal
            );
        if (!inside)
            throw new ArgumentException(
                $"CreatePersistentFolder: \"{folderPath}\" leads outside the persistent data folder"
            );
        if (!Directory.Exists(full))
            Directory.CreateDirectory(full);
    }

    /// <summary>Deletes a folder with all it holds; false when there is no such folder.</summary>
    public static bool DeleteFolder(string folder)
    {
        if (!Directory.Exists(folder))
            return false;
        Directory.Delete(folder, recursive: true);
        return true;
    }

    /// <summary>Hands the address to the system, which opens it in the program it chooses.</summary>
    public static void OpenURL(string url)
    {
        // The address is one argument of the opener, never read by a shell.
        var start = new ProcessStartInfo
        {
            FileName =
                OperatingSystem.IsWindows() ? "explorer"
                : OperatingSystem.IsMacOS() ? "open"
                : "xdg-open",
            UseShellExecute = false,
        };
        start.ArgumentList.Add(url);
        try
        {
            Process.Start(start)?.Dispose();
        }
        catch (Exception e)
        {
            VxLog.Error("DEFAULT", "OpenURL failed: " + e.Message, false);
        }
    }

    /// <summary>The weather's main light, as its layer answers it; installed by that layer at start-up.</summary>
    [ScriptHidden]
    [Hook]
    public static Func<Vector3>? MainLightDirection { get; set; }

    /// <summary>The forward direction of the main light; zero without a weather system or a main light.</summary>
    public static Vector3 GetMainlightDir() => MainLightDirection?.Invoke() ?? Vector3.Zero;

    /// <summary>The Euler angles, in degrees, of the rotation that looks along <paramref name="forward"/>.</summary>
    public static Vector3 GetLookAtRot(Vector3 forward) =>
        VxMath.QuaternionToEuler(VxMath.LookRotation(forward));

    /// <summary>Restarts the client in this process through its start-up chain.</summary>
    public static void ResetGame()
    {
        if (Reboot is not { } reboot)
        {
            EngineLog.Error("ResetGame: no start-up chain is installed to restart the client with");
            return;
        }
        reboot();
    }

    /// <summary>The game's test level as the SDK layer answers it; installed at start.</summary>
    [Hook]
    public static Func<int>? BetaTestLevel { get; set; }

    /// <summary>The test level; 3 (secret) when the SDK layer has not installed its answer.</summary>
    public static int GetBetaTestLevel() => BetaTestLevel?.Invoke() ?? 3;

    /// <summary>Whether this is a development run (built here, developer tools allowed) rather than a shipped build.</summary>
    public static bool IsDevelopmentRun() => App.IsDevelopmentBuild;

    public static bool IsPCDistribution() => false;

    public static bool IsPCDefaultTogglesOn() => false;

    public static bool IsSwitchLanguageEnabled() => false;

    /// <summary>A text that method patching replaces to prove it works.</summary>
    public static string TestMendrake1() => "String in TestMendrake1: MendrakeString10629";

    /// <summary>A text that method patching replaces to prove it works.</summary>
    public static string TestMendrake2() => "String in TestMendrake2: RawString2";

    /// <summary>
    /// Everyday code that a hot fix changes and the patched client must run as the changed build would: library
    /// queries, formats, a local iterator, a local asynchronous function, a record copy and a lambda.
    /// </summary>
    public static string TestMendrakeEveryday()
    {
        var scores = new[] { 4, 12, 30, 9 };
        var top = scores.Where(s => s > 10).Select(s => s * 2).ToArray();
        static IEnumerable<int> Down(int n)
        {
            for (int i = n; i > 0; i--)
                yield return i;
        }
        static async Task<int> Sum(int x, int y)
        {
            int first = await Task.FromResult(x);
            int second = await Task.FromResult(y);
            return first + second;
        }
        var moved = new MendrakeProbePoint("gate", 2f) with { X = 3.5f };
        Func<Vector3, int, double> reach = (v, n) => (v.X + v.Y) * n;
        var sum = Sum(5, 8);
        if (!sum.IsCompleted)
            return "the sum did not complete";
#pragma warning disable RS0030 // read only once the task has completed: it does not block
        int total = sum.Result;
#pragma warning restore RS0030
        return $"{string.Join(",", top)} | {string.Join(" ", Down(3))} | {total} | {moved.Name} {moved.X:F1} | {reach(new Vector3(1, 2, 0), 3):F2}";
    }
}
