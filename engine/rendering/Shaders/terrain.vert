#version 450 core
// Terrain patches: one flat grid drawn once per patch. Each instance reads its placement and its four edge
// factors, takes its heights from one slice of the height atlas (16 bits in two 8-bit channels, scaled by
// _TerrainHeight) and snaps the vertices of every edge that meets a coarser neighbour onto that neighbour's
// vertices, so that both sides of the edge share their points exactly and no gap opens.
//
// With _ENABLE_CDLOD the patches are 16 m grids at 2^L scale that morph with the distance from the level-of-detail
// centre: between 3·√bias + 0.75 and 6·√bias − 1.45 patch edges away every odd vertex slides onto its even
// neighbour, so that at the far edge of its range a patch has its parent's grid and meets the coarser patch
// beyond it vertex for vertex. The traversal keeps neighbours within one level of each other at that radius.
// Heights come from the record named by the atlas vector (slice, offset, scale); where patches drawn from
// records of different levels meet, every vertex takes its height on the grid of the coarsest record among the
// patches touching it (_TerrainDataLevelMap, one texel per 16 m): that grid's points are texels of every finer
// record, so both sides read the same heights.
#ifdef _ENABLE_CDLOD
#define MAX_PATCHES 440
#else
#define MAX_PATCHES 96
#endif

uniform mat4 vx_ViewProj;

uniform vec4 _TerrainPatchInstanceData[MAX_PATCHES];      // x, z of the minimum corner, scale, atlas slice
uniform vec4 _TerrainPatchInstanceExtraData[MAX_PATCHES]; // stitched: edge factors z + size, z - 1, x - 1, x + size
                                                          // continuous: slice, record offset x, z, record scale
uniform sampler2DArray _HeightMapArray;
uniform float _TerrainHeight = 240.0;
uniform float _VertexEveryMeter = 2.0;
uniform float _TerrainSize = 2048.0;
#ifdef _ENABLE_CDLOD
uniform vec4 _TerrainLodCenter;
uniform float _MorphBias = 1.17333;
uniform sampler2DArray _TerrainDataLevelMap;
#endif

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

#ifdef _ENABLE_CDLOD
// This instance's record: atlas slice, world position of its texel (0, 0), metres between texels, last texel.
float r_Slice;
vec2 r_Origin;
float r_Spacing;
int r_Last;

float recordHeight(ivec2 t)
{
    return heightAt(clamp(t, ivec2(-2), ivec2(r_Last + 2)), r_Slice);
}

// Height at a world point, bilinear over the grid of records of the given level; the grid's corners are texels
// of this instance's record, which is that level or finer.
float gridHeight(vec2 p, int level)
{
    float s = _VertexEveryMeter * float(1 << level);
    vec2 q0 = floor(p / s);
    vec2 f = p / s - q0;
    ivec2 a = ivec2(floor((q0 * s - r_Origin) / r_Spacing + 0.5));
    int st = max(1, int(s / r_Spacing + 0.5));
    float h00 = recordHeight(a);
    float h10 = recordHeight(a + ivec2(st, 0));
    float h01 = recordHeight(a + ivec2(0, st));
    float h11 = recordHeight(a + ivec2(st, st));
    return mix(mix(h00, h10, f.x), mix(h01, h11, f.x), f.y);
}

float levelOfCell(ivec2 c)
{
    return texelFetch(_TerrainDataLevelMap, ivec3(c, 0), 0).r;
}

// The coarsest record level among the 16 m cells that touch the point (two on an edge, four at a corner).
int levelAt(vec2 p)
{
    vec2 c = p / 16.0;
    ivec2 top = textureSize(_TerrainDataLevelMap, 0).xy - 1;
    ivec2 lo = clamp(ivec2(floor(c - 0.001)), ivec2(0), top);
    ivec2 hi = clamp(ivec2(floor(c + 0.001)), ivec2(0), top);
    float m = max(max(levelOfCell(lo), levelOfCell(ivec2(hi.x, lo.y))),
                  max(levelOfCell(ivec2(lo.x, hi.y)), levelOfCell(hi)));
    return int(m * 255.0 + 0.5);
}

void main()
{
    vec4 patchData = _TerrainPatchInstanceData[gl_InstanceID]; // x, z, 2^L, 64 * 2^L
    vec4 atlas = _TerrainPatchInstanceExtraData[gl_InstanceID];
    float v = _VertexEveryMeter;
    float scale = patchData.z;
    float edge = patchData.w * 0.25;
    float recordScale = atlas.w * scale;           // 2^(record level)
    int recordLevel = int(log2(recordScale) + 0.5);
    r_Slice = atlas.x;
    r_Spacing = v * recordScale;
    r_Origin = patchData.xy - atlas.yz * recordScale;
    r_Last = int(64.0 / v + 0.5);

    ivec2 g = ivec2(a_Position.xz / v + 0.5);
    vec2 flat0 = patchData.xy + vec2(g) * (v * scale);

    // The bias comes back from the morph bias, which the renderer derives from it along the same line.
    float bias = 0.5 + 1.5 * clamp((_MorphBias - 0.96) / 0.64, 0.0, 1.0);
    float r = 3.0 * sqrt(bias);
    float start = (r + 0.75) * edge;
    float end = (2.0 * r - 1.45) * edge;
    float k = clamp((distance(flat0, _TerrainLodCenter.xz) - start) / (end - start), 0.0, 1.0);
    vec2 cell = vec2(g) - vec2(g & 1) * k;
    vec2 p = patchData.xy + cell * (v * scale);

    int level = max(levelAt(p), recordLevel);
    float h = gridHeight(p, level);

    float d = r_Spacing;
    vec2 n = vec2(gridHeight(p + vec2(d, 0.0), recordLevel) - gridHeight(p - vec2(d, 0.0), recordLevel),
                  gridHeight(p + vec2(0.0, d), recordLevel) - gridHeight(p - vec2(0.0, d), recordLevel));
    v_Normal = normalize(vec3(-n.x, 2.0 * d, -n.y));
    vec3 world = vec3(p.x, h, p.y);
    v_WorldPos = world;
    v_Cell = cell;
    v_Slice = atlas.x;
    v_Color = a_Color;
#ifdef VX_TESSELLATION
    gl_Position = vec4(world, 1.0); // the evaluation stage displaces and projects
#else
    gl_Position = vx_ViewProj * vec4(world, 1.0);
#endif
}
#else
void main()
{
    vec4 patchData = _TerrainPatchInstanceData[gl_InstanceID];
    vec4 stitch = _TerrainPatchInstanceExtraData[gl_InstanceID];
    float v = _VertexEveryMeter;
    int last = int(64.0 / v + 0.5);
    ivec2 g = ivec2(a_Position.xz / v + 0.5);

    // Snap every vertex of an edge that meets a coarser neighbour onto the nearer of that neighbour's own
    // vertices: x runs along the z edges and z along the x edges. A vertex left between two of them would lie on
    // the neighbour's edge only in exact arithmetic (a T-junction); the rasteriser rounds it apart from that edge
    // and single pixels of the background show through.
    bool alongX = false;
    int step = 1;
    if (g.y == last) { step = snapStep(stitch.x); alongX = true; }
    else if (g.y == 0) { step = snapStep(stitch.y); alongX = true; }
    if (g.x == 0) { int s = snapStep(stitch.z); if (s > 1) { step = s; alongX = false; } }
    else if (g.x == last) { int s = snapStep(stitch.w); if (s > 1) { step = s; alongX = false; } }
    if (step > 1)
    {
        int c = alongX ? g.x : g.y;
        int snapped = min(((c + step / 2) / step) * step, last);
        if (alongX) g.x = snapped; else g.y = snapped;
    }
    float slice = patchData.w;
    float h = heightAt(g, slice);

    float scale = patchData.z;
    float spacing = v * scale;
    vec2 cell = vec2(g);
    vec3 world = vec3(patchData.x + cell.x * spacing, h, patchData.y + cell.y * spacing);

    // Normals from the neighbouring heights (the record keeps a border for this).
    vec2 d = vec2(heightAt(g + ivec2(1, 0), slice) - heightAt(g - ivec2(1, 0), slice),
                  heightAt(g + ivec2(0, 1), slice) - heightAt(g - ivec2(0, 1), slice));
    v_Normal = normalize(vec3(-d.x, 2.0 * spacing, -d.y));
    v_WorldPos = world;
    v_Cell = cell;
    v_Slice = slice;
    v_Color = a_Color;
#ifdef VX_TESSELLATION
    gl_Position = vec4(world, 1.0); // the evaluation stage displaces and projects
#else
    gl_Position = vx_ViewProj * vec4(world, 1.0);
#endif
}
#endif
