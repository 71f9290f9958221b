#version 450 core
// Canvas geometry: positions in the canvas's space, colours in sRGB (decoded here, so blending is linear).
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;
uniform vec2 _UvOffset = vec2(0.0);

layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec4 a_Color;
layout(location = 4) in vec4 a_Uv0;
layout(location = 5) in vec4 a_Uv1;
layout(location = 6) in vec2 a_Uv2;

out vec4 v_Color;
out vec2 v_Uv;
out vec4 v_Uv1;
out vec2 v_Uv2;
out vec2 v_CanvasPos;

vec3 toLinear(vec3 c)
{
    return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c));
}

void main()
{
    v_Color = vec4(toLinear(clamp(a_Color.rgb, 0.0, 1.0)), a_Color.a);
    v_Uv = a_Uv0.xy + _UvOffset;
    v_Uv1 = a_Uv1;
    v_Uv2 = a_Uv2;
    v_CanvasPos = a_Position.xy;
    gl_Position = vx_ViewProj * (vx_Model * vec4(a_Position, 1.0));
}
