/*
 * Resolves shader property names to integer ids once, when the static fields initialise, so that
 * callers such as MaterialIdStreaming.SetMaterial pass an int instead of a string on each material
 * update. A misspelt name still compiles and yields an id, but one the shader does not read under
 * the intended name.
 */
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.SectorEditor;

/// <summary>Ids of the shader properties the terrain code sets; the names are what the terrain shaders read.</summary>
public static class ShaderPropertyId
{
    public static readonly int HeightMapArrayId = Shader.PropertyToID("_HeightMapArray");
    public static readonly int SplatMapArrayId = Shader.PropertyToID("_SplatMapArray");
    public static readonly int NormalMapArrayId = Shader.PropertyToID("_NormalMapArray");
    public static readonly int GlobalMapArrayId = Shader.PropertyToID("_GlobalMapArray");
    /// <summary>
    /// A separate property from _SplatMapArray: setting one leaves the other as it was.
    /// </summary>
    public static readonly int SplatMapId = Shader.PropertyToID("_SplatMap");
    public static readonly int NormalMapId = Shader.PropertyToID("_NormalMap");
    public static readonly int GlobalMapId = Shader.PropertyToID("_GlobalMap");
    public static readonly int TerrainPatchInstanceDataId = Shader.PropertyToID(
        "_TerrainPatchInstanceData"
    );
    public static readonly int TerrainPatchInstanceExtraDataId = Shader.PropertyToID(
        "_TerrainPatchInstanceExtraData"
    );
    public static readonly int TerrainSizeId = Shader.PropertyToID("_TerrainSize");
    public static readonly int TerrainHeightId = Shader.PropertyToID("_TerrainHeight");
    public static readonly int BaseMapArrayId = Shader.PropertyToID("_BaseMapArray");
    /// <summary>
    /// A material's mask sits in the same slice as its base map, so one remapped index serves both
    /// arrays.
    /// </summary>
    public static readonly int MaskMapArrayId = Shader.PropertyToID("_MaskMapArray");
    public static readonly int BaseMapId = Shader.PropertyToID("_BaseMap");
    public static readonly int MaskMapId = Shader.PropertyToID("_MaskMap");
    public static readonly int GlobalNormalScaleId = Shader.PropertyToID("_GlobalNormalScale");
    public static readonly int CustomGlobalNormalId = Shader.PropertyToID("_CustomGlobalNormal");
    public static readonly int HeightBlendScaleId = Shader.PropertyToID("_HeightBlendScale");
    public static readonly int NearBlendDistanceId = Shader.PropertyToID("_NearBlendDistance");
    public static readonly int FarBlendDistanceId = Shader.PropertyToID("_FarBlendDistance");
    /// <summary>
    /// Vector4 array indexed by slice, not by material id, so an id has to go through
    /// _MaterialIdRemap first.
    /// </summary>
    public static readonly int PerTextureInfoId = Shader.PropertyToID("_PerTextureInfo");
    /// <summary>
    /// Float array indexed by material id and holding its slice: with id 7 in slice 3, element 7 is
    /// 3.
    /// </summary>
    public static readonly int MaterialIdRemapId = Shader.PropertyToID("_MaterialIdRemap");
    public static readonly int MorphBiasId = Shader.PropertyToID("_MorphBias");
    public static readonly int VertexEveryMeterId = Shader.PropertyToID("_VertexEveryMeter");
}
