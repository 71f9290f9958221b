using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ViDizurevoz.PatchManagement;
using VxEngine;
using VxEngine.Content;

namespace VxTools.Publisher;

/// <summary>What to publish: the build the client ships (the base), the build to publish, and where.</summary>
public sealed class PublishOptions
{
    public required string BaseFolder { get; set; }
    public required string NewFolder { get; set; }
    public required string Output { get; set; }

    /// <summary>The server address the client asks, ending in "/": head code, version documents and patches lie under it.</summary>
    public string Url { get; set; } = "http://127.0.0.1:8080/";
    public long PatchVersion { get; set; } = 1;
    public int ResVersion { get; set; } = 1;
    public int HotfixVersion { get; set; }
    public int FrameworkVersion { get; set; } = 1;
    public int EngineVersion { get; set; } = 1;
    public int PkgVersion { get; set; } = 1;
    public int ReviewPkgVersion { get; set; } = 1000;
    public string SpMark { get; set; } = "";
    public string LuaCode { get; set; } = "";

    /// <summary>
    /// The one language to publish; null publishes every language the new build has, so that a client asking for
    /// its device's language finds its lists whichever it is.
    /// </summary>
    public string? Language { get; set; }

    /// <summary>The private key (PKCS#8, DER); created beside when it does not exist yet.</summary>
    public required string KeyFile { get; set; }

    /// <summary>Server data files are split after this many bytes.</summary>
    public long SplitSize { get; set; } = 0x60000000;
}

/// <summary>
/// Writes everything the client reads to update from one build to the next: on the server side the head code,
/// the version documents, the signed file lists and packages holding only the files that differ from the base; on
/// the packaged side the base's lists, version, package version and start-up environment package.
/// </summary>
public sealed class Publisher(PublishOptions o, TextWriter log)
{
    /// <summary>The files of the data package that make up the start-up environment set.</summary>
    public const string EnvPrefix = "startup/";

    public string ServerFolder => Path.Combine(o.Output, "server");
    public string PackagedFolder => Path.Combine(o.Output, "packaged");
    public string VersionFolder =>
        Path.Combine(ServerFolder, o.PatchVersion.ToString(CultureInfo.InvariantCulture));

    /// <summary>Files per set that went into the server packages.</summary>
    public Dictionary<string, int> Changed { get; } = new();

    private string m_DefaultLanguage = "en_us";

    /// <summary>The languages published: the one asked for, or those the new build has a package of, in order.</summary>
    private List<string> Languages()
    {
        if (o.Language != null)
            return [o.Language];
        var folder = Path.Combine(o.NewFolder, "languages");
        if (!Directory.Exists(folder))
            return [];
        return
        [
            .. Directory
                .GetFiles(folder, "*" + PackageIndex.IndexExtension)
                .Select(f => Path.GetFileNameWithoutExtension(f))
                .Order(StringComparer.Ordinal),
        ];
    }

    public void Publish()
    {
        byte[] key = LoadOrCreateKey(o.KeyFile, log);
        string publicKey = Convert.ToBase64String(PublicKey(key));
        Directory.CreateDirectory(VersionFolder);
        CopyBase();
        Directory.CreateDirectory(Path.Combine(PackagedFolder, "res"));
        Directory.CreateDirectory(Path.Combine(PackagedFolder, "languages"));

        var baseData = Read(Path.Combine(o.BaseFolder, "datas", "data"));
        var newData = Read(Path.Combine(o.NewFolder, "datas", "data"));

        // The resource set and the start-up environment set split the data package by path.
        var (baseRes, baseEnv) = Split(baseData);
        var (newRes, newEnv) = Split(newData);

        PublishSet("patch", "files_info", baseRes, newRes, key);
        PublishSet("patchEnv", "patchEnv.files_info", baseEnv, newEnv, key);
        var languages = Languages();
        foreach (var language in languages)
        {
            var baseLang = Read(Path.Combine(o.BaseFolder, "languages", language));
            var newLang = Read(Path.Combine(o.NewFolder, "languages", language));
            PublishSet(language, language + ".files_info", baseLang.Files, newLang.Files, key);
            File.WriteAllBytes(
                Path.Combine(PackagedFolder, "languages", language + ".files_info"),
                ListBytes(baseLang.Files)
            );
        }
        m_DefaultLanguage = languages.Contains("en_us")
            ? "en_us"
            : languages.FirstOrDefault() ?? "en_us";

        // The packaged side: the base's own lists, so that a new installation compares against what it ships.
        File.WriteAllBytes(Path.Combine(PackagedFolder, "res", "files_info"), ListBytes(baseRes));
        File.WriteAllBytes(
            Path.Combine(PackagedFolder, "res", "patchEnv.files_info"),
            ListBytes(baseEnv)
        );
        WritePackage(
            Path.Combine(PackagedFolder, "patchEnv"),
            baseEnv.Select(f => f.Key),
            baseData
        );
        var installed = new AppVersionInfo
        {
            ResVersion = 0,
            FrameworkVersion = o.FrameworkVersion,
            EngineVersion = o.EngineVersion,
            PatchVersion = 0,
            SpMark = o.SpMark,
        };
        File.WriteAllBytes(
            Path.Combine(PackagedFolder, "res", "version_info"),
            installed.ToBytes()
        );
        File.WriteAllText(
            Path.Combine(PackagedFolder, "res", "pkg_version"),
            o.PkgVersion.ToString(CultureInfo.InvariantCulture)
        );
        File.WriteAllText(Path.Combine(PackagedFolder, "datas.info"), "{ \"datas\": [] }\n");
        File.WriteAllBytes(Path.Combine(PackagedFolder, "app_build_info"), BuildInfo());
        WriteSettings(publicKey);

        // The server side: the head code and the version documents.
        string mark = o.SpMark.Length > 0 ? "_" + o.SpMark : "";
        var head = new AppHeadCode
        {
            ReviewPkgVersion = o.ReviewPkgVersion,
            VersionInfoUrl = o.Url,
            LuaCode = o.LuaCode,
        };
        WriteSigned(Path.Combine(ServerFolder, "head_code" + mark), head.ToBytes(), key);
        var remote = new AppVersionInfo
        {
            ResVersion = o.ResVersion,
            HotfixVersion = o.HotfixVersion,
            MiniFrameworkVersion = o.FrameworkVersion,
            MiniEngineVersion = o.EngineVersion,
            FrameworkVersion = o.FrameworkVersion,
            EngineVersion = o.EngineVersion,
            PatchVersion = o.PatchVersion,
            PatchUrl = o.Url,
            SpMark = o.SpMark,
        };
        // The marked documents are asked for with the mark appended ("version_info_MARK"); the plain ones stay.
        foreach (var name in new[] { "version_info", "version_info_review" })
        {
            File.WriteAllBytes(Path.Combine(ServerFolder, name), remote.ToBytes());
            if (mark.Length > 0)
                File.WriteAllBytes(Path.Combine(ServerFolder, name + mark), remote.ToBytes());
        }
        log.WriteLine(
            $"published version {o.PatchVersion} to {ServerFolder}: "
                + string.Join(", ", Changed.Select(c => $"{c.Key} {c.Value} changed"))
        );
    }

    /// <summary>
    /// The packaged side starts as the base build ships (its packages and packaged files), so that the folder runs as
    /// it is; what the publisher writes next replaces the base's own copies. Build stamps and loose tables stay out.
    /// </summary>
    private void CopyBase()
    {
        string from = Path.GetFullPath(o.BaseFolder);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            string top = relative.Split(Path.DirectorySeparatorChar)[0];
            if (top is ".stamps" or "loose")
                continue;
            string target = Path.Combine(PackagedFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private sealed record FileData(string Key, string Hash, long Size);

    private sealed class Package(string path, List<FileData> files)
    {
        internal readonly string Path = path;
        internal readonly List<FileData> Files = files;
    }

    private static Package Read(string path)
    {
        var files = new List<FileData>();
        if (!File.Exists(path + PackageIndex.IndexExtension))
            return new Package(path, files);
        var index = PackageIndex.Read(path + PackageIndex.IndexExtension);
        using var data = new FileStream(
            path + PackageIndex.DataExtension,
            FileMode.Open,
            FileAccess.Read
        );
        foreach (var entry in index.Entries.OrderBy(e => e.Path, StringComparer.Ordinal))
        {
            data.Position = entry.Offset;
            files.Add(new FileData(entry.Path, PatchDigest.RangeMd5(data, entry.Size), entry.Size));
        }
        return new Package(path, files);
    }

    private static (List<FileData> Res, List<FileData> Env) Split(Package package) =>
        (
            package
                .Files.Where(f => !f.Key.StartsWith(EnvPrefix, StringComparison.Ordinal))
                .ToList(),
            package.Files.Where(f => f.Key.StartsWith(EnvPrefix, StringComparison.Ordinal)).ToList()
        );

    /// <summary>Writes the server packages of one set (only files that differ from the base) and its signed list.</summary>
    private void PublishSet(
        string name,
        string listName,
        List<FileData> baseFiles,
        List<FileData> newFiles,
        byte[] key
    )
    {
        var basis = baseFiles.ToDictionary(f => f.Key, f => f.Hash, StringComparer.Ordinal);
        var changed = newFiles
            .Where(f => !basis.TryGetValue(f.Key, out var h) || h != f.Hash)
            .ToList();
        Changed[name] = changed.Count;
        var placed = new Dictionary<string, (int, FileData)>(StringComparer.Ordinal);
        var source = name is "patch" or "patchEnv"
            ? Path.Combine(o.NewFolder, "datas", "data")
            : Path.Combine(o.NewFolder, "languages", name);
        int package = 0;
        var current = new List<FileData>();
        long size = 0;
        foreach (var file in changed)
        {
            current.Add(file);
            placed[file.Key] = (package, file);
            size += file.Size;
            if (size >= o.SplitSize)
            {
                WritePackage(
                    Path.Combine(VersionFolder, PackageName(name, package)),
                    current.Select(f => f.Key),
                    new Package(source, current)
                );
                package++;
                current = new List<FileData>();
                size = 0;
            }
        }
        if (current.Count > 0 || package == 0)
            WritePackage(
                Path.Combine(VersionFolder, PackageName(name, package)),
                current.Select(f => f.Key),
                new Package(source, current)
            );
        WriteSigned(Path.Combine(VersionFolder, listName), ListBytes(newFiles, placed), key);
    }

    private static string PackageName(string name, int n) =>
        n == 0 ? name : name + "." + n.ToString(CultureInfo.InvariantCulture);

    private static byte[] ListBytes(
        List<FileData> files,
        Dictionary<string, (int Package, FileData File)>? placed = null
    ) =>
        FilesInfoFormat.Write(
            files.Select(f =>
                (
                    f.Key,
                    f.Hash,
                    f.Size,
                    placed != null && placed.TryGetValue(f.Key, out var p) ? p.Package : 0
                )
            )
        );

    /// <summary>Copies the named files of a source package into a new package at <paramref name="target"/>.</summary>
    private static void WritePackage(string target, IEnumerable<string> keys, Package from)
    {
        foreach (var ext in new[] { PackageIndex.IndexExtension, PackageIndex.DataExtension })
            if (File.Exists(target + ext))
                File.Delete(target + ext);
        string sourceData = from.Path + PackageIndex.DataExtension;
        var index = File.Exists(from.Path + PackageIndex.IndexExtension)
            ? PackageIndex.Read(from.Path + PackageIndex.IndexExtension)
            : null;
        using var package = new VxPackage();
        if (!package.InitializeWriteFromPath(target))
            throw new IOException(target + ": cannot write the package");
        foreach (var key in keys)
        {
            if (index == null || !index.TryGet(key, out var entry))
                throw new IOException($"{from.Path}.idx: no file \"{key}\"");
            if (!package.UpdateFile(key, sourceData, entry.Offset, (int)entry.Size, true))
                throw new IOException($"{target}: cannot add \"{key}\"");
        }
        if (!package.FinalizeWrite())
            throw new IOException(target + ": cannot write the package index");
    }

    private static void WriteSigned(string path, byte[] bytes, byte[] key)
    {
        File.WriteAllBytes(path, bytes);
        File.WriteAllBytes(path + ContentSignature.Extension, ContentSignature.Sign(bytes, key));
    }

    private byte[] BuildInfo()
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, new UTF8Encoding(false));
        writer.Write((byte)1); // PatchEnabled
        writer.Write((byte)0); // SplashStartup
        writer.Write((byte)0); // DebugLocalLua
        writer.Write((byte)1); // BundleMode
        writer.Write(o.EngineVersion);
        writer.Write(0); // ClientTag
        writer.Write(""); // ReleaseTag
        writer.Write(o.Url); // HeadCodeUrl
        writer.Write(""); // AppChannelMark
        writer.Write("1.0"); // AppVersion
        writer.Write(""); // EngineLabel
        writer.Write(o.Language ?? m_DefaultLanguage); // DefaultLanguage
        writer.Write("Vx"); // DisplayName
        writer.Write(o.Url); // AppResUrl
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>The base's settings with the public key that checks this publisher's signatures.</summary>
    private void WriteSettings(string publicKey)
    {
        string from = Path.Combine(o.BaseFolder, "settings", "VxSettingInfo.json");
        JsonObject settings =
            File.Exists(from) && JsonNode.Parse(File.ReadAllText(from)) is JsonObject read
                ? read
                : new JsonObject();
        settings["PatchPublicKey"] = publicKey;
        Directory.CreateDirectory(Path.Combine(PackagedFolder, "settings"));
        File.WriteAllText(
            Path.Combine(PackagedFolder, "settings", "VxSettingInfo.json"),
            settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true })
        );
    }

    public static byte[] LoadOrCreateKey(string path, TextWriter log)
    {
        if (File.Exists(path))
            return File.ReadAllBytes(path);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] pkcs8 = key.ExportPkcs8PrivateKey();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, pkcs8);
        log.WriteLine($"made a new signing key {path}; keep it private");
        return pkcs8;
    }

    public static byte[] PublicKey(byte[] pkcs8)
    {
        using var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(pkcs8, out _);
        return key.ExportSubjectPublicKeyInfo();
    }
}
