#version 450 core
// One level of the depth pyramid drawn from the level below: each texel keeps the farthest of the four beneath
// it, the last row and column standing in for those past the edge.
uniform sampler2D vx_Source;
uniform ivec2 vx_SourceSize;
out vec4 o_Depth;

void main()
{
    ivec2 last = vx_SourceSize - 1;
    ivec2 s = ivec2(gl_FragCoord.xy) * 2;
    float d = max(
        max(texelFetch(vx_Source, min(s, last), 0).r, texelFetch(vx_Source, min(s + ivec2(1, 0), last), 0).r),
        max(texelFetch(vx_Source, min(s + ivec2(0, 1), last), 0).r, texelFetch(vx_Source, min(s + ivec2(1, 1), last), 0).r));
    o_Depth = vec4(d, 0.0, 0.0, 1.0);
}
