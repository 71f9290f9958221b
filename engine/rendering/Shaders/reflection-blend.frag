#version 450 core
// One mip level of the characters' environment map: the map they saw (_CharEnvMap_SourceTex) blended towards
// layer _TextureSlot of the environment-map array by _BlendWeight, level for level.
uniform sampler2D _CharEnvMap_SourceTex;
uniform sampler2DArray _EnvReflectionTextureArray;
uniform float _TextureSlot = 0.0;
uniform float _BlendWeight = 1.0;
uniform float _MipmapLevel = 0.0;

in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    // The array has seven layers: a slot past them (the current-region entry before any region) is the default.
    float layer = _TextureSlot >= 7.0 ? 0.0 : _TextureSlot;
    vec4 source = textureLod(_CharEnvMap_SourceTex, v_Uv, _MipmapLevel);
    vec4 target = textureLod(_EnvReflectionTextureArray, vec3(v_Uv, layer), _MipmapLevel);
    o_Color = mix(source, target, clamp(_BlendWeight, 0.0, 1.0));
}
