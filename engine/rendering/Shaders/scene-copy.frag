#version 450 core
// Carries the scene picture into an image of another format, alpha included.
uniform sampler2D vx_Scene;

in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    o_Color = texelFetch(vx_Scene, ivec2(gl_FragCoord.xy), 0);
}
