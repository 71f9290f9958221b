#version 450 core
// The post-processing tint: the picture blends towards "_TintColor" by "_Amount" (alpha blending does the mix).
uniform vec4 _TintColor;
uniform float _Amount;
out vec4 o_Color;

void main()
{
    o_Color = vec4(_TintColor.rgb, clamp(_Amount, 0.0, 1.0));
}
