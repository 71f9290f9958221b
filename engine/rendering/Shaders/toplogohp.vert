#version 450 core
// Nameplate health bars: one quad whose layers travel in its texture sets. The sprite's rectangle (set 0), the
// fill coordinate (set 1: x across, y up, 362 at every corner for the round bar), the back, middle and front
// colours (sets 2 to 4, linear), the middle and front fills (set 5) and the quad's own 0..1 place (set 6).
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;

layout(location = 0) in vec3 a_Position;
layout(location = 2) in vec2 a_Uv;
layout(location = 13) in vec2 a_Fill;
layout(location = 14) in vec4 a_Back;
layout(location = 15) in vec4 a_Middle;
layout(location = 3) in vec4 a_Front;
layout(location = 1) in vec3 a_Amounts;
layout(location = 12) in vec4 a_Base;

out vec2 v_Uv;
out vec2 v_Fill;
out vec4 v_Back;
out vec4 v_Middle;
out vec4 v_Front;
out vec2 v_Amounts;
out vec2 v_Base;

void main()
{
    v_Uv = a_Uv;
    v_Fill = a_Fill;
    v_Back = a_Back;
    v_Middle = a_Middle;
    v_Front = a_Front;
    v_Amounts = a_Amounts.xy;
    v_Base = a_Base.xy;
    gl_Position = vx_ViewProj * (vx_Model * vec4(a_Position, 1.0));
}
