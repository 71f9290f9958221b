using VxEngine;
using VxEngine.Rendering;

namespace Vx.Bench.Soak;

static partial class Census
{
    static readonly List<Mesh> s_MeshList = [];

    /// <summary>
    /// The live meshes, materials and textures by name, and the open files by what they lead to: when a count
    /// grows, the names that grew with it say whose objects they are.
    /// </summary>
    public static SortedDictionary<string, int> Names()
    {
        var names = new SortedDictionary<string, int>(StringComparer.Ordinal);
        void Count(string kind, string? name)
        {
            string key = $"{kind} \"{(name == null ? null : CensusRules.WithoutViewId(name))}\"";
            names[key] = names.GetValueOrDefault(key) + 1;
        }

        Mesh.Loaded.CopyTo(s_MeshList);
        foreach (var mesh in s_MeshList)
            Count("mesh", mesh.Name);
        s_MeshList.Clear();
        Material.Loaded.CopyTo(s_MaterialList);
        foreach (var material in s_MaterialList)
            Count("material", material.Name);
        s_MaterialList.Clear();
        Texture2D.Loaded.CopyTo(s_TextureList);
        foreach (var texture in s_TextureList)
            Count("texture", texture.Name);
        s_TextureList.Clear();
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
            if (
                FileTarget(fd) is { } target
                && !target.StartsWith("socket:", StringComparison.Ordinal)
            )
                Count("file", target);

        return names;
    }

    // What a handle leads to, with the kernel's own number dropped from pipes and the like ("pipe:[4711]"), so
    // that one kind of handle is one name.
    static string? FileTarget(string fd)
    {
        var target = LinkTarget(fd);
        int bracket = target?.IndexOf(":[", StringComparison.Ordinal) ?? -1;
        if (bracket > 0 && target![^1] == ']' && target[(bracket + 2)..^1].All(char.IsAsciiDigit))
            return target[..bracket];
        return target;
    }
}
