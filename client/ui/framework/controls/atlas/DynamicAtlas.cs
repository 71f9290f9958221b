using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Atlas;

/// <summary>
/// Packs the icons that the texture elements of one binding root show into shared 512-pixel render textures of
/// 16 slots: each icon is loaded alone, drawn once into its slot and given back at once.
/// </summary>
public sealed class DynamicAtlas : Behaviour
{
    readonly List<DynamicAtlasInfo> m_Atlas = new(1);
    readonly Dictionary<int, int> m_TexureToAtlas = new(1);
    readonly List<int> m_Keys = [];

    public const int RenderTextureSize = 512;
    public const int IconSize = 128;

    /// <summary>The atlases, in creation order (tests).</summary>
    public IReadOnlyList<DynamicAtlasInfo> Atlases => m_Atlas;

    /// <summary>How many shared textures it has made.</summary>
    public int AtlasCount => m_Atlas.Count;

    /// <summary>How many icons its shared textures hold now: how scripts read back what it packed.</summary>
    public int IconCount
    {
        get
        {
            int count = 0;
            foreach (var atlas in m_Atlas)
            foreach (var slot in atlas.Slots)
                if (!slot.Empty)
                    count++;
            return count;
        }
    }

    /// <summary>The dynamic atlas on a scene object itself, or none: how scripts reach one.</summary>
    public static DynamicAtlas? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<DynamicAtlas>();
    }

    /// <summary>The nearest dynamic atlas on this object or above it; null when there is none.</summary>
    public static DynamicAtlas? Find(Transform? from)
    {
        for (var t = from; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<DynamicAtlas>() is { } atlas)
                return atlas;
        return null;
    }

    /// <summary>Shows the icon at this path on the element, packing it first when needed.</summary>
    public void LoadIcon(string textureName, UITexture rawImage)
    {
        if (string.IsNullOrEmpty(textureName))
        {
            rawImage.Texture = null;
            return;
        }
        int hash = UIRuntimeTools.GetHashCode(textureName);
        if (m_TexureToAtlas.TryGetValue(hash, out int index))
        {
            m_Atlas[index].LoadIcon(textureName, rawImage);
            return;
        }
        int position = m_Atlas.Count - 1;
        if (m_Atlas.Count == 0 || !m_Atlas[position].CanAdd())
        {
            position = m_Atlas.Count;
            var atlas = new DynamicAtlasInfo();
            atlas.Init(
                "DynamicAtlas_"
                    + SceneObject.Name
                    + "_"
                    + position.ToString(System.Globalization.CultureInfo.InvariantCulture),
                RenderTextureSize,
                IconSize
            );
            m_Atlas.Add(atlas);
        }
        if (m_Atlas[position].LoadIcon(textureName, rawImage))
            m_TexureToAtlas[hash] = position;
    }

    /// <summary>One user of the icon lets it go; the first atlas keeps its slots until the component goes.</summary>
    public void ReleaseIcon(string textureName) => ReleaseIcon(textureName, null);

    /// <summary>
    /// One user of the icon lets it go. An element whose load has not arrived yet was never counted: it only
    /// stops waiting.
    /// </summary>
    public void ReleaseIcon(string textureName, UITexture? rawImage)
    {
        int found = -1;
        for (int i = m_Atlas.Count - 1; i >= 1; i--)
            if (m_Atlas[i].ExistIcon(textureName))
            {
                found = i;
                break;
            }
        // Atlas 0 is not searched: it keeps its slots and counts until the component goes.
        if (found < 0)
            return;
        if (!m_Atlas[found].ReleaseIcon(textureName, rawImage))
            return;
        m_Keys.Clear();
        m_Keys.AddRange(m_TexureToAtlas.Keys);
        foreach (var key in m_Keys)
        {
            int at = m_TexureToAtlas[key];
            if (at == found)
                m_TexureToAtlas.Remove(key);
            else if (at > found)
                m_TexureToAtlas[key] = at - 1;
        }
        m_Atlas.RemoveAt(found);
    }

    protected override void OnDestroy()
    {
        foreach (var atlas in m_Atlas)
            atlas.ReleaseRenderTexure();
        m_TexureToAtlas.Clear();
    }
}

/// <summary>One shared render texture of the dynamic atlas and its slots.</summary>
public sealed class DynamicAtlasInfo
{
    internal string AtlasName = "";
    RenderTexture? m_RT;
    int m_RenderTextureSize;
    Dictionary<string, TextureInfo> m_NameToTexture = new(StringComparer.Ordinal);
    TextureInfo[] m_TextureInfos = [];
    DelegateAction? m_OnLoaded;

    public RenderTexture? RenderTexture => m_RT;

    public IReadOnlyList<TextureInfo> Slots => m_TextureInfos;

    public void Init(string atlasName, int renderTextureSize, int iconSize)
    {
        AtlasName = atlasName;
        m_RenderTextureSize = renderTextureSize;
        AllocateRT();
        ExcuteSlots(renderTextureSize, iconSize);
    }

    void AllocateRT()
    {
        if (m_RT != null)
            return;
        m_RT = RenderTexture.GetTemporary(m_RenderTextureSize, m_RenderTextureSize);
        m_RT.Name = "DynamicRT_" + AtlasName;
        m_RT.Clear(new Color(0, 0, 0, 0), clearDepth: false);
        m_NameToTexture = new Dictionary<string, TextureInfo>(StringComparer.Ordinal);
    }

    void ExcuteSlots(int renderTextureSize, int iconSize)
    {
        int perRow = renderTextureSize / iconSize;
        float side = renderTextureSize;
        m_TextureInfos = new TextureInfo[perRow * perRow];
        for (int k = 0; k < m_TextureInfos.Length; k++)
        {
            int r = k / perRow,
                c = k % perRow;
            var texRect = new Rect(c * iconSize, r * iconSize, iconSize, iconSize);
            var uvRect = new Rect(
                c * iconSize / side,
                (side - r * iconSize - iconSize) / side,
                iconSize / side,
                iconSize / side
            );
            m_TextureInfos[k] = new TextureInfo(uvRect, texRect);
        }
    }

    public bool CanAdd()
    {
        foreach (var slot in m_TextureInfos)
            if (slot.Empty)
                return true;
        return false;
    }

    public bool ExistIcon(string textureName) => m_NameToTexture.ContainsKey(textureName);

    /// <summary>Shows a packed icon at once, or takes a free slot and starts its load; true when a slot was taken.</summary>
    public bool LoadIcon(string textureName, UITexture rawImage)
    {
        if (m_NameToTexture.TryGetValue(textureName, out var packed))
        {
            if (packed.Drawn)
                SetImage(packed, rawImage);
            else
                packed.Waiting.Add(rawImage);
            return false;
        }
        if (!GetEmptySlot(out var slot))
        {
            UILog.Error(
                (m_RT?.Name ?? "DynamicRT_" + AtlasName) + "can't found new slot!!" + textureName
            );
            return false;
        }
        slot.Allocated();
        slot.Drawn = false;
        slot.Waiting.Add(rawImage);
        m_NameToTexture[textureName] = slot;
        UIAssetLoader.Instance.LoadAssetAsync<Texture2D>(
            textureName,
            m_OnLoaded ??= OnLoaded,
            "",
            new Request(textureName, slot)
        );
        return true;
    }

    sealed record Request(string Path, TextureInfo Slot);

    void OnLoaded(int status, int resId, EngineObject? asset, object? data)
    {
        if (data is not Request request)
            return;
        var slot = request.Slot;
        bool current =
            m_NameToTexture.TryGetValue(request.Path, out var mapped)
            && ReferenceEquals(mapped, slot);
        if (status != UIAssetLoader.StatusComplete || asset is not Texture2D texture)
        {
            if (asset != null)
                UIAssetLoader.Instance.UnloadAsset(asset);
            // A failed icon frees its slot, so that the next request loads it again.
            if (current)
            {
                m_NameToTexture.Remove(request.Path);
                slot.Waiting.Clear();
                slot.Recycle();
            }
            return;
        }
        if (current)
        {
            AllocateRT();
            var r = slot.TexRect;
            // The slot's pixel rectangle counts from the top; the render texture from the bottom.
            m_RT!.DrawTexture(
                new Rect(r.X, m_RenderTextureSize - r.Y - r.Height, r.Width, r.Height),
                texture
            );
            slot.Drawn = true;
            // Drawn whoever asked first: everyone still waiting for this path gets it now.
            foreach (var element in slot.Waiting)
                if (EngineObject.IsAlive(element) && element.GetTextureName() == request.Path)
                    SetImage(slot, element);
            slot.Waiting.Clear();
        }
        UIAssetLoader.Instance.UnloadAsset(texture);
    }

    void SetImage(TextureInfo textureInfo, UITexture rawImage)
    {
        rawImage.Texture = m_RT?.Texture;
        rawImage.UvRect = rawImage.GetAtlasUVRect(textureInfo.UVRect);
        textureInfo.Use();
    }

    bool GetEmptySlot(out TextureInfo textureInfo)
    {
        foreach (var slot in m_TextureInfos)
            if (slot.Empty)
            {
                textureInfo = slot;
                return true;
            }
        textureInfo = null!;
        return false;
    }

    /// <summary>One user lets the icon go; true when the atlas then gave its render texture back.</summary>
    public bool ReleaseIcon(string textureName, UITexture? rawImage = null)
    {
        if (!m_NameToTexture.TryGetValue(textureName, out var slot))
            return false;
        // An element still waiting was never counted.
        if (rawImage != null && slot.Waiting.Remove(rawImage))
            return false;
        if (slot.IsInUse())
            slot.Release();
        foreach (var s in m_TextureInfos)
            if (s.Empty)
                return false;
        foreach (var s in m_TextureInfos)
            if (s.IsInUse())
                return false;
        ReleaseRenderTexure();
        return true;
    }

    public void ReleaseRenderTexure()
    {
        if (m_RT == null)
            return;
        m_NameToTexture.Clear();
        foreach (var slot in m_TextureInfos)
            slot.Recycle();
        if (EngineObject.IsAlive(m_RT))
            RenderTexture.ReleaseTemporary(m_RT);
        m_RT = null;
    }
}

/// <summary>One slot of a dynamic atlas.</summary>
public sealed class TextureInfo(Rect uvRect, Rect texRect)
{
    internal bool Empty = true;
    internal Rect UVRect = uvRect;
    internal Rect TexRect = texRect;
    int m_RefCount;

    // Whether the icon's pixels are in the slot; elements that asked before wait for them.
    internal bool Drawn;
    internal readonly List<UITexture> Waiting = [];

    public int RefCount => m_RefCount;

    public void Allocated() => Empty = false;

    public void Use() => m_RefCount++;

    public void Release() => m_RefCount--;

    public bool IsInUse() => m_RefCount > 0;

    public void Recycle() => Empty = true;
}
