#version 450 core
// Near terrain, split finely close to the camera: each edge gets _TessellationFactor segments at the camera,
// falling to one at _TessellationDistance metres. A level depends on its edge alone (its midpoint's distance), so
// the two triangles that share an edge split it alike and no crack opens. Triangles that face away from the camera
// by more than _TessellationBackFaceCullEpsilon are dropped, except in the shadow pass, which sees them from the
// light.
layout(vertices = 3) out;

#include "blocks.glsl"

uniform float _TessellationFactor = 1.0;
uniform float _TessellationDistance = 32.0;
uniform float _TessellationBackFaceCullEpsilon = -0.1;

in vec3 v_WorldPos[];
in vec3 v_Normal[];
in vec2 v_Cell[];
in float v_Slice[];
in vec4 v_Color[];

out vec3 tc_WorldPos[];
out vec3 tc_Normal[];
out vec2 tc_Cell[];
out float tc_Slice[];
out vec4 tc_Color[];

float edgeLevel(vec3 a, vec3 b)
{
    float d = distance((a + b) * 0.5, _WorldSpaceCameraPos);
    float near = clamp(1.0 - d / max(_TessellationDistance, 0.001), 0.0, 1.0);
    return max(1.0, floor(mix(1.0, max(_TessellationFactor, 1.0), near) + 0.5));
}

void main()
{
    tc_WorldPos[gl_InvocationID] = v_WorldPos[gl_InvocationID];
    tc_Normal[gl_InvocationID] = v_Normal[gl_InvocationID];
    tc_Cell[gl_InvocationID] = v_Cell[gl_InvocationID];
    tc_Slice[gl_InvocationID] = v_Slice[gl_InvocationID];
    tc_Color[gl_InvocationID] = v_Color[gl_InvocationID];
    gl_out[gl_InvocationID].gl_Position = gl_in[gl_InvocationID].gl_Position;
    if (gl_InvocationID != 0)
        return;
    vec3 p0 = v_WorldPos[0], p1 = v_WorldPos[1], p2 = v_WorldPos[2];
#ifndef VX_PASS_SHADOWCASTER
    bool away = true;
    for (int i = 0; i < 3; i++)
    {
        vec3 toCamera = normalize(_WorldSpaceCameraPos - v_WorldPos[i]);
        if (dot(normalize(v_Normal[i]), toCamera) > _TessellationBackFaceCullEpsilon)
            away = false;
    }
    if (away)
    {
        gl_TessLevelOuter[0] = gl_TessLevelOuter[1] = gl_TessLevelOuter[2] = 0.0;
        gl_TessLevelInner[0] = 0.0;
        return;
    }
#endif
    gl_TessLevelOuter[0] = edgeLevel(p1, p2);
    gl_TessLevelOuter[1] = edgeLevel(p2, p0);
    gl_TessLevelOuter[2] = edgeLevel(p0, p1);
    gl_TessLevelInner[0] = max(max(gl_TessLevelOuter[0], gl_TessLevelOuter[1]), gl_TessLevelOuter[2]);
}
