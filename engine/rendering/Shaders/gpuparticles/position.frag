#version 450 core
// One position step: a new particle is placed on its shape; the others move by their velocity, and in world
// simulation are carried against the emitter's move, so that each stays relative to this step's emitter
// position (small numbers, precise in half floats however far from the origin).
#include "gpuparticles.glsl"
uniform vec4 _StartSizeRot = vec4(0.1, 0.22, 0.0, 0.0);
uniform vec4 _EmitterPosition;
uniform float _FollowSpeed = 15.0;
uniform float _FollowSegment;
out vec4 o_Color;

void main()
{
    if (gp_Spawned())
    {
        vec3 relative, direction;
        gp_Born(relative, direction);
        o_Color = vec4(relative, mix(_StartSizeRot.z, _StartSizeRot.w, gp_Random(5u)));
        return;
    }
    ivec2 texel = gp_Texel();
    vec4 position = texelFetch(_Position, texel, 0);
    vec3 v = texelFetch(_Velocity, texel, 0).xyz;
    vec4 meta = texelFetch(_Meta, texel, 0);
    vec3 moved = position.xyz;
    if (meta.y > 0.0 && meta.x < meta.y)
        moved += v * _CustomDeltaTime;
#ifdef TRAILS
    if (texel.x > 0 && meta.y > 0.0)
    {
        int step = max(1, int(round(_FollowSegment * _MapWidth)));
        vec3 ahead = texelFetch(_Position, texel - ivec2(step, 0), 0).xyz;
        moved = mix(position.xyz, ahead, clamp(_FollowSpeed * _CustomDeltaTime, 0.0, 1.0));
    }
#endif
#ifndef LOCALSIM
    moved += _LastPosOffset.xyz - _NextPosOffset.xyz;
#endif
    o_Color = vec4(moved, position.w);
}
