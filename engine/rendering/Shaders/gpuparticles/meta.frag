#version 450 core
// Ages each particle by the step; a new one starts at age 0 with a lifetime and size between the two ends.
#include "gpuparticles.glsl"
uniform vec4 _StartSizeRot = vec4(0.1, 0.22, 0.0, 0.0);
out vec4 o_Color;

void main()
{
    if (gp_Spawned())
    {
        float life = mix(_StartLifeTimeSpeed.x, _StartLifeTimeSpeed.y, gp_Random(1u));
        float size = mix(_StartSizeRot.x, _StartSizeRot.y, gp_Random(2u));
        o_Color = vec4(0.0, max(life, 0.0), size, gp_Random(3u));
        return;
    }
    vec4 meta = texelFetch(_Meta, gp_Texel(), 0);
    meta.x += max(_NextCustomTime - _LastCustomTime, 0.0);
    o_Color = meta;
}
