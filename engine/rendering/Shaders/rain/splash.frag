#version 450 core
uniform sampler2D RainSplashTexture;
uniform vec4 RainBaseColor;
uniform float RainSplashColorIntensity;
in vec2 v_Uv;
in float v_Fade;
out vec4 o_Color;

void main()
{
    vec4 c = texture(RainSplashTexture, v_Uv) * vec4(RainBaseColor.rgb, 1.0);
    c.rgb *= RainSplashColorIntensity;
    c.a *= v_Fade;
    if (c.a < 0.003)
        discard;
    o_Color = c;
}
