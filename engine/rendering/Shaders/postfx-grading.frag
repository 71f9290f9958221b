#version 450 core
// Colour grading in linear light: exposure in stops, a colour filter, contrast about middle grey and saturation.
// Contrast scales each channel's distance from middle grey in stops (a power about 0.18): black stays black and a
// dark colour keeps its hue, where a straight line through 0.18 would cut every channel below a few hundredths.
uniform sampler2D _PostSource;
uniform float _PostExposure;
uniform float _Contrast;
uniform float _Saturation;
uniform vec4 _ColorFilter;

in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    vec3 c = texture(_PostSource, v_Uv).rgb * exp2(_PostExposure) * _ColorFilter.rgb;
    c = 0.18 * pow(max(c, 0.0) / 0.18, vec3(max(1.0 + _Contrast / 100.0, 0.0)));
    float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(l), c, 1.0 + _Saturation / 100.0);
    o_Color = vec4(max(c, 0.0), 1.0);
}
