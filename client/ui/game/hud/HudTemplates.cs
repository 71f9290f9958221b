using System.Text.Json;
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;

namespace Game.HUDManagement;

/// <summary>
/// What HUD templates may carry: <c>{ "type": "HUDContainer" }</c> tags a node as one of the HUD's containers;
/// <c>{ "type": "UISmallMap", "map": "Map", "mapTexture": "gui/hud/minimap.png", "iconSheet":
/// "gui/hud/minimap_icons.png", "clipRadius": 1 }</c> makes the minimap element over its map child, cut round at
/// that share of half its size (none when left out); <c>{ "type": "TopLogoHp",
/// "blood": "Fill", "mask": "Mask", "trail": "Mask/Trail" }</c> a sliding bar; <c>{ "type": "TopLogoRoot" }</c>
/// a nameplate root; <c>{ "type": "TopLogoMeshText", "text": "Ava", "presets": [ { "outlineColor": "#000000",
/// "outlineWidth": 0.2 } ] }</c> a nameplate text whose bound "Material" index picks its style; <c>{ "type":
/// "UITopLogoHp", "size": [8, 0.7], "backColor": "#000000AA", "middleColor": "#FFE08A", "frontColor": "#D8332B" }</c> a
/// world-space mesh bar (plain white unless a "sprite" picture is named). A picture that does not load, or a path that names no node, is reported with the template and
/// the node and the rest of the element stays.
/// </summary>
public static class HudTemplates
{
    static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        TemplateComponents.Register(
            HUDManager.CONTAINER_NAME,
            (node, _, _) => node.Tag = HUDManager.CONTAINER_NAME
        );
        TemplateComponents.Register(nameof(UISmallMap), ReadSmallMap);
        TemplateComponents.Register(nameof(TopLogoHp), ReadTopLogoHp);
        TemplateComponents.Register(nameof(TopLogoMeshText), ReadTopLogoMeshText);
        TemplateComponents.Register(nameof(UITopLogoHp), ReadUITopLogoHp);
        TemplateComponents.Register(
            nameof(TopLogoRoot),
            (node, d, x) =>
                node.AddComponent<TopLogoRoot>().m_BindInfo = UITemplates.ReadBindInfo(d, x)
        );
    }

    static string Str(JsonElement d, string name) =>
        d.ValueKind == JsonValueKind.Object
        && d.TryGetProperty(name, out var v)
        && v.ValueKind == JsonValueKind.String
            ? v.GetString() ?? ""
            : "";

    static void ReadSmallMap(SceneObject node, JsonElement d, TemplateReadContext x)
    {
        var widget = node.AddComponent<UISmallMap>();
        widget.m_BindInfo = UITemplates.ReadBindInfo(d, x);
        string map = Str(d, "map"),
            mapTexture = Str(d, "mapTexture"),
            iconSheet = Str(d, "iconSheet");
        var icons = new Material(Shader.Find("minimap-icon"), "SmallMapIcons");
        if (iconSheet.Length > 0)
        {
            if (Picture(iconSheet, x) is { } sheet)
                icons.SetTexture("_MainTex", sheet);
        }
        widget.m_IconMaterial = icons;
        widget.m_RootRect = node.GetComponent<RectTransform>();
        widget.m_MapPath = map;
        if (mapTexture.Length > 0)
            widget.m_MapPicture = Picture(mapTexture, x);
        if (d.TryGetProperty("clipRadius", out var clip))
        {
            if (
                clip.ValueKind == JsonValueKind.Number
                && clip.TryGetSingle(out float radius)
                && float.IsFinite(radius)
                && radius >= 0f
            )
                widget.m_ClipRadius = radius;
            else
                x.Error(
                    $"UISmallMap: \"clipRadius\" must be a number of 0 or more, not {clip.GetRawText()}; the map is not cut round"
                );
        }
        x.Defer(_ =>
        {
            if (widget.FindMapElement() == null)
                x.Error(
                    $"UISmallMap: no map element \"{map}\" (a UITexture); the minimap draws nothing"
                );
        });
    }

    // A nameplate text: its "text", "fontSize", its own "color", "outlineColor" and "outlineWidth", and "presets",
    // the font styles a bound index picks from, each an "outlineColor" and an "outlineWidth" on the signed-distance
    // text shader.
    static void ReadTopLogoMeshText(SceneObject node, JsonElement d, TemplateReadContext x)
    {
        var text = node.AddComponent<TopLogoMeshText>();
        text.BindInfo = UITemplates.ReadBindInfo(d, x);
        var mesh = text.TextMesh;
        mesh.Text = Str(d, "text");
        if (d.TryGetProperty("fontSize", out var size) && size.TryGetInt32(out int points))
            mesh.FontSize = points;
        // Its own style, drawn until a bound index picks a preset: a plate over a bright sky stays readable.
        if (
            ViDizurevoz.ComponentManagement.ComponentManager.TryParseHtmlColor(
                Str(d, "color"),
                out var color
            )
        )
            mesh.Color = color;
        if (
            ViDizurevoz.ComponentManagement.ComponentManager.TryParseHtmlColor(
                Str(d, "outlineColor"),
                out var outlineColor
            )
        )
            mesh.OutlineColor = outlineColor;
        if (d.TryGetProperty("outlineWidth", out var ow) && ow.TryGetSingle(out float outlineWidth))
            mesh.OutlineWidth = outlineWidth;
        if (
            !d.TryGetProperty("presets", out var presets)
            || presets.ValueKind != JsonValueKind.Array
        )
            return;
        var list = new List<Material>();
        foreach (var p in presets.EnumerateArray())
        {
            var m = new Material(Shader.Find("text-sdf"), "TopLogoText")
            {
                RenderQueue = Material.TransparentQueue,
            };
            if (
                ViDizurevoz.ComponentManagement.ComponentManager.TryParseHtmlColor(
                    Str(p, "outlineColor"),
                    out var outline
                )
            )
                m.SetColor("_OutlineColor", outline);
            if (p.TryGetProperty("outlineWidth", out var w) && w.TryGetSingle(out float width))
                m.SetFloat("_OutlineWidth", width);
            list.Add(m);
        }
        text.m_MaterialPresets = [.. list];
    }

    // A mesh bar over a nameplate: its quad "size", the three layer colours and its "direction" ("horizontal",
    // "vertical", "circle"), drawn from the "sprite" picture or plain white.
    static void ReadUITopLogoHp(SceneObject node, JsonElement d, TemplateReadContext x)
    {
        var renderer = node.GetComponent<MeshRenderer>() ?? node.AddComponent<MeshRenderer>();
        var bar = node.AddComponent<UITopLogoHp>();
        bar.m_BindInfo = UITemplates.ReadBindInfo(d, x);
        bar.m_MeshRenderer = renderer;
        if (
            d.TryGetProperty("size", out var size)
            && size.ValueKind == JsonValueKind.Array
            && size.GetArrayLength() == 2
            && size[0].TryGetSingle(out float w)
            && size[1].TryGetSingle(out float h)
            && float.IsFinite(w)
            && float.IsFinite(h)
            && w >= 0f
            && h >= 0f
        )
            bar.m_Size = new System.Numerics.Vector2(w, h);
        else if (d.TryGetProperty("size", out _))
            x.Error("UITopLogoHp: \"size\" is not two sizes of 0 or more");
        Colour(d, "backColor", ref bar.m_BackColor);
        Colour(d, "middleColor", ref bar.m_MiddleColor);
        Colour(d, "frontColor", ref bar.m_FrontColor);
        bar.m_FillDirection = Str(d, "direction") switch
        {
            "vertical" => TopLogoFillDirection.Vertical,
            "circle" => TopLogoFillDirection.Circle,
            _ => TopLogoFillDirection.Horizontal,
        };
        string sprite = Str(d, "sprite");
        var texture = sprite.Length > 0 ? Picture(sprite, x) : null;
        bar.m_Sprite = Sprite.FromTexture(texture ?? Texture2D.White);
    }

    static void Colour(JsonElement d, string name, ref Color colour)
    {
        if (
            ViDizurevoz.ComponentManagement.ComponentManager.TryParseHtmlColor(
                Str(d, name),
                out var c
            )
        )
            colour = c;
    }

    static Texture2D? Picture(string path, TemplateReadContext x)
    {
        Texture2D? texture = null;
        try
        {
            texture = UIAssetLoader.Instance.LoadAsset<Texture2D>(path);
        }
        catch (Exception e)
            when (e is IOException or ContentFormatException or InvalidDataException)
        {
            x.Error($"picture \"{path}\" did not load: {e.Message}");
            return null;
        }
        if (texture == null)
            x.Error($"picture \"{path}\" did not load");
        return texture;
    }

    static void ReadTopLogoHp(SceneObject node, JsonElement d, TemplateReadContext x)
    {
        var bar = node.AddComponent<TopLogoHp>();
        bar.m_BindInfo = UITemplates.ReadBindInfo(d, x);
        string blood = Str(d, "blood"),
            mask = Str(d, "mask"),
            trail = Str(d, "trail");
        bar.m_BloodPath = blood;
        bar.m_MaskPath = mask;
        bar.m_TrailPath = trail;
        x.Defer(_ =>
        {
            bar.Blood = Rect(node, blood, x);
            bar.BloodTweenMask = Rect(node, mask, x);
            bar.BloodTween = Rect(node, trail, x);
        });
    }

    static RectTransform? Rect(SceneObject node, string path, TemplateReadContext x)
    {
        var rect = node.Transform.Find(path)?.SceneObject.GetComponent<RectTransform>();
        if (rect == null)
            x.Error($"TopLogoHp: no rectangle \"{path}\"");
        return rect;
    }
}
