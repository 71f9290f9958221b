/*
 * Holds shader property names as shared strings, so code that sets a material property refers to a
 * field instead of repeating the text. Two classes carry the same simple name in different
 * namespaces and share no entries; a source file that imports both must qualify the name or use an
 * alias. The fields are static readonly, so callers read them at run time, and they can't serve as
 * case labels or attribute arguments. Nothing here checks a name against a shader, so each string
 * must match the shader's declaration exactly, including case.
 */
namespace ViDizurevoz.Common
{
    /// <summary>
    /// The shader properties that the game sets, by the identifier the engine's materials take: the engine names
    /// shader properties by text, so each identifier is the property's name.
    /// </summary>
    public static class ShaderPropertyDefine
    {
        /// <summary>
        /// The only entry of this namespace's class; the class of the same name in Game.Common
        /// doesn't have it.
        /// </summary>
        public static readonly string THRESHOLD = "_Threshold";
    }
}

namespace Game.Common
{
    /// <summary>
    /// The shader properties that the game sets, by the identifier the engine's materials take: the engine names
    /// shader properties by text, so each identifier is the property's name.
    /// </summary>
    public static class ShaderPropertyDefine
    {
        public static readonly string MAIN_TEX = "_MainTex";
        public static readonly string BASE_COLOR = "_BaseColor";
        public static readonly string STENCIL = "_Stencil";
        public static readonly string STENCIL_COMP = "_StencilComp";
        public static readonly string STENCIL_READ_MASK = "_StencilReadMask";
        public static readonly string TINT_COLOR = "_TintColor";
        public static readonly string DS_TELEPORT = "_DsTeleport";
        public static readonly string ST_MASK_OFF = "_StMaskOff";
        public static readonly string ST_ALPHA = "_StAlpha";
        public static readonly string ALPHA = "_Alpha";
        public static readonly string EDGE_TELEPORT = "_EdgeTeleport";
        public static readonly string TIME_STAMP = "_TimeStamp";
        public static readonly string WEATHER_WETNESS = "_WeatherWetness";
        public static readonly string SURFACE = "_Surface";
        public static readonly string Z_TEST = "_ZTest";
        /// <summary>
        /// The field name has no underscore after the Z, unlike Z_TEST, though both strings follow
        /// the same pattern.
        /// </summary>
        public static readonly string ZWRITE = "_ZWrite";
        public static readonly string DST_BLEND = "_DstBlend";
        public static readonly string SRC_BLEND = "_SrcBlend";
        public static readonly string TRANSPARENT_BEFORE_BLIT = "_TransparentBeforeBlit";
        public static readonly string TRANSPARENT_ZWRITE = "_TransparentZWrite";
        /// <summary>
        /// The string has a capital L in "OutLine", as does the width below; the field name doesn't
        /// show this, and "_OutlineColor" would be a different property.
        /// </summary>
        public static readonly string OUTLINE_COLOR = "_OutLineColor";
        public static readonly string OUTLINE_WIDTH = "_OutLineWidth";
        public static readonly string STENCIL_SOURCE = "_StencilSource";
        public static readonly string WALLHACK_COLOR = "_WallhackColor";
        public static readonly string HIGHLIGHT_COLOR = "_HighlightColor";
        public static readonly string HIGHLIGHT_INTENSITY = "_HighlightIntensity";
        public static readonly string HIGHLIGHT_POWER = "_HighlightPower";
        public static readonly string HIGHLIGHT_NORMAL_SCALE = "_HighlightNormalScale";
        public static readonly string HO_TELEPORT = "_HoTeleport";
        public static readonly string HO_OFFSET_WIDTH = "_HoOffsetWidth";
        public static readonly string HO_VERTEX_OFFSET = "_HoVertexOffset";
        public static readonly string HO_OFFSET_DIR = "_HoOffsetDir";
        public static readonly string HO_OFFSET_USPEED = "_HoOffsetUSpeed";
        public static readonly string HO_OFFSET_VSPEED = "_HoOffsetVSpeed";
        /// <summary>
        /// The name in HO_OFFSET_MAP plus "_ST", the usual shader suffix for a texture's tiling and
        /// offset, so a rename of the texture property has to change both.
        /// </summary>
        public static readonly string HO_OFFSET_MAP_ST = "_HoOffsetMap_ST";
        public static readonly string HO_FRESNEL_COLOR = "_HoFresnelColor";
        public static readonly string HO_FRESNEL_BASECOLOR = "_HoFresnelBaseColor";
        public static readonly string HO_FRESNEL_BIAS = "_HoFresnelBias";
        public static readonly string HO_FRESNEL = "_HoFresnel";
        public static readonly string HO_OFFSET_MAP = "_HoOffsetMap";
        public static readonly string CHARACTER_POS = "_CharacterPos";
        /// <summary>
        /// Upper case after the underscore, unlike the mixed case of the other strings; property
        /// names are case-sensitive, so keep it.
        /// </summary>
        public static readonly string IS_SWIMMING = "_IS_SWIMMING";
        public static readonly string SWIMMING_DIR = "_SwimmingDir";
    }
}
