using System.Runtime.InteropServices;

namespace VxEngine;

/// <summary>What kind of device the client runs on; a platform setting, so that both branches can run anywhere.</summary>
public enum DeviceKind
{
    /// <summary>A handheld with a small touch screen.</summary>
    Phone,

    /// <summary>A handheld with a large touch screen.</summary>
    Tablet,

    /// <summary>A computer with a mouse and keyboard.</summary>
    Desktop,
}

/// <summary>Facts about the device: screen, language, memory, kind and identity.</summary>
public static partial class Device
{
    /// <summary>Raised when the size of the picture the game draws (<see cref="ScreenWidth"/>, <see cref="ScreenHeight"/>) changes.</summary>
    public static event Action<int, int>? ScreenResized;

    /// <summary>Width of the picture the game draws, in pixels: the back buffer's while one is set, else the window's.</summary>
    public static int ScreenWidth => s_backBufferWidth > 0 ? s_backBufferWidth : WindowWidth;

    /// <summary>Height of the picture the game draws, in pixels: the back buffer's while one is set, else the window's.</summary>
    public static int ScreenHeight => s_backBufferHeight > 0 ? s_backBufferHeight : WindowHeight;

    /// <summary>Dots per inch of the screen (set by the window).</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>The system language as a short code such as "en".</summary>
    public static string Language { get; set; } = SystemLanguage();

    /// <summary>The device's memory in megabytes, read from the system at start-up; settable for tests.</summary>
    public static int SystemMemoryMB { get; set; } = SystemMemory();

    /// <summary>Phone unless the platform setting says otherwise.</summary>
    public static DeviceKind Kind { get; set; } = DeviceKind.Phone;

    /// <summary>An id of this installation, made once and kept in the persistent data folder.</summary>
    public static string UniqueId
    {
        get
        {
            field ??= LoadOrMakeUniqueId();
            return field;
        }
        private set;
    }

    /// <summary>A name for the device's model; on the desktop the operating system's description.</summary>
    public static string Model { get; set; } = RuntimeInformation.OSDescription;

    /// <summary>
    /// Sets the window's drawable size (the window does this at start and on every resize). An empty size, as a
    /// minimised window reports, keeps the last one, so that nothing divides by zero.
    /// </summary>
    public static void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return;
        if (width == WindowWidth && height == WindowHeight)
            return;
        int oldWidth = ScreenWidth,
            oldHeight = ScreenHeight;
        WindowWidth = width;
        WindowHeight = height;
        WindowResized?.Invoke(width, height);
        RaiseIfScreenChanged(oldWidth, oldHeight);
    }

    internal static void Reset()
    {
        ScreenResized = null;
        WindowResized = null;
        WindowWidth = 1280;
        WindowHeight = 720;
        s_backBufferWidth = s_backBufferHeight = 0;
        Dpi = 96f;
        Language = SystemLanguage();
        SystemMemoryMB = SystemMemory();
        Kind = DeviceKind.Phone;
        UniqueId = null!;
        Model = RuntimeInformation.OSDescription;
    }

    private static string SystemLanguage()
    {
        // The process runs with the invariant culture, so the language comes from the environment.
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value) || value == "C" || value == "POSIX")
                continue;
            int end = value.IndexOfAny(['_', '.', '@', '-']);
            var code = (end < 0 ? value : value[..end]).ToLowerInvariant();
            if (code.Length is >= 2 and <= 3)
                return code;
        }
        return "en";
    }

    private static int SystemMemory()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(bytes / (1024 * 1024), int.MaxValue) : 0;
    }

    private static string LoadOrMakeUniqueId()
    {
        var path = Path.Combine(App.PersistentDataPath, "device-id");
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParse(text, out var id))
                    return id.ToString("N");
            }
            var made = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(App.PersistentDataPath);
            FileSafety.WriteAllTextReplacing(path, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning(
                $"{path}: cannot keep the device id ({e.Message}); using one for this run only"
            );
            return Guid.NewGuid().ToString("N");
        }
    }
}
