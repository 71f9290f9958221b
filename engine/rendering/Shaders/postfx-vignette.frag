#version 450 core
// Vignette: the picture darkens towards "_Color" away from "_Center", by "_Intensity", over "_Smoothness".
uniform sampler2D _PostSource;
uniform vec4 _PostTexelSize;
uniform vec4 _Color;
uniform vec4 _Center;
uniform float _Intensity;
uniform float _Smoothness;

in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    vec3 c = texture(_PostSource, v_Uv).rgb;
    vec2 d = (v_Uv - _Center.xy) * vec2(_PostTexelSize.z / _PostTexelSize.w, 1.0);
    float r = length(d) * 2.0 * _Intensity;
    float f = smoothstep(1.0 - max(_Smoothness, 0.01), 1.0, r);
    o_Color = vec4(mix(c, _Color.rgb, clamp(f, 0.0, 1.0)), 1.0);
}
