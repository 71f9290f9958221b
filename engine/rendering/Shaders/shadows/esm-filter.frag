#version 450 core
// One direction of the static cache's exponential map filter. The map holds the logarithm of the filtered
// exponential, exponent x depth in metres blurred in log space, so that large exponents neither overflow nor lose the
// nearest caster. The first pass reads a tile's depths (scaled by _Scale into exponent x metres) along x; the second
// reads the first's values along y. Taps stay inside the tile.
uniform sampler2D _Source;
// The tile in texels: x, y, width, height.
uniform vec4 _Rect;
uniform vec2 _Direction;
uniform float _Scale;
out float o_Value;

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 lo = ivec2(_Rect.xy);
    ivec2 hi = lo + ivec2(_Rect.zw) - 1;
    const float weights[5] = float[](0.0625, 0.25, 0.375, 0.25, 0.0625);
    float v[5];
    float most = -3.0e38;
    for (int k = 0; k < 5; k++)
    {
        ivec2 q = clamp(p + ivec2(_Direction) * (k - 2), lo, hi);
        v[k] = texelFetch(_Source, q, 0).r * _Scale;
        most = max(most, v[k]);
    }
    float sum = 0.0;
    for (int k = 0; k < 5; k++)
        sum += weights[k] * exp(v[k] - most);
    o_Value = most + log(sum);
}
