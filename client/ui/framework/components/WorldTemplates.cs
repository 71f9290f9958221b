/*
 * Teaches the template reader the world-space and effect element types, and builds the meshes for
 * boards. Register ties each type name to a reader that copies JSON fields into a fresh component,
 * mostly falling back to a fixed default or to the value the component already has. The mesh
 * readers also make sure there is a MeshRenderer to draw with, and ReadAnchor takes its mesh and
 * shared material from BoardMeshes. A bad colour or a texture that does not load is reported to
 * the read context, and reading goes on. Register has to run before templates that use these names
 * are read.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Components;

/// <summary>
/// Lets templates hold the world-space and effect elements: mesh sprites and textures, boards that frame a
/// target, UI effects, the clip mask and the mirror effect. <c>{ "type": "MeshSprite", "atlasSprite": "sample_ring",
/// "fillDirection": "Circle", "mask": true }</c>.
/// </summary>
public static class WorldTemplates
{
    public static void Register()
    {
        UITemplates.Add<MeshSprite>("MeshSprite", ReadMeshSprite);
        // The bindable variant runs the plain reader first and then adds its bind info, so a field
        // added to ReadMeshSprite serves both types. UIMeshTexture is built the same way.
        UITemplates.Add<UIMeshSprite>(
            "UIMeshSprite",
            (c, d, x) =>
            {
                ReadMeshSprite(c, d, x);
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
            }
        );
        UITemplates.Add<MeshTexture>("MeshTexture", ReadMeshTexture);
        UITemplates.Add<UIMeshTexture>(
            "UIMeshTexture",
            (c, d, x) =>
            {
                ReadMeshTexture(c, d, x);
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
            }
        );
        UITemplates.Add<UIAnchor3D>("UIAnchor3D", ReadAnchor);
        UITemplates.Add<UIEffect>(
            "UIEffect",
            (c, d, x) =>
            {
                c.m_EffectPath = UITemplates.Str(d, "effect", "");
                c.AutoLoad = UITemplates.Bool(d, "autoLoad", true);
                c.m_SyncLoad = UITemplates.Bool(d, "syncLoad", false);
                c.m_enableMaskClip = UITemplates.Bool(d, "maskClip", false);
                c.m_UnLoadOnDisable = UITemplates.Bool(d, "unloadOnDisable", false);
                // Passing the component's current value as the fallback leaves its own default
                // standing when the template names no layer.
                c.m_DrawLayer = DisplayTemplates.EnumOr(d, "drawLayer", c.m_DrawLayer);
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
            }
        );
        UITemplates.Add<UIEffectRoot>(
            "UIEffectRoot",
            (c, d, x) =>
            {
                c.m_EffectPath = UITemplates.Str(d, "effect", "");
                c.m_SyncLoad = UITemplates.Bool(d, "syncLoad", false);
                c.m_LoadWhenStart = UITemplates.Bool(d, "loadWhenStart", true);
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
            }
        );
        UITemplates.Add<UIEffectSortingOrder>(
            "UIEffectSortingOrder",
            (c, d, _) =>
                c.sortingOrderOffset = Math.Clamp(
                    UITemplates.Int(d, "sortingOrderOffset", 0),
                    -3,
                    3
                )
        );
        // Has no fields to read; it is registered so that templates can name the type.
        UITemplates.Add<UIRectClipMask>("UIRectClipMask", (_, _, _) => { });
        UITemplates.Add<ImageMirrorEffect>(
            "ImageMirrorEffect",
            (c, d, _) => c.m_MirrorType = DisplayTemplates.EnumOr(d, "mirror", c.m_MirrorType)
        );
    }

    static void ReadMeshSprite(MeshSprite c, JsonElement d, TemplateReadContext x)
    {
        c.m_SpriteName = UITemplates.Str(d, "atlasSprite", "");
        c.m_Size = DisplayTemplates.Vec2(d, "size", c.m_Size);
        // Must follow the size, since its default depends on it: when the size is still zero the
        // sprite takes its native size, while a size of 64 by 32 turns that off. An explicit
        // "nativeSize" overrides either case.
        c.m_AuoNativeSize = UITemplates.Bool(d, "nativeSize", c.m_Size == Vector2.Zero);
        c.m_FillAmount = DisplayTemplates.Float(d, "fillAmount", c.m_FillAmount);
        c.m_FillDirection = DisplayTemplates.EnumOr(d, "fillDirection", c.m_FillDirection);
        c.m_EnableMask = UITemplates.Bool(d, "mask", false);
        c.m_Color = ColorOf(d, "color", c.m_Color, x);
        c.m_BaseColor = ColorOf(d, "baseColor", c.m_BaseColor, x);
        c.m_HightLightColor = ColorOf(d, "highlightColor", c.m_HightLightColor, x);
        c.zTestValue = UITemplates.Bool(d, "zTest", true) ? 4f : 8f;
        // Added only when missing, so an object that already has a renderer does not get a second
        // one.
        if (c.SceneObject.GetComponent<MeshRenderer>() == null)
            c.SceneObject.AddComponent<MeshRenderer>();
    }

    static void ReadMeshTexture(MeshTexture c, JsonElement d, TemplateReadContext x)
    {
        // The texture a template names is the one shown until a name is bound (the authored default); the same
        // name bound later changes nothing.
        c.m_TextureName = UITemplates.Str(d, "texture", "");
        if (c.m_TextureName.Length > 0)
        {
            // Loads while the template is being read. On failure the texture stays null, the error
            // names the file, and the remaining fields are still read.
            c.m_Texture = UIAssetLoader.Instance.LoadTexture(c.m_TextureName);
            if (c.m_Texture == null)
                x.Error($"\"texture\": \"{c.m_TextureName}\" did not load");
        }
        c.m_Size = DisplayTemplates.Vec2(d, "size", c.m_Size);
        // Native size has to be asked for here; unlike for a mesh sprite, a missing size does not
        // switch it on.
        c.m_AutoSetNativeSize = UITemplates.Bool(d, "nativeSize", false);
        c.m_FillAmount = DisplayTemplates.Float(d, "fillAmount", c.m_FillAmount);
        c.m_Color = ColorOf(d, "color", c.m_Color, x);
        if (c.SceneObject.GetComponent<MeshRenderer>() == null)
            c.SceneObject.AddComponent<MeshRenderer>();
    }

    // A board is a quad (or a nine-slice frame, with "border") of its own colour behind its target.
    static void ReadAnchor(UIAnchor3D c, JsonElement d, TemplateReadContext x)
    {
        c.AnchorType = DisplayTemplates.EnumOr(d, "anchor", c.AnchorType);
        c.m_Padding = DisplayTemplates.Vec2(d, "padding", c.m_Padding);
        // The target arrives through a callback, so code in this method should not count on
        // TargetNode being set.
        UITemplates.Ref<Transform>(d, x, "target", t => c.TargetNode = t);
        var color = ColorOf(d, "color", new Color(0.1f, 0.1f, 0.12f, 0.7f), x);
        float border = DisplayTemplates.Float(d, "border", 0f);
        var renderer =
            c.SceneObject.GetComponent<MeshRenderer>()
            ?? c.SceneObject.AddComponent<MeshRenderer>();
        // The colour is baked into the vertices because the material is shared by the boards; that
        // is why each board gets a mesh of its own. A border of zero or less gives the plain quad.
        renderer.Mesh = border > 0 ? BoardMeshes.Frame(border, color) : BoardMeshes.Quad(color);
        renderer.Material = BoardMeshes.Material;
        renderer.CastShadows = false;
        renderer.SortingOrder = UITemplates.Int(d, "sortingOrder", -1);
    }

    /// <summary>
    /// A missing or empty text gives the fallback without an error; a text that does not parse is
    /// reported together with its key.
    /// </summary>
    static Color ColorOf(JsonElement d, string key, Color fallback, TemplateReadContext x)
    {
        var text = UITemplates.Str(d, key, "");
        if (text.Length == 0)
            return fallback;
        var color = fallback;
        if (!HtmlColor.TryParse(text, ref color))
            x.Error($"\"{key}\": \"{text}\" is not a colour");
        return color;
    }
}

/// <summary>The plain board meshes that templates give a world-space board: a quad, or a 16-vertex frame.</summary>
static class BoardMeshes
{
    static Material? s_Material;

    /// <summary>
    /// Made on first use, shared from then on, and made again if the engine has destroyed it. A
    /// change to it shows on every board that uses it. The transparent queue is needed for
    /// see-through colours such as the default board colour, with its alpha of 0.7.
    /// </summary>
    public static Material Material =>
        EngineObject.IsAlive(s_Material)
            ? s_Material
            : s_Material = new Material(Shader.Find("hud-meshsprite"), "Board")
            {
                RenderQueue = VxEngine.Rendering.Material.TransparentQueue,
            };

    /// <summary>
    /// A square of side 1 centred on the origin, its corners running clockwise from the lower left
    /// with Y up.
    /// </summary>
    public static Mesh Quad(Color color)
    {
        var mesh = new Mesh("Board")
        {
            Positions =
            [
                new(-0.5f, -0.5f, 0),
                new(-0.5f, 0.5f, 0),
                new(0.5f, 0.5f, 0),
                new(0.5f, -0.5f, 0),
            ],
            Uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Colors = [color, color, color, color],
        };
        // Two triangles that share the diagonal from corner 0 to corner 2 and wind the same way,
        // so both face the same side.
        mesh.Indices = [0, 1, 2, 2, 3, 0];
        return mesh;
    }

    // The 16 vertices in the order the board fitting reads: four corner groups of four.
    public static Mesh Frame(float border, Color color)
    {
        // Grid lines for the columns and, below, the rows: 1 and 2 bound the unit square, 0 and 3
        // lie outside it by the border. A border of 0.1 gives -0.6, -0.5, 0.5 and 0.6, so the
        // frame grows outwards and the middle keeps its size.
        float[] xs = [-0.5f - border, -0.5f, 0.5f, 0.5f + border];
        float[] ys = [-0.5f - border, -0.5f, 0.5f, 0.5f + border];
        (int c, int r)[] cells =
        [
            (0, 2),
            (0, 3),
            (1, 3),
            (1, 2),
            (2, 2),
            (2, 3),
            (3, 3),
            (3, 2),
            (0, 0),
            (0, 1),
            (1, 1),
            (1, 0),
            (2, 0),
            (2, 1),
            (3, 1),
            (3, 0),
        ];
        var positions = new Vector3[16];
        var uvs = new Vector2[16];
        var colors = new Color[16];
        // Each cell names a column and a row of that grid. The groups run upper left, upper right,
        // lower left, lower right, each clockwise from its own lower left. With a border of 0.1,
        // vertex 0 is cell (0, 2): position (-0.6, 0.5) and texture coordinate (0, 2/3).
        for (int i = 0; i < 16; i++)
        {
            positions[i] = new Vector3(xs[cells[i].c], ys[cells[i].r], 0);
            // Texture coordinates go in equal thirds whatever the border, so a wider border
            // stretches the outer thirds of the image rather than showing more of it.
            uvs[i] = new Vector2(cells[i].c / 3f, cells[i].r / 3f);
            colors[i] = color;
        }
        var mesh = new Mesh("Board")
        {
            Positions = positions,
            Uvs = uvs,
            Colors = colors,
        };
        // The sliced triangle list refers to vertices by their number, so it fits only the cell
        // order above; reordering the cells would join the wrong corners. It is copied, so the
        // mesh does not hold the shared list itself.
        mesh.Indices = [.. SpriteData.S_TrianglesSliced];
        return mesh;
    }
}
