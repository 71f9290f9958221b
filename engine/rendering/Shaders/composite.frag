#version 450 core
// Scales the linear scene image to the window and encodes it as sRGB.
uniform sampler2D vx_Scene;

in vec2 v_Uv;
out vec4 o_Color;

vec3 toSrgb(vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c));
}

void main()
{
    vec4 c = texture(vx_Scene, v_Uv);
    o_Color = vec4(toSrgb(c.rgb), 1.0);
}
