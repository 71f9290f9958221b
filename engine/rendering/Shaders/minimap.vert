#version 450 core
// The minimap's window of the map texture, as canvas geometry (the layout of ui.vert).
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;

layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec4 a_Color;
layout(location = 4) in vec4 a_Uv0;

out vec4 v_Color;
out vec2 v_Uv;
out vec2 v_CanvasPos;

vec3 toLinear(vec3 c)
{
    return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c));
}

void main()
{
    v_Color = vec4(toLinear(clamp(a_Color.rgb, 0.0, 1.0)), a_Color.a);
    v_Uv = a_Uv0.xy;
    v_CanvasPos = a_Position.xy;
    gl_Position = vx_ViewProj * (vx_Model * vec4(a_Position, 1.0));
}
