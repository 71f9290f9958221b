/*
 * Keeps the layered base materials of a mecha model as shader data: two texture arrays with one
 * slice per slot, a float array with 20 values per slot, and a vector array of tiling offsets.
 * MechaBaseMaterial holds one slot's values and writes them into its stretch of the float array.
 * MechaMaterialContext builds all four arrays in its constructor and binds them to the model's
 * materials. A later change goes first into the slot's MechaBaseMaterial, then into the shared
 * array, and then the array is bound again. Slot index, array slice and position in the material
 * list are the same number throughout. The context owns the texture arrays it built, so Dispose
 * must be called when the model is done with them.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace Game.CustomAvatar.Mecha;

/// <summary>
/// One layered base material of a mecha: a base surface with scratch, abrasion and dirt layers, packed into 20
/// floats for the shader (slot s starts at 20 × s).
/// </summary>
public sealed class MechaBaseMaterial
{
    /// <summary>
    /// The stride between slots and the size of the parameter array both come from this number,
    /// while the offsets in the Pack methods are literals from 0 to 19. A new parameter needs a
    /// higher stride here, a new offset and the same layout in the shader.
    /// </summary>
    public static int PACKSIZE = 20;

    /// <summary>
    /// These two textures are not packed; the context copies them into the slot's slices. Assigning
    /// them here after the context is built changes nothing on screen until SetBaseMaterial runs
    /// for the slot.
    /// </summary>
    public Texture2D? AlbedoAO;
    public Texture2D? NormalMR;
    public Color BaseTint;
    public float BaseMetallicStrength;
    public float BaseRoughnessStrength;
    public float BaseNormalStrength;
    internal Color ScratchTint;
    internal float ScratchMetallicStrength;
    internal float ScratchRoughnessStrength;
    internal Color AbrasionTint;
    internal float AbrasionMetallicStrength;
    internal float AbrasionRoughnessStrength;
    public Color DirtTint;
    public float DirtStrength;
    /// <summary>
    /// Travels in the context's separate vector array and not in the 20 floats, so Pack leaves it
    /// out. The start value is a tiling of one with no offset.
    /// </summary>
    internal Vector4 TillingOffset = new(1f, 1f, 0f, 0f);

    /// <summary>A new array of this material's 20 packed floats.</summary>
    public float[] PackedParams
    {
        get
        {
            // A fresh array per read, so writing to the result does not touch the material; keep
            // the result instead of reading the property in a loop.
            var p = new float[PACKSIZE];
            Pack(p, 0);
            return p;
        }
    }

    /// <summary>
    /// Overwrites all 20 floats of the slot and nothing outside them. The array must hold at least
    /// (slot + 1) × PACKSIZE values, or the writes throw part way through.
    /// </summary>
    internal void Pack(float[] array, int slot)
    {
        PackBaseTint(BaseTint, array, slot);
        PackBaseMetallicStrength(BaseMetallicStrength, array, slot);
        PackBaseRoughnessStrength(BaseRoughnessStrength, array, slot);
        PackBaseNormalStrength(BaseNormalStrength, array, slot);
        PackScratchTint(ScratchTint, array, slot);
        PackScratchMetallicStrength(ScratchMetallicStrength, array, slot);
        PackScratchRoughnessStrength(ScratchRoughnessStrength, array, slot);
        PackAbrasionTint(AbrasionTint, array, slot);
        PackAbrasionMetallicStrength(AbrasionMetallicStrength, array, slot);
        PackAbrasionRoughnessStrength(AbrasionRoughnessStrength, array, slot);
        PackDirtTint(DirtTint, array, slot);
        PackDirtStrength(DirtStrength, array, slot);
    }

    // A tint packs its red, green and blue; the alpha stays with the asset.
    static void Tint(Color c, float[] a, int at)
    {
        // Fills three consecutive floats, so the next parameter starts at least three places after
        // a tint: the base tint takes 0 to 2 and the metallic strength follows at 3.
        a[at] = c.R;
        a[at + 1] = c.G;
        a[at + 2] = c.B;
    }

    public static void PackBaseTint(Color value, float[] array, int slot) =>
        Tint(value, array, slot * PACKSIZE);

    public static void PackBaseMetallicStrength(float value, float[] array, int slot) =>
        array[slot * PACKSIZE + 3] = value;

    public static void PackBaseRoughnessStrength(float value, float[] array, int slot) =>
        array[slot * PACKSIZE + 4] = value;

    public static void PackBaseNormalStrength(float value, float[] array, int slot) =>
        array[slot * PACKSIZE + 5] = value;

    /// <summary>
    /// For slot 2 the start is 2 × 20 + 6 = 46, so red, green and blue land at 46, 47 and 48.
    /// </summary>
    public static void PackScratchTint(Color value, float[] array, int slot) =>
        Tint(value, array, slot * PACKSIZE + 6);

    public static void PackScratchMetallicStrength(float value, float[] array, int slot) =>
        array[slot * PACKSIZE + 9] = value;

    public static void PackScratchRoughnessStrength(float value, float[] array, int slot) =>
        array[slot * PACKSIZE + 10] = value;

    public static void PackAbrasionTint(Color value, float[] array, int slot) =>
        Tint(value, array, slot * PACKSIZE + 11);

    public static void PackAbrasionMetallicStrength(float value, float[] array, int slot) =>
        array[slot * PACKSIZE + 14] = value;

    public static void PackAbrasionRoughnessStrength(float value, float[] array, int slot) =>
        array[slot * PACKSIZE + 15] = value;

    public static void PackDirtTint(Color value, float[] array, int slot) =>
        Tint(value, array, slot * PACKSIZE + 16);

    /// <summary>
    /// The last float of a slot: 19 for slot 0, with slot 1 starting right after it at 20.
    /// </summary>
    public static void PackDirtStrength(float value, float[] array, int slot) =>
        array[slot * PACKSIZE + 19] = value;
}

/// <summary>
/// The base materials of one mecha model gathered into two texture arrays and two parameter arrays, bound on every
/// material of the model; a slot's parameters or its whole base material change at run time with a cheap rebind.
/// </summary>
public sealed class MechaMaterialContext
{
    /// <summary>
    /// The badge and dirt slots are the last two of the eight. A model built with fewer materials
    /// lacks them, and setting them then returns false.
    /// </summary>
    public static readonly int BADGE_MATERIAL_SLOT = 6;
    public static readonly int DIRT_MATERIAL_SLOT = 7;
    public static readonly int MAX_BASE_MATERIAL_BASE_MATERIAL_COUNT = 8;
    /// <summary>
    /// The ids are looked up once when the type is initialised; the strings must match the shader's
    /// property names exactly.
    /// </summary>
    public static readonly int BASE_NORMALMR_PROP_ID = Shader.PropertyToID("_BaseNormalMR");
    public static readonly int BASE_ALBEDOAO_PROP_ID = Shader.PropertyToID("_BaseAlbedoAO");
    public static readonly int BASE_MATERIAL_PARAMS_PROP_ID = Shader.PropertyToID(
        "_BaseMaterialParams"
    );
    public static readonly int BASE_TILLINGOFFSET_PARAMS_PROP_ID = Shader.PropertyToID(
        "_BaseTillingOffsetParams"
    );

    /// <summary>
    /// This is the caller's own array, not a copy: SetBaseMaterial replaces entries in it, and the
    /// setters change the material objects it holds.
    /// </summary>
    readonly MechaBaseMaterial[] m_BaseMaterials;
    readonly Texture2DArray? m_AlbedoArray;
    readonly Texture2DArray? m_NormalMRArray;
    /// <summary>
    /// Changed in place after construction and then bound again; a write without a new bind is not
    /// a finished update.
    /// </summary>
    float[] m_BaseMaterialParams = [];
    Vector4[] m_BaseTillingOffsetParams = [];
    readonly Material[] m_MainMaterials;

    public MechaMaterialContext(MechaBaseMaterial[] baseMaterials, Material[] materials)
    {
        // The materials must be assigned before the call below, which reads them to build the
        // arrays.
        m_BaseMaterials = baseMaterials;
        m_MainMaterials = materials;
        InitBaseMaterialUniformData(
            out m_AlbedoArray,
            out m_NormalMRArray,
            out m_BaseMaterialParams,
            out m_BaseTillingOffsetParams
        );
        // Null when the textures could not form one array. The materials then keep whatever
        // texture they had, while the parameters are still bound.
        if (m_AlbedoArray != null)
            SetTexture(BASE_ALBEDOAO_PROP_ID, m_AlbedoArray);
        if (m_NormalMRArray != null)
            SetTexture(BASE_NORMALMR_PROP_ID, m_NormalMRArray);
        SetFloatArray(BASE_MATERIAL_PARAMS_PROP_ID, m_BaseMaterialParams);
        SetVectorArray(BASE_TILLINGOFFSET_PARAMS_PROP_ID, m_BaseTillingOffsetParams);
    }

    /// <summary>The packed parameters as bound.</summary>
    public IReadOnlyList<float> BaseMaterialParams => m_BaseMaterialParams;

    public void SetTexture(int nameID, Texture2DArray texture)
    {
        foreach (var m in m_MainMaterials)
            m.SetTexture(nameID, texture);
    }

    public void SetFloatArray(int nameID, float[] floatArray)
    {
        foreach (var m in m_MainMaterials)
            m.SetFloatArray(nameID, floatArray);
    }

    public void SetVectorArray(int nameID, Vector4[] vecArray)
    {
        foreach (var m in m_MainMaterials)
            m.SetVectorArray(nameID, vecArray);
    }

    /// <summary>
    /// Only builds the data and binds nothing. Each call makes new texture arrays, and Dispose
    /// destroys only those the constructor stored, so any other caller has to destroy its own.
    /// </summary>
    public void InitBaseMaterialUniformData(
        out Texture2DArray? albedoArray,
        out Texture2DArray? normalMRArray,
        out float[] materialParams,
        out Vector4[] tillingOffsets
    )
    {
        var albedo = new List<Texture2D?>();
        var normal = new List<Texture2D?>();
        // Sized by the materials given: six materials make 120 floats and six offsets.
        materialParams = new float[m_BaseMaterials.Length * MechaBaseMaterial.PACKSIZE];
        tillingOffsets = new Vector4[m_BaseMaterials.Length];
        for (int s = 0; s < m_BaseMaterials.Length; s++)
        {
            // A missing texture is added as null to keep slice and slot numbers equal;
            // CreateTexture2DArray then refuses the whole list.
            albedo.Add(m_BaseMaterials[s].AlbedoAO);
            normal.Add(m_BaseMaterials[s].NormalMR);
            m_BaseMaterials[s].Pack(materialParams, s);
            tillingOffsets[s] = m_BaseMaterials[s].TillingOffset;
        }
        albedoArray = CreateTexture2DArray(albedo);
        normalMRArray = CreateTexture2DArray(normal);
    }

    /// <summary>One array with a slice per texture, or null when there are none or they differ in size or format.</summary>
    public static Texture2DArray? CreateTexture2DArray(List<Texture2D?>? textures)
    {
        if (textures == null || textures.Count == 0)
            return null;
        var first = textures[0];
        // The loop starts with the first texture itself, so a missing first one is caught by the
        // alive check before its size is read.
        foreach (var t in textures)
            if (
                !EngineObject.IsAlive(t)
                || t!.Width != first!.Width
                || t.Height != first.Height
                || t.Format != first.Format
                || t.IsLinear != first.IsLinear
            )
            {
                // One missing or different texture gives up the array for all slots, since the
                // slices share one size and format.
                EngineLog.Error("贴图数组参数不一致");
                return null;
            }
        var array = new Texture2DArray(
            first!.Width,
            first.Height,
            textures.Count,
            TextureFormat.RGBA8,
            false,
            first.IsLinear
        )
        {
            // Sampled as the slots' own textures are, so that a tiling above one repeats them.
            Wrap = first.Wrap,
            Filter = first.Filter,
        };
        for (int s = 0; s < textures.Count; s++)
            array.CopyFrom(textures[s]!, s, 0);
        return array;
    }

    /// <summary>
    /// Checks the id against the slot limit and the packed length. Slot 7 needs 8 × 20 = 160
    /// floats, so with six materials, 120 floats, ids 6 and 7 are refused.
    /// </summary>
    public bool CheckMatIdValidate(int matID) =>
        matID >= 0
        && matID < MAX_BASE_MATERIAL_BASE_MATERIAL_COUNT
        && m_BaseMaterialParams.Length >= (matID + 1) * MechaBaseMaterial.PACKSIZE;

    // The slot's material to change, or null for a slot the model does not have.
    MechaBaseMaterial? Slot(int matID) =>
        CheckMatIdValidate(matID) && matID < m_BaseMaterials.Length ? m_BaseMaterials[matID] : null;

    // Packs a changed slot and binds the parameters again.
    bool Repack(int matID)
    {
        // Rewrites the slot's 20 floats, not just the changed one, so edits made directly to the
        // material's public fields go out with it. The tiling offset does not.
        m_BaseMaterials[matID].Pack(m_BaseMaterialParams, matID);
        SetFloatArray(BASE_MATERIAL_PARAMS_PROP_ID, m_BaseMaterialParams);
        return true;
    }

    /// <summary>
    /// The pattern of the single-value setters: false and no change for a slot the model lacks,
    /// otherwise store, repack and bind. The value is stored in the material object, so if two
    /// slots share one object, the other slot shows the change only when it is next packed.
    /// </summary>
    public bool SetBaseTint(int matID, Color value)
    {
        if (Slot(matID) is not { } m)
            return false;
        m.BaseTint = value;
        return Repack(matID);
    }

    public bool SetBaseMetallicStrength(int matID, float value)
    {
        if (Slot(matID) is not { } m)
            return false;
        m.BaseMetallicStrength = value;
        return Repack(matID);
    }

    public bool SetBaseRoughnessStrength(int matID, float value)
    {
        if (Slot(matID) is not { } m)
            return false;
        m.BaseRoughnessStrength = value;
        return Repack(matID);
    }

    public bool SetBaseNormalStrength(int matID, float value)
    {
        if (Slot(matID) is not { } m)
            return false;
        m.BaseNormalStrength = value;
        return Repack(matID);
    }

    /// <summary>
    /// Reaches the shader at offsets 6 to 8 of the slot, so for slot 3 at floats 66 to 68.
    /// </summary>
    public bool SetScratchTint(int matID, Color value)
    {
        if (Slot(matID) is not { } m)
            return false;
        m.ScratchTint = value;
        return Repack(matID);
    }

    public bool SetScratchMetallicStrength(int matID, float value)
    {
        if (Slot(matID) is not { } m)
            return false;
        m.ScratchMetallicStrength = value;
        return Repack(matID);
    }

    public bool SetScratchRoughnessStrength(int matID, float value)
    {
        if (Slot(matID) is not { } m)
            return false;
        m.ScratchRoughnessStrength = value;
        return Repack(matID);
    }

    public bool SetAbrasionTint(int matID, Color value)
    {
        if (Slot(matID) is not { } m)
            return false;
        m.AbrasionTint = value;
        return Repack(matID);
    }

    public bool SetAbrasionMetallicStrength(int matID, float value)
    {
        if (Slot(matID) is not { } m)
            return false;
        m.AbrasionMetallicStrength = value;
        return Repack(matID);
    }

    public bool SetAbrasionRoughnessStrength(int matID, float value)
    {
        if (Slot(matID) is not { } m)
            return false;
        m.AbrasionRoughnessStrength = value;
        return Repack(matID);
    }

    public bool SetDirtTint(int matID, Color value)
    {
        if (Slot(matID) is not { } m)
            return false;
        m.DirtTint = value;
        return Repack(matID);
    }

    /// <summary>
    /// For slot 7 this lands at 7 × 20 + 19 = 159, the last float of an eight-slot array.
    /// </summary>
    public bool SetDirtStrength(int matID, float value)
    {
        if (Slot(matID) is not { } m)
            return false;
        m.DirtStrength = value;
        return Repack(matID);
    }

    /// <summary>
    /// Does not go through Repack, because the offset lives in its own array; both the material and
    /// that array are updated so that they stay equal.
    /// </summary>
    public bool SetTillingOffset(int matID, Vector4 value)
    {
        if (!CheckMatIdValidate(matID) || matID >= m_BaseMaterials.Length)
            return false;
        m_BaseMaterials[matID].TillingOffset = value;
        m_BaseTillingOffsetParams[matID] = value;
        SetVectorArray(BASE_TILLINGOFFSET_PARAMS_PROP_ID, m_BaseTillingOffsetParams);
        return true;
    }

    /// <summary>Swaps a slot's base material: its textures are copied into the slot's slices on the GPU.</summary>
    public bool SetBaseMaterial(int matID, MechaBaseMaterial newBaseMaterial)
    {
        if (!CheckMatIdValidate(matID) || matID >= m_BaseMaterials.Length)
            return false;
        // From here on the slot's setters change the new object, and the old one no longer has any
        // effect on this slot.
        m_BaseMaterials[matID] = newBaseMaterial;
        // A texture that does not fit the arrays leaves its slice as it was rather than failing the swap.
        if (m_AlbedoArray != null && Fits(newBaseMaterial.AlbedoAO, m_AlbedoArray))
            m_AlbedoArray.CopyFrom(newBaseMaterial.AlbedoAO!, matID, 0);
        if (m_NormalMRArray != null && Fits(newBaseMaterial.NormalMR, m_NormalMRArray))
            m_NormalMRArray.CopyFrom(newBaseMaterial.NormalMR!, matID, 0);
        // Parameters and offset are taken over even when a texture did not fit, so a result of
        // true does not prove that the slices changed.
        newBaseMaterial.Pack(m_BaseMaterialParams, matID);
        m_BaseTillingOffsetParams[matID] = newBaseMaterial.TillingOffset;
        if (m_AlbedoArray != null)
            SetTexture(BASE_ALBEDOAO_PROP_ID, m_AlbedoArray);
        if (m_NormalMRArray != null)
            SetTexture(BASE_NORMALMR_PROP_ID, m_NormalMRArray);
        SetFloatArray(BASE_MATERIAL_PARAMS_PROP_ID, m_BaseMaterialParams);
        SetVectorArray(BASE_TILLINGOFFSET_PARAMS_PROP_ID, m_BaseTillingOffsetParams);
        return true;
    }

    /// <summary>
    /// RGBA8 is asked for because CreateTexture2DArray makes its arrays in that format; the size is
    /// the one the first texture gave them.
    /// </summary>
    static bool Fits(Texture2D? t, Texture2DArray array) =>
        EngineObject.IsAlive(t)
        && t!.Width == array.Width
        && t.Height == array.Height
        && t.Format == TextureFormat.RGBA8;

    /// <summary>
    /// Returns false on a model with fewer than seven base materials, as the badge slot has index
    /// 6.
    /// </summary>
    public bool SetBadageMaterial(MechaBaseMaterial newBadageMaterial) =>
        SetBaseMaterial(BADGE_MATERIAL_SLOT, newBadageMaterial);

    public bool SetDirtMaterial(MechaBaseMaterial newDirtMaterial) =>
        SetBaseMaterial(DIRT_MATERIAL_SLOT, newDirtMaterial);

    /// <summary>Destroys the two texture arrays it made, once the model's materials no longer draw.</summary>
    public void Dispose()
    {
        // Either array may be null if its textures did not match. The source textures in the base
        // materials are left alone, as the context did not create them.
        if (EngineObject.IsAlive(m_AlbedoArray))
            EngineObject.Destroy(m_AlbedoArray);
        if (EngineObject.IsAlive(m_NormalMRArray))
            EngineObject.Destroy(m_NormalMRArray);
    }
}
