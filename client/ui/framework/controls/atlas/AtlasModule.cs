using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Atlas;

/// <summary>One loaded sprite and the references held on it.</summary>
public sealed class SpriteInfo(Sprite sp)
{
    internal Sprite Sprite = sp;
    internal int RefrenceCount;

    public void AddRef() => RefrenceCount++;

    /// <summary>Takes one reference; the last gives the picture back to the resource system.</summary>
    public void RemoveRef()
    {
        RefrenceCount--;
        if (RefrenceCount <= 0)
            AtlasModule.GiveBack(Sprite);
    }
}

/// <summary>One atlas as loaded: its sprites and the references held on them.</summary>
public sealed class AtlasInfo(string atlasName)
{
    internal Dictionary<string, SpriteInfo>? m_Sprites;
    internal int RefrenceCount;
    internal string AtlasName = atlasName;

    /// <summary>A loaded sprite with one more reference counted, or null.</summary>
    public Sprite? Get(string spriteName)
    {
        if (m_Sprites == null || !m_Sprites.TryGetValue(spriteName, out var info))
            return null;
        if (EngineObject.IsAlive(info.Sprite))
        {
            RefrenceCount++;
            info.AddRef();
        }
        return info.Sprite;
    }

    public bool ExistsSprite(string spriteName) =>
        m_Sprites != null && m_Sprites.ContainsKey(spriteName);

    public void Add(Sprite? sprite)
    {
        if (sprite == null)
            return;
        m_Sprites ??= new Dictionary<string, SpriteInfo>(StringComparer.Ordinal);
        if (m_Sprites.ContainsKey(sprite.Name))
            return;
        var info = new SpriteInfo(sprite);
        m_Sprites.Add(sprite.Name, info);
        info.AddRef();
        RefrenceCount++;
    }

    public void UnloadSprite(string spriteName)
    {
        if (m_Sprites == null || !m_Sprites.TryGetValue(spriteName, out var info))
            return;
        if (!EngineObject.IsAlive(info.Sprite))
            return;
        RefrenceCount--;
        info.RemoveRef();
        if (info.RefrenceCount < 1)
            m_Sprites.Remove(spriteName);
    }
}

/// <summary>
/// Turns sprite names into sprites of the static atlases: the atlas map names the atlas, the picture
/// "gui/atlas/ATLAS/SPRITE.png" loads on first use, and references are counted per sprite and per atlas so that
/// a picture goes back to the resource system when its last user lets it go. Also a small render-texture pool.
/// </summary>
public sealed class AtlasModule
{
    static AtlasModule? s_Instance;

    public static AtlasModule Instance => s_Instance ??= new AtlasModule();

    internal readonly Dictionary<string, AtlasInfo> m_Atlas = new(StringComparer.Ordinal);
    readonly Queue<RenderTexture> m_DynamicAtlas = new(4);

    // The pictures behind the sprites this module made, so that a sprite's last unload gives its picture back.
    static readonly Dictionary<Sprite, Texture2D> s_Pictures = new(
        ReferenceEqualityComparer.Instance
    );

    /// <summary>How many pictures are loaded through the module now: levels when icons swap without leaking.</summary>
    public static int LoadedPictureCount => s_Pictures.Count;

    public string GetAtlasName(string spriteName)
    {
        var map = UIAssetLoader.Instance.GetAtlasMap();
        if (map == null)
        {
            UILog.Error("not found atlas map");
            return "";
        }
        return map.GetAtlaseName(spriteName);
    }

    public Sprite? Load(string spriteName)
    {
        var map = UIAssetLoader.Instance.GetAtlasMap();
        if (map == null)
        {
            UILog.Error("not found atlas map");
            return null;
        }
        if (string.IsNullOrEmpty(spriteName))
            return null;
        var atlas = map.GetAtlaseName(spriteName);
        return string.IsNullOrEmpty(atlas) ? null : Load(atlas, spriteName);
    }

    public Sprite? Load(string atlasName, string spriteName)
    {
        if (string.IsNullOrEmpty(atlasName) || string.IsNullOrEmpty(spriteName))
            return null;
        if (!m_Atlas.TryGetValue(atlasName, out var info))
            m_Atlas.Add(atlasName, info = new AtlasInfo(atlasName));
        var sprite = info.Get(spriteName);
        if (sprite != null)
            return sprite;
        var root = UIPackageConfig.Instance?.AtlasRootPath ?? "gui/atlas/";
        var path = root + atlasName + "/" + spriteName + ".png";
        var picture = UIAssetLoader.Instance.LoadAsset<Texture2D>(path, "");
        if (picture == null)
        {
            UILog.Error($"atlas \"{atlasName}\": sprite \"{spriteName}\" did not load from {path}");
            return null;
        }
        sprite = new Sprite(
            picture,
            new Rect(0, 0, picture.Width, picture.Height),
            new System.Numerics.Vector2(0.5f, 0.5f),
            default,
            100f,
            spriteName
        );
        s_Pictures[sprite] = picture;
        info.Add(sprite);
        return sprite;
    }

    /// <summary>Gives back one reference taken by <see cref="Load(string)"/>.</summary>
    public void Unload(Sprite? sprite)
    {
        if (sprite == null)
            return;
        string name = sprite.Name;
        foreach (var (key, atlas) in m_Atlas)
        {
            if (!atlas.ExistsSprite(name))
                continue;
            atlas.UnloadSprite(name);
            if (atlas.RefrenceCount < 1)
                m_Atlas.Remove(key);
            return;
        }
    }

    internal static void GiveBack(Sprite sprite)
    {
        if (s_Pictures.Remove(sprite, out var picture))
            UIAssetLoader.Instance.UnloadAsset(picture);
        if (EngineObject.IsAlive(sprite))
            EngineObject.Destroy(sprite);
    }

    /// <summary>A render texture from the pool (the oldest, whatever its size), or a new one when it is empty.</summary>
    public RenderTexture GetRT(int width, int height, string name)
    {
        var rt =
            m_DynamicAtlas.Count == 0 ? new RenderTexture(width, height) : m_DynamicAtlas.Dequeue();
        rt.Name = name;
        return rt;
    }

    public void ReleaseRT(RenderTexture texture)
    {
        int max = UIPackageConfig.Instance?.UIDynamicRenderTextureMaxCount ?? 8;
        if (m_DynamicAtlas.Count > max)
        {
            texture.Release();
            return;
        }
        texture.Name = "UIDynamicRT_InPool";
        m_DynamicAtlas.Enqueue(texture);
    }

    public int PooledRenderTextures => m_DynamicAtlas.Count;

    public void Destroy()
    {
        while (m_DynamicAtlas.Count > 0)
            m_DynamicAtlas.Dequeue()?.Release();
    }
}
