using System.Text.Json;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.CharacterStreamingLod;

/// <summary>
/// Lets templates carry character parts and the level-of-detail groups that stream them:
/// <c>{ "type": "SkinnedMeshRendererRef", "autoLoad": false, "bones": ["Root", "Hips", ...], "entries": [{ "lod": 0,
/// "part": "UpBody", "renderer": "UpBody", "mesh": "avatar/x.vxmesh", "materials": ["avatar/x.vxmat"],
/// "materialParts": ["UpBody"] }] }</c> gives each entry's node a skinned renderer over stand-in bones of those names
/// (bound to a skeleton's bones by name when the part is dressed) and names its assets by path, whose resource ids
/// it registers; <c>{ "type": "LODGroup", "levels": [{ "distance": 6, "renderers": ["path/to/node"] }] }</c> makes
/// a distance-based group of the renderers at those paths; <c>{ "type": "VisibleNotification", "lodIndex": 1 }</c>
/// marks a combined level's renderer.
/// </summary>
public static class PartTemplates
{
    public static void Register()
    {
        TemplateComponents.Register(nameof(SkinnedMeshRendererRef), ReadPart);
        TemplateComponents.Register(nameof(LODGroup), ReadGroup);
        // The marker of a combined level's renderer, whose materials the component service leaves as they are:
        // { "type": "VisibleNotification", "lodIndex": 1, "viewId": 0, "combined": true }.
        TemplateComponents.Register<VisibleNotification, (int Lod, int ViewId, bool Combined)>(
            static (d, x) =>
                (
                    JsonFields.Int(x.Path, x.FieldPath, d, "lodIndex", 0, 255) ?? 0,
                    JsonFields.Int(x.Path, x.FieldPath, d, "viewId", int.MinValue, int.MaxValue)
                        ?? 0,
                    JsonFields.Bool(x.Path, x.FieldPath, d, "combined") ?? false
                ),
            static (marker, f) =>
            {
                marker.LodIndex = f.Lod;
                marker.ViewId = f.ViewId;
                marker.Combined = f.Combined;
            }
        );
        // The carrier of a character's customization helper: { "type": "CharacterCustomizationMono" }. It marks a
        // customisable character's skeleton and does nothing itself.
        TemplateComponents.Register(
            nameof(VxGame.CharacterCustomization.Runtime.CharacterCustomizationMono),
            (node, _, _) =>
            {
                if (
                    node.GetComponent<VxGame.CharacterCustomization.Runtime.CharacterCustomizationMono>()
                    is null
                )
                    node.AddComponent<VxGame.CharacterCustomization.Runtime.CharacterCustomizationMono>();
            }
        );
    }

    static void ReadPart(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        bool autoLoad = !data.TryGetProperty("autoLoad", out var auto) || auto.GetBoolean();
        int defaultLod = data.TryGetProperty("defaultLod", out var lod) ? lod.GetInt32() : 0;
        var boneNames = Strings(data, "bones");
        var entries = new List<(RendererRefInfo Info, string Renderer)>();
        if (data.TryGetProperty("entries", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"entries\" must be an array");
            foreach (var e in list.EnumerateArray())
            {
                string mesh = String(e, "mesh");
                var materials = Strings(e, "materials");
                var parts = new List<Part>();
                foreach (var p in Strings(e, "materialParts"))
                    parts.Add(PartOf(p));
                var ids = new List<long>(materials.Count);
                foreach (var m in materials)
                    ids.Add(ResourceSystem.RegisterPath(m));
                entries.Add(
                    (
                        new RendererRefInfo
                        {
                            lodIndex = e.TryGetProperty("lod", out var l) ? l.GetInt32() : 0,
                            meshPath = mesh,
                            meshSubName = "",
                            meshResourceId =
                                mesh.Length > 0 ? ResourceSystem.RegisterPath(mesh) : 0,
                            materialPartList = parts,
                            materialPaths = materials,
                            materialResourceIds = ids,
                            partName = PartOf(String(e, "part")),
                        },
                        String(e, "renderer")
                    )
                );
            }
        }
        // Made once the whole text has been read: a fault in it leaves no half-made part behind.
        var reference = node.AddComponent<SkinnedMeshRendererRef>();
        reference.AutoLoad = autoLoad;
        reference.DefaultLodIndex = defaultLod;
        context.Defer(_ =>
        {
            // The stand-in bones, one per name, in the order the meshes' bone indices count them.
            var bones = new Transform[boneNames.Count];
            if (bones.Length > 0)
            {
                var holder = new SceneObject("Bones").Transform;
                holder.SetParent(node.Transform, false);
                for (int i = 0; i < bones.Length; i++)
                {
                    bones[i] = new SceneObject(boneNames[i]).Transform;
                    bones[i].SetParent(holder, false);
                }
            }
            foreach (var (info, path) in entries)
            {
                var at = path.Length == 0 ? node.Transform : node.Transform.Find(path);
                if (at == null)
                {
                    context.Error(
                        $"SkinnedMeshRendererRef: no node \"{path}\"; the entry is left out"
                    );
                    continue;
                }
                var renderer =
                    at.SceneObject.GetComponent<SkinnedMeshRenderer>()
                    ?? at.SceneObject.AddComponent<SkinnedMeshRenderer>();
                renderer.Bones = bones;
                var entry = info;
                entry.renderer = renderer;
                reference.RendererRefList.Add(entry);
            }
        });
    }

    static void ReadGroup(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var group = node.AddComponent<LODGroup>();
        group.DistanceBased = true;
        if (data.TryGetProperty("enabled", out var enabled))
            group.Enabled = enabled.GetBoolean();
        var levels = new List<(float Distance, List<string> Renderers)>();
        if (data.TryGetProperty("levels", out var list))
            foreach (var level in list.EnumerateArray())
                levels.Add(
                    (
                        level.TryGetProperty("distance", out var d) ? d.GetSingle() : 0f,
                        Strings(level, "renderers")
                    )
                );
        context.Defer(_ =>
        {
            var lods = new LOD[levels.Count];
            for (int i = 0; i < lods.Length; i++)
            {
                var renderers = new List<MaterialRenderer>();
                foreach (var path in levels[i].Renderers)
                {
                    var r = node.Transform.Find(path)?.SceneObject.GetComponent<MaterialRenderer>();
                    if (r == null)
                        context.Error($"LODGroup: level {i}: no renderer at \"{path}\"");
                    else
                        renderers.Add(r);
                }
                lods[i] = new LOD(0f, [.. renderers]) { distanceToCamera = levels[i].Distance };
            }
            group.SetLODs(lods);
        });
    }

    static Part PartOf(string name) =>
        Enum.TryParse<Part>(name, ignoreCase: false, out var part) && Enum.IsDefined(part)
            ? part
            : throw new FormatException($"no part \"{name}\"");

    static string String(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v)
            ? v.GetString() ?? throw new FormatException($"\"{name}\" must be a text")
            : "";

    static List<string> Strings(JsonElement e, string name)
    {
        var result = new List<string>();
        if (!e.TryGetProperty(name, out var list))
            return result;
        if (list.ValueKind != JsonValueKind.Array)
            throw new FormatException($"\"{name}\" must be an array of texts");
        foreach (var v in list.EnumerateArray())
            result.Add(v.GetString() ?? throw new FormatException($"\"{name}\" holds a non-text"));
        return result;
    }
}
