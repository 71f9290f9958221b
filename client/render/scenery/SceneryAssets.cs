/*
 * Turns a JSON description into a SharedRendererData in two stages that Register hands to the file
 * system: Parse makes a JsonDocument from the bytes, and Build reads it through Read and disposes
 * it. Read fills the scalar fields first, then resolves levels through ReadLods and FindMesh and
 * materials through ReadMaterial, throwing ContentFormatException for a bad value it finds.
 * Materials created on the way collect in a list returned behind the data, while meshes live in a
 * static cache shared between files. A mesh of the game's own must therefore be registered before
 * a file naming it is built.
 */
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.HIMR;

/// <summary>
/// Loads shared scenery data from hand-written <c>.scenery</c> files: the levels' meshes by name, the materials by
/// shader, colour and keywords, the impostor, the shadow options and the tree template that the wind moves.
/// Meshes are named: the engine's shapes ("cube", "sphere", "plane"), "card" (the impostor quad) and whatever the
/// game registers with <see cref="RegisterMesh"/>.
/// </summary>
public static class SceneryAssets
{
    public const string Extension = ".scenery";

    /// <summary>
    /// Makers by name, compared ordinally, so "Rock" and "rock" are two entries.
    /// </summary>
    static readonly Dictionary<string, Func<Mesh>> s_MeshFactories = new(StringComparer.Ordinal);
    /// <summary>
    /// Meshes already resolved, built-in ones included; levels in different files that use one name
    /// share the instance.
    /// </summary>
    static readonly Dictionary<string, Mesh> s_Meshes = new(StringComparer.Ordinal);

    /// <summary>Makes <c>.scenery</c> files load as <see cref="SharedRendererData"/>.</summary>
    public static void Register() => VxFileSystem.RegisterLoader(Extension, Parse, Build);

    /// <summary>Names a mesh that scenery files may use; it is made on first use.</summary>
    public static void RegisterMesh(string name, Func<Mesh> create)
    {
        s_MeshFactories[name] = create;
        // Drops the cached mesh so that the next lookup calls the new maker; data built earlier
        // keeps the mesh it already holds.
        s_Meshes.Remove(name);
    }

    /// <summary>
    /// Returns null for a name that is neither built in nor registered, which ReadLods turns into a
    /// fault. Built-in names are matched first, so a maker registered as "cube" is not called.
    /// </summary>
    static Mesh? FindMesh(string name)
    {
        // A cached mesh may have been destroyed since it was stored; it is then resolved again and
        // its entry replaced.
        if (s_Meshes.TryGetValue(name, out var mesh) && EngineObject.IsAlive(mesh))
            return mesh;
        mesh = name switch
        {
            "cube" => Mesh.Cube,
            "sphere" => Mesh.Sphere,
            "plane" => Mesh.Plane,
            "card" => Card(),
            _ => s_MeshFactories.TryGetValue(name, out var make) ? make() : null,
        };
        // A miss is not stored, so a name registered later can still be found.
        if (mesh != null)
            s_Meshes[name] = mesh;
        return mesh;
    }

    // A unit card standing on its foot: x across -0.5..0.5, y up 0..1.
    static Mesh Card()
    {
        // The winding agrees with the -Z normals: for 0, 2, 1 the edges (1,1,0) and (1,0,0) have
        // the cross product (0,0,-1). Reordering the indices would turn the face away from its
        // normals.
        var mesh = new Mesh("card")
        {
            Positions =
            [
                new(-0.5f, 0f, 0f),
                new(0.5f, 0f, 0f),
                new(0.5f, 1f, 0f),
                new(-0.5f, 1f, 0f),
            ],
            Normals = [new(0, 0, -1), new(0, 0, -1), new(0, 0, -1), new(0, 0, -1)],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Indices = [0, 2, 1, 0, 3, 2],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The returned document is still open, because Build reads from it; ownership passes on with
    /// it.
    /// </summary>
    static object Parse(string path, byte[] bytes)
    {
        try
        {
            return JsonText.Parse(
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
            // Rethrown with the path, which the JSON error itself does not carry.
            throw new ContentFormatException(path, e.Message);
        }
    }

    static EngineObject[] Build(string path, object parsed)
    {
        // Disposed on failure as well. Read has to copy out whatever it keeps, since no
        // JsonElement may be used after this.
        using var doc = (JsonDocument)parsed;
        var data = Read(path, doc.RootElement, out var owned);
        // The data goes in front, followed by its materials in the order they were read.
        owned.Insert(0, data);
        return [.. owned];
    }

    /// <summary>Reads one shared data from its JSON; faults name the file and the field.</summary>
    public static SharedRendererData Read(
        string file,
        JsonElement root,
        out List<EngineObject> owned
    )
    {
        JsonFields.RequireObject(file, "", root);
        owned = [];
        // A field that reads as null takes the value after its ??. For the level numbers that is
        // -1, also the lowest value their range admits.
        var data = new SharedRendererData(Path.GetFileNameWithoutExtension(file))
        {
            layer = JsonFields.Int(file, "", root, "layer", 0, 31) ?? 0,
            minLOD = JsonFields.Int(file, "", root, "minLOD", -1, 3) ?? -1,
            maxLOD = JsonFields.Int(file, "", root, "maxLOD", -1, 3) ?? -1,
            useImposter = JsonFields.Bool(file, "", root, "useImposter") ?? false,
            ditheredLODFade = JsonFields.Bool(file, "", root, "ditheredLODFade") ?? false,
            ditheredShadowLOD = JsonFields.Bool(file, "", root, "ditheredShadowLOD") ?? false,
            enableDepthPrepass = JsonFields.Bool(file, "", root, "enableDepthPrepass") ?? true,
            useShadowProxy = JsonFields.Bool(file, "", root, "useShadowProxy") ?? false,
            proxyLODForceOpaque =
                JsonFields.Int(file, "", root, "proxyLODForceOpaque", -1, 3) ?? -1,
            minProxyLOD = JsonFields.Int(file, "", root, "minProxyLOD", -1, 3) ?? -1,
            maxProxyLOD = JsonFields.Int(file, "", root, "maxProxyLOD", -1, 3) ?? -1,
        };
        // Names match case-sensitively: "on" is rejected, while a missing field counts as "On".
        data.castShadows = (JsonFields.Text(file, "", root, "castShadows") ?? "On") switch
        {
            "Off" => ShadowCastingMode.Off,
            "On" => ShadowCastingMode.On,
            "TwoSided" => ShadowCastingMode.TwoSided,
            "ShadowsOnly" => ShadowCastingMode.ShadowsOnly,
            var other => throw new ContentFormatException(
                file,
                $"castShadows: \"{other}\" is none of Off, On, TwoSided, ShadowsOnly"
            ),
        };
        // Required means that the key must be present; an empty array passes.
        data.meshLOD = ReadLods(file, root, "meshLOD", required: true);
        data.shadowProxyLOD = ReadLods(file, root, "shadowProxyLOD", required: false);
        if (root.TryGetProperty("materials", out var mats) && mats.ValueKind == JsonValueKind.Array)
        {
            var list = new List<Material>();
            int i = 0;
            // The index goes into the field path, so the second entry is reported, and its
            // material named, with materials[1].
            foreach (var m in mats.EnumerateArray())
                list.Add(ReadMaterial(file, $"materials[{i++}]", m, owned));
            data.materials = [.. list];
        }
        else
            throw new ContentFormatException(file, "materials: an array of materials is required");
        if (root.TryGetProperty("imposterMaterial", out var imp))
            data.imposterMaterial = ReadMaterial(file, "imposterMaterial", imp, owned);
        if (root.TryGetProperty("proxyMaterial", out var proxy))
            data.proxyMaterial = ReadMaterial(file, "proxyMaterial", proxy, owned);
        if (JsonFields.Text(file, "", root, "treePrefab") is { } tree)
        {
            // The template is loaded while this file is being built, and is not added to the owned
            // list because it is an asset of its own.
            data.treePrefab = VxFileSystem.LoadAsset<Template>(tree);
            if (data.treePrefab == null)
                throw new ContentFormatException(file, $"treePrefab: no template \"{tree}\"");
        }
        return data;
    }

    /// <summary>
    /// Keeps the levels in file order. A missing key gives an empty array unless required; a value
    /// that is no array, or one longer than kMaxLodCount, is a fault.
    /// </summary>
    static InstancedMeshLOD[] ReadLods(string file, JsonElement root, string key, bool required)
    {
        if (!root.TryGetProperty(key, out var lods))
        {
            if (required)
                throw new ContentFormatException(file, $"{key}: an array of levels is required");
            return [];
        }
        if (
            lods.ValueKind != JsonValueKind.Array
            || lods.GetArrayLength() > SharedRendererData.kMaxLodCount
        )
            throw new ContentFormatException(
                file,
                $"{key}: an array of at most {SharedRendererData.kMaxLodCount} levels"
            );
        var result = new List<InstancedMeshLOD>();
        int i = 0;
        foreach (var lod in lods.EnumerateArray())
        {
            string where = $"{key}[{i++}]";
            JsonFields.RequireObject(file, where, lod);
            // A missing name goes through the same lookup, and the same fault, as an unknown one.
            string name = JsonFields.Text(file, where, lod, "mesh") ?? "";
            var mesh =
                FindMesh(name)
                ?? throw new ContentFormatException(file, $"{where}.mesh: no mesh \"{name}\"");
            // Used when the level gives no maxDistance.
            float distance = 100f;
            if (lod.TryGetProperty("maxDistance", out var d))
                distance = JsonFields.Finite(file, where + ".maxDistance", d);
            result.Add(new InstancedMeshLOD { mesh = mesh, maxDistance = distance });
        }
        return [.. result];
    }

    /// <summary>
    /// Adds the new material to the owned list as well as returning it, so that Build hands it to
    /// the loader together with the data.
    /// </summary>
    static Material ReadMaterial(string file, string where, JsonElement m, List<EngineObject> owned)
    {
        JsonFields.RequireObject(file, where, m);
        string shaderName = JsonFields.Text(file, where, m, "shader") ?? "scenery";
        var shader = Shader.Find(shaderName);
        // A shader that could not be used is recognised by its Error text, checked before a
        // material is made from it.
        if (shader.Error != null)
            throw new ContentFormatException(file, $"{where}.shader: {shader.Error}");
        var material = new Material(shader, Path.GetFileNameWithoutExtension(file) + " " + where);
        // Starts as ones, so a material without a color gets (1, 1, 1, 1); three numbers are
        // enough, as alpha may be left out.
        Span<float> c = [1f, 1f, 1f, 1f];
        if (m.TryGetProperty("color", out var color))
            JsonFields.Numbers(file, where + ".color", color, c, shortest: 3);
        material.Color = new Color(c[0], c[1], c[2], c[3]);
        // Keywords are optional: a value that is no array is passed over, as are null and empty
        // entries.
        if (
            m.TryGetProperty("keywords", out var keywords)
            && keywords.ValueKind == JsonValueKind.Array
        )
            foreach (var k in keywords.EnumerateArray())
                if (k.GetString() is { Length: > 0 } keyword)
                    material.EnableKeyword(keyword);
        owned.Add(material);
        return material;
    }
}
