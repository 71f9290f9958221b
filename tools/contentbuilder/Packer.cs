using VxEngine;
using VxEngine.Content;

namespace VxTools.ContentBuilder;

/// <summary>
/// Packs a folder into one package, every file by its relative path; a folder laid out like the content
/// ("scripts/game.lua") lands where the cooked packages keep it ("lua/game.lua"). Mounted after the data, such a
/// package (a "patch", for example) replaces the files it carries.
/// </summary>
public static class Packer
{
    /// <summary>
    /// Writes the package <paramref name="package"/> (".idx" and ".data") from the files below <paramref name="folder"/>,
    /// and nothing else: a package there before is replaced once the new one is complete.
    /// </summary>
    public static int Pack(string folder, string package)
    {
        if (!Directory.Exists(folder))
            throw new IOException($"{folder}: no such folder");
        string? parent = Path.GetDirectoryName(Path.GetFullPath(package));
        if (parent != null)
            Directory.CreateDirectory(parent);
        string temp = package + ".packing";
        File.Delete(temp + PackageIndex.IndexExtension);
        File.Delete(temp + PackageIndex.DataExtension);
        int count = 0;
        using (var writer = new VxPackage())
        {
            if (!writer.InitializeWriteFromPath(temp))
                throw new IOException($"{package}: cannot create the package");
            foreach (
                string file in Directory
                    .EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                    .Order(StringComparer.Ordinal)
            )
            {
                string path = Cooker.PackagePath(
                    Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/')
                );
                if (!writer.UpdateFile(path, File.ReadAllBytes(file)))
                    throw new IOException($"{file}: cannot add it to {package}");
                count++;
            }
            if (!writer.FinalizeWrite())
                throw new IOException($"{package}: cannot write the index");
        }
        ReaderSafeWrite.Package(temp, package);
        return count;
    }
}
