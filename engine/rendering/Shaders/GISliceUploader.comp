#version 450 core
// Writes one slice of the baked indirect light into the two volumes: 128 columns of 100 cells, each column's
// runs in its own 800-byte slot of the slice buffer. A run is 8 bytes, little-endian: bytes 0-3 the colour volume's
// texel (bounce rgb, sky occlusion), bytes 4-6 the direction volume's (x, y, z biased by 128), and in byte 7 the
// number of further cells of the run. Cells land at their absolute indices modulo the volume, which repeats, so a
// moving volume only ever rewrites the rows that entered it.
#pragma kernel GISliceUploader 128 1 1

layout(rgba8) uniform writeonly image3D _GI_IndirectColor;
layout(rgba8) uniform writeonly image3D _GI_IndirectSH;
layout(std430) buffer sliceBuffer { uint words[]; };
uniform int minX;
uniform int minZ;
uniform bool isXYDirection;

vec4 Unpack(uint v)
{
    return vec4(float(v & 0xFFu), float((v >> 8u) & 0xFFu), float((v >> 16u) & 0xFFu), float((v >> 24u) & 0xFFu))
        / 255.0;
}

void GISliceUploader()
{
    int column = int(gl_LocalInvocationID.x);
    int x = isXYDirection ? minX + column : minX;
    int z = isXYDirection ? minZ : minZ + column;
    ivec2 texel = ivec2(((x % 128) + 128) % 128, ((z % 128) + 128) % 128);
    int level = 0;
    for (int entry = 0; entry < 100 && level < 100; entry++)
    {
        int word = (column * 100 + entry) * 2;
        uint lo = words[word];
        uint hi = words[word + 1];
        int count = int(hi >> 24u) + 1;
        vec4 color = Unpack(lo);
        vec4 direction = vec4(Unpack(hi & 0x00FFFFFFu).rgb, 0.0);
        for (int i = 0; i < count && level < 100; i++, level++)
        {
            imageStore(_GI_IndirectColor, ivec3(texel.x, level, texel.y), color);
            imageStore(_GI_IndirectSH, ivec3(texel.x, level, texel.y), direction);
        }
    }
}
