using VxEngine;

namespace VxGame.SoundSystem;

/// <summary>Path conversions between file paths and the virtual file system's paths of the sound banks.</summary>
public static class VxFSAudioHelper
{
    public enum FileExist
    {
        No = 0,
        Yes = 1,
        NotImplement = 2,
    }

    public const string Separator = "/";

    /// <summary>The game's language code, stored whenever the sound core's localisation language is set.</summary>
    public static string LocalizationLanguage = "zh-cn";

    /// <summary>The data folder the sound banks' file paths are under; the application's folder by default.</summary>
    public static string DataPath = AppContext.BaseDirectory;

    public static string ResRootFullPath => Path.Combine(DataPath, "Res");

    public static string VxFSPath2SystemPath(string path) => Path.Combine(DataPath, "Res", path);

    public static string FixSplash2VxfsStyle(string path) => path.Replace('\\', '/');

    public static string GetFullSoundBankPathInSystemPath =>
        Path.Combine(DataPath, "Res", "Localization", "Audio", "GeneratedSoundBanks");

    /// <summary>
    /// The path below the root, without a leading separator; false with a warning when the path lies outside the
    /// root. The root must be followed by a separator or end the path: "ResX/a" is not under "Res".
    /// </summary>
    public static bool SystemPath2VxFSPath(string systemPath, out string vxfsPath)
    {
        vxfsPath = systemPath;
        string root = FixSplash2VxfsStyle(Path.GetFullPath(ResRootFullPath)).TrimEnd('/');
        string full = FixSplash2VxfsStyle(Path.GetFullPath(FixSplash2VxfsStyle(systemPath)));
        bool under = full == root || full.StartsWith(root + "/", StringComparison.Ordinal);
        if (under)
            vxfsPath = full.Length > root.Length ? full[(root.Length + 1)..] : "";
        else
            EngineLog.Warning($"[SoundSystem] systemPath[{systemPath}] is not under [{root}].");
        if (vxfsPath.EndsWith('/'))
            vxfsPath = vxfsPath[..^1];
        return under;
    }

    /// <summary>The generated banks' folder of the authoring tools.</summary>
    public static string BanksBaseFullPathInEditor
    {
        get
        {
            string hidden = Path.GetFullPath(
                Path.Combine(DataPath, "Audio/HiddenAssets~/GeneratedSoundBanks")
            );
            return Directory.Exists(hidden)
                ? hidden
                : Path.GetFullPath(Path.Combine(DataPath, "Audio/GeneratedSoundBanks"));
        }
    }

    public static FileExist IsFileExists(string path) =>
        SystemPath2VxFSPath(path, out _) ? FileExist.NotImplement : FileExist.No;
}

/// <summary>The sound configuration's asset-loader hook and path function.</summary>
public static class VxAudioConfig
{
    public static IAudioAssetLoader? AudioAssetLoader;
    public const string AudioPlatformSettingFolder = "Assets/Res/Audio/Audio";

    public static string GetAbsPath(string path) =>
        path.StartsWith("Assets/", StringComparison.Ordinal)
            ? Path.Combine(VxFSAudioHelper.DataPath, path["Assets/".Length..])
            : Path.Combine(VxFSAudioHelper.DataPath, path);
}
