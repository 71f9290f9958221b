#version 450 core
// A lightning bolt's ribbon; its vertex colours carry brightness (r), the place along the whole bolt (g) and
// along its own branch (b).
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec4 a_Color;
out vec4 v_Color;

void main()
{
    v_Color = a_Color;
    gl_Position = vx_ViewProj * (vx_Model * vec4(a_Position, 1.0));
}
