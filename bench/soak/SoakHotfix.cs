using System.Diagnostics;
using System.Text.Json.Nodes;
using VxGame.MendrakeEx;

namespace Vx.Bench.Soak;

/// <summary>
/// The soak's hot-fix: the client it runs, changed in one method and built aside as <c>./vx patch</c> builds a
/// changed client, its patch made and signed by the patch maker and put on the soak's content server. The running
/// client downloads it, loads it, and the changed method answers with the changed build's text.
/// </summary>
public sealed class SoakHotfix
{
    /// <summary>The one assembly the change touches.</summary>
    public const string Assembly = "Vx.Client.Framework";

    /// <summary>The source file of the changed method, from the checkout's root.</summary>
    public const string SourceFile = "client/framework/runtime/GameRuntimeUtil.cs";

    /// <summary>What the shipped client's <c>GameRuntimeUtil.TestMendrake2</c> says.</summary>
    public const string ShippedText = "String in TestMendrake2: RawString2";

    /// <summary>What it says once the patch is loaded.</summary>
    public const string PatchedText = "String in TestMendrake2: patched by the soak";

    /// <summary>Where the patch and its signature lie below the server's root.</summary>
    public const string ServedPath = "hotfix/vx-patch";

    /// <summary>The public key the patch maker wrote into the client's settings, in base64.</summary>
    public string PublicKey { get; }

    /// <summary>What the patch maker said it replaces, a method a line.</summary>
    public IReadOnlyList<string> Replaced { get; }

    SoakHotfix(string publicKey, IReadOnlyList<string> replaced)
    {
        PublicKey = publicKey;
        Replaced = replaced;
    }

    /// <summary>
    /// Builds the changed client in <paramref name="work"/> from a copy of the checkout at <paramref name="root"/>,
    /// compares it with the client in <paramref name="shipped"/> (built the same way, patchable), and writes the
    /// signed patch to <see cref="ServedPath"/> below <paramref name="served"/>; the public key goes into
    /// <paramref name="settings"/>, the client's settings file. Fails with what went wrong and the tool's words.
    /// </summary>
    public static SoakHotfix Make(
        string root,
        string shipped,
        string configuration,
        string work,
        string settings,
        string served,
        TextWriter log
    )
    {
        root = Path.GetFullPath(root);
        work = Path.GetFullPath(work);
        if (Directory.Exists(work))
            Directory.Delete(work, recursive: true);
        string source = Path.Combine(work, "src"),
            aside = Path.Combine(work, "build");
        CopyCheckout(root, source);
        string file = Path.Combine(source, SourceFile);
        string text = File.ReadAllText(file);
        string quoted = "\"" + ShippedText + "\"";
        if (!text.Contains(quoted, StringComparison.Ordinal))
            throw new InvalidOperationException(
                $"{SourceFile}: the text {quoted} the soak's hot-fix changes is not there"
            );
        File.WriteAllText(
            file,
            text.Replace(quoted, "\"" + PatchedText + "\"", StringComparison.Ordinal)
        );

        // The aside build's paths are written as the shipped build's, as ./vx patch writes them, so that what the
        // compiler names after a file's path comes out the same in both.
        string build = Path.Combine(root, "build") + "/";
        log.WriteLine($"soak: building the changed client aside ({aside})");
        Run(
            "dotnet",
            [
                "build",
                Path.Combine(source, "client", "framework", Assembly + ".csproj"),
                "-c",
                configuration,
                "-nologo",
                "-v",
                "q",
                "-clp:ErrorsOnly",
                "-p:VxInject=true",
                "-p:ArtifactsPath=" + aside,
                "-p:VxNativeDir=" + Path.Combine(build, "native"),
                $"-p:PathMap={aside}/={build}%2C{source}/={root}/",
            ],
            "the changed client's build"
        );

        string config = configuration.ToLowerInvariant();
        string maker = Path.Combine(
            build,
            "bin",
            "Vx.Tools.PatchMaker",
            config,
            "Vx.Tools.PatchMaker.dll"
        );
        string output = Path.Combine(served, ServedPath);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        var said = Run(
            "dotnet",
            [
                maker,
                "build",
                "--shipped",
                shipped,
                "--changed",
                Path.Combine(aside, "bin", Assembly, config),
                "--out",
                output,
                "--key",
                Path.Combine(work, "hotfix-key"),
                "--settings",
                settings,
                Assembly,
            ],
            "the patch maker"
        );
        var replaced = new List<string>();
        foreach (var line in said.Split('\n'))
            if (line.StartsWith("replaces ", StringComparison.Ordinal))
                replaced.Add(line["replaces ".Length..].Trim());
        if (!File.Exists(output) || replaced.Count == 0)
            throw new InvalidOperationException(
                $"the patch maker wrote no patch of the changed client:\n{said}"
            );
        var key =
            (JsonNode.Parse(File.ReadAllText(settings)) as JsonObject)?[
                "HotfixPublicKey"
            ]?.GetValue<string>()
            ?? throw new InvalidOperationException($"{settings}: no HotfixPublicKey was written");
        log.WriteLine($"soak: hot-fix patch made: replaces {string.Join(", ", replaced)}");
        return new SoakHotfix(key, replaced);
    }

    /// <summary>
    /// Downloads the patch and its signature from the server at <paramref name="url"/> and hands both to the
    /// client's hot-fix loader, which checks the signature and replaces the changed methods. Fails with the
    /// server's or the loader's reason.
    /// </summary>
    public static void Apply(string url)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        // Once, before the tour starts: the frame may wait for a local server.
        var patch = http.GetByteArrayAsync(ServedPath).GetAwaiter().GetResult();
        var signature = http.GetByteArrayAsync(ServedPath + ".sig").GetAwaiter().GetResult();
        MendrakeLoader.SetMendrakeContent(patch, signature);
    }

    static string Run(string program, string[] args, string what)
    {
        var start = new ProcessStartInfo(program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        string said = output + error.GetAwaiter().GetResult();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(
                $"{what} failed (exit {process.ExitCode}):\n{said}"
            );
        return said;
    }

    // The checkout as it stands, edits included, without what builds or version control keep.
    static void CopyCheckout(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from))
        {
            string name = Path.GetFileName(dir);
            if (name is "build" or "bin" or "obj" || name.StartsWith('.'))
                continue;
            CopyCheckout(dir, Path.Combine(to, name));
        }
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
