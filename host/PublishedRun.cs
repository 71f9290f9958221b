namespace VxHost;

/// <summary>
/// Where a run keeps its files. A run of the cooked sample reads build/content (or its loose tables) and keeps
/// its user files in build/persistent. A run from a published packaged folder is the shipped build: its build
/// information turns patching on and names the server, and what it downloads goes beside the folder, in
/// "persistent", so that it never mixes with the development runs' files.
/// </summary>
public static class PublishedRun
{
    /// <summary>What is wrong with the options' packaged folder, or "".</summary>
    public static string Check(HostOptions options)
    {
        if (options.Packaged is not { } folder)
            return "";
        if (options.Loose)
            return "--packaged runs a published build; it cannot be --loose";
        if (!File.Exists(Path.Combine(folder, "app_build_info")))
            return $"--packaged {folder}: no published packaged folder (it has no app_build_info)";
        return "";
    }

    /// <summary>
    /// A published build updates itself before its game starts: its scenario waits for that as long as the
    /// states allow (a minute and a half of frames), where a development run's game starts in a few seconds.
    /// </summary>
    public static void Prepare(ViDizurevoz.Lua.ScriptScenario scenario, HostOptions options)
    {
        if (options.Packaged != null)
            scenario.StartFrames = Math.Max(scenario.StartFrames, 2700);
    }

    public static (string Persistent, string Packaged) Folders(HostOptions options, string root)
    {
        var chosen = options.Persistent is { } persistent ? Path.GetFullPath(persistent) : null;
        if (options.Packaged is { } published)
        {
            var packaged = Path.GetFullPath(published);
            return (
                chosen ?? Path.Combine(Path.GetDirectoryName(packaged)!, "persistent"),
                packaged
            );
        }
        return (
            chosen ?? Path.Combine(root, "build", "persistent"),
            options.Loose
                ? Path.Combine(root, "build", "content", "loose")
                : Path.Combine(root, "build", "content")
        );
    }
}
