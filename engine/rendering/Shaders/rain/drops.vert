#version 450 core
// Rain drops as quads placed from their vertex ids alone: quad q is drop q of the visible tiles of a region,
// layer by layer; its state comes from the drop texture, its fall from the rain clock. A dead drop, or one under
// cover, collapses outside the view.
#include "blocks.glsl"
#include "rain.glsl"
uniform mat4 vx_ViewProj;
uniform vec4 RainRegionBaseCoords;
uniform vec4 RainRegionTexelOffsets;
uniform vec4 CameraCellPosition;
uniform vec4 RainParticleSize;
uniform vec4 VisibleRainParticleCount;
uniform vec4 VisibleTileBaseCoords[16];

out vec2 v_Uv;
out float v_Fade;

void main()
{
    int q = gl_VertexID / 4, c = gl_VertexID % 4;
    int s = max(int(VisibleRainParticleCount.x), 1);
    int ss = max(int(VisibleRainParticleCount.y), 1);
    int perLayer = max(int(VisibleRainParticleCount.z), 1);
    int layer = q / perLayer, j = q % perLayer, tile = j / ss, k = j % ss;
    ivec2 g = ivec2(VisibleTileBaseCoords[tile].xy) + ivec2(k % s, k / s);
    ivec2 n = max(ivec2(RainRegionTexelSize.xy), ivec2(1));
    ivec2 texel = ivec2((g.x + int(RainRegionTexelOffsets.x)) % n.x + layer * n.x,
                        (g.y + int(RainRegionTexelOffsets.y)) % n.y);
    vec4 st = texelFetch(RainParticleTexture, texel, 0);
    uint id = uint(texel.y * 1024 + texel.x);

    vec3 bias = vec3(rain_Random(id * 5u), rain_Random(id * 5u + 1u), rain_Random(id * 5u + 2u)) - 0.5;
    vec3 velocity = RainParticleVelocityBase.xyz + bias * RainParticleVelocityBiasRange.xyz;
    velocity.y = min(velocity.y, -0.1);
    float height = RainRegionVerticalRange.x;
    float period = height / -velocity.y;
    float t = RainParticleTimeline.x;
    float cycle = t / period + st.b;
    float phase = fract(cycle);

    bool alive = st.a > 0.75 && float(layer) + rain_Random(id * 5u + 3u) < RainParticleSurvivalRate;
    // A killed drop finishes the fall it was in when it was killed.
    bool finishing = st.a > 0.25 && st.a <= 0.75
        && floor(cycle) <= floor((RainParticleTimeline.z + 1.0) / period + st.b);

    vec3 p;
    p.x = RainRegionBaseCoords.x + (float(g.x) + st.r) * RainParicleCellSize.x;
    p.z = RainRegionBaseCoords.y + (float(g.y) + st.g) * RainParicleCellSize.y;
    p.y = RainRegionVerticalRange.y;
    p += velocity * (phase * period);

    vec3 down = normalize(velocity);
    vec3 toEye = normalize(_WorldSpaceCameraPos - p);
    vec3 side = cross(down, toEye);
    side = length(side) < 1e-4 ? vec3(1.0, 0.0, 0.0) : normalize(side);
    vec2 corner = vec2(c & 1, c >> 1);
    vec3 world = p + side * (corner.x - 0.5) * RainParticleSize.x - down * corner.y * RainParticleSize.y;

    v_Uv = corner;
    v_Fade = smoothstep(0.0, 0.08, phase) * (1.0 - smoothstep(0.92, 1.0, phase));
    if (!(alive || finishing) || !rain_Reaches(p))
        gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
    else
        gl_Position = vx_ViewProj * vec4(world, 1.0);
}
