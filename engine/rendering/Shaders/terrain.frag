#version 450 core
// Terrain surface. Near patches blend the materials named by the splat record at the four corners of their
// cell, each sampled from the material arrays at the slice _MaterialIdRemap gives; far patches (VX_TERRAIN_FAR)
// show the global colour of the record or of the whole-terrain map, or without one colour by height and slope.
// The global colour's alpha is a tint over the near materials, 0.5 leaving them as they are. Dynamic holes
// discard what lies inside them, in every pass.
#define MAX_HOLES 5

uniform sampler2DArray _SplatMapArray;
uniform sampler2DArray _BaseMapArray;
uniform sampler2DArray _MaskMapArray;
uniform sampler2D _NormalMap;
uniform sampler2D _SplatMap;
uniform sampler2D _GlobalMap;
uniform sampler2DArray _NormalMapArray;
uniform sampler2DArray _GlobalMapArray;
uniform float _MaterialIdRemap[255];
uniform vec4 _PerTextureInfo[28];   // x: metres per repeat of the material's textures, y: height-blend strength
uniform float _DynamicHoleCount;
uniform vec4 _DynamicHoleData[MAX_HOLES];
uniform float _TerrainHeight = 240.0;
uniform float _TerrainSize = 2048.0;
uniform float _VertexEveryMeter = 2.0;
uniform float _TerrainNormalMapSet;
uniform vec4 _FarLowColor = vec4(0.32, 0.42, 0.2, 1.0);
uniform vec4 _FarRockColor = vec4(0.45, 0.42, 0.38, 1.0);
uniform vec4 _FarHighColor = vec4(0.9, 0.92, 0.95, 1.0);

// Light, shadow, ambient, fog, local fog volumes and weather come from the shared blocks (blocks.glsl).
#include "lighting.glsl"

#ifdef _VIRTUAL_TEXTURE
// The virtual texture's pages hold the ground's materials baked and what decals paint over them (their coverage
// in alpha): the page table gives the atlas slice of each page (red low byte, green high byte, blue set when the
// page is there, alpha set when it holds the ground); a page is PageLevel1Scale texels including a border of 4 on
// each side.
uniform sampler2D _VTPageTable;
uniform sampler2DArray _VTAtlas;
uniform float vt_world_size = 2048.0;
uniform float PageTableSize = 128.0;
uniform float PageLevel1Scale = 128.0;

vec3 vtPaintOver(vec3 albedo, vec2 xz)
{
    vec2 p = xz / vt_world_size * PageTableSize;
    // How many of a page's texels one pixel spans: where a texel is no larger than a pixel the page's baked ground
    // serves; nearer, the terrain's own materials are finer, and only what the decals paint is taken.
    vec2 texels = p * (PageLevel1Scale - 8.0);
    float span = max(length(dFdx(texels)), length(dFdy(texels)));
    ivec2 page = ivec2(floor(p));
    if (any(lessThan(page, ivec2(0))) || any(greaterThanEqual(page, ivec2(PageTableSize))))
        return albedo;
    vec4 entry = texelFetch(_VTPageTable, page, 0);
    if (entry.b < 0.5)
        return albedo;
    float slice = floor(entry.r * 255.0 + 0.5) + 256.0 * floor(entry.g * 255.0 + 0.5);
    const float border = 4.0;
    vec2 uv = (border + fract(p) * (PageLevel1Scale - 2.0 * border)) / PageLevel1Scale;
    vec4 paint = texture(_VTAtlas, vec3(uv, slice));
    // Alpha 1 in the page table: the page holds the ground's materials, the decals over them in colour.
    float cover = entry.a > 0.75 ? max(paint.a, smoothstep(0.5, 1.0, span)) : paint.a;
    return mix(albedo, paint.rgb, cover);
}

#ifdef _VIRTUAL_TEXTURE_FEED_BACK
// The feedback: each pixel of ground marks the page it shows, one word a page, which the pass reads back to
// learn which pages the frame needs.
layout(std430, binding = 7) buffer VtFeedback { uint vt_Feedback[]; };

void vtMarkPage(vec2 xz)
{
    ivec2 page = ivec2(floor(xz / vt_world_size * PageTableSize));
    int side = int(PageTableSize);
    if (all(greaterThanEqual(page, ivec2(0))) && all(lessThan(page, ivec2(side))))
        vt_Feedback[page.y * side + page.x] = 1u;
}
#endif
#endif

in vec3 v_WorldPos;
in vec3 v_Normal;
in vec2 v_Cell;
flat in float v_Slice;
in vec4 v_Color;

out vec4 o_Color;

// The record's normal and global texels start two vertices before the patch, like its heights.
vec2 atlasUv(sampler2DArray atlas)
{
    return (v_Cell + 2.5) / vec2(textureSize(atlas, 0).xy);
}

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

vec3 farColor(vec3 n)
{
    float h = v_WorldPos.y / max(_TerrainHeight, 1.0);
    vec3 c = mix(_FarLowColor.rgb, _FarRockColor.rgb, smoothstep(0.82, 0.7, n.y));
    return mix(c, _FarHighColor.rgb, smoothstep(0.55, 0.65, h) * smoothstep(0.6, 0.8, n.y));
}

vec2 materialUv(vec2 xz, float tiling)
{
    vec2 uv = xz / max(tiling, 0.01);
#ifdef _ENABLE_ANTI_TILLING_JITTER
    // Each repeat gets its own offset, so that the grid of repeats does not show at a distance.
    vec2 tile = floor(uv);
    uv += vec2(hash(tile), hash(tile + 17.0));
#endif
    return uv;
}

vec4 sampleMaterial(float id, vec3 n, out float height)
{
    float slice = _MaterialIdRemap[int(id + 0.5)];
    vec4 info = _PerTextureInfo[int(slice)];
    vec2 uv = materialUv(v_WorldPos.xz, info.x);
#ifdef _SAMPLE_MATERIAL_TRIPLANAR
    vec3 w = pow(abs(n), vec3(4.0));
    w /= (w.x + w.y + w.z);
#ifdef _SAMPLE_MATERIAL_TRIPLANAR_DITHER
    // One projection per pixel, picked by a dither, instead of three samples.
    float r = hash(gl_FragCoord.xy);
    vec2 puv = r < w.x ? v_WorldPos.zy : (r < w.x + w.y ? v_WorldPos.xz : v_WorldPos.xy);
    vec4 c = texture(_BaseMapArray, vec3(puv / max(info.x, 0.01), slice));
#else
    vec4 c = texture(_BaseMapArray, vec3(v_WorldPos.zy / max(info.x, 0.01), slice)) * w.x
           + texture(_BaseMapArray, vec3(uv, slice)) * w.y
           + texture(_BaseMapArray, vec3(v_WorldPos.xy / max(info.x, 0.01), slice)) * w.z;
#endif
#else
    vec4 c = texture(_BaseMapArray, vec3(uv, slice));
#endif
    height = texture(_MaskMapArray, vec3(uv, slice)).r * info.y;
    return c;
}

void main()
{
    for (int i = 0; i < MAX_HOLES; i++)
    {
        if (float(i) >= _DynamicHoleCount)
            break;
        vec2 d = v_WorldPos.xz - _DynamicHoleData[i].xy;
        if (dot(d, d) < _DynamicHoleData[i].z)
            discard;
    }
#if defined(VX_PASS_SHADOWCASTER) || defined(VX_PASS_DEPTHONLY)
    o_Color = vec4(0.0);
#else
    vec3 n = normalize(v_Normal);
#if defined(_SAMPLE_NORMALMAP_PERPIXEL) && !defined(VX_COST_NO_NORMALMAP)
    // The record's normals (x and z; an unset atlas is one white texel), else the whole-terrain normal map where
    // the terrain has one; else the normals from the heights stay.
    if (textureSize(_NormalMapArray, 0).x > 1)
    {
        vec2 m = texture(_NormalMapArray, vec3(atlasUv(_NormalMapArray), v_Slice)).rg * 2.0 - 1.0;
        n = normalize(vec3(m.x, sqrt(max(1.0 - dot(m, m), 0.0025)), m.y));
    }
    else if (_TerrainNormalMapSet > 0.5)
    {
        vec3 m = texture(_NormalMap, v_WorldPos.xz / _TerrainSize).xyz * 2.0 - 1.0;
        n = normalize(vec3(m.x, max(m.z, 0.05), m.y));
    }
#endif
    vec3 albedo;
#ifdef _SAMPLE_GLOBALMAP_PERPIXEL
    vec4 global = textureSize(_GlobalMapArray, 0).x > 1
        ? texture(_GlobalMapArray, vec3(atlasUv(_GlobalMapArray), v_Slice))
        : texture(_GlobalMap, v_WorldPos.xz / _TerrainSize);
#endif
#ifdef VX_TERRAIN_FAR
#ifdef _SAMPLE_GLOBALMAP_PERPIXEL
    albedo = global.rgb;
#else
    albedo = farColor(n);
#endif
#else
    float ids[4];
    float w[4];
#ifdef _SAMPLE_SPLATMAP_PERVERTEX
    // The record's ids, one per patch vertex; the nearest vertex's material alone.
    ivec2 c0 = ivec2(floor(v_Cell + 0.5));
    float id = texelFetch(_SplatMapArray, ivec3(c0, int(v_Slice)), 0).r * 255.0;
    for (int i = 0; i < 4; i++) { ids[i] = id; w[i] = i == 0 ? 1.0 : 0.0; }
#else
    // The whole-terrain splat map, one id a metre, blended between the four nearest texels.
    vec2 sp = v_WorldPos.xz - 0.5;
    ivec2 c0 = ivec2(floor(sp));
    vec2 f = sp - vec2(c0);
    ivec2 lim = textureSize(_SplatMap, 0) - 1;
    ids[0] = texelFetch(_SplatMap, clamp(c0, ivec2(0), lim), 0).r * 255.0;
    ids[1] = texelFetch(_SplatMap, clamp(c0 + ivec2(1, 0), ivec2(0), lim), 0).r * 255.0;
    ids[2] = texelFetch(_SplatMap, clamp(c0 + ivec2(0, 1), ivec2(0), lim), 0).r * 255.0;
    ids[3] = texelFetch(_SplatMap, clamp(c0 + ivec2(1, 1), ivec2(0), lim), 0).r * 255.0;
    w[0] = (1.0 - f.x) * (1.0 - f.y);
    w[1] = f.x * (1.0 - f.y);
    w[2] = (1.0 - f.x) * f.y;
    w[3] = f.x * f.y;
#endif
    vec4 sum = vec4(0.0);
    float heights[4];
    vec4 colors[4];
#ifdef VX_COST_ONE_SPLAT
    colors[0] = sampleMaterial(ids[0], n, heights[0]);
    for (int i = 1; i < 4; i++)
    {
        colors[i] = colors[0];
        heights[i] = heights[0];
    }
#else
    for (int i = 0; i < 4; i++)
        colors[i] = sampleMaterial(ids[i], n, heights[i]);
#endif
#ifdef _ENABLE_HEIGHT_BLEND
    // Materials with a higher mask win the blend near their edges.
    float top = max(max(heights[0] + w[0], heights[1] + w[1]), max(heights[2] + w[2], heights[3] + w[3]));
    for (int i = 0; i < 4; i++) w[i] = max(heights[i] + w[i] - top + 0.3, 0.0);
#endif
#ifdef _SAMPLE_MATERIAL_DITHER
    // One material per pixel, picked by a dither over the weights.
    float total = w[0] + w[1] + w[2] + w[3];
    float r = hash(gl_FragCoord.xy) * total;
    int pick = r < w[0] ? 0 : (r < w[0] + w[1] ? 1 : (r < w[0] + w[1] + w[2] ? 2 : 3));
    for (int i = 0; i < 4; i++) w[i] = i == pick ? 1.0 : 0.0;
#endif
    for (int i = 0; i < 4; i++)
        sum += colors[i] * w[i];
    albedo = sum.rgb / max(w[0] + w[1] + w[2] + w[3], 1e-4);
#endif
#ifdef _VIRTUAL_TEXTURE
    albedo = vtPaintOver(albedo, v_WorldPos.xz);
#ifdef _VIRTUAL_TEXTURE_FEED_BACK
    vtMarkPage(v_WorldPos.xz);
#endif
#endif
#ifdef _SAMPLE_GLOBALMAP_PERPIXEL
    albedo *= global.a * 2.0;
#endif
#ifdef VX_COST_NO_LIGHTING
    o_Color = vec4(albedo, 1.0);
    return;
#endif
    // The terrain reaches past the shadow map: outside it, the ground is lit, and its shadows are always soft.
    float gloss;
    albedo = vx_Wet(albedo, n, gloss);
    vec3 l = vx_MainLightDirection();
    float ndotl = max(dot(n, l), 0.0);
    float shadow = ndotl > 0.0
        ? vx_MainLightShadowAt(v_WorldPos, n, ndotl, true, true) * vx_CloudShadow(v_WorldPos) : 0.0;
    vec3 light = vx_Indirect(v_WorldPos, n) + _MainLightColor.rgb * (ndotl * shadow) + vx_AdditionalLights(v_WorldPos, n);
    vec3 color = albedo * light + _MainLightColor.rgb * (vx_WetHighlight(v_WorldPos, n, gloss) * shadow);
    // The weather's fog, then the light the local fog volumes scatter in front of the ground, as on lit surfaces.
    o_Color = vec4(vx_ApplyVolumetricFog(vx_ApplyFog(color, v_WorldPos), v_WorldPos), 1.0);
#endif
}
