#version 450 core
// Terrain patches: one flat grid drawn once per patch. Each instance reads its placement and its four edge
// factors, takes its heights from one slice of the height atlas (16 bits in two 8-bit channels, scaled by
// _TerrainHeight) and snaps the vertices of every edge that meets a coarser neighbour onto that neighbour's
// vertices, so that both sides of the edge run through the same points and no gap opens.
#define MAX_PATCHES 96

uniform mat4 vx_ViewProj;
uniform mat4 vx_LightViewProj;

uniform vec4 _TerrainPatchInstanceData[MAX_PATCHES];      // x, z of the minimum corner, scale, atlas slice
uniform vec4 _TerrainPatchInstanceExtraData[MAX_PATCHES]; // edge factors: z + size, z - 1, x - 1, x + size
uniform sampler2DArray _HeightMapArray;
uniform float _TerrainHeight = 240.0;
uniform float _VertexEveryMeter = 2.0;
uniform float _TerrainSize = 2048.0;

layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec4 a_Color;

out vec3 v_WorldPos;
out vec3 v_Normal;
out vec2 v_Cell;          // position in the record's vertex grid
flat out float v_Slice;
out vec4 v_Color;

float heightAt(ivec2 texel, float slice)
{
    vec2 rg = texelFetch(_HeightMapArray, ivec3(texel + ivec2(2), int(slice)), 0).rg;
    return (rg.r * 65280.0 + rg.g * 255.0) / 65535.0 * _TerrainHeight;
}

// The edge factor is the vertex spacing v when the neighbour is as fine, else v times twice the level
// difference: the snap step in this patch's grid is then 2 to the power of that difference.
int snapStep(float factor)
{
    float d = floor(factor / _VertexEveryMeter * 0.5 + 0.25);
    return d < 1.0 ? 1 : (1 << int(d));
}

void main()
{
    vec4 patchData = _TerrainPatchInstanceData[gl_InstanceID];
    vec4 stitch = _TerrainPatchInstanceExtraData[gl_InstanceID];
    float v = _VertexEveryMeter;
    int last = int(64.0 / v + 0.5);
    ivec2 g = ivec2(a_Position.xz / v + 0.5);

    // Snap along the edge, keeping the position on it: x runs along the z edges and z along the x edges.
    ivec2 lo = g, hi = g;
    float t = 0.0;
    bool alongX = false;
    int step = 1;
    if (g.y == last) { step = snapStep(stitch.x); alongX = true; }
    else if (g.y == 0) { step = snapStep(stitch.y); alongX = true; }
    if (g.x == 0) { int s = snapStep(stitch.z); if (s > 1) { step = s; alongX = false; } }
    else if (g.x == last) { int s = snapStep(stitch.w); if (s > 1) { step = s; alongX = false; } }
    if (step > 1)
    {
        int c = alongX ? g.x : g.y;
        int c0 = (c / step) * step;
        int c1 = min(c0 + step, last);
        t = c1 > c0 ? float(c - c0) / float(c1 - c0) : 0.0;
        if (alongX) { lo.x = c0; hi.x = c1; } else { lo.y = c0; hi.y = c1; }
    }
    float slice = patchData.w;
    float h = mix(heightAt(lo, slice), heightAt(hi, slice), t);

    float scale = patchData.z;
    float spacing = v * scale;
    vec2 cell = mix(vec2(lo), vec2(hi), t);
    vec3 world = vec3(patchData.x + cell.x * spacing, h, patchData.y + cell.y * spacing);

    // Normals from the neighbouring heights (the record keeps a border for this).
    vec2 n0 = vec2(heightAt(lo + ivec2(1, 0), slice) - heightAt(lo - ivec2(1, 0), slice),
                   heightAt(lo + ivec2(0, 1), slice) - heightAt(lo - ivec2(0, 1), slice));
    vec2 n1 = vec2(heightAt(hi + ivec2(1, 0), slice) - heightAt(hi - ivec2(1, 0), slice),
                   heightAt(hi + ivec2(0, 1), slice) - heightAt(hi - ivec2(0, 1), slice));
    vec2 d = mix(n0, n1, t);
    v_Normal = normalize(vec3(-d.x, 2.0 * spacing, -d.y));
    v_WorldPos = world;
    v_Cell = cell;
    v_Slice = slice;
    v_Color = a_Color;
    gl_Position = vx_ViewProj * vec4(world, 1.0);
}
