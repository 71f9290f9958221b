using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxTools.ContentBuilder;

/// <summary>
/// Gathers the cooked meshes of a package as they are written and lists, per mesh, the shader it draws with and
/// its vertex layout (<see cref="ShaderMeshFormatInfos"/>), so that the shader warm-up can draw each layout its
/// shaders meet. A model's mesh names its shader (the lit one when it names none); a stream mesh takes the shader
/// of the material beside it of the same name, or the lit one.
/// </summary>
public sealed class MeshFormatCollector
{
    const string LitShader = "lit";

    readonly SortedDictionary<string, byte[]> m_Models = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, byte[]> m_Streams = new(StringComparer.Ordinal);
    readonly Dictionary<string, byte[]> m_Materials = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether any mesh was seen.</summary>
    public bool Any => m_Models.Count > 0 || m_Streams.Count > 0;

    /// <summary>Notes a file written into the package; only meshes and materials are kept.</summary>
    public void Saw(string path, byte[] bytes)
    {
        if (path.EndsWith(ModelAssets.Extension, StringComparison.OrdinalIgnoreCase))
            m_Models[path] = bytes;
        else if (path.EndsWith(MeshStreamAssets.Extension, StringComparison.OrdinalIgnoreCase))
            m_Streams[path] = bytes;
        else if (path.EndsWith(".vxmat", StringComparison.OrdinalIgnoreCase))
            m_Materials[path] = bytes;
    }

    /// <summary>The list of every mesh seen, models first, each group in path order.</summary>
    public ShaderMeshFormatInfos Collect()
    {
        var infos = new ShaderMeshFormatInfos();
        foreach (var (path, bytes) in m_Models)
        {
            var model = (ModelAssets.ModelData)ModelAssets.Parse(path, bytes);
            for (int i = 0; i < model.Meshes.Count; i++)
            {
                var mesh = model.Meshes[i];
                infos.m_MeshFormatInfoList.Add(
                    new ShaderMeshFormatInfo
                    {
                        m_ShaderName = mesh.Shader.Length > 0 ? mesh.Shader : LitShader,
                        m_Mesh = $"{path}#{i}",
                        vertexCount = mesh.Positions.Length,
                        m_VertexAttributes = [.. ShaderMeshFormatInfos.ModelLayout],
                    }
                );
            }
        }
        foreach (var (path, bytes) in m_Streams)
        {
            var mesh = (MeshStreamAssets.MeshStreamData)MeshStreamAssets.Parse(path, bytes);
            infos.m_MeshFormatInfoList.Add(
                new ShaderMeshFormatInfo
                {
                    m_ShaderName = MaterialShader(path),
                    m_Mesh = path,
                    vertexCount = mesh.VertexCount,
                    m_VertexAttributes = ShaderMeshFormatInfos.FromStreams(mesh.Layout),
                }
            );
        }
        return infos;
    }

    string MaterialShader(string meshPath)
    {
        string material = meshPath[..^MeshStreamAssets.Extension.Length] + ".vxmat";
        if (!m_Materials.TryGetValue(material, out var bytes))
            return LitShader;
        try
        {
            using var doc = JsonText.Parse(
                bytes,
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }
            );
            return
                doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("shader", out var s)
                && s.ValueKind == JsonValueKind.String
                && s.GetString() is { Length: > 0 } name
                ? name
                : LitShader;
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(material, $"not a material: {e.Message}");
        }
    }
}
