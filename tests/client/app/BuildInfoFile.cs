/*
 * Gives a test world a build-info file with chosen flags, version and resource address, then calls
 * AppBuildInfo.Reset.
 */
namespace ViDizurevoz.App.Tests;

/// <summary>Writes "app_build_info" as the build pipeline does: flags, two numbers, eight length-prefixed texts.</summary>
public static class BuildInfoFile
{
    public static void Write(
        StartupWorld world,
        bool patchEnabled = false,
        bool splash = false,
        bool bundle = true,
        string appVersion = "1.0.0",
        string releaseTag = "test",
        string resUrl = ""
    )
    {
        using var stream = File.Create(Path.Combine(world.Packaged, AppBuildInfo.FileName));
        using var writer = new BinaryWriter(stream);
        // BinaryWriter puts down bare values without names, so the order of these calls is the
        // layout: four one-byte flags, two four-byte integers, then the texts.
        writer.Write(patchEnabled);
        writer.Write(splash);
        writer.Write(false);
        writer.Write(bundle);
        writer.Write(7);
        writer.Write(0);
        foreach (
            var text in new[] { releaseTag, "", "", appVersion, "Vx", "en_us", "Test", resUrl }
        )
            writer.Write(text);
        AppBuildInfo.Reset();
    }
}
