#version 450 core
// A mecha's surface, layered from up to eight base materials. Each vertex names its slot; the slot picks a slice
// of the two texture arrays, its tiling and offset, and its 20 packed floats:
//   0-2 base tint, 3 metallic, 4 roughness, 5 normal strength, 6-8 scratch tint, 9-10 scratch metallic and
//   roughness, 11-13 abrasion tint, 14-15 abrasion metallic and roughness, 16-18 dirt tint, 19 dirt strength.
// Albedo slices carry ambient occlusion in alpha; normal slices carry the normal's x and y in red and green,
// metallic in blue and roughness in alpha. The mesh's vertex colours mask the wear: red where the surface is
// scratched, green where it is abraded; each layer takes the surface's colour, metallic and roughness towards its
// own tint and strengths, abrasion first and scratches over it, then dirt over both.
uniform sampler2DArray _BaseAlbedoAO;
uniform sampler2DArray _BaseNormalMR;
uniform float _BaseMaterialParams[160];
uniform vec4 _BaseTillingOffsetParams[8];

// Light, shadow, ambient, fog and weather come from the shared blocks (blocks.glsl).
#include "lighting.glsl"

in vec3 v_WorldPos;
in vec3 v_Normal;
in vec2 v_Uv;
flat in int v_Slot;
in vec2 v_Wear;

out vec4 o_Color;

float mecha_Param(int at)
{
    return _BaseMaterialParams[v_Slot * 20 + at];
}

vec3 mecha_Tint(int at)
{
    return vec3(mecha_Param(at), mecha_Param(at + 1), mecha_Param(at + 2));
}

// The normal map bent onto the surface through a frame taken from the screen-space change of place and texture
// coordinates, since the mecha's meshes carry no tangents.
vec3 mecha_Normal(vec3 n, vec2 uv, vec2 mapXY, float strength)
{
    vec3 dpx = dFdx(v_WorldPos), dpy = dFdy(v_WorldPos);
    vec2 dux = dFdx(uv), duy = dFdy(uv);
    vec3 t = dpx * duy.y - dpy * dux.y;
    vec3 b = dpy * dux.x - dpx * duy.x;
    float scale = inversesqrt(max(max(dot(t, t), dot(b, b)), 1e-12));
    vec2 xy = (mapXY * 2.0 - 1.0) * strength;
    return normalize(n + (t * xy.x + b * xy.y) * scale);
}

void main()
{
    vec4 tiling = _BaseTillingOffsetParams[v_Slot];
    vec2 uv = v_Uv * tiling.xy + tiling.zw;
    vec3 at = vec3(uv, float(v_Slot));
    vec4 albedoAO = texture(_BaseAlbedoAO, at);
    vec4 normalMR = texture(_BaseNormalMR, at);

    vec3 n = mecha_Normal(normalize(v_Normal), uv, normalMR.rg, mecha_Param(5));
    float metallic = clamp(normalMR.b * mecha_Param(3), 0.0, 1.0);
    float roughness = clamp(normalMR.a * mecha_Param(4), 0.04, 1.0);
    vec3 albedo = albedoAO.rgb * mecha_Tint(0);
    float abrasion = clamp(v_Wear.g, 0.0, 1.0);
    albedo = mix(albedo, mecha_Tint(11), abrasion);
    metallic = mix(metallic, clamp(mecha_Param(14), 0.0, 1.0), abrasion);
    roughness = mix(roughness, clamp(mecha_Param(15), 0.04, 1.0), abrasion);
    float scratch = clamp(v_Wear.r, 0.0, 1.0);
    albedo = mix(albedo, mecha_Tint(6), scratch);
    metallic = mix(metallic, clamp(mecha_Param(9), 0.0, 1.0), scratch);
    roughness = mix(roughness, clamp(mecha_Param(10), 0.04, 1.0), scratch);
    // Dirt gathers where the surface is occluded.
    float dirt = clamp(mecha_Param(19) * (1.0 - albedoAO.a), 0.0, 1.0);
    albedo = mix(albedo, mecha_Tint(16), dirt);
    // Metal gives less diffuse light; what it reflects shows more the smoother it is.
    vec3 lit = vx_Shade(albedo * (1.0 - 0.6 * metallic), n, v_WorldPos) * albedoAO.a;
    lit += albedo * metallic * (1.0 - roughness) * 0.25 * vx_Ambient(n);
    o_Color = vec4(lit, 1.0);
}
