#version 450 core
// One direction of the separable subsurface blur. Skin is marked in the picture's alpha (1 - 0.5 x how much it
// scatters); only skin is blurred and only skin is gathered, so nothing bleeds in from behind a face. Red light
// travels farther under skin than green and blue. "_SSSDirection" is (1, 0) or (0, 1), "_SSSWidth" the reach in
// pixels at full scattering; the last direction ("_SSSLast" 1) gives the picture its alpha back.
uniform sampler2D _PostSource;
// 1 / width, 1 / height, width, height of the picture.
uniform vec4 _PostTexelSize;
uniform vec4 _SSSDirection;
uniform float _SSSWidth;
uniform float _SSSLast;

in vec2 v_Uv;
out vec4 o_Color;

float Scatter(float alpha)
{
    return clamp((1.0 - alpha) * 2.0, 0.0, 1.0);
}

void main()
{
    // Whole texels only: a filtered read across the edge of skin would mix in what lies beyond it.
    ivec2 at = ivec2(gl_FragCoord.xy);
    ivec2 last = ivec2(_PostTexelSize.zw) - 1;
    vec4 here = texelFetch(_PostSource, at, 0);
    float scatter = Scatter(here.a);
    float alpha = _SSSLast > 0.5 ? 1.0 : here.a;
    if (scatter <= 0.0 || _SSSWidth <= 0.0)
    {
        o_Color = vec4(here.rgb, alpha);
        return;
    }
    // Three taps a side; the weights of each channel fall off at its own rate.
    const vec3 falloff[3] = vec3[3](vec3(0.85, 0.55, 0.45), vec3(0.6, 0.22, 0.15), vec3(0.35, 0.06, 0.03));
    vec2 step = _SSSDirection.xy * (_SSSWidth * scatter / 3.0);
    vec3 sum = here.rgb;
    vec3 weights = vec3(1.0);
    for (int i = 0; i < 3; i++)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            ivec2 p = clamp(at + ivec2(round(step * float((i + 1) * side))), ivec2(0), last);
            vec4 s = texelFetch(_PostSource, p, 0);
            vec3 w = falloff[i] * Scatter(s.a);
            sum += s.rgb * w;
            weights += w;
        }
    }
    o_Color = vec4(sum / weights, alpha);
}
