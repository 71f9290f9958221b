#version 450 core
// A bow of colours standing on the bottom edge of a sheet twice as wide as it is tall (a rainbow, or with a tint an
// aurora's glow): red outside, violet inside, tinted by "_TintColor", whose alpha the weather fades it in and out with.
uniform vec4 _TintColor = vec4(1.0);

in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    vec2 p = vec2(v_Uv.x * 2.0 - 1.0, v_Uv.y);
    const float inner = 0.72, outer = 0.92;
    float t = (length(p) - inner) / (outer - inner);
    float band = smoothstep(0.0, 0.15, t) * (1.0 - smoothstep(0.85, 1.0, t));
    float a = band * _TintColor.a;
    if (a <= 0.002)
        discard;
    // Hue 0 (red) on the outer edge to 0.75 (violet) on the inner one.
    float hue = (1.0 - clamp(t, 0.0, 1.0)) * 0.75;
    vec3 colour = clamp(abs(mod(hue * 6.0 + vec3(0.0, 4.0, 2.0), 6.0) - 3.0) - 1.0, 0.0, 1.0);
    o_Color = vec4(colour * _TintColor.rgb, a);
}
