#version 450 core
// Every fragment adds _OverdrawStep to green, so that green / step is how many times the pixel was drawn. The
// material adds (one, one) without depth test or write, so hidden surfaces count too.
uniform float _OverdrawStep = 0.04;
uniform float _SrcBlend = 1.0;
uniform float _DstBlend = 1.0;
uniform float _ZWrite = 0.0;
uniform float _ZTest = 8.0;

out vec4 o_Color;

void main()
{
    o_Color = vec4(0.0, _OverdrawStep, 0.0, 0.0);
}
