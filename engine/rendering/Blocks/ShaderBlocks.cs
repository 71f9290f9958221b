using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using VxEngine.Worlds;

namespace VxEngine.Rendering;

// Shader blocks whose layouts are the contract with the shaders (Shaders/blocks.glsl declares them): std140, every
// vec3, vec4 and matrix on a 16-byte boundary, matrices column by column. Their names, odd spellings included,
// are those the shaders and the game's writers use. A field is written in place through ConstantBuffer<T>.Data;
// those only the engine writes are internal, and the buffer takes them by name all the same.
#pragma warning disable CA1707, IDE1006, CS1591

/// <summary>The cascades of a shadow block: four plus one, as the shaders index them.</summary>
[InlineArray(Count)]
public struct ShadowMatrices
{
    /// <summary>The most cascades a shadow block holds (the fifth matrix is the one past the last cascade).</summary>
    public const int MaxCascades = 4;

    /// <summary>Matrices in the array.</summary>
    public const int Count = MaxCascades + 1;

    Matrix4x4 m_Element;
}

/// <summary>The tile words of the tiled lights: 2048 unsigned integers, four to a shader uvec4.</summary>
[InlineArray(2048)]
public struct TiledInfoWords
{
    uint m_Element;
}

/// <summary>The depth-bin words of the tiled lights: 1024 unsigned integers, four to a shader uvec4.</summary>
[InlineArray(1024)]
public struct ZBinningWords
{
    uint m_Element;
}

/// <summary>The weather's values: fog, sky, clouds and their shadows, rain, wind, water and the character light.</summary>
[StructLayout(LayoutKind.Explicit, Size = 464)]
public struct _Weather
{
    /// <summary>The block's name in the shaders.</summary>
    public const string BlockName = "_Weather";

    [FieldOffset(0)]
    public Vector4 _FogParam;

    [FieldOffset(16)]
    public Vector4 _FogParam1;

    [FieldOffset(32)]
    public Vector4 _FogColor;

    [FieldOffset(48)]
    public Vector4 _MieFogColor;

    [FieldOffset(64)]
    public float _MieFogStartDistance;

    [FieldOffset(68)]
    public float _MieFogSize;

    [FieldOffset(72)]
    public float _AtmosphereScatteringFog;

    [FieldOffset(76)]
    public float _AtmosphereScatteringSimple;

    [FieldOffset(80)]
    public Vector3 _SkyLightDir;

    [FieldOffset(92)]
    public float _WeatherRainRoughness;

    [FieldOffset(96)]
    public float _WeatherRainRipple;

    [FieldOffset(100)]
    public float _RippleTextureScale;

    [FieldOffset(104)]
    public float _RippleBumpiness;

    [FieldOffset(108)]
    public float _WeatherIBLMultiplier;

    [FieldOffset(112)]
    public float _WeatherNormalScale;

    [FieldOffset(116)]
    public float _CharacterSkinLightMultiplier;

    [FieldOffset(120)]
    internal float _WeatherPad0;

    [FieldOffset(128)]
    public Vector4 _CharacterLightPos;

    [FieldOffset(144)]
    public Vector4 _CharacterLightColor;

    [FieldOffset(160)]
    public Vector3 _WeatherGrassWindSpeed;

    [FieldOffset(172)]
    public float _WeatherGrassWindRate;

    [FieldOffset(176)]
    public float _WaterWaveIntensity;

    [FieldOffset(180)]
    public float _WeatherEmissionIntensity;

    [FieldOffset(184)]
    public float _WeatherWaterSpeed;

    [FieldOffset(188)]
    public float _WeatherWaterHeight;

    [FieldOffset(192)]
    public Vector4 _WaterColorMultiplier;

    [FieldOffset(208)]
    public Vector3 _SkyTint;

    [FieldOffset(220)]
    public float _SkyExposure;

    [FieldOffset(224)]
    public float _SunSize;

    [FieldOffset(228)]
    public float _SunSizeConvergence;

    [FieldOffset(240)]
    public Vector3 _SkySunDir;

    [FieldOffset(252)]
    public float _SkyAtmosphereThickness;

    [FieldOffset(256)]
    public float _SkyLinePos;

    [FieldOffset(260)]
    public float _SkyFogIntensity;

    [FieldOffset(264)]
    public float _SkyLightIntensity;

    [FieldOffset(268)]
    public float _CharacterEnvReflectionIntensity;

    [FieldOffset(272)]
    public Vector4 _SkySunColor;

    [FieldOffset(288)]
    public Vector4 _CloudCoord;

    [FieldOffset(304)]
    public Vector4 _CloudColor0;

    [FieldOffset(320)]
    public Vector4 _CloudColor1;

    [FieldOffset(336)]
    public Vector4 _ShadowColor;

    [FieldOffset(352)]
    public Vector4 _SunRange;

    [FieldOffset(368)]
    public Vector4 _CloudParams0;

    [FieldOffset(384)]
    public Vector4 _StarParams;

    [FieldOffset(400)]
    public float _IsCloudShadow;

    [FieldOffset(404)]
    public float _CloudShadowScale;

    [FieldOffset(408)]
    public float _CloudShadowAlpha;

    [FieldOffset(412)]
    public float _CloudShadowSpeed;

    [FieldOffset(416)]
    public float _RainGroundDarkness;

    [FieldOffset(420)]
    public float _RainWaterRoughness;

    [FieldOffset(424)]
    public float _RainWaterIBLIntensity;

    [FieldOffset(428)]
    internal float _WeatherPad1;

    [FieldOffset(432)]
    public float _RainEffectGrassFadeOut;

    [FieldOffset(436)]
    public float _RainWaterReflectRatio;

    [FieldOffset(440)]
    public float _RainWaterSpecularIntensity;

    [FieldOffset(444)]
    public float _RainWaterShininess;

    [FieldOffset(448)]
    public float _RainOnTheWindowIntensity;

    [FieldOffset(452)]
    public float _RainDropRfrStrength;
}

/// <summary>The baked global illumination volume the scene stands in.</summary>
[StructLayout(LayoutKind.Explicit, Size = 112)]
public struct _GI
{
    /// <summary>The block's name in the shaders.</summary>
    public const string BlockName = "_GI";

    [FieldOffset(0)]
    public float _GI_enable;

    [FieldOffset(4)]
    public float _GI_NormalOffset;

    [FieldOffset(8)]
    public Vector2 _GI_Scene_SizeXZ;

    [FieldOffset(16)]
    public Vector3 _GI_Volume_Center;

    [FieldOffset(32)]
    public Vector3 _GI_Volume_Size;

    [FieldOffset(48)]
    public Vector3 _GI_Interior_Min;

    [FieldOffset(64)]
    public Vector3 _GI_Interior_Max;

    [FieldOffset(80)]
    public Vector2 _GI_AORemapMinMax;

    [FieldOffset(88)]
    public Vector2 _GI_IndirectRemapMinMax;

    /// <summary>How strong the main light is now against the light the bounce was baked under (1: the same).</summary>
    [FieldOffset(96)]
    public float _GI_IndirectScale;
}

/// <summary>The player's position, for shaders that bend grass and ripple water around it.</summary>
[StructLayout(LayoutKind.Explicit, Size = 32)]
public struct _CharacterPosCb
{
    /// <summary>The block's name in the shaders.</summary>
    public const string BlockName = "_CharacterPosCb";

    [FieldOffset(0)]
    internal Vector4 _CharacterPos;

    [FieldOffset(16)]
    public Vector4 _WaterCharacterPos;
}

/// <summary>What a camera's shaders share: time, camera, projection, screen, ambient harmonics and the pipeline's per-camera matrices.</summary>
[StructLayout(LayoutKind.Explicit, Size = 1232)]
public struct VxPerCamera
{
    /// <summary>The block's name in the shaders.</summary>
    public const string BlockName = "VxPerCamera";

    [FieldOffset(0)]
    internal Vector4 _Time;

    [FieldOffset(16)]
    internal Vector4 _SinTime;

    [FieldOffset(32)]
    internal Vector4 _CosTime;

    [FieldOffset(48)]
    internal Vector4 engine_DeltaTime;

    [FieldOffset(64)]
    internal Vector4 _TimeParameters;

    [FieldOffset(80)]
    internal Vector3 _WorldSpaceCameraPos;

    [FieldOffset(96)]
    internal Vector4 _ProjectionParams;

    [FieldOffset(112)]
    internal Vector4 _ScreenParams;

    [FieldOffset(128)]
    internal Vector4 _ZBufferParams;

    [FieldOffset(144)]
    internal Vector4 engine_OrthoParams;

    [FieldOffset(160)]
    internal Vector4 custom_SHAr;

    [FieldOffset(176)]
    internal Vector4 custom_SHAg;

    [FieldOffset(192)]
    internal Vector4 custom_SHAb;

    [FieldOffset(208)]
    internal Vector4 custom_SHBr;

    [FieldOffset(224)]
    internal Vector4 custom_SHBg;

    [FieldOffset(240)]
    internal Vector4 custom_SHBb;

    [FieldOffset(256)]
    internal Vector4 custom_SHC;

    [FieldOffset(272)]
    internal Vector4 character_SHAr;

    [FieldOffset(288)]
    internal Vector4 character_SHAg;

    [FieldOffset(304)]
    internal Vector4 character_SHAb;

    [FieldOffset(320)]
    internal Vector4 character_SHBr;

    [FieldOffset(336)]
    internal Vector4 character_SHBg;

    [FieldOffset(352)]
    internal Vector4 character_SHBb;

    [FieldOffset(368)]
    internal Vector4 character_SHC;

    [FieldOffset(384)]
    internal Vector4 skin_SHAr;

    [FieldOffset(400)]
    internal Vector4 skin_SHAg;

    [FieldOffset(416)]
    internal Vector4 skin_SHAb;

    [FieldOffset(432)]
    internal Vector4 skin_SHBr;

    [FieldOffset(448)]
    internal Vector4 skin_SHBg;

    [FieldOffset(464)]
    internal Vector4 skin_SHBb;

    [FieldOffset(480)]
    internal Vector4 skin_SHC;

    [FieldOffset(496)]
    internal Vector4 _VolumetricFogGridZParams;

    [FieldOffset(512)]
    internal Vector4 _RainShadowValidUVRect;

    [FieldOffset(528)]
    internal Vector4 _GlossyEnvironmentColor;

    [FieldOffset(544)]
    internal Vector4 _ScaledScreenParams;

    [FieldOffset(560)]
    internal Vector4 _GrassGlobalMap_TexelSize;

    [FieldOffset(576)]
    internal Matrix4x4 _RainWorldToShadow;

    [FieldOffset(640)]
    internal Matrix4x4 _RainShadowToWorld;

    [FieldOffset(704)]
    internal Matrix4x4 _InvCameraViewProj;

    [FieldOffset(768)]
    internal Matrix4x4 engine_CameraProjection;

    [FieldOffset(832)]
    internal Matrix4x4 engine_CameraInvProjection;

    [FieldOffset(896)]
    internal Matrix4x4 engine_WorldToCamera;

    [FieldOffset(960)]
    internal Matrix4x4 engine_CameraToWorld;

    [FieldOffset(1024)]
    internal Matrix4x4 _ViewPortRay;

    [FieldOffset(1104)]
    internal Matrix4x4 _RelativeViewProjection;

    [FieldOffset(1168)]
    internal Matrix4x4 _RelativeView;
}

/// <summary>The main light and the count of additional lights, per camera.</summary>
[StructLayout(LayoutKind.Explicit, Size = 48)]
public struct LightBuffer
{
    /// <summary>The block's name in the shaders.</summary>
    public const string BlockName = "_LightBuffer";

    [FieldOffset(0)]
    internal Vector4 _MainLightPosition;

    [FieldOffset(16)]
    internal Vector4 _MainLightColor;

    [FieldOffset(32)]
    internal Vector4 _AdditionalLightsCount;
}

/// <summary>The main light's shadow cascades and sampling values, per camera.</summary>
[StructLayout(LayoutKind.Explicit, Size = 512)]
public struct MainLightShadowBuffer
{
    /// <summary>The block's name in the shaders.</summary>
    public const string BlockName = "_MainLightShadowBuffer";

    [FieldOffset(0)]
    internal ShadowMatrices _MainLightWorldToShadow;

    [FieldOffset(320)]
    internal Vector4 _CascadeShadowSplitSpheres0;

    [FieldOffset(336)]
    internal Vector4 _CascadeShadowSplitSpheres1;

    [FieldOffset(352)]
    internal Vector4 _CascadeShadowSplitSpheres2;

    [FieldOffset(368)]
    internal Vector4 _CascadeShadowSplitSpheres3;

    [FieldOffset(384)]
    internal Vector4 _CascadeShadowSplitSphereRadii;

    [FieldOffset(400)]
    internal Vector4 _CascadeShadowCenterAndRadius;

    [FieldOffset(416)]
    internal Vector4 _MainLightShadowOffset0;

    [FieldOffset(432)]
    internal Vector4 _MainLightShadowOffset1;

    [FieldOffset(448)]
    internal Vector4 _MainLightShadowOffset2;

    [FieldOffset(464)]
    internal Vector4 _MainLightShadowOffset3;

    [FieldOffset(480)]
    internal Vector4 _MainLightShadowData;

    [FieldOffset(496)]
    internal Vector4 _MainLightShadowmapSize;

    /// <summary>Copies up to five world-to-shadow matrices into the matrix array.</summary>
    public void SetWorldToShadowMatrices(ReadOnlySpan<Matrix4x4> matrices)
    {
        int n = Math.Min(matrices.Length, ShadowMatrices.Count);
        for (int i = 0; i < n; i++)
            _MainLightWorldToShadow[i] = matrices[i];
    }
}

/// <summary>The cached static shadow of the main light, per camera.</summary>
[StructLayout(LayoutKind.Explicit, Size = 528)]
public struct StaticMainLightShadowBuffer
{
    /// <summary>The block's name in the shaders.</summary>
    public const string BlockName = "_StaticMainLightShadowBuffer";

    [FieldOffset(0)]
    internal ShadowMatrices _StaticShadowMapsWorldToShadow;

    [FieldOffset(320)]
    internal Vector4 _StaticShadowSplitSpheres0;

    [FieldOffset(336)]
    internal Vector4 _StaticShadowSplitSpheres1;

    [FieldOffset(352)]
    internal Vector4 _StaticShadowSplitSpheres2;

    [FieldOffset(368)]
    internal Vector4 _StaticShadowSplitSpheres3;

    [FieldOffset(384)]
    internal Vector4 _StaticShadowSplitSphereRadii;

    [FieldOffset(400)]
    internal Vector4 _StaticShadowCenterAndRadius;

    [FieldOffset(416)]
    internal Vector4 _StaticShadowOffset0;

    [FieldOffset(432)]
    internal Vector4 _StaticShadowOffset1;

    [FieldOffset(448)]
    internal Vector4 _StaticShadowOffset2;

    [FieldOffset(464)]
    internal Vector4 _StaticShadowOffset3;

    [FieldOffset(480)]
    internal Vector4 _StaticShadowmapData;

    [FieldOffset(496)]
    internal Vector4 _StaticShadowmapSize;

    [FieldOffset(512)]
    internal Vector4 _ExponentialShadowData;

    /// <summary>Copies up to five world-to-shadow matrices into the matrix array.</summary>
    public void SetWorldToShadowMatrices(ReadOnlySpan<Matrix4x4> matrices)
    {
        int n = Math.Min(matrices.Length, ShadowMatrices.Count);
        for (int i = 0; i < n; i++)
            _StaticShadowMapsWorldToShadow[i] = matrices[i];
    }
}

/// <summary>Wind vectors of the instanced trees of one shared renderer data.</summary>
[StructLayout(LayoutKind.Explicit, Size = 256)]
public struct TreeWind
{
    /// <summary>The block's name in the shaders.</summary>
    public const string BlockName = "TreeWindCB";

    [FieldOffset(0)]
    internal Vector4 _TW_WindVector;

    [FieldOffset(16)]
    internal Vector4 _TW_WindGlobal;

    [FieldOffset(32)]
    internal Vector4 _TW_WindBranch;

    [FieldOffset(48)]
    internal Vector4 _TW_WindBranchTwitch;

    [FieldOffset(64)]
    internal Vector4 _TW_WindBranchWhip;

    [FieldOffset(80)]
    internal Vector4 _TW_WindBranchAnchor;

    [FieldOffset(96)]
    internal Vector4 _TW_WindBranchAdherences;

    [FieldOffset(112)]
    internal Vector4 _TW_WindTurbulences;

    [FieldOffset(128)]
    internal Vector4 _TW_WindLeaf1Ripple;

    [FieldOffset(144)]
    internal Vector4 _TW_WindLeaf1Tumble;

    [FieldOffset(160)]
    internal Vector4 _TW_WindLeaf1Twitch;

    [FieldOffset(176)]
    internal Vector4 _TW_WindLeaf2Ripple;

    [FieldOffset(192)]
    internal Vector4 _TW_WindLeaf2Tumble;

    [FieldOffset(208)]
    internal Vector4 _TW_WindLeaf2Twitch;

    [FieldOffset(224)]
    internal Vector4 _TW_WindFrondRipple;

    [FieldOffset(240)]
    internal Vector4 _TW_WindAnimation;
}

/// <summary>What the tile shaders share: the inverse viewport ray and the output size.</summary>
[StructLayout(LayoutKind.Explicit, Size = 96)]
public struct TileShaderCommonBuffer
{
    /// <summary>The block's name in the shaders.</summary>
    public const string BlockName = "TileShaderCommonBuffer";

    [FieldOffset(0)]
    internal Matrix4x4 _InverseViewPortRay;

    [FieldOffset(64)]
    internal Vector4 _WorldSpaceCameraPos;

    [FieldOffset(80)]
    internal Vector4 _OutputScreenSpaceTexSize;
}

/// <summary>Shadow values shared by every camera.</summary>
[StructLayout(LayoutKind.Explicit, Size = 16)]
public struct _MainLightShadowCommonBuffer
{
    /// <summary>The block's name in the shaders.</summary>
    public const string BlockName = "_MainLightShadowCommonBuffer";

    [FieldOffset(0)]
    internal Vector4 _MainLightShadowCommonData;
}

/// <summary>The tiled lights' tiles and depth bins, one per tiled-lights object.</summary>
[StructLayout(LayoutKind.Explicit, Size = 12320)]
public struct _TiledInfosCB
{
    /// <summary>The block's name in the shaders.</summary>
    public const string BlockName = "_TiledInfosCB";

    [FieldOffset(0)]
    internal TiledInfoWords _TiledInfos;

    [FieldOffset(8192)]
    internal ZBinningWords _ZBingingInfos;

    [FieldOffset(12288)]
    internal float _VoxelCountX;

    [FieldOffset(12292)]
    internal float _VoxelCountZ;

    [FieldOffset(12296)]
    internal float _VoxelCountPerSlice;

    [FieldOffset(12300)]
    internal float _NDCToVoxelFactorX;

    [FieldOffset(12304)]
    internal float _NDCToVoxelFactorY;

    [FieldOffset(12308)]
    internal float _Linearizer;
}

/// <summary>Vectors of the additional lights, one per light that a camera draws.</summary>
[InlineArray(AdditionalLightsBuffer.MaxLights)]
public struct AdditionalLightVectors
{
    Vector4 m_Element;
}

/// <summary>
/// The point lights that a camera draws besides the main light, nearest first, at most the pipeline's light limit
/// (the count is <see cref="LightBuffer._AdditionalLightsCount"/>.x).
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 4880)]
public struct AdditionalLightsBuffer
{
    /// <summary>The block's name in the shaders.</summary>
    public const string BlockName = "_AdditionalLightsBuffer";

    /// <summary>The most additional lights a camera draws.</summary>
    public const int MaxLights = 16;

    /// <summary>The most slices of the additional lights' shadow atlas: a spot takes one, a point six.</summary>
    public const int MaxShadowSlices = 48;

    /// <summary>World position (xyz) and one over the range squared (w).</summary>
    [FieldOffset(0)]
    internal AdditionalLightVectors _AdditionalLightsPosition;

    /// <summary>Linear colour times intensity (xyz); for a spot, the cosine of the inner half angle (w).</summary>
    [FieldOffset(256)]
    internal AdditionalLightVectors _AdditionalLightsColor;

    /// <summary>Spot cones: direction (xyz) and cosine of the outer half angle (w); w is -2 for a point light.</summary>
    [FieldOffset(512)]
    internal AdditionalLightVectors _AdditionalLightsSpotDir;

    /// <summary>
    /// Shadows: strength (x, 0 for a light that casts none here), soft (y), the first slice of the atlas (z) and the
    /// number of slices (w: 1 for a spot, 6 cube faces for a point).
    /// </summary>
    [FieldOffset(768)]
    internal AdditionalLightVectors _AdditionalLightsShadowParams;

    /// <summary>Per slice, world to the atlas: x and y 0..1 over the whole atlas after the divide, depth 0..1.</summary>
    [FieldOffset(1024)]
    internal AdditionalShadowMatrices _AdditionalShadowsWorldToShadow;

    /// <summary>Per slice, its tile in the atlas: lower corner (xy) and upper corner (zw), 0..1.</summary>
    [FieldOffset(4096)]
    internal AdditionalShadowRects _AdditionalShadowsRect;

    /// <summary>One texel of the atlas (xy) and its size in texels (zw); zero while no light casts a shadow.</summary>
    [FieldOffset(4864)]
    internal Vector4 _AdditionalShadowsAtlasSize;
}

/// <summary>The matrices of the additional lights' shadow slices.</summary>
[InlineArray(AdditionalLightsBuffer.MaxShadowSlices)]
public struct AdditionalShadowMatrices
{
    Matrix4x4 m_Element;
}

/// <summary>The tiles of the additional lights' shadow slices.</summary>
[InlineArray(AdditionalLightsBuffer.MaxShadowSlices)]
public struct AdditionalShadowRects
{
    Vector4 m_Element;
}
