/*
 * Merges the loaded level of a streamed character into one skinned mesh per shader group and one
 * atlas per texture property, with skin kept apart from the rest. StartStreamingCombine gives each
 * material an atlas slot, turns sub-meshes into merge instances that carry those slots, and hands
 * both to CharacterCombineManager. Meshes and atlases come back through separate callbacks, and
 * CleanPreCombinedOutputs swaps the merged renderers in only when both halves are done. Slots and
 * output materials are kept until m_MaterialInfoChanged is set, so a mere change of level merges
 * meshes again but requests no atlases. Part assets stay in the m_Pre tables until the swap
 * releases them.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.CharacterStreamingLod;

namespace VxGame.CharacterCombine.Runtime;

/// <summary>The merged output of one shader group: the renderer it shows on and the group's material.</summary>
public struct CombinedOutput
{
    /// <summary>
    /// Null when the part renderer it would be copied from was no longer alive; the merged mesh of
    /// that group is then kept for clean-up but shown nowhere.
    /// </summary>
    internal SkinnedMeshRenderer? Renderer;
    internal Material Material;
}

/// <summary>The level-0 materials of a part, which every level of a merged part uses.</summary>
public struct PartMaterialInfo
{
    internal List<long> MaterialPaths;
    internal List<Part> MaterialParts;
}

// Merge planning: groups by shader, slots in a fixed atlas layout chosen by part, one atlas per texture property.
public sealed partial class StreamingLodGroupCombiner
{
    /// <summary>
    /// These three tables hold a material's slot, UV scale and shader group. Their key is the part,
    /// the material index and the skin flag, with no level in it, so a layout made for one level
    /// also serves the others until the materials change.
    /// </summary>
    readonly Dictionary<CombinedUVKey, Rect> m_RendererRefToUVRect = [];
    readonly Dictionary<CombinedUVKey, Vector2> m_RendererRefToUVScale = [];
    readonly Dictionary<CombinedUVKey, CombineShaderType> m_RendererRefToShaderType = [];
    Dictionary<CombineShaderType, List<SubMeshCombineInstance>> m_MeshCombineInstances = [];
    Dictionary<CombineShaderType, CombinedOutput> m_CombinedOutputs = [];
    /// <summary>
    /// Atlases and merged meshes are listed per level, so that those of other levels can be dropped
    /// once the new level's own are complete.
    /// </summary>
    Dictionary<int, List<Texture2D>> m_CombinedTextures = [];
    Dictionary<int, List<Mesh>> m_CombinedMeshes = [];
    /// <summary>
    /// Merged meshes waiting to be shown: filled as each group finishes, emptied by
    /// CleanPreCombinedOutputs.
    /// </summary>
    Dictionary<SkinnedMeshRenderer, Mesh> m_CurrentCombinedMeshes = [];
    /// <summary>
    /// How many atlases each level waits for. OnTextureCombineCompleted compares its list with this
    /// number to know when the last one is in.
    /// </summary>
    Dictionary<int, int> m_TextureNum = [];
    /// <summary>
    /// What the parts' own renderers still show while the merge runs. The entries are released only
    /// after the merged renderers have taken over.
    /// </summary>
    Dictionary<SkinnedMeshRenderer, Mesh?> m_PreMeshes = [];
    Dictionary<SkinnedMeshRenderer, List<Material?>> m_PreMaterials = [];

    // Materials shown on a part's own renderer when nothing was left to merge it with: released with its level.
    Dictionary<SkinnedMeshRenderer, List<Material?>> m_CurrentMaterials = [];
    /// <summary>
    /// The two halves finish in either order; the swap needs both flags.
    /// </summary>
    bool m_TextureCombineCompleted;
    bool m_MeshCombineCompleted;

    /// <summary>
    /// The order counts twice: s_TextureLinearSpace is read by the same index, and a material
    /// reuses a slot from its base map onwards, so the base map has to come first.
    /// </summary>
    static readonly string[] s_TextureNames =
    [
        "_BaseMap",
        "_NormalMap",
        "_MaskMap",
        "_DetailMap",
        "_FresnelMask",
    ];
    static readonly bool[] s_TextureLinearSpace = [false, true, true, false, false];
    readonly Dictionary<string, TextureCombineRequest> m_TextureNameToRequest = [];
    readonly Dictionary<string, TextureCombineRequest> m_TextureNameToSkinRequest = [];
    /// <summary>
    /// The largest number of textures placed for any one property in each pass. FixCombinedRequest
    /// acts when the skin count is exactly 1.
    /// </summary>
    int m_CommonTexturesCount;
    int m_SkinTexturesCount;
    readonly List<CombinedUVKey> m_CommonCombinedKey = [];
    readonly List<CombinedUVKey> m_SkinCombinedKey = [];

    /// <summary>The level whose merge was last shown, or is being loaded.</summary>
    public int CurrentLodIndex => m_CurrentLodIndex;

    /// <summary>The output renderers in use.</summary>
    public IReadOnlyList<SkinnedMeshRenderer> CurrentUsedRenderers => m_CurrentUsedRenderers;

    void InitCombineContainers()
    {
        // Swaps in empty tables without releasing what the old ones held, so owned meshes, atlases
        // and materials must be given back beforehand. The slot tables are not reset here;
        // StartStreamingCombine clears them when the materials change.
        m_MeshCombineInstances = [];
        m_CombinedOutputs = [];
        m_CombinedTextures = [];
        m_CombinedMeshes = [];
        m_CurrentCombinedMeshes = [];
        m_TextureNum = [];
        m_PreMeshes = [];
        m_PreMaterials = [];
        m_CurrentMaterials = [];
    }

    /// <summary>Merges the loaded level: one request per shader group and one atlas per texture property.</summary>
    public void StartStreamingCombine()
    {
        // Mesh and material loading end separately, so a call made while either is still open does
        // nothing and the later one starts the merge.
        if (!m_MeshLoadCompleted || !m_MaterialLoadCompleted || !m_Initialized)
            return;
        EngineLog.Info(SceneObject.Name + " start streaming combine");
        // Has to come before the count below, since leaving entries out can bring the level down
        // to a single part, which needs no merge.
        DropExcludedEntries();
        if (m_WaitCombineMeshInfos.Count <= 1)
        {
            // The one part left keeps its materials on its own renderer; they go with the level.
            foreach (var (renderer, materials) in m_WaitCombineRendererMaterials)
                m_CurrentMaterials[renderer] = materials;
            FinishWithoutMerge();
            return;
        }
        if (m_MaterialInfoChanged)
        {
            // Changed materials void the whole layout. Slots are handed out afresh, in part order,
            // so the same set of distinct parts gets the same slots whatever order they loaded in.
            m_RendererRefToUVRect.Clear();
            m_RendererRefToUVScale.Clear();
            m_RendererRefToShaderType.Clear();
            m_CommonCombinedKey.Clear();
            m_SkinCombinedKey.Clear();
            m_CommonTexturesCount = m_SkinTexturesCount = 0;
            SortByPart(m_WaitCombineMeshInfos);
            // Materials come before meshes because CollectMeshCombineRequest skips any sub-mesh
            // whose key has no shader group yet. FixCombinedRequest has to run in between: it
            // changes slots that the mesh instances then copy.
            InitMaterialCombineInfo(false);
            InitMaterialCombineInfo(true);
            FixCombinedRequest();
        }
        else
            foreach (var (renderer, materials) in m_WaitCombineRendererMaterials)
                m_PreMaterials[renderer] = materials;
        // Each pass takes only the sub-meshes of its own kind, using either the slots made just
        // now or those kept from an earlier level.
        InitMeshCombineInfo(false);
        InitMeshCombineInfo(true);
        // Only the waiting tables are emptied. The meshes and material lists live on in
        // m_PreMeshes and m_PreMaterials, which release them after the swap.
        m_WaitCombineMeshInfos.Clear();
        m_WaitCombineRendererMeshes.Clear();
        m_WaitCombineRendererMaterials.Clear();
        // Every atlas of both passes is counted before the first is requested. A reused atlas
        // calls back at once, and a count still growing could match too early. With five
        // properties in two passes the count is at most 10.
        m_TextureNum[m_CurrentLodIndex] = 0;
        PrepareTextureRequests(m_TextureNameToRequest, false);
        PrepareTextureRequests(m_TextureNameToSkinRequest, true);
        // No atlas to wait for, as when only the level changed, so the texture half is done
        // already and the meshes alone decide when to swap.
        if (m_TextureNum[m_CurrentLodIndex] == 0)
            m_TextureCombineCompleted = true;
        // Taken now because the last callback clears m_MeshCombineInstances, while each callback
        // compares against the full number of groups.
        int groups = m_MeshCombineInstances.Count;
        foreach (var (group, list) in m_MeshCombineInstances)
        {
            var key = group;
            CharacterCombineManager.Instance.CombinedMesh(
                new MeshCombineRequest(
                    list,
                    (mesh, bones) =>
                        OnMeshCombineCompleted(
                            m_CurrentLodIndex,
                            mesh,
                            key,
                            groups,
                            m_CombinedOutputs.GetValueOrDefault(key),
                            bones
                        )
                )
            );
        }
        // The flag is cleared before any atlas is requested: a reused atlas calls back
        // immediately, which can finish the merge and start the next load from inside this method.
        bool rebuilt = m_MaterialInfoChanged;
        m_MaterialInfoChanged = false;
        if (rebuilt)
        {
            RequestTextures(m_TextureNameToRequest);
            RequestTextures(m_TextureNameToSkinRequest);
        }
    }

    // Stable: parts that tie keep their load order, whatever the sort does with equal keys.
    static void SortByPart(List<RendererRefInfo> infos)
    {
        for (int i = 1; i < infos.Count; i++)
        {
            var item = infos[i];
            int j = i - 1;
            // The strict comparison is what keeps ties in order: an equal part stops the shift, so
            // the later item lands behind it.
            while (j >= 0 && infos[j].partName > item.partName)
            {
                infos[j + 1] = infos[j];
                j--;
            }
            infos[j + 1] = item;
        }
    }

    void PrepareTextureRequests(Dictionary<string, TextureCombineRequest> requests, bool isSkin)
    {
        foreach (var name in s_TextureNames)
        {
            if (!requests.TryGetValue(name, out var request) || request.SubTextures.Count == 0)
                continue;
            string property = name;
            request.TextureName = isSkin
                ? $"{SceneObject.Name}_{name}_skin"
                : $"{SceneObject.Name}_{name}";
            // The callback holds these lists itself, so it can still register the atlas after the
            // request tables have been cleared.
            var sources = request.SubTextures;
            var rects = request.SubRects;
            request.CallBack = atlas =>
                OnTextureCombineCompleted(
                    m_CurrentLodIndex,
                    atlas,
                    property,
                    isSkin,
                    sources,
                    rects
                );
            requests[name] = request;
            m_TextureNum[m_CurrentLodIndex]++;
        }
    }

    void RequestTextures(Dictionary<string, TextureCombineRequest> requests)
    {
        // Reused atlases are delivered after the loop, because delivering the last one clears the
        // request tables that the loop reads.
        var found = new List<(TextureCombineRequest, Texture2D)>();
        foreach (var name in s_TextureNames)
        {
            if (!requests.TryGetValue(name, out var request) || request.SubTextures.Count == 0)
                continue;
            // An atlas already made from the same textures, slots and size is shared instead of
            // being drawn again.
            var shared = StreamingLodGroupCombinerManager.Instance.GetCombinedTexture(
                request.SubTextures,
                request.SubRects,
                request.CombinedWidth,
                request.CombinedHeight
            );
            if (shared == null)
                CharacterCombineManager.Instance.CombineTextures(request);
            else
                found.Add((request, shared));
        }
        foreach (var (request, atlas) in found)
            request.CallBack?.Invoke(atlas);
    }

    void InitMaterialCombineInfo(bool isSkin)
    {
        // Counters of slots taken, by size. For the character X counts halves, Y quarters and Z
        // eighths; for the weapon X counts full-width slots, Y half-width ones and Z the small
        // pair. Both start at zero in each pass, so the first skin texture gets the slot at (0, 0)
        // of the skin atlas.
        var character = Vector3.Zero;
        var weapon = Vector3.Zero;
        var textureToUv = new Dictionary<Texture2D, Rect>();
        var textureToUvScale = new Dictionary<Texture2D, Vector2>();
        foreach (var entry in m_WaitCombineMeshInfos)
        {
            var part = GetRendererRef(entry);
            if (
                entry.renderer == null
                || !m_WaitCombineRendererMaterials.TryGetValue(entry.renderer, out var materials)
            )
                continue;
            m_PreMaterials[entry.renderer] = materials;
            for (int s = 0; s < materials.Count; s++)
            {
                // A material beyond the end of the part list counts as Combined, which has no slot
                // size and so gets an empty rect.
                var p =
                    s < entry.materialPartList.Count ? entry.materialPartList[s] : Part.Combined;
                if ((p == Part.Skin) != isSkin || part == null || materials[s] == null)
                    continue;
                // Saved so that the slot can be handed back when the material turns out to share
                // one already placed.
                var savedCharacter = character;
                var savedWeapon = weapon;
                bool revert = false;
                var rect = GetCharacterCombinedUv((int)p, ref character);
                var scale = Vector2.One;
                // All weapon parts share one character quarter, so the character counter is put
                // back and the weapon slot is nested inside that quarter. With two quarters taken,
                // the next is (0.75, 0.5, 0.25, 0.25); a first Stock slot of (0, 0.5, 0.5, 0.5)
                // becomes (0.75, 0.625, 0.125, 0.125). A player's weapon slot is used as it is,
                // over the whole atlas.
                if (p > Part.Skin)
                {
                    character = savedCharacter;
                    var wrect = GetWeaponCombinedUv((int)p, ref weapon, ref scale);
                    rect = m_IsPlayer
                        ? wrect
                        : new Rect(
                            rect.X + wrect.X * rect.Width,
                            rect.Y + wrect.Y * rect.Height,
                            rect.Width * wrect.Width,
                            rect.Height * wrect.Height
                        );
                }
                CollectMaterialCombineRequest(
                    materials[s]!,
                    s,
                    part,
                    textureToUv,
                    textureToUvScale,
                    ref revert,
                    isSkin,
                    rect,
                    scale,
                    entry.renderer
                );
                if (revert)
                {
                    character = savedCharacter;
                    weapon = savedWeapon;
                }
            }
        }
    }

    /// <summary>
    /// Smaller slots subdivide the last slot of the next larger size: the quarters fill the half at
    /// (0.5, 0.5) and the eighths fill the quarter at (0.75, 0.75). The fourth half therefore
    /// covers the same area as the four quarters, and the fourth quarter the same as the four
    /// eighths.
    /// </summary>
    static readonly Rect[] s_Half =
    [
        new(0f, 0f, 0.5f, 0.5f),
        new(0f, 0.5f, 0.5f, 0.5f),
        new(0.5f, 0f, 0.5f, 0.5f),
        new(0.5f, 0.5f, 0.5f, 0.5f),
    ];
    static readonly Rect[] s_Quarter =
    [
        new(0.5f, 0.5f, 0.25f, 0.25f),
        new(0.5f, 0.75f, 0.25f, 0.25f),
        new(0.75f, 0.5f, 0.25f, 0.25f),
        new(0.75f, 0.75f, 0.25f, 0.25f),
    ];
    static readonly Rect[] s_Eighth =
    [
        new(0.75f, 0.75f, 0.125f, 0.125f),
        new(0.75f, 0.875f, 0.125f, 0.125f),
        new(0.875f, 0.75f, 0.125f, 0.125f),
        new(0.875f, 0.875f, 0.125f, 0.125f),
    ];

    static bool Near(float a, double b) => Math.Abs(a - b) < 0.000001;

    /// <summary>The size of a character part's slot.</summary>
    public static Vector2 GetCharacterPartUvSize(int part) =>
        (Part)part switch
        {
            Part.Mask or Part.Glove or Part.Shoe => new Vector2(0.25f, 0.25f),
            Part.UpBody or Part.LowBody or Part.Skin => new Vector2(0.5f, 0.5f),
            Part.Bag => new Vector2(0.125f, 0.125f),
            _ => Vector2.Zero,
        };

    /// <summary>The size of a weapon part's slot.</summary>
    public Vector2 GetWeaponPartUvSize(int part) =>
        (Part)part switch
        {
            Part.Widget or Part.Stock or Part.Scope or Part.Clip or Part.Arrow => new Vector2(
                0.5f,
                0.25f
            ),
            Part.Muzzle or Part.Grip => m_SixParts
                ? new Vector2(0.25f, 0.25f)
                : new Vector2(0.5f, 0.25f),
            Part.Body => new Vector2(1f, 0.5f),
            _ => Vector2.Zero,
        };

    /// <summary>The next free character slot of the part's size; the counter of that size moves on.</summary>
    public static Rect GetCharacterCombinedUv(int part, ref Vector3 uvIndex)
    {
        // A weapon part asks for a quarter here whatever its own size, since the weapon as a whole
        // occupies one character quarter.
        var size = part > (int)Part.Skin ? new Vector2(0.25f, 0.25f) : GetCharacterPartUvSize(part);
        if (Near(size.Y, 0.5))
            return Take(s_Half, ref uvIndex.X);
        if (Near(size.Y, 0.25))
            return Take(s_Quarter, ref uvIndex.Y);
        if (Near(size.Y, 0.125))
            return Take(s_Eighth, ref uvIndex.Z);
        return default;
    }

    static Rect Take(Rect[] slots, ref float counter)
    {
        int i = (int)counter;
        // A fifth request gets an empty rect, but the counter still moves on, so later requests of
        // that size stay empty too.
        var rect = counter == i && i is >= 0 and < 4 ? slots[i] : default;
        counter += 1f;
        return rect;
    }

    /// <summary>The next free weapon slot of the part's size, and the UV scale it needs.</summary>
    public Rect GetWeaponCombinedUv(int part, ref Vector3 uvIndex, ref Vector2 uvScale)
    {
        var size = GetWeaponPartUvSize(part);
        if (Near(size.X, 1))
        {
            // Only the first Body gets a slot. The rect is full height and goes with a UV scale of
            // 0.5, which gives the height of 0.5 listed in GetWeaponPartUvSize.
            var rect = uvIndex.X == 0f ? new Rect(0f, 0f, 1f, 1f) : default;
            uvIndex.X += 1f;
            uvScale = new Vector2(1f, 0.5f);
            return rect;
        }
        if (Near(size.X, 0.5))
        {
            // Each rect is twice the listed height and is paired with a vertical scale of 0.5: 0.5
            // * 0.5 = 0.25. The slot at (0.5, 0.5) comes last because, with six parts, Muzzle and
            // Grip split that area between them.
            Rect[] slots =
            [
                new(0f, 0.5f, 0.5f, 0.5f),
                new(0f, 0.75f, 0.5f, 0.5f),
                new(0.5f, 0.75f, 0.5f, 0.5f),
                new(0.5f, 0.5f, 0.5f, 0.5f),
            ];
            var rect = Take(slots, ref uvIndex.Y);
            uvScale = new Vector2(1f, 0.5f);
            return rect;
        }
        if (Near(size.Y, 0.25))
        {
            // Reached by Muzzle and Grip when there are six parts: the first gets x = 0.5, the
            // second x = 0.75, and a third nothing. The UV scale stays as the caller passed it.
            int i = (int)uvIndex.Z;
            var rect =
                uvIndex.Z == i && i is 0 or 1
                    ? new Rect(0.5f + 0.25f * i, 0.5f, 0.25f, 0.25f)
                    : default;
            uvIndex.Z += 1f;
            return rect;
        }
        return default;
    }

    static TextureCombineRequest NewRequest(int index) =>
        new()
        {
            Format = 0,
            SubTextures = [],
            SubRects = [],
            UvScales = [],
            CombinedWidth = 1024,
            CombinedHeight = 1024,
            IsLinear = s_TextureLinearSpace[index],
        };

    /// <summary>Places one material's textures in their atlases, or reuses the slot of a texture already placed.</summary>
    public void CollectMaterialCombineRequest(
        Material sharedMaterial,
        int index,
        SkinnedMeshRendererRef rendererRef,
        Dictionary<Texture2D, Rect> textureToUv,
        Dictionary<Texture2D, Vector2> textureToUvScale,
        ref bool revertUvIndex,
        bool isSkin,
        Rect uv,
        Vector2 uvScale,
        SkinnedMeshRenderer renderer
    )
    {
        var requests = isSkin ? m_TextureNameToSkinRequest : m_TextureNameToRequest;
        var keys = isSkin ? m_SkinCombinedKey : m_CommonCombinedKey;
        // Materials merge only if they agree on shader, whole-number surface value and skin flag.
        // The first material of a group is copied as the group's output, so its other settings
        // stand for the whole group.
        var group = new CombineShaderType(
            sharedMaterial.Shader,
            (int)sharedMaterial.GetFloat(SURFACE_NAME),
            isSkin
        );
        if (!m_CombinedOutputs.ContainsKey(group))
            m_CombinedOutputs[group] = new CombinedOutput
            {
                Renderer = GetSkinnedMeshRenderer(renderer),
                Material = new Material(sharedMaterial)
                {
                    Name = sharedMaterial.Name + " (combined)",
                },
            };
        var rect = uv;
        var scale = uvScale;
        for (int n = 0; n < s_TextureNames.Length; n++)
        {
            string name = s_TextureNames[n];
            try
            {
                if (!requests.TryGetValue(name, out var request))
                    requests[name] = request = NewRequest(n);
                var texture = sharedMaterial.GetTexture(name);
                if (texture == null)
                    continue;
                // Reuse can begin only at the base map. A shared normal map alone must not move a
                // material, because the mesh gets one rect for all its properties and every atlas
                // has to line up with it. Once the base map has matched, later textures already
                // placed are reused too, and new ones go into that same slot.
                if (
                    textureToUv.TryGetValue(texture, out var placed)
                    && (revertUvIndex || name == BASE_MAP)
                )
                {
                    rect = placed;
                    scale = textureToUvScale[texture];
                    revertUvIndex = true;
                    continue;
                }
                textureToUv[texture] = rect;
                textureToUvScale[texture] = scale;
                request.SubTextures.Add(texture);
                request.SubRects.Add(rect);
                request.UvScales.Add(scale);
                if (isSkin)
                    m_SkinTexturesCount = Math.Max(m_SkinTexturesCount, request.SubTextures.Count);
                else
                    m_CommonTexturesCount = Math.Max(
                        m_CommonTexturesCount,
                        request.SubTextures.Count
                    );
                request.Format = texture.Format;
                // The atlas shrinks to the smallest size at which some texture exactly fills its
                // slot, starting from 1024. A 256-wide texture in a half slot gives 256 / 0.5 =
                // 512. An empty rect is passed over, which also avoids dividing by zero.
                if (rect.Width > 0f)
                {
                    int t = (int)(texture.Width / rect.Width);
                    if (t < request.CombinedWidth)
                        request.CombinedWidth = request.CombinedHeight = t;
                }
                requests[name] = request;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // A property that fails is logged and skipped; the material's other properties
                // still get their places.
                EngineLog.Error(e.Message);
            }
        }
        // Stored after the loop, when rect and scale may have become those of a reused slot. The
        // first entry for a key wins.
        var key = new CombinedUVKey(rendererRef, index, isSkin);
        m_RendererRefToUVRect.TryAdd(key, rect);
        m_RendererRefToUVScale.TryAdd(key, scale);
        m_RendererRefToShaderType.TryAdd(key, group);
        if (!keys.Contains(key))
            keys.Add(key);
    }

    void FixCombinedRequest()
    {
        // With at most one skin texture per property no layout is needed, so that texture fills
        // its atlas and the atlas shrinks to match. A 512-wide texture in a half slot of a 1024
        // atlas gives 0.5 * 1024 = 512. Properties without a texture drop out of the table.
        if (m_SkinTexturesCount != 1)
            return;
        var fixedRequests = new Dictionary<string, TextureCombineRequest>();
        foreach (var (name, request) in m_TextureNameToSkinRequest)
        {
            if (request.SubTextures.Count == 0)
                continue;
            var old = request.SubRects[0];
            var r = request;
            r.SubRects[0] = new Rect(0f, 0f, 1f, 1f);
            r.CombinedWidth = (int)(old.Width * request.CombinedWidth);
            r.CombinedHeight = (int)(old.Height * request.CombinedHeight);
            fixedRequests[name] = r;
        }
        m_TextureNameToSkinRequest.Clear();
        foreach (var (name, r) in fixedRequests)
            m_TextureNameToSkinRequest[name] = r;
        // Skin materials sharing that one texture all move to the full rect, or their meshes would
        // still point at the old half slot.
        foreach (var key in m_SkinCombinedKey)
            m_RendererRefToUVRect[key] = new Rect(0f, 0f, 1f, 1f);
    }

    void InitMeshCombineInfo(bool isSkin)
    {
        foreach (var entry in m_WaitCombineMeshInfos)
        {
            if (
                entry.renderer == null
                || !m_WaitCombineRendererMeshes.TryGetValue(entry.renderer, out var mesh)
            )
                continue;
            // Recorded before the checks below, so the part's renderer is switched off after the
            // merge even if it adds no sub-mesh.
            m_PreMeshes[entry.renderer] = mesh;
            var part = GetRendererRef(entry);
            if (mesh == null || part == null)
                continue;
            for (int i = 0; i < mesh.SubMeshCount; i++)
            {
                var p =
                    i < entry.materialPartList.Count ? entry.materialPartList[i] : Part.Combined;
                if ((p == Part.Skin) != isSkin)
                    continue;
                CollectMeshCombineRequest(part, i, mesh, entry.renderer, isSkin);
            }
        }
    }

    /// <summary>Adds one sub-mesh to its group's merge, with its material's slot.</summary>
    public void CollectMeshCombineRequest(
        SkinnedMeshRendererRef rendererRef,
        int index,
        Mesh mesh,
        SkinnedMeshRenderer renderer,
        bool isSkin
    )
    {
        var key = new CombinedUVKey(rendererRef, index, isSkin);
        // No group means that the material pass placed nothing for this index, for instance
        // because the material was null; the sub-mesh is left out of the merge.
        if (!m_RendererRefToShaderType.TryGetValue(key, out var group))
            return;
        if (!m_MeshCombineInstances.TryGetValue(group, out var list))
            m_MeshCombineInstances[group] = list = [];
        list.Add(
            new SubMeshCombineInstance
            {
                DescriptorInstance = mesh.GetSubMesh(index),
                MeshInstance = mesh,
                SubMeshIndex = index,
                UV = m_RendererRefToUVRect[key],
                UVScale = m_RendererRefToUVScale[key],
                Bones = renderer.Bones,
            }
        );
    }

    /// <summary>The registered part owning an entry, or null.</summary>
    public SkinnedMeshRendererRef? GetRendererRef(RendererRefInfo refInfo)
    {
        // Compares level, mesh id and renderer only, not the whole entry, so an entry carrying
        // other material lists still finds its part.
        foreach (var part in m_RendererRefs)
        foreach (var entry in part.RendererRefList)
            if (
                entry.lodIndex == refInfo.lodIndex
                && entry.meshResourceId == refInfo.meshResourceId
                && ReferenceEquals(entry.renderer, refInfo.renderer)
            )
                return part;
        return null;
    }

    /// <summary>An output renderer: an idle one, or a copy of the part renderer's object under the combiner.</summary>
    public SkinnedMeshRenderer? GetSkinnedMeshRenderer(SkinnedMeshRenderer? renderer)
    {
        if (!IsAlive(renderer))
        {
            EngineLog.Error("@pemrol streaming lod group renderer is not exists");
            return null;
        }
        SkinnedMeshRenderer output;
        if (m_IdleRenderers.Count > 0)
        {
            // Taken from the end, so that no other idle renderer has to shift.
            output = m_IdleRenderers[^1];
            m_IdleRenderers.RemoveAt(m_IdleRenderers.Count - 1);
        }
        else
        {
            var copy = Instantiate(renderer!.SceneObject);
            copy.Name = renderer.SceneObject.Name + " (combined)";
            copy.Transform.SetParent(Transform, false);
            copy.Transform.LocalPosition = Vector3.Zero;
            output = copy.GetComponent<SkinnedMeshRenderer>()!;
        }
        // The output shows no material of its own until the swap, which gives it the group's
        // merged one.
        output.Materials = s_NullMaterials;
        m_CurrentUsedRenderers.Add(output);
        return output;
    }

    void OnTextureCombineCompleted(
        int lodIndex,
        Texture2D combinedTexture,
        string propertyName,
        bool isSkin,
        List<Texture2D?> subTextures,
        List<Rect> subRects
    )
    {
        // A late atlas for a combiner already shut down is ignored and not registered.
        if (!m_Initialized)
            return;
        if (!m_CombinedTextures.TryGetValue(lodIndex, out var list))
            m_CombinedTextures[lodIndex] = list = [];
        // All groups of the same kind share an atlas, so it goes to each of their materials; skin
        // atlases reach only skin groups.
        foreach (var (group, output) in m_CombinedOutputs)
            if (group.IsSkin == isSkin && IsAlive(output.Material))
                output.Material.SetTexture(propertyName, combinedTexture);
        list.Add(combinedTexture);
        // New and reused atlases are both registered here, matching the removal that
        // ReleaseTextures makes for each listed atlas.
        StreamingLodGroupCombinerManager.Instance.AddCombinedTexture(
            subTextures,
            combinedTexture,
            subRects
        );
        if (list.Count != m_TextureNum.GetValueOrDefault(lodIndex))
            return;
        m_TextureNameToRequest.Clear();
        m_TextureNameToSkinRequest.Clear();
        // Other levels' atlases go only now, when every output material already points at the new
        // ones.
        ReleaseTextures(lodIndex);
        m_TextureCombineCompleted = true;
        CleanPreCombinedOutputs();
    }

    void OnMeshCombineCompleted(
        int lodIndex,
        Mesh combinedMesh,
        CombineShaderType combineShaderType,
        int count,
        CombinedOutput output,
        List<Transform> bones
    )
    {
        if (!m_Initialized)
        {
            // Nothing would own the mesh after shutdown, so it is destroyed at once.
            Destroy(combinedMesh);
            return;
        }
        if (output.Renderer != null)
        {
            // The mesh waits in the table rather than going on the renderer, so that groups
            // finishing at different times appear together.
            m_CurrentCombinedMeshes[output.Renderer] = combinedMesh;
            output.Renderer.Bones = [.. bones];
        }
        if (!m_CombinedMeshes.TryGetValue(lodIndex, out var list))
            m_CombinedMeshes[lodIndex] = list = [];
        list.Add(combinedMesh);
        if (list.Count != count)
            return;
        m_MeshCombineInstances.Clear();
        DestroyCombinedMeshes(lodIndex);
        m_MeshCombineCompleted = true;
        CleanPreCombinedOutputs();
    }

    // Atlases of every level but the one kept; -1 keeps none.
    void ReleaseTextures(int keep)
    {
        foreach (var (level, list) in m_CombinedTextures)
        {
            if (level == keep)
                continue;
            foreach (var atlas in list)
                StreamingLodGroupCombinerManager.Instance.RemoveCombinedTexture(atlas);
            list.Clear();
        }
    }

    void DestroyCombinedMeshes(int keep)
    {
        foreach (var (level, list) in m_CombinedMeshes)
        {
            if (level == keep)
                continue;
            foreach (var mesh in list)
                if (IsAlive(mesh))
                    Destroy(mesh);
            list.Clear();
        }
    }

    void CleanPreCombinedOutputs()
    {
        // Called at the end of both halves; the first call returns here and the second does the
        // swap.
        if (!m_TextureCombineCompleted || !m_MeshCombineCompleted)
            return;
        EngineLog.Info(SceneObject.Name + " clean previous combined outputs");
        // The merged renderers are filled and enabled before the parts' own are switched off, all
        // in one call, so the character does not vanish in between. One material is enough because
        // each merged mesh belongs to a single shader group.
        foreach (var output in m_CombinedOutputs.Values)
            if (IsAlive(output.Renderer))
                output.Renderer!.Materials = [output.Material];
        foreach (var (renderer, mesh) in m_CurrentCombinedMeshes)
        {
            if (!IsAlive(renderer))
                continue;
            renderer.LocalBounds = mesh.Bounds;
            renderer.SharedMesh = mesh;
            renderer.Enabled = true;
        }
        m_CurrentCombinedMeshes.Clear();
        foreach (var (renderer, mesh) in m_PreMeshes)
        {
            if (IsAlive(renderer))
            {
                // The renderer lets go of the mesh before it is released, and the same order holds
                // for the materials below.
                renderer.Enabled = false;
                renderer.SharedMesh = null;
            }
            Release(mesh);
        }
        m_PreMeshes.Clear();
        foreach (var (renderer, materials) in m_PreMaterials)
        {
            if (IsAlive(renderer))
                renderer.Materials = s_NullMaterials;
            foreach (var m in materials)
                Release(m);
            materials.Clear();
        }
        m_PreMaterials.Clear();
        OnCombineCompleted();
    }

    void OnCombineCompleted()
    {
        m_CombineState = CombineState.Completed;
        // Read before the callback runs. The wanted level may have changed during the merge; if so
        // the new one is loaded now, unless the level just shown is the forced one.
        int level = GetCurrentLodIndex();
        OnCombineCompletedCallBack?.Invoke();
        EngineLog.Info(SceneObject.Name + " combine completed");
        if (level != m_CurrentLodIndex && m_CurrentLodIndex != m_ForceLodIndex)
            StartLoad(level);
    }
}
