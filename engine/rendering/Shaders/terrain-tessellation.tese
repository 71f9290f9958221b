#version 450 core
// Places the vertices the control stage made and pushes each along the ground's normal by the height in the red
// channel of its material's mask: (height − _DisplacementBias) × _DisplacementScale metres. The push fades out
// towards _TessellationDistance, where the ground is split no more, so that the displaced ground meets the flat
// ground and the coarser patches beyond it without a step.
layout(triangles, equal_spacing, ccw) in;

#include "blocks.glsl"

uniform mat4 vx_ViewProj;
uniform float _DisplacementBias = 0.5;
uniform float _DisplacementScale = 0.0;
uniform float _TessellationDistance = 32.0;
uniform sampler2D _SplatMap;
uniform sampler2DArray _SplatMapArray;
uniform sampler2DArray _MaskMapArray;
uniform float _MaterialIdRemap[255];
uniform vec4 _PerTextureInfo[28];

in vec3 tc_WorldPos[];
in vec3 tc_Normal[];
in vec2 tc_Cell[];
in float tc_Slice[];
in vec4 tc_Color[];

out vec3 v_WorldPos;
out vec3 v_Normal;
out vec2 v_Cell;
flat out float v_Slice;
out vec4 v_Color;

// The material at a point: the nearest texel of the splat record or of the whole-terrain splat map; its texture
// slice and its metres per repeat.
vec2 materialAt(vec3 world, vec2 cell, float slice)
{
#ifdef _SAMPLE_SPLATMAP_PERVERTEX
    float id = texelFetch(_SplatMapArray, ivec3(ivec2(floor(cell + 0.5)), int(slice)), 0).r * 255.0;
#else
    ivec2 lim = textureSize(_SplatMap, 0) - 1;
    float id = texelFetch(_SplatMap, clamp(ivec2(floor(world.xz)), ivec2(0), lim), 0).r * 255.0;
#endif
    float s = _MaterialIdRemap[int(id + 0.5)];
    return vec2(s, max(_PerTextureInfo[int(s)].x, 0.01));
}

float heightAt(vec2 xz, vec2 material)
{
    return textureLod(_MaskMapArray, vec3(xz / material.y, material.x), 0.0).r;
}

void main()
{
    vec3 b = gl_TessCoord;
    vec3 world = b.x * tc_WorldPos[0] + b.y * tc_WorldPos[1] + b.z * tc_WorldPos[2];
    vec3 n = normalize(b.x * tc_Normal[0] + b.y * tc_Normal[1] + b.z * tc_Normal[2]);
    vec2 cell = b.x * tc_Cell[0] + b.y * tc_Cell[1] + b.z * tc_Cell[2];
    float slice = tc_Slice[0];
    float fade = clamp(1.0 - distance(world, _WorldSpaceCameraPos) / max(_TessellationDistance, 0.001), 0.0, 1.0);
    vec2 material = materialAt(world, cell, slice);
    float k = _DisplacementScale * fade;
    world += n * ((heightAt(world.xz, material) - _DisplacementBias) * k);
    // The displaced surface's own normal, from the slope of the heights around the point.
    const float e = 0.05;
    vec2 slope = vec2(heightAt(world.xz + vec2(e, 0.0), material) - heightAt(world.xz - vec2(e, 0.0), material),
                      heightAt(world.xz + vec2(0.0, e), material) - heightAt(world.xz - vec2(0.0, e), material))
               * (k / (2.0 * e));
    v_WorldPos = world;
    v_Normal = normalize(n - vec3(slope.x, 0.0, slope.y));
    v_Cell = cell;
    v_Slice = slice;
    v_Color = b.x * tc_Color[0] + b.y * tc_Color[1] + b.z * tc_Color[2];
    gl_Position = vx_ViewProj * vec4(world, 1.0);
}
