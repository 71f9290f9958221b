// The shader blocks every lit shader may read, bound by name; layouts match engine/rendering/Blocks/ShaderBlocks.cs
// (std140). A block that nothing has bound reads zeros.

layout(std140) uniform _Weather
{
    vec4 _FogParam;
    vec4 _FogParam1;
    vec4 _FogColor;
    vec4 _MieFogColor;
    float _MieFogStartDistance;
    float _MieFogSize;
    float _AtmosphereScatteringFog;
    float _AtmosphereScatteringSimple;
    vec3 _SkyLightDir;
    float _WeatherRainRoughness;
    float _WeatherRainRipple;
    float _RippleTextureScale;
    float _RippleBumpiness;
    float _WeatherIBLMultiplier;
    float _WeatherNormalScale;
    float _CharacterSkinLightMultiplier;
    float _WeatherPad0;
    float Weather_pad0;
    vec4 _CharacterLightPos;
    vec4 _CharacterLightColor;
    vec3 _WeatherGrassWindSpeed;
    float _WeatherGrassWindRate;
    float _WaterWaveIntensity;
    float _WeatherEmissionIntensity;
    float _WeatherWaterSpeed;
    float _WeatherWaterHeight;
    vec4 _WaterColorMultiplier;
    vec3 _SkyTint;
    float _SkyExposure;
    float _SunSize;
    float _SunSizeConvergence;
    float Weather_pad1;
    float Weather_pad2;
    vec3 _SkySunDir;
    float _SkyAtmosphereThickness;
    float _SkyLinePos;
    float _SkyFogIntensity;
    float _SkyLightIntensity;
    float _CharacterEnvReflectionIntensity;
    vec4 _SkySunColor;
    vec4 _CloudCoord;
    vec4 _CloudColor0;
    vec4 _CloudColor1;
    vec4 _ShadowColor;
    vec4 _SunRange;
    vec4 _CloudParams0;
    vec4 _StarParams;
    float _IsCloudShadow;
    float _CloudShadowScale;
    float _CloudShadowAlpha;
    float _CloudShadowSpeed;
    float _RainGroundDarkness;
    float _RainWaterRoughness;
    float _RainWaterIBLIntensity;
    float _WeatherPad1;
    float _RainEffectGrassFadeOut;
    float _RainWaterReflectRatio;
    float _RainWaterSpecularIntensity;
    float _RainWaterShininess;
    float _RainOnTheWindowIntensity;
    float _RainDropRfrStrength;
};

layout(std140) uniform _GI
{
    float _GI_enable;
    float _GI_NormalOffset;
    vec2 _GI_Scene_SizeXZ;
    vec3 _GI_Volume_Center;
    float GI_pad0;
    vec3 _GI_Volume_Size;
    float GI_pad1;
    vec3 _GI_Interior_Min;
    float GI_pad2;
    vec3 _GI_Interior_Max;
    float GI_pad3;
    vec2 _GI_AORemapMinMax;
    vec2 _GI_IndirectRemapMinMax;
    float _GI_IndirectScale;
    float GI_pad4;
    float GI_pad5;
    float GI_pad6;
};

layout(std140) uniform _CharacterPosCb
{
    vec4 _CharacterPos;
    vec4 _WaterCharacterPos;
};

layout(std140) uniform VxPerCamera
{
    vec4 _Time;
    vec4 _SinTime;
    vec4 _CosTime;
    vec4 engine_DeltaTime;
    vec4 _TimeParameters;
    vec3 _WorldSpaceCameraPos;
    float VxPerCamera_pad0;
    vec4 _ProjectionParams;
    vec4 _ScreenParams;
    vec4 _ZBufferParams;
    vec4 engine_OrthoParams;
    vec4 custom_SHAr;
    vec4 custom_SHAg;
    vec4 custom_SHAb;
    vec4 custom_SHBr;
    vec4 custom_SHBg;
    vec4 custom_SHBb;
    vec4 custom_SHC;
    vec4 character_SHAr;
    vec4 character_SHAg;
    vec4 character_SHAb;
    vec4 character_SHBr;
    vec4 character_SHBg;
    vec4 character_SHBb;
    vec4 character_SHC;
    vec4 skin_SHAr;
    vec4 skin_SHAg;
    vec4 skin_SHAb;
    vec4 skin_SHBr;
    vec4 skin_SHBg;
    vec4 skin_SHBb;
    vec4 skin_SHC;
    vec4 _VolumetricFogGridZParams;
    vec4 _RainShadowValidUVRect;
    vec4 _GlossyEnvironmentColor;
    vec4 _ScaledScreenParams;
    vec4 _GrassGlobalMap_TexelSize;
    mat4 _RainWorldToShadow;
    mat4 _RainShadowToWorld;
    mat4 _InvCameraViewProj;
    mat4 engine_CameraProjection;
    mat4 engine_CameraInvProjection;
    mat4 engine_WorldToCamera;
    mat4 engine_CameraToWorld;
    mat4 _ViewPortRay;
    float VxPerCamera_pad4;
    float VxPerCamera_pad1;
    float VxPerCamera_pad2;
    float VxPerCamera_pad3;
    mat4 _RelativeViewProjection;
    mat4 _RelativeView;
};

layout(std140) uniform _LightBuffer
{
    vec4 _MainLightPosition;
    vec4 _MainLightColor;
    vec4 _AdditionalLightsCount;
};

layout(std140) uniform _MainLightShadowBuffer
{
    mat4 _MainLightWorldToShadow[5];
    vec4 _CascadeShadowSplitSpheres0;
    vec4 _CascadeShadowSplitSpheres1;
    vec4 _CascadeShadowSplitSpheres2;
    vec4 _CascadeShadowSplitSpheres3;
    vec4 _CascadeShadowSplitSphereRadii;
    vec4 _CascadeShadowCenterAndRadius;
    vec4 _MainLightShadowOffset0;
    vec4 _MainLightShadowOffset1;
    vec4 _MainLightShadowOffset2;
    vec4 _MainLightShadowOffset3;
    vec4 _MainLightShadowData;
    vec4 _MainLightShadowmapSize;
};

layout(std140) uniform _StaticMainLightShadowBuffer
{
    mat4 _StaticShadowMapsWorldToShadow[5];
    vec4 _StaticShadowSplitSpheres0;
    vec4 _StaticShadowSplitSpheres1;
    vec4 _StaticShadowSplitSpheres2;
    vec4 _StaticShadowSplitSpheres3;
    vec4 _StaticShadowSplitSphereRadii;
    vec4 _StaticShadowCenterAndRadius;
    vec4 _StaticShadowOffset0;
    vec4 _StaticShadowOffset1;
    vec4 _StaticShadowOffset2;
    vec4 _StaticShadowOffset3;
    vec4 _StaticShadowmapData;
    vec4 _StaticShadowmapSize;
    vec4 _ExponentialShadowData;
};

layout(std140) uniform _MainLightShadowCommonBuffer
{
    vec4 _MainLightShadowCommonData;
};

layout(std140) uniform _AdditionalLightsBuffer
{
    vec4 _AdditionalLightsPosition[16];
    vec4 _AdditionalLightsColor[16];
    vec4 _AdditionalLightsSpotDir[16];
    vec4 _AdditionalLightsShadowParams[16];
    mat4 _AdditionalShadowsWorldToShadow[48];
    vec4 _AdditionalShadowsRect[48];
    vec4 _AdditionalShadowsAtlasSize;
};
