#version 450 core
// Decodes sparse shadow trees into one map depth a texel (1 where nothing covers): the rain shadow map's, and the
// static shadow cascades' of the main light, whose receivers want the trees pushed back by their self-shadow bias.
// A tree is a run of words: a plane (top bits 01, a 16-bit height in the low bits) or a grid of 32 x 32 leaves of
// 4 x 4 texels (top bits 10, then 512 words of two 16-bit heights each, leaf 2i in the low half). A height counts
// up from the far end of the tree's depth span: 0 is nothing above the bottom.
#pragma kernel DecodeTrees 8 8 1

layout(r32f) uniform image2D _Decoded;
uniform mat4 _CSMShadowToSST;
uniform mat4 _SSTToCSMShadow;
uniform vec4 _VisibleTreeRange;
uniform float _ZRange;
uniform float _SSTSelfShadowBias;
uniform int _ForestSize;
uniform int _SectorSize;
uniform int _ZOffsetCount;
uniform ivec2 _MapSize;

layout(std430) buffer _SSTGlobalTable { int table[]; };
layout(std430) buffer _SSTBuffer { uint words[]; };
layout(std430) buffer _ZOffsets { float zOffsets[]; };

float Height16(uint v) { return float(v & 0xFFFFu) / 65535.0; }

void DecodeTrees()
{
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    if (p.x >= _MapSize.x || p.y >= _MapSize.y)
        return;
    vec2 clip = (vec2(p) + 0.5) / vec2(_MapSize) * 2.0 - 1.0;
    vec4 sst = _CSMShadowToSST * vec4(clip, 0.0, 1.0);
    ivec2 texel = ivec2(floor(sst.xy));
    ivec2 tree = texel / 128 - ivec2(_VisibleTreeRange.xy);
    float depth = 1.0;
    if (texel.x >= 0 && texel.y >= 0 && texel.x < _ForestSize && texel.y < _ForestSize
        && tree.x >= 0 && tree.y >= 0 && tree.x < int(_VisibleTreeRange.z) && tree.y < int(_VisibleTreeRange.w))
    {
        uint first = uint(table[tree.y * int(_VisibleTreeRange.z) + tree.x]);
        uint head = words[first];
        float h = 0.0;
        if ((head >> 30u) == 1u)
            h = Height16(head);
        else if ((head >> 30u) == 2u)
        {
            ivec2 leaf = (texel % 128) / 4;
            int i = leaf.y * 32 + leaf.x;
            uint pair = words[first + 1u + uint(i / 2)];
            h = Height16((i & 1) == 0 ? pair : pair >> 16u);
        }
        if (h > 0.0)
        {
            int sectors = max(_ForestSize / max(_SectorSize, 1), 1);
            ivec2 s = texel / max(_SectorSize, 1);
            int si = clamp(s.y * sectors + s.x, 0, max(_ZOffsetCount - 1, 0));
            float z = (_ZOffsetCount > 0 ? zOffsets[si] : 0.0) + (1.0 - h) * _ZRange + _SSTSelfShadowBias;
            vec4 map = _SSTToCSMShadow * vec4(sst.xy, z, 1.0);
            depth = clamp(map.z, 0.0, 1.0);
        }
    }
    imageStore(_Decoded, p, vec4(depth));
}
