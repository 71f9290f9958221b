// Colour grading in linear light: exposure in stops, a colour filter, contrast about middle grey and saturation.
// Contrast scales each channel's distance from middle grey in stops (a power about 0.18): black stays black and a
// dark colour keeps its hue, where a straight line through 0.18 would cut every channel below a few hundredths.
uniform float _PostExposure;
uniform float _Contrast;
uniform float _Saturation;
uniform vec4 _ColorFilter;

vec3 vx_Grade(vec3 c)
{
    c = c * exp2(_PostExposure) * _ColorFilter.rgb;
    c = 0.18 * pow(max(c, 0.0) / 0.18, vec3(max(1.0 + _Contrast / 100.0, 0.0)));
    float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(l), c, 1.0 + _Saturation / 100.0);
    return max(c, 0.0);
}
