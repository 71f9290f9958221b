using VxEngine;
using VxEngine.Rendering;

namespace Vx.Bench.Soak;

static partial class Census
{
    static readonly List<Mesh> s_MeshList = [];

    /// <summary>
    /// The live meshes, materials and textures by name: when a count grows, the names that
    /// grew with it say whose objects they are.
    /// </summary>
    public static SortedDictionary<string, int> Names()
    {
        var names = new SortedDictionary<string, int>(StringComparer.Ordinal);
        void Count(string kind, string? name) =>
            names[$"{kind} \"{name}\""] = names.GetValueOrDefault($"{kind} \"{name}\"") + 1;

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

        return names;
    }
}
