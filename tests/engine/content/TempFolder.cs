using VxEngine.Content;

namespace VxEngine.Tests;

/// <summary>A folder of its own for one test, removed afterwards, with the file system unmounted around it.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "vx-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        VxFileSystem.Cleanup();
    }

    public string Root { get; }

    public string this[string relative] => Path.Combine(Root, relative);

    public string Write(string relative, string text)
    {
        string path = this[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Writes a package of text files and returns its path without extension.</summary>
    public string Package(string name, params (string Path, string Text)[] files)
    {
        string path = this[name];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var package = new VxPackage();
        Assert.True(package.InitializeWriteFromPath(path));
        foreach (var (p, text) in files)
            Assert.True(package.UpdateFile(p, System.Text.Encoding.UTF8.GetBytes(text)));
        Assert.True(package.FinalizeWrite());
        return path;
    }

    public void Dispose()
    {
        VxFileSystem.Cleanup();
        Directory.Delete(Root, true);
    }
}
