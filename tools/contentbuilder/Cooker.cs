using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxTools.ContentBuilder;

/// <summary>
/// Cooks a content folder into the packaged folder the client runs from: the data package "datas/data" (every
/// content file by its relative path, with the compiled tables under "config/"), one package per language under
/// "languages/", and the build information "app_build_info". A package whose inputs have not changed since the
/// last cook, and whose files still have the size and digest recorded when they were written, is left alone; one
/// that was damaged or changed since is cooked again. Beside the packages goes the list of the packaged scripts'
/// source files, so that the client can name them in errors.
/// </summary>
public sealed class Cooker(string source, string output, TextWriter log)
{
    private const string StampFolder = ".stamps";

    /// <summary>Folders and files of the source that are not content.</summary>
    private static readonly string[] s_SkippedFolders =
    [
        "tables",
        "packaged",
        "languages",
        "bin",
        "obj",
        "code",
        "patch",
        "audio",
        "video",
    ];
    private static readonly string[] s_SkippedExtensions = [".cs", ".csproj", ".md"];

    public int PackagesWritten { get; private set; }

    public void Cook()
    {
        Directory.CreateDirectory(output);
        CookData();
        string languages = Path.Combine(source, "languages");
        if (Directory.Exists(languages))
        {
            foreach (
                string dir in Directory.GetDirectories(languages).Order(StringComparer.Ordinal)
            )
                CookFolder(dir, Path.Combine(output, "languages", Path.GetFileName(dir)), []);
        }
        string buildInfo = Path.Combine(source, "settings", "app_build_info.json");
        if (File.Exists(buildInfo))
        {
            // Rewritten only when it changed, as every other file: a cook with nothing to do writes nothing.
            string target = Path.Combine(output, "app_build_info");
            byte[] bytes = BuildInfoWriter.FromJson(File.ReadAllText(buildInfo), buildInfo);
            if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
                ReaderSafeWrite.Bytes(target, bytes);
        }
        CopyPackaged(output);
        RegionExporter.WriteAreaTriggers(source, output, Relative);
        VideoCooker.CookAll(source, output, Relative, log);
    }

    /// <summary>The files of "packaged/" that the build ships as they are (start-up's lists and version document).</summary>
    private void CopyPackaged(string folder)
    {
        string packaged = Path.Combine(source, "packaged");
        if (!Directory.Exists(packaged))
            return;
        foreach (
            string file in Directory
                .GetFiles(packaged, "*", SearchOption.AllDirectories)
                .Order(StringComparer.Ordinal)
        )
        {
            string target = Path.Combine(folder, Path.GetRelativePath(packaged, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            byte[] bytes = File.ReadAllBytes(file);
            if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
                ReaderSafeWrite.Bytes(target, bytes);
        }
    }

    /// <summary>Compiles the tables and the build information of the source into a folder, for runs from loose folders.</summary>
    public void CompileTablesTo(string folder)
    {
        var files = CompileTables();
        files.AddRange(BankCooker.Cook(Path.Combine(source, "audio"), Relative, log));
        string buildInfo = Path.Combine(source, "settings", "app_build_info.json");
        if (File.Exists(buildInfo))
            files.Add(
                ("app_build_info", BuildInfoWriter.FromJson(File.ReadAllText(buildInfo), buildInfo))
            );
        foreach (var (path, bytes) in files)
        {
            string target = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
                ReaderSafeWrite.Bytes(target, bytes);
        }
        CopyPackaged(folder);
        TerrainBaker.BakeInto(source, folder, log);
        MinimapBaker.BakeInto(source, folder, log);
    }

    private void CookData()
    {
        var inputs = ContentFiles(source, true);
        WriteScriptSources(inputs);
        string tables = Path.Combine(source, "tables");
        if (Directory.Exists(tables))
            inputs.AddRange(Directory.GetFiles(tables, "*.table").Order(StringComparer.Ordinal));
        inputs.AddRange(BankCooker.Inputs(Path.Combine(source, "audio")));
        inputs.AddRange(WorldExporter.Inputs(source));
        inputs.AddRange(RegionExporter.Inputs(source));
        string package = Path.Combine(output, "datas", "data");
        if (UpToDate(package, inputs))
            return;
        var generated = CompileTables();
        generated.AddRange(BankCooker.Cook(Path.Combine(source, "audio"), Relative, log));
        var sprites = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        generated.AddRange(AtlasCooker.CookAll(source, log, sprites));
        generated.AddRange(WorldExporter.CookAll(source, Relative, log));
        generated.AddRange(RegionExporter.CookAll(source, Relative, log));
        generated.AddRange(TerrainBaker.CookAll(source, log));
        generated.AddRange(MinimapBaker.CookAll(source, log));
        generated.AddRange(GIBaker.CookAll(source, log));
        generated.AddRange(ReflectionBaker.CookAll(source, log));
        generated.AddRange(SceneShadowBaker.CookAll(source, log));
        var files = ContentFiles(source, true)
            .FindAll(f => !AtlasCooker.IsInAtlas(Path.GetRelativePath(source, f)));
        CheckTemplates(files, sprites);
        CutsceneCooker.CheckAll(files, Relative, log);
        Write(package, files, source, generated);
        Stamp(package, inputs);
    }

    private void CookFolder(string folder, string package, List<(string, byte[])> generated)
    {
        var inputs = ContentFiles(folder, false);
        if (UpToDate(package, inputs))
            return;
        Write(package, inputs, folder, generated);
        Stamp(package, inputs);
    }

    private List<(string Path, byte[] Bytes)> CompileTables()
    {
        var files = new List<(string, byte[])>();
        string folder = Path.Combine(source, "tables");
        if (!Directory.Exists(folder))
            return files;
        var index = new List<TableIndexEntry>();
        // Table files are found by a lookup that ignores case, so names that differ only in case would collide.
        var sources = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string file in Directory.GetFiles(folder, "*.table").Order(StringComparer.Ordinal))
        {
            var table = TableCompiler.Compile(File.ReadAllText(file), Relative(file));
            if (!sources.TryAdd(table.Name, Relative(file)))
                throw new ContentSourceException(
                    Relative(file),
                    0,
                    $"table \"{table.Name}\" is also defined by {sources[table.Name]}"
                );
            string name = table.Name + ".tbl";
            index.Add(new TableIndexEntry(table.Name, name));
            files.Add(("config/" + VfsPath.Normalize(name), table.Bytes));
            log.WriteLine($"  table {table.Name}: {table.Rows} rows");
        }
        files.Add(("config/index.tidx", TableIndexFile.Write(index)));
        return files;
    }

    private void Write(
        string package,
        List<string> files,
        string root,
        List<(string Path, byte[] Bytes)> generated
    )
    {
        // A fresh package each cook: the old one is replaced only once the new one is complete.
        string temp = package + ".cooking";
        Directory.CreateDirectory(Path.GetDirectoryName(package)!);
        File.Delete(temp + PackageIndex.IndexExtension);
        File.Delete(temp + PackageIndex.DataExtension);
        using (var writer = new VxPackage())
        {
            if (!writer.InitializeWriteFromPath(temp))
                throw new IOException($"{temp}: cannot create the package");
            // Every mesh written is noted, so that the package can list which layouts its shaders meet.
            var formats = new MeshFormatCollector();
            bool Put(string path, byte[] bytes)
            {
                formats.Saw(path, bytes);
                return writer.UpdateFile(path, bytes);
            }
            // The readers of sources throw the libraries' own errors for some bad input: each names its file.
            string? current = null;
            void Add(string cooked, byte[] data)
            {
                if (!Put(cooked, data))
                    throw new IOException($"{current}: cannot add it to {package}");
            }
            void AddAll(List<(string Path, byte[] Bytes)> cooked)
            {
                foreach (var (name, data) in cooked)
                    Add(name, data);
            }
            void Note(string message) => log.WriteLine("  " + message);
            // Fetched models and meshes lie in the build folder, which holds the cooked packages too.
            string build = Path.GetDirectoryName(Path.GetFullPath(output))!;
            try
            {
                foreach (string file in files)
                {
                    current = file;
                    string path = PackagePath(
                        Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/')
                    );
                    if (GltfCooker.IsModel(file))
                    {
                        // glTF is cooked into the engine's model format; the package holds only the cooked file.
                        AddAll(GltfCooker.CookAll(file, GltfCooker.CookedPath(path), Note));
                        // A building is also exported as a world file of its entities.
                        if (BuildingExporter.IsBuilding(file))
                            AddAll(BuildingExporter.Cook(file, path));
                    }
                    else if (SeededBuilding.IsBuilding(file))
                        AddAll(SeededBuilding.Cook(file, path));
                    else if (FetchedModel.IsFetched(file))
                        AddAll(FetchedModel.Cook(file, path, build, Note));
                    else if (FractureCooker.IsBreakable(file))
                        AddAll(FractureCooker.Cook(file, path, build, Note));
                    else if (SeededAvatar.IsAvatar(file))
                        AddAll(SeededAvatar.Cook(file, path));
                    else if (SeededCharacter.IsCharacter(file))
                        AddAll(SeededCharacter.Cook(file, path));
                    else if (ControllerCook.IsController(file))
                        Add(ControllerCook.CookedPath(path), ControllerCook.Cook(file, Note));
                    else
                    {
                        byte[] bytes = File.ReadAllBytes(file);
                        if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                            CheckJson(bytes, file);
                        Add(path, bytes);
                    }
                }
            }
            catch (Exception e)
                when (e is not (ContentSourceException or IOException or OutOfMemoryException))
            {
                throw new ContentSourceException(
                    Relative(current!),
                    0,
                    $"{e.GetType().Name}: {e.Message}"
                );
            }
            foreach (var (path, bytes) in generated)
            {
                // Generated names keep their sources' capitals; packages store them folded, as every lookup does.
                if (!Put(VfsPath.Normalize(path), bytes))
                    throw new IOException($"{path}: cannot add it to {package}");
            }
            if (formats.Any)
            {
                var list = formats.Collect();
                if (!writer.UpdateFile(VfsPath.Normalize(ShaderMeshFormatInfos.PATH), list.Write()))
                    throw new IOException(
                        $"{ShaderMeshFormatInfos.PATH}: cannot add it to {package}"
                    );
                log.WriteLine($"  mesh formats: {list.m_MeshFormatInfoList.Count} meshes");
            }
            if (!writer.FinalizeWrite())
                throw new IOException($"{package}: cannot write the index");
        }
        ReaderSafeWrite.Package(temp, package);
        PackagesWritten++;
        log.WriteLine($"  package {Relative(package)}: {files.Count + generated.Count} files");
    }

    /// <summary>Where a content file goes in the package: scripts under "lua/", the script root of packaged runs.</summary>
    /// <summary>The name a source file is stored under: lower-case, as packages store names, with "scripts/" as "lua/".</summary>
    public static string PackagePath(string relative)
    {
        string stored = VfsPath.Normalize(relative);
        return stored.StartsWith("scripts/", StringComparison.Ordinal)
            ? "lua/" + stored["scripts/".Length..]
            : stored;
    }

    private void CheckTemplates(List<string> files, HashSet<string> sprites)
    {
        var faults = new List<string>();
        var notes = new List<string>();
        foreach (var file in files)
            if (file.EndsWith(TemplateAssets.Extension, StringComparison.OrdinalIgnoreCase))
                faults.AddRange(
                    TemplateChecker.Check(Relative(file), File.ReadAllBytes(file), sprites, notes)
                );
        foreach (var note in notes)
            log.WriteLine($"  note: {note}");
        if (faults.Count > 0)
            throw new ContentSourceException(
                faults[0].Split(':')[0],
                0,
                string.Join(
                    "; ",
                    faults.ConvertAll(f => f[(f.IndexOf(": ", StringComparison.Ordinal) + 2)..])
                )
            );
    }

    private void CheckJson(byte[] bytes, string file)
    {
        try
        {
            using var _ = JsonText.Parse(
                bytes,
                new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }
            );
        }
        catch (JsonException e)
        {
            throw new ContentSourceException(
                Relative(file),
                (int)(e.LineNumber ?? -1) + 1,
                $"not valid JSON: {e.Message}"
            );
        }
    }

    private static List<string> ContentFiles(string root, bool skipFolders)
    {
        var result = new List<string>();
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden,
        };
        foreach (string file in Directory.EnumerateFiles(root, "*", options))
        {
            string relative = Path.GetRelativePath(root, file);
            string first = relative.Split(Path.DirectorySeparatorChar)[0];
            if (
                skipFolders
                && relative.Contains(Path.DirectorySeparatorChar)
                && s_SkippedFolders.Contains(first)
            )
                continue;
            if (
                s_SkippedExtensions.Contains(
                    Path.GetExtension(file),
                    StringComparer.OrdinalIgnoreCase
                )
            )
                continue;
            if (
                relative.Replace(Path.DirectorySeparatorChar, '/') == "settings/app_build_info.json"
            )
                continue;
            result.Add(file);
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>The list of packaged scripts and their sources, one "PACKAGED\tSOURCE" line each (read by the client).</summary>
    public const string ScriptSourcesFile = "script-sources.txt";

    private void WriteScriptSources(List<string> inputs)
    {
        var text = new StringBuilder();
        foreach (string file in inputs)
        {
            if (!file.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
                continue;
            string path = PackagePath(
                Path.GetRelativePath(source, file).Replace(Path.DirectorySeparatorChar, '/')
            );
            text.Append(path)
                .Append('\t')
                .Append(Relative(file).Replace(Path.DirectorySeparatorChar, '/'))
                .Append('\n');
        }
        string list = Path.Combine(output, ScriptSourcesFile);
        string content = text.ToString();
        if (!File.Exists(list) || File.ReadAllText(list) != content)
            ReaderSafeWrite.Text(list, content);
    }

    // The stamp: the inputs' fingerprint, then the size and digest of each file of the package as it was written.
    private bool UpToDate(string package, List<string> inputs)
    {
        string stamp = StampOf(package);
        if (!File.Exists(stamp))
            return false;
        var lines = File.ReadAllLines(stamp);
        if (lines.Length != 3 || lines[0] != Fingerprint(inputs))
            return false;
        return lines[1] == Digest(package + PackageIndex.IndexExtension)
            && lines[2] == Digest(package + PackageIndex.DataExtension);
    }

    private void Stamp(string package, List<string> inputs)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StampOf(package))!);
        ReaderSafeWrite.Lines(
            StampOf(package),
            [
                Fingerprint(inputs),
                Digest(package + PackageIndex.IndexExtension),
                Digest(package + PackageIndex.DataExtension),
            ]
        );
    }

    /// <summary>"SIZE SHA256" of a file, or "missing".</summary>
    private static string Digest(string file)
    {
        if (!File.Exists(file))
            return "missing";
        using var stream = File.OpenRead(file);
        long size = stream.Length;
        return $"{size} {Convert.ToHexStringLower(SHA256.HashData(stream))}";
    }

    private string StampOf(string package) =>
        Path.Combine(
            output,
            StampFolder,
            Path.GetRelativePath(output, package).Replace(Path.DirectorySeparatorChar, '_')
                + ".stamp"
        );

    private static string Fingerprint(List<string> inputs)
    {
        var text = new StringBuilder();
        text.Append(typeof(Cooker).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        foreach (string file in inputs)
        {
            var info = new FileInfo(file);
            text.Append(file)
                .Append('|')
                .Append(info.Length)
                .Append('|')
                .Append(info.LastWriteTimeUtc.Ticks)
                .Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private string Relative(string path) =>
        Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(source)) ?? ".", path);
}
