#version 450 core
// Scales the linear scene image to another size, filtered, staying linear.
uniform sampler2D vx_Scene;

in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    o_Color = vec4(texture(vx_Scene, v_Uv).rgb, 1.0);
}
