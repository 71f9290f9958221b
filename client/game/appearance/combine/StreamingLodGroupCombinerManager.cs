using VxEngine;
using VxEngine.Rendering;

namespace VxGame.CharacterCombine.Runtime;

/// <summary>
/// The atlases that characters share: a combiner looks here for one built from the same sources in the same slots
/// before asking for a new one, holds one reference while it uses it, and the last release destroys it.
/// </summary>
public sealed class StreamingLodGroupCombinerManager
{
    static StreamingLodGroupCombinerManager? s_Instance;

    internal readonly Dictionary<Texture2D, List<string?>> CombinedTextureToTextureNames = [];
    internal readonly Dictionary<Texture2D, int> CombinedTextureRefCount = [];

    // The slots each atlas was laid out with: names alone would hand a character an atlas whose parts sit elsewhere.
    readonly Dictionary<Texture2D, List<Rect>> m_CombinedTextureRects = [];

    public static StreamingLodGroupCombinerManager Instance =>
        s_Instance ??= new StreamingLodGroupCombinerManager();

    /// <summary>A registered atlas made from sources of the same names in the same order, or null.</summary>
    public Texture2D? GetCombinedTexture(List<Texture2D?> subTextures) =>
        Find(subTextures, null, 0, 0);

    /// <summary>
    /// A registered atlas of <paramref name="width"/> × <paramref name="height"/> made from sources of the same names
    /// in the same order and the same slots, or null.
    /// </summary>
    public Texture2D? GetCombinedTexture(
        List<Texture2D?> subTextures,
        List<Rect> subRects,
        int width,
        int height
    ) => Find(subTextures, subRects, width, height);

    Texture2D? Find(List<Texture2D?> subTextures, List<Rect>? rects, int width, int height)
    {
        foreach (var (atlas, names) in CombinedTextureToTextureNames)
        {
            if (names.Count != subTextures.Count)
                continue;
            bool same = true;
            for (int i = 0; i < names.Count && same; i++)
                same = names[i] == NameOf(subTextures[i]);
            if (!same)
                continue;
            if (rects != null)
            {
                if (!EngineObject.IsAlive(atlas) || atlas.Width != width || atlas.Height != height)
                    continue;
                if (
                    !m_CombinedTextureRects.TryGetValue(atlas, out var laid)
                    || laid.Count != rects.Count
                )
                    continue;
                for (int i = 0; i < rects.Count && same; i++)
                    same = laid[i] == rects[i];
                if (!same)
                    continue;
            }
            return atlas;
        }
        return null;
    }

    // A source that is no plain texture has no name; it matches only another such entry.
    static string? NameOf(Texture2D? texture) =>
        EngineObject.IsAlive(texture) ? texture!.Name : null;

    /// <summary>Adds a reference, registering the atlas with its sources' names on its first.</summary>
    public void AddCombinedTexture(List<Texture2D?> subTextures, Texture2D combinedTexture) =>
        AddCombinedTexture(subTextures, combinedTexture, null);

    /// <summary>Adds a reference, registering the atlas with its sources' names and slots on its first.</summary>
    public void AddCombinedTexture(
        List<Texture2D?> subTextures,
        Texture2D combinedTexture,
        List<Rect>? subRects
    )
    {
        if (CombinedTextureRefCount.TryGetValue(combinedTexture, out int count))
        {
            CombinedTextureRefCount[combinedTexture] = count + 1;
            return;
        }
        var names = new List<string?>(subTextures.Count);
        foreach (var t in subTextures)
            names.Add(NameOf(t));
        CombinedTextureToTextureNames[combinedTexture] = names;
        CombinedTextureRefCount[combinedTexture] = 1;
        if (subRects != null)
            m_CombinedTextureRects[combinedTexture] = [.. subRects];
    }

    /// <summary>Releases a reference; the last destroys the atlas. An atlas not held is left alone.</summary>
    public void RemoveCombinedTexture(Texture2D combinedTexture)
    {
        if (!CombinedTextureRefCount.TryGetValue(combinedTexture, out int count))
            return;
        if (count > 1)
        {
            CombinedTextureRefCount[combinedTexture] = count - 1;
            return;
        }
        CombinedTextureRefCount.Remove(combinedTexture);
        CombinedTextureToTextureNames.Remove(combinedTexture);
        m_CombinedTextureRects.Remove(combinedTexture);
        if (EngineObject.IsAlive(combinedTexture))
            EngineObject.Destroy(combinedTexture);
    }
}
