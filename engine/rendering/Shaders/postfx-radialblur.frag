#version 450 core
// Radial blur: the picture streaks outwards from "_Center" by "_Strength", leaving "_Radius" around it sharp.
uniform sampler2D _PostSource;
uniform vec4 _Center;
uniform float _Strength;
uniform float _Radius;

in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    vec2 d = v_Uv - _Center.xy;
    float fade = smoothstep(_Radius, _Radius + 0.25, length(d));
    vec3 sum = vec3(0.0);
    for (int i = 0; i < 10; i++)
        sum += texture(_PostSource, v_Uv - d * (float(i) / 10.0) * _Strength * fade).rgb;
    o_Color = vec4(sum / 10.0, 1.0);
}
