#version 450 core
// Glow quads standing in for far lights, one instance a light: the instance matrix places the unit quad at the
// light and sizes it, and the quad turns to face the camera about the light's position.
#include "blocks.glsl"
uniform mat4 vx_ViewProj;
uniform vec4 _Color[32];
uniform vec4 _Args[32];

layout(location = 0) in vec3 a_Position;
layout(location = 4) in mat4 a_InstanceModel;

out vec2 v_Corner;
out vec4 v_Color;

void main()
{
    int q = gl_InstanceID;
    mat4 m = a_InstanceModel;
    vec3 centre = m[3].xyz;
    float size = length(m[0].xyz);
    vec2 corner = a_Position.xy;
    vec3 right = engine_CameraToWorld[0].xyz;
    vec3 up = engine_CameraToWorld[1].xyz;
    vec4 color = _Color[q];
    // A spot glows only towards the viewers inside its cone, fading over its rim.
    if (_Args[q].y > -1.0)
    {
        vec3 toEye = normalize(_WorldSpaceCameraPos - centre);
        vec3 forward = normalize(m[2].xyz);
        float cosAngle = dot(forward, toEye);
        color.rgb *= smoothstep(_Args[q].y - 0.1, min(_Args[q].y + 0.1, 1.0), cosAngle);
    }
    v_Corner = corner;
    v_Color = color;
    gl_Position = vx_ViewProj * vec4(centre + (corner.x * right + corner.y * up) * size, 1.0);
}
