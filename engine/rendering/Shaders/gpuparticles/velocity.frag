#version 450 core
// One velocity step: a new particle leaves along its shape's direction at its start speed; the others feel
// gravity, forces, turbulence, attractors, the mesh target and air, are limited, and bounce off planes or off
// what the collision camera sees.
#include "gpuparticles.glsl"
uniform float _Gravity;
uniform float _AirResistance;
uniform float _MaxVelocity = 25.0;
uniform vec4 _ForceOverLifetime1;
uniform vec4 _ForceOverLifetime2;
uniform vec4 _EmitterVelocity;
uniform vec4 _CircularForceOverLifetime;
uniform vec4 _CircularForceCenter;
uniform vec4 _Amplitude1;
uniform vec4 _Amplitude2;
uniform vec4 _Frequency1;
uniform vec4 _Frequency2;
uniform vec4 _Offset1;
uniform vec4 _Offset2;
uniform float _Tightness = 1.0;
uniform sampler2D _Turbulence;
uniform sampler2D _TurbulenceDDD;
uniform float _VectorFieldSide = 1.0;
uniform mat4 _TurbulenceMatrix = mat4(1.0);
uniform vec4 _Attractor[4];
uniform float _Strength[4];
uniform vec4 _PlanePosition[6];
uniform vec4 _PlaneNormal[6];
uniform float _CollisionDistance = 0.1;
uniform float _PositionDamping = 1.0;
uniform float _DampingRandomness = 1.0;
uniform mat4 _MVP = mat4(1.0);
uniform mat4 _WorldToLocalMatrix = mat4(1.0);
uniform vec4 _CameraPosition;
uniform mat4 _ViewProjInv = mat4(1.0);
uniform vec4 _FarClippingPlane = vec4(0.3, 1000.0, 0.0, 0.0);
uniform sampler2D _CollisionDepth;
uniform sampler2D _MeshTarget;
uniform mat4 _TargetMatrix = mat4(1.0);
uniform float _MeshTargetStrength = 1.0;
uniform float _OnTarget;
uniform float _FollowSpeed = 15.0;
uniform float _FollowSegment;
out vec4 o_Color;

vec3 WorldOf(vec3 relative)
{
#ifdef LOCALSIM
    return (_EmitterMatrix * vec4(relative, 1.0)).xyz;
#else
    return relative + _LastPosOffset.xyz;
#endif
}

vec3 SceneAt(vec2 uv)
{
    float depth = texture(_CollisionDepth, uv).r;
    vec4 p = _ViewProjInv * vec4(uv * 2.0 - 1.0, depth, 1.0);
    return p.xyz / p.w;
}

void main()
{
    float dt = _CustomDeltaTime;
    if (gp_Spawned())
    {
        vec3 relative, direction;
        gp_Born(relative, direction);
        float speed = mix(_StartLifeTimeSpeed.z, _StartLifeTimeSpeed.w, gp_Random(4u));
        o_Color = vec4(direction * speed + _EmitterVelocity.xyz, 0.0);
        return;
    }
    ivec2 texel = gp_Texel();
    vec4 meta = texelFetch(_Meta, texel, 0);
    vec3 v = texelFetch(_Velocity, texel, 0).xyz;
    if (meta.y <= 0.0 || meta.x >= meta.y)
    {
        o_Color = vec4(v, 0.0);
        return;
    }
    vec3 world = WorldOf(texelFetch(_Position, texel, 0).xyz);
    float r = meta.w;
    vec3 force = vec3(0.0, -9.81 * _Gravity, 0.0) + mix(_ForceOverLifetime1.xyz, _ForceOverLifetime2.xyz, r);
#ifdef TEXTURE
    vec3 frequency = mix(_Frequency1.xyz, _Frequency2.xyz, r);
    vec2 at = world.xz * frequency.xz + mix(_Offset1.xyz, _Offset2.xyz, r).xz + world.y * frequency.y;
    vec3 noise = texture(_Turbulence, at).rgb * 2.0 - 1.0;
    force += noise * mix(_Amplitude1.xyz, _Amplitude2.xyz, r);
#endif
#ifdef VECTORFIELDS
    vec3 cell = fract((_TurbulenceMatrix * vec4(world, 1.0)).xyz + mix(_Offset1.xyz, _Offset2.xyz, r));
    float side = max(_VectorFieldSide, 1.0);
    vec3 c = floor(cell * side);
    vec2 uv = vec2((c.x + 0.5) / side, (c.y + c.z * side + 0.5) / (side * side));
    vec3 field = texture(_TurbulenceDDD, uv).xyz * length(mix(_Amplitude1.xyz, _Amplitude2.xyz, r));
    v = mix(v, field, clamp(_Tightness * dt, 0.0, 1.0));
#endif
#ifdef CIRCULAR_FORCE
    // The force's vector is an axis through the centre and a turn rate in radians a second. The speed round
    // the axis is drawn towards that rate times the distance from it, and the pull inwards that a circle needs
    // keeps the distance: a bare push along the circle would wind up, each turn wider and faster.
    float rate = length(_CircularForceOverLifetime.xyz);
    vec3 arm = world - _CircularForceCenter.xyz;
    vec3 axis = rate > 1e-6 ? _CircularForceOverLifetime.xyz / rate : vec3(0.0, 1.0, 0.0);
    vec3 radial = arm - axis * dot(arm, axis);
    float distance = length(radial);
    if (rate > 1e-6 && distance > 1e-4)
    {
        vec3 outward = radial / distance;
        vec3 around = cross(axis, outward);
        float spin = dot(v, around);
        v += around * (rate * distance - spin) * clamp(rate * dt, 0.0, 1.0);
        spin = dot(v, around);
        v -= outward * (spin * spin / distance) * dt;
    }
#endif
#ifdef ATTRACTORS
    for (int i = 0; i < 4; i++)
    {
        vec3 d = _Attractor[i].xyz - world;
        float l2 = dot(d, d);
        if (l2 > 1e-6)
            force += normalize(d) * _Strength[i] / (1.0 + _Attractor[i].w * l2);
    }
#endif
    v += force * dt;
#ifdef MESHTARGET
    ivec2 targetSize = textureSize(_MeshTarget, 0);
    ivec2 targetTexel = texel % max(targetSize, ivec2(1));
    vec3 target = (_TargetMatrix * vec4(texelFetch(_MeshTarget, targetTexel, 0).xyz, 1.0)).xyz;
    vec3 toTarget = target - world;
    float pull = clamp(_MeshTargetStrength * dt, 0.0, 1.0);
    v = mix(v, toTarget * _MeshTargetStrength, pull);
    if (length(toTarget) <= _OnTarget)
        v *= 0.5;
#endif
    v *= max(0.0, 1.0 - _AirResistance * dt);
#ifdef LIMITVELOCITY
    float speed = length(v);
    if (speed > _MaxVelocity)
        v *= _MaxVelocity / speed;
#endif
#ifdef TRAILS
    // A segment behind the head follows the one ahead of it; only the head flies freely.
    if (texel.x > 0)
    {
        int step = max(1, int(round(_FollowSegment * _MapWidth)));
        vec3 ahead = WorldOf(texelFetch(_Position, texel - ivec2(step, 0), 0).xyz);
        v = (ahead - world) * _FollowSpeed;
    }
#endif
    vec3 next = world + v * dt;
#ifdef PLANES
    for (int i = 0; i < 6; i++)
    {
        vec3 n = _PlaneNormal[i].xyz;
        if (_PlaneNormal[i].w <= 0.0)
            continue;
        float d = dot(next - _PlanePosition[i].xyz, n);
        if (d < 0.0 && dot(v, n) < 0.0)
            v = reflect(v, n) * (1.0 - clamp(_PlanePosition[i].w, 0.0, 1.0));
    }
#endif
#ifdef DEPTH
    vec4 clip = _MVP * (_WorldToLocalMatrix * vec4(next, 1.0));
    if (clip.w > _FarClippingPlane.x)
    {
        vec3 ndc = clip.xyz / clip.w;
        vec2 uv = ndc.xy * 0.5 + 0.5;
        if (all(greaterThan(uv, vec2(0.002))) && all(lessThan(uv, vec2(0.998))))
        {
            vec3 surface = SceneAt(uv);
            vec4 surfaceClip = _MVP * (_WorldToLocalMatrix * vec4(surface, 1.0));
            float behind = clip.w - surfaceClip.w;
            if (behind > 0.0 && behind < _CollisionDistance + length(v) * dt * 2.0)
            {
                vec2 texelSize = 1.0 / vec2(textureSize(_CollisionDepth, 0));
                vec3 dx = SceneAt(uv + vec2(texelSize.x, 0.0)) - surface;
                vec3 dy = SceneAt(uv + vec2(0.0, texelSize.y)) - surface;
                vec3 n = cross(dx, dy);
                n = dot(n, n) > 1e-12 ? normalize(n) : vec3(0.0, 1.0, 0.0);
                // What the camera sees faces it.
                if (dot(n, _CameraPosition.xyz - surface) < 0.0)
                    n = -n;
                if (dot(v, n) < 0.0)
                {
                    float keep = _PositionDamping * (1.0 - _DampingRandomness * 0.5 * gp_Random(21u));
                    v = reflect(v, n) * clamp(keep, 0.0, 1.0);
                }
            }
        }
    }
#endif
    o_Color = vec4(v, 0.0);
}
