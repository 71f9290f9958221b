using VxEngine;
using VxEngine.Content;

namespace VxGame.WeatherSystem;

/// <summary>
/// The weather's data assets by path: profile lists, profiles and the region weather configuration, each read once
/// and shared while anything holds it, as the asset system shares what it loads. So the list a region names is the
/// very list the weather already shows when they are the same file, and switching to it changes nothing.
/// </summary>
public static class WeatherAssets
{
    sealed class Entry(object asset)
    {
        internal readonly object Asset = asset;
        internal int Holders = 1;
    }

    static readonly Dictionary<string, Entry> s_ByPath = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The asset at <paramref name="path"/>, read on first use; null (logged, naming the file) when it is bad.</summary>
    public static object? Load(string path)
    {
        if (s_ByPath.TryGetValue(path, out var held))
        {
            held.Holders++;
            return held.Asset;
        }
        var asset = Read(path);
        if (asset != null)
            s_ByPath[path] = new Entry(asset);
        return asset;
    }

    /// <summary>Gives back one hold on an asset; the last one forgets it.</summary>
    public static void Release(object asset)
    {
        foreach (var (path, entry) in s_ByPath)
        {
            if (!ReferenceEquals(entry.Asset, asset))
                continue;
            if (--entry.Holders == 0)
                s_ByPath.Remove(path);
            return;
        }
    }

    /// <summary>Whether an asset of that path is held now.</summary>
    public static bool IsHeld(string path) => s_ByPath.ContainsKey(path);

    static object? Read(string path)
    {
        if (path.EndsWith(".profile", StringComparison.OrdinalIgnoreCase))
            return WeatherData.LoadProfile(path);
        if (!path.EndsWith("runtimeregionweatherconfig.asset", StringComparison.OrdinalIgnoreCase))
            return WeatherData.LoadList(path);
        // A scene without weather regions has no configuration: the region manager says so itself.
        if (!VxFileSystem.Exists(path))
            return null;
        try
        {
            return RuntimeRegionWeatherConfig.Read(path, VxFileSystem.ReadAll(path) ?? []);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error("weather: " + e.Message);
            return null;
        }
    }
}
