#version 450 core
// One level of the depth pyramid from the level below: each texel keeps the farthest of the four beneath it, the
// last row and column standing in for those past the edge.
layout(local_size_x = 8, local_size_y = 8) in;
uniform sampler2D vx_Source;
uniform ivec2 vx_SourceSize;
layout(r32f, binding = 0) uniform writeonly image2D vx_Target;

void main()
{
    ivec2 size = imageSize(vx_Target);
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    if (p.x >= size.x || p.y >= size.y)
        return;
    ivec2 last = vx_SourceSize - 1;
    ivec2 s = p * 2;
    float d = max(
        max(texelFetch(vx_Source, min(s, last), 0).r, texelFetch(vx_Source, min(s + ivec2(1, 0), last), 0).r),
        max(texelFetch(vx_Source, min(s + ivec2(0, 1), last), 0).r, texelFetch(vx_Source, min(s + ivec2(1, 1), last), 0).r));
    imageStore(vx_Target, p, vec4(d, 0.0, 0.0, 0.0));
}
