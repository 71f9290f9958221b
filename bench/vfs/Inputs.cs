/*
 * Writes the files that the benchmarks read, all under one temporary folder. MakeMountPackages and
 * MakeReadInputs do their work on the first call and return at once when their last package index
 * is already there, so several setups can call them in any order. MountPackage and FilePath give
 * names to both the writing and the reading side, which keeps the two in step. Remove deletes the
 * whole folder, so it has to come after the last use.
 */
using VxEngine;
using VxEngine.Content;

namespace VxBench.Vfs;

/// <summary>The benchmarks' inputs, generated into a temporary folder at start and removed at the end.</summary>
public static class Inputs
{
    public const int MountPackages = 20;
    public const int MountFiles = 50_000;
    public const int Lookups = 100_000;
    public const int ReadFiles = 800;
    public const int ReadFileSize = 256 * 1024;
    public const int TableRows = 50_000;

    /// <summary>
    /// The process id keeps runs side by side from sharing, or deleting, each other's folder.
    /// </summary>
    public static readonly string Root = Path.Combine(
        Path.GetTempPath(),
        "vx-bench-vfs-" + Environment.ProcessId
    );

    public static string MountPackage(int i) => Path.Combine(Root, "mount", "data." + i);

    public static string FilePath(int i) => $"assets/group{i % 97:D2}/item_{i:D6}.json";

    /// <summary>The same file as <see cref="FilePath"/>, written with capitals as a caller might.</summary>
    public static string MixedCasePath(int i) => $"Assets/Group{i % 97:D2}/Item_{i:D6}.JSON";

    public static void MakeMountPackages()
    {
        // Checking the last package is enough, as it is written after all the others.
        if (File.Exists(MountPackage(MountPackages - 1) + PackageIndex.IndexExtension))
            return;
        Directory.CreateDirectory(Path.Combine(Root, "mount"));
        var content = new byte[16];
        for (int p = 0; p < MountPackages; p++)
        {
            using var package = new VxPackage();
            package.InitializeWriteFromPath(MountPackage(p));
            // Deals the files out in turn: file i goes into package i % 20, so file 41 lands in
            // package 1 and each package holds 2,500.
            for (int i = p; i < MountFiles; i += MountPackages)
                package.UpdateFile(FilePath(i), content);
            package.FinalizeWrite();
        }
    }

    public static string ReadPackage => Path.Combine(Root, "read", "big");

    public static string LooseFolder => Path.Combine(Root, "loose");

    public static void MakeReadInputs()
    {
        if (File.Exists(ReadPackage + PackageIndex.IndexExtension))
            return;
        Directory.CreateDirectory(Path.Combine(Root, "read"));
        var random = new Random(5);
        var bytes = new byte[ReadFileSize];
        using var package = new VxPackage();
        package.InitializeWriteFromPath(ReadPackage);
        for (int i = 0; i < ReadFiles; i++)
        {
            random.NextBytes(bytes);
            string path = $"blob/{i:D4}.bin";
            package.UpdateFile(path, bytes);
            // The same bytes also go into a loose file, so both reading benchmarks load equal
            // content.
            string loose = Path.Combine(LooseFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(loose)!);
            File.WriteAllBytes(loose, bytes);
        }
        package.FinalizeWrite();
    }

    public static void Remove()
    {
        if (Directory.Exists(Root))
            Directory.Delete(Root, true);
    }
}
