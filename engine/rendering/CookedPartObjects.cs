using System.Text.Json;
using VxEngine.Content;

namespace VxEngine.Rendering;

/// <summary>
/// The objects of the cooked files that character parts are made of: stream meshes (".vxmesh"), block textures
/// (".vxtex") and part materials (".vxmat", a JSON text naming a shader, a colour, floats and textures by path:
/// <c>{ "shader": "character", "color": [1, 1, 1, 1], "floats": { "_Surface": 1 }, "textures": { "_BaseMap": "avatar/x.vxtex" } }</c>).
/// </summary>
public static class CookedPartObjects
{
    /// <summary>The file extension of part materials.</summary>
    public const string MaterialExtension = ".vxmat";

    /// <summary>Makes the three kinds of file loadable through the file system; called once at start-up.</summary>
    public static void Register()
    {
        VxFileSystem.RegisterLoader(MeshStreamAssets.Extension, MeshStreamAssets.Parse, BuildMesh);
        VxFileSystem.RegisterLoader(
            TextureBlockAssets.Extension,
            TextureBlockAssets.Parse,
            BuildTexture
        );
        VxFileSystem.RegisterLoader(MaterialExtension, ParseMaterial, BuildMaterial);
    }

    /// <summary>A mesh of the file's streams; a readable mesh keeps its CPU copy so that it can be merged.</summary>
    public static EngineObject[] BuildMesh(string path, object parsed)
    {
        var d = (MeshStreamAssets.MeshStreamData)parsed;
        var mesh = new Mesh(d.Name.Length > 0 ? d.Name : Path.GetFileNameWithoutExtension(path));
        try
        {
            var layout = new VertexAttributeDescriptor[d.Layout.Length];
            for (int i = 0; i < layout.Length; i++)
            {
                var a = d.Layout[i];
                layout[i] = new VertexAttributeDescriptor(
                    (VertexAttribute)a.Kind,
                    (VertexAttributeFormat)a.Format,
                    a.Dimension,
                    a.Stream
                );
            }
            mesh.SetVertexBufferParams(d.VertexCount, layout);
            for (int s = 0; s < MeshStreamAssets.MaxStreams; s++)
                if (d.Streams[s].Length > 0)
                    mesh.SetVertexBufferData<byte>(d.Streams[s], s);
            mesh.SetIndexBufferParams(
                d.IndexCount,
                d.WideIndices ? IndexFormat.UInt32 : IndexFormat.UInt16
            );
            if (d.WideIndices)
                mesh.SetIndexBufferData<uint>(
                    System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(d.Indices)
                );
            else
                mesh.SetIndexBufferData<ushort>(
                    System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ushort>(d.Indices)
                );
            for (int i = 0; i < d.SubMeshes.Length; i++)
            {
                var sub = d.SubMeshes[i];
                mesh.SetSubMesh(
                    i,
                    new SubMeshDescriptor(sub.IndexStart, sub.IndexCount, sub.BaseVertex)
                );
            }
            if (d.BindPoses.Length > 0)
                mesh.BindPoses = d.BindPoses;
            mesh.RecalculateBounds();
            if (!d.Readable && Graphics.IsReady)
                mesh.UploadMeshData(markNoLongerReadable: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            EngineObject.DestroyNow(mesh);
            throw new ContentFormatException(path, e.Message);
        }
        return [mesh];
    }

    /// <summary>A texture of the file's raw levels, kept readable (merging reads its blocks).</summary>
    public static EngineObject[] BuildTexture(string path, object parsed)
    {
        var d = (TextureBlockAssets.TextureBlockData)parsed;
        if (!Enum.TryParse<TextureFormat>(d.Format, ignoreCase: false, out var format))
            throw new ContentFormatException(path, $"no texture format \"{d.Format}\"");
        if (format != TextureFormat.RGBA8 && !TextureBlocks.IsCompressed(format))
            throw new ContentFormatException(
                path,
                $"format {format} is neither RGBA8 nor a block format"
            );
        bool chain = d.MipCount > 1;
        if (chain && d.MipCount != TextureBlocks.FullChain(d.Width, d.Height))
            throw new ContentFormatException(
                path,
                $"{d.MipCount} mip levels: give one or the whole chain of {TextureBlocks.FullChain(d.Width, d.Height)}"
            );
        if (format == TextureFormat.RGBA8 && d.MipCount != 1)
            throw new ContentFormatException(
                path,
                "RGBA8 textures hold one level; the GPU makes the rest"
            );
        // Checked before the texture takes its memory: a file that claims a large size holds as much.
        long expected =
            format == TextureFormat.RGBA8
                ? (long)d.Width * d.Height * 4
                : TextureBlocks.LevelOffset(format, d.Width, d.Height, d.MipCount);
        if (d.Data.Length != expected)
            throw new ContentFormatException(
                path,
                $"{d.Data.Length} bytes for {d.Width}x{d.Height} {format} with {d.MipCount} levels, which take {expected}"
            );
        var texture = new Texture2D(
            d.Width,
            d.Height,
            format,
            chain,
            d.Linear,
            Path.GetFileNameWithoutExtension(path)
        );
        try
        {
            texture.LoadRawTextureData(d.Data);
        }
        catch (ArgumentException e)
        {
            EngineObject.DestroyNow(texture);
            throw new ContentFormatException(path, e.Message);
        }
        return [texture];
    }

    sealed record MaterialText(
        string Shader,
        Color Color,
        List<(string Name, float Value)> Floats,
        List<(string Name, string Path)> Textures
    );

    /// <summary>Reads a part material's text on the loading worker; its textures load when it is built.</summary>
    public static object ParseMaterial(string path, byte[] bytes)
    {
        try
        {
            using var doc = JsonText.Parse(
                bytes,
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }
            );
            var root = doc.RootElement;
            JsonFields.RequireObject(path, "", root);
            string shader = JsonFields.Text(path, "", root, "shader") ?? "lit";
            var color = Color.White;
            if (root.TryGetProperty("color", out var c))
            {
                Span<float> f = [1, 1, 1, 1];
                JsonFields.Numbers(path, "color", c, f, shortest: 1);
                color = new Color(f[0], f[1], f[2], f[3]);
            }
            var floats = new List<(string, float)>();
            if (Member(path, root, "floats") is { } fl)
                foreach (var p in fl.EnumerateObject())
                    floats.Add(
                        (
                            p.Name,
                            JsonFields.Finite(path, JsonFields.Join("floats", p.Name), p.Value)
                        )
                    );
            var textures = new List<(string, string)>();
            if (Member(path, root, "textures") is { } tx)
                foreach (var p in tx.EnumerateObject())
                    textures.Add(
                        (
                            p.Name,
                            p.Value.ValueKind == JsonValueKind.String
                                ? p.Value.GetString()!
                                : throw JsonFields.Wrong(
                                    path,
                                    JsonFields.Join("textures", p.Name),
                                    "a texture's path",
                                    p.Value
                                )
                        )
                    );
            return new MaterialText(shader, color, floats, textures);
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(path, $"not a part material: {e.Message}");
        }
    }

    // An object member, or null when it is absent; anything but an object fails naming it.
    private static JsonElement? Member(string path, JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v))
            return null;
        if (v.ValueKind != JsonValueKind.Object)
            throw JsonFields.Wrong(path, key, "an object", v);
        return v;
    }

    /// <summary>
    /// The material, with its textures loaded from the file system now (they are small, and shared by every
    /// material that names them); the material holds a load of each until it is destroyed. A texture that does
    /// not load is named in an error and left unset.
    /// </summary>
    public static EngineObject[] BuildMaterial(string path, object parsed)
    {
        var d = (MaterialText)parsed;
        var shader = Shader.Find(d.Shader);
        if (shader.Error != null)
            throw new ContentFormatException(path, shader.Error);
        var material = new Material(shader, Path.GetFileNameWithoutExtension(path));
        // The lit shader takes its colour as "BaseColor", the others as "_BaseColor".
        if (d.Shader == "lit")
            material.Color = d.Color;
        else
            material.SetColor("_BaseColor", d.Color);
        foreach (var (name, value) in d.Floats)
            material.SetFloat(name, value);
        foreach (var (name, texturePath) in d.Textures)
        {
            var texture = VxFileSystem.LoadAsset<Texture2D>(texturePath);
            if (texture == null)
                EngineLog.Error($"{path}: texture \"{name}\": no texture at \"{texturePath}\"");
            else
                material.HoldLoad(texture);
            material.SetTexture(name, texture);
        }
        return [material];
    }
}
