#version 450 core
// Glow quads standing in for far lights, drawn from vertex ids alone: quad q is light q; its place and size come
// from "_InstanceMatrices" (four rows a light), and it turns to face the camera about the light's position.
#include "blocks.glsl"
uniform mat4 vx_ViewProj;
uniform vec4 _InstanceMatrices[128];
uniform vec4 _Quad[4];
uniform vec4 _Color[32];
uniform vec4 _Args[32];

out vec2 v_Corner;
out vec4 v_Color;

void main()
{
    int q = gl_VertexID / 4, c = gl_VertexID % 4;
    mat4 m = mat4(_InstanceMatrices[q * 4], _InstanceMatrices[q * 4 + 1], _InstanceMatrices[q * 4 + 2],
                  _InstanceMatrices[q * 4 + 3]);
    vec3 centre = m[3].xyz;
    float size = length(m[0].xyz);
    vec2 corner = _Quad[c].xy;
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
