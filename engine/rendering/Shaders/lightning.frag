#version 450 core
// The bolt is revealed from its start as "_ClipValue" grows, and glows with "_Intensity".
uniform float _ClipValue;
uniform float _Intensity = 1.0;
uniform vec4 _TintColor = vec4(0.62, 0.67, 0.76, 1.0);

in vec4 v_Color;
out vec4 o_Color;

void main()
{
    float shown = step(v_Color.g, _ClipValue);
    float a = shown * v_Color.r * clamp(1.0 - v_Color.b * 0.5, 0.0, 1.0);
    if (a <= 0.0)
        discard;
    o_Color = vec4(_TintColor.rgb * (_Intensity * v_Color.r * 4.0), a);
}
