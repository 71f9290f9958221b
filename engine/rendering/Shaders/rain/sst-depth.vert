#version 450 core
// A quad already in clip space over the whole rain shadow map.
layout(location = 0) in vec3 a_Position;
layout(location = 2) in vec2 a_Uv;
out vec2 v_Uv;
void main()
{
    v_Uv = a_Uv;
    gl_Position = vec4(a_Position.xy, 0.0, 1.0);
}
