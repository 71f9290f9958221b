using System.Reflection;
using System.Runtime.Loader;

namespace Mendrake.Tools;

/// <summary>
/// Loads a build's assemblies for reading, each found in the build's own folders: the changed build first, then the
/// shipped one. What this tool itself carries (the class library, the hot-fix core) is shared with the tool, so that
/// the types the maker compares against are the ones the build refers to.
/// </summary>
sealed class BuildContext : AssemblyLoadContext
{
    readonly string[] m_Folders;
    readonly string m_ToolFolder = AppContext.BaseDirectory;

    public BuildContext(params string[] folders)
        : base("build " + folders.FirstOrDefault(), isCollectible: false)
    {
        m_Folders = [.. folders.Select(Path.GetFullPath)];
    }

    /// <summary>The assembly of <paramref name="path"/>, read in this context whatever the process loaded already.</summary>
    public Assembly Read(string path) => LoadFromAssemblyPath(Path.GetFullPath(path));

    protected override Assembly? Load(AssemblyName name)
    {
        string file = name.Name + ".dll";
        // The tool's own copy wins: its types are the ones the maker compares against.
        if (File.Exists(Path.Combine(m_ToolFolder, file)) || IsFramework(name))
            return null;
        foreach (var folder in m_Folders)
        {
            string path = Path.Combine(folder, file);
            if (File.Exists(path))
                return LoadFromAssemblyPath(path);
        }
        return null;
    }

    static bool IsFramework(AssemblyName name) =>
        File.Exists(
            Path.Combine(
                Path.GetDirectoryName(typeof(object).Assembly.Location)!,
                name.Name + ".dll"
            )
        );
}
