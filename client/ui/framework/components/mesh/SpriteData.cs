/*
 * Turns a sprite name or default sprite into what a mesh sprite needs: the sprite, its size, a
 * material and the vertex data. SetSprite comes first, since it loads the sprite and decides
 * between quad and nine-slice; LoadMaterial then finds or makes the material, and FillVertices and
 * FillUvs write into a SpriteMesh that Begin has prepared. Materials live in a static cache shared
 * by all instances, and those whose texture is gone pass to SpareMaterials for reuse. Unload
 * returns a sprite loaded by name to the atlas.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Atlas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Components;

/// <summary>How a mesh sprite shows its fill amount.</summary>
public enum FillDirection
{
    Horizontal = 0,
    Vertical = 1,
    /// <summary>
    /// Leaves a plain quad whole in both positions and texture coordinates, so the amount shows
    /// only through a mask material.
    /// </summary>
    Circle = 2,
}

/// <summary>
/// The sprite a mesh sprite shows, its size in sprite pixels and its shared material; it writes the mesh's
/// vertices and texture coordinates for a plain quad or a nine-slice frame.
/// </summary>
public sealed class SpriteData
{
    /// <summary>
    /// Corners run bottom left, top left, top right, bottom right. SpriteMesh.Apply compares
    /// triangle arrays by reference, so a change made inside this array would not be uploaded
    /// again.
    /// </summary>
    public static readonly int[] S_Triangles = [0, 1, 2, 2, 3, 0];

    /// <summary>
    /// Nine cells of two triangles, 54 indices, running left to right from the top row down. The
    /// numbers follow the vertex layout in Cell, so the two must change together.
    /// </summary>
    public static readonly int[] S_TrianglesSliced =
    [
        0,
        1,
        2,
        2,
        3,
        0,
        3,
        2,
        5,
        5,
        4,
        3,
        4,
        5,
        6,
        6,
        7,
        4,
        9,
        0,
        3,
        3,
        10,
        9,
        10,
        3,
        4,
        4,
        13,
        10,
        13,
        4,
        7,
        7,
        14,
        13,
        8,
        9,
        10,
        10,
        11,
        8,
        11,
        10,
        13,
        13,
        12,
        11,
        12,
        13,
        14,
        14,
        15,
        12,
    ];

    /// <summary>
    /// The plain quad's corners in 0 to 1, in vertex order, whatever the sprite's place in the
    /// atlas or its fill.
    /// </summary>
    static readonly Vector2[] s_UV2 = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    // Keyed by the material name's hash and the texture's identity: two atlases whose textures share a name
    // never draw with each other's material.
    static readonly Dictionary<(int, int), Material> s_Materials = new(1);

    internal Sprite? Sprite;
    internal bool Sliced;
    internal Vector2 Size;
    internal string SpriteName = "";
    /// <summary>
    /// Belongs to the shared cache, so Unload leaves it alone.
    /// </summary>
    internal Material? Material;

    /// <summary>Materials in the shared cache (tests).</summary>
    public static int CachedMaterials => s_Materials.Count;

    public void SetSprite(
        string spriteName,
        Sprite? defaultSprite,
        Vector2 size,
        bool autoTextureSize
    )
    {
        spriteName ??= "";
        // The same name with a living sprite and no default changes nothing, not even the size.
        // With a default sprite the work is done each time.
        if (spriteName == SpriteName && defaultSprite == null && EngineObject.IsAlive(Sprite))
            return;
        // What was loaded by name goes back whatever replaces it, so the atlas's count never only grows.
        Unload();
        // SpriteName may change only after Unload, which reads the old name to tell whether the
        // old sprite came from the atlas.
        Sprite = defaultSprite;
        SpriteName = spriteName;
        if (spriteName.Length > 0)
            Sprite = AtlasModule.Instance.Load(spriteName);
        if (Sprite == null)
        {
            // A failed load does not fall back to the default. The name is emptied so that
            // ShownSprite reports nothing and a later call with this name tries again.
            SpriteName = "";
            UILog.Error("load sprite error " + spriteName);
            return;
        }
        if (autoTextureSize || size == Vector2.Zero)
            size = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
        SetSize(size);
    }

    public void SetSize(Vector2 size)
    {
        Size = size;
        // Any non-zero border makes the sprite sliced, which raises the vertex count from 4 to 16.
        if (Sprite != null)
            Sliced = Sprite.Border != Vector4.Zero;
    }

    /// <summary>
    /// Each variant needs its own name, as the name is part of the cache key. Texture "hud" gives
    /// "hud" when plain and depth-tested, and "hud_Circle_Mask_ZTestOff" for a circle mask without
    /// depth test.
    /// </summary>
    public static string MaterialName(
        string textureName,
        bool isMask,
        FillDirection fillDirection,
        bool zTest
    )
    {
        var name = textureName;
        if (isMask)
            name += "_" + fillDirection + "_Mask";
        if (!zTest)
            name += "_ZTestOff";
        return name;
    }

    public void LoadMaterial(bool isMask, FillDirection fillDirection, bool zTest)
    {
        if (Sprite == null || !EngineObject.IsAlive(Sprite.Texture))
            return;
        var texture = Sprite.Texture;
        var name = MaterialName(texture.Name, isMask, fillDirection, zTest);
        // The name alone is not enough, because two textures can share one; the texture must be
        // the same object.
        if (
            EngineObject.IsAlive(Material)
            && Material.Name == name
            && ReferenceEquals(Material.MainTexture, texture)
        )
            return;
        var key = (UIRuntimeTools.GetHashCode(name), texture.InstanceId);
        if (s_Materials.TryGetValue(key, out var cached) && !EngineObject.IsAlive(cached))
        {
            s_Materials.Remove(key);
            // For a dead material this only drops the record of the look it was made from.
            SpareMaterials.Give(cached);
            cached = null;
        }
        if (cached == null)
        {
            // Sweeping first can put a copy of this look among the spares, which Take below may
            // then hand out at once.
            ForgetMaterialsOfDeadTextures();
            var loader = UIAssetLoader.Instance;
            var template =
                !isMask ? loader.GetMeshSpriteMat()
                : fillDirection == FillDirection.Circle ? loader.GetMeshSpriteCircleProcessMat()
                : loader.GetMeshSpriteMaskMat();
            // Without a template nothing is cached and Material becomes null, so the next call
            // tries again.
            if (template != null)
            {
                cached = SpareMaterials.Take(template, name);
                // Take returns a copy holding the look's own values, so texture and depth state
                // must be set after it.
                cached.MainTexture = texture;
                cached.SetTexture(SpareMaterials.MainTex, texture);
                // The mesh-sprite look tests depth unless told otherwise (8: always).
                cached.SetFloat(MeshSprite.ZTestName, zTest ? 4f : 8f);
                s_Materials[key] = cached;
            }
        }
        Material = cached;
    }

    /// <summary>
    /// Reused between sweeps and empty outside them; keys are gathered here so that removal waits
    /// until the walk over the cache has ended.
    /// </summary>
    static readonly List<(int, int)> s_DeadKeys = [];

    // A material made for a texture that is gone (its atlas unloaded, a reboot loading it anew) draws nothing
    // again: it goes before a new one is made, so that the cache keeps only what can still be drawn.
    static void ForgetMaterialsOfDeadTextures()
    {
        foreach (var (key, material) in s_Materials)
            if (!EngineObject.IsAlive(material) || !EngineObject.IsAlive(material.MainTexture))
                s_DeadKeys.Add(key);
        foreach (var key in s_DeadKeys)
        {
            if (s_Materials.Remove(key, out var material))
                SpareMaterials.Give(material);
        }
        s_DeadKeys.Clear();
    }

    /// <summary>
    /// Positions are centred on the object. A plain quad is cut from the right or the top: width
    /// 100 at fill 0.25 runs from x = -50 to -25.
    /// </summary>
    public void FillVertices(SpriteMesh mesh, float fillAmount, FillDirection fillDirection)
    {
        float w = Size.X,
            h = Size.Y;
        var p = mesh.Positions;
        if (!Sliced)
        {
            float ex = w / 2,
                ey = h / 2;
            if (fillDirection == FillDirection.Horizontal)
                ex = w * (fillAmount - 0.5f);
            else if (fillDirection == FillDirection.Vertical)
                ey = h * (fillAmount - 0.5f);
            p[0] = new Vector3(-w / 2, -h / 2, 0);
            p[1] = new Vector3(-w / 2, ey, 0);
            p[2] = new Vector3(ex, ey, 0);
            p[3] = new Vector3(ex, -h / 2, 0);
            return;
        }
        var b = Sprite!.Border;
        // Border holds left, bottom, right and top in X, Y, Z, W. Width 100 with side borders of
        // 20 gives columns at 0, 20, 80 and 100, moved to -50, -30, 30 and 50. The Max stops a
        // border larger than the size from going below zero.
        float l = b.X,
            bottom = b.Y,
            right = MathF.Max(w - b.Z, 0),
            top = MathF.Max(h - b.W, 0);
        Span<float> xs = [0, l, right, w];
        Span<float> ys = [0, bottom, top, h];
        for (int k = 0; k < 16; k++)
        {
            var (column, row) = Cell(k);
            p[k] = new Vector3(xs[column] - w / 2, ys[row] - h / 2, 0);
        }
    }

    // Vertex k of the nine-slice layout: its column and row in the 4 x 4 grid (row 0 at the bottom).
    static (int column, int row) Cell(int k)
    {
        // Vertices come in four corner blocks: top left, top right, bottom left, bottom right. For
        // k = 6 the group is 1, so column 2 + 1 = 3 and row 2 + 1 = 3, the outer top right corner.
        int group = k / 4;
        int column = (group & 1) * 2 + (k % 4 is 2 or 3 ? 1 : 0);
        int row = (group < 2 ? 2 : 0) + (k % 4 is 1 or 2 ? 1 : 0);
        return (column, row);
    }

    public void FillUvs(
        SpriteMesh mesh,
        float fillAmount,
        FillDirection fillDirection,
        float disturbance,
        bool addDisturbUV
    )
    {
        var sprite = Sprite!;
        float tw = sprite.Texture.Width,
            th = sprite.Texture.Height;
        var r = sprite.Rect;
        // Maps the sprite's rectangle into its atlas: x 64 and width 32 in a texture 256 wide
        // cover u from 0.25 to 0.375.
        var origin = new Vector2(r.X / tw, r.Y / th);
        float du = r.Width / tw,
            dv = r.Height / th;
        var uv = mesh.Uv0;
        if (!Sliced)
        {
            // Cut by the same fraction as the positions, so the picture is cropped and not
            // squeezed.
            float fu = fillDirection == FillDirection.Horizontal ? fillAmount : 1f;
            float fv = fillDirection == FillDirection.Vertical ? fillAmount : 1f;
            uv[0] = origin;
            uv[1] = origin + new Vector2(0, dv * fv);
            uv[2] = origin + new Vector2(du * fu, dv * fv);
            uv[3] = origin + new Vector2(du * fu, 0);
            for (int i = 0; i < 4; i++)
                mesh.Uv1[i] = s_UV2[i];
        }
        else
        {
            var b = sprite.Border;
            float w = r.Width,
                h = r.Height;
            // Borders as fractions of the sprite's width: 10 of 40 on both sides, drawn 100 wide
            // at full fill, gives columns at 0, 0.25, 0.75 and 1.
            float lr = MathF.Max(b.X / w, 0),
                rr = MathF.Min(b.Z / w, 1);
            if (w >= Size.X)
                lr = rr = 0;
            // Borders that would overlap meet instead: 0.7 and 0.5 become 0.7 and 0.3, which keeps
            // the columns in order at full fill.
            if (lr >= 1 - rr)
                rr = 1 - lr;
            // The same steps for the height, where the top border keeps its share and the bottom
            // one gives way.
            float tr = MathF.Max(b.W / h, 0),
                br = MathF.Min(b.Y / h, 1);
            if (h >= Size.Y)
                tr = br = 0;
            if (tr >= 1 - br)
                br = 1 - tr;
            // Each border keeps its own side: the row at the bottom border's height takes the bottom ratio.
            Span<float> us = [0, lr, fillAmount - rr, fillAmount];
            Span<float> vs = [0, br, 1 - tr, 1];
            for (int k = 0; k < 16; k++)
            {
                var (column, row) = Cell(k);
                uv[k] = origin + new Vector2(us[column] * du, vs[row] * dv);
            }
        }
        if (disturbance == -1f)
            return;
        int count = Sliced ? 16 : 4;
        // Gives all four vertices of a group the same range, u in Uv1 and v in Uv2, taken from its
        // lower left (g) and upper right (g + 2) corners. This replaces the 0 to 1 corners written
        // to Uv1 for a plain quad.
        for (int g = 0; g < count; g += 4)
        {
            var first = uv[g];
            var third = uv[g + 2];
            for (int i = g; i < g + 4; i++)
            {
                mesh.Uv1[i] = new Vector2(first.X, third.X);
                mesh.Uv2[i] = new Vector2(first.Y, third.Y);
                mesh.Uv3[i] = new Vector2(disturbance, addDisturbUV ? 1 : 0);
            }
        }
    }

    public void Unload()
    {
        // A default sprite has an empty name and is not returned to the atlas. Clearing Sprite
        // below keeps a second call from returning the same one twice.
        if (SpriteName.Length > 0 && Sprite != null)
            AtlasModule.Instance.Unload(Sprite);
        Sprite = null;
    }
}
