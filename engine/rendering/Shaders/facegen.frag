#version 450 core
// Composes one face texture from a base layer and up to 8 make-up layers, each laid over its own rectangle.
// "_FaceGenDrawType" picks what is written: 0 the albedo (opaque), 1 the tangent-space normal
// (packed 0..1), 2 the mix map (the base's roughness, occlusion and thickness texture).
in vec2 v_Uv;
out vec4 o_Color;

uniform float _FaceGenDrawType;
uniform sampler2D _TexBase0;
uniform sampler2D _TexBase1;
uniform sampler2D _TexBase2;
uniform sampler2D _TexBase3;
uniform sampler2D _TexBaseMask;
uniform vec4 _TexBaseColorMix1 = vec4(1.0);
uniform vec4 _TexBaseColorMix2 = vec4(1.0);
// Colour rate, mix contrast, wrinkle count and wrinkle depth.
uniform vec4 _TexBaseBlendUV = vec4(1.0, 1.0, 0.0, 0.0);
// The layers' subsurface maps, slice i for layer i, bound for the albedo: the colour light takes as it scatters
// under the layer and comes back out through it. White (the stand-in of a layer without one) changes nothing.
uniform sampler2DArray _3STex;
uniform sampler2D _Tex0;
uniform vec4 _Tex0ColorAlpha;
uniform vec4 _Tex0BlendUV;
uniform vec4 _Tex0BlendParams;
uniform sampler2D _Tex1;
uniform vec4 _Tex1ColorAlpha;
uniform vec4 _Tex1BlendUV;
uniform vec4 _Tex1BlendParams;
uniform sampler2D _Tex2;
uniform vec4 _Tex2ColorAlpha;
uniform vec4 _Tex2BlendUV;
uniform vec4 _Tex2BlendParams;
uniform sampler2D _Tex3;
uniform vec4 _Tex3ColorAlpha;
uniform vec4 _Tex3BlendUV;
uniform vec4 _Tex3BlendParams;
uniform sampler2D _Tex4;
uniform vec4 _Tex4ColorAlpha;
uniform vec4 _Tex4BlendUV;
uniform vec4 _Tex4BlendParams;
uniform sampler2D _Tex5;
uniform vec4 _Tex5ColorAlpha;
uniform vec4 _Tex5BlendUV;
uniform vec4 _Tex5BlendParams;
uniform sampler2D _Tex6;
uniform vec4 _Tex6ColorAlpha;
uniform vec4 _Tex6BlendUV;
uniform vec4 _Tex6BlendParams;
uniform sampler2D _Tex7;
uniform vec4 _Tex7ColorAlpha;
uniform vec4 _Tex7BlendUV;
uniform vec4 _Tex7BlendParams;

vec3 HsvToRgb(vec3 c)
{
    vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
    return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
}

// A layer: its texture inside the rectangle (x0, y0, x1, y1), its strength (colour alpha) held between the
// heavy range. An unset colour (hue, saturation, value all 0) keeps the texture's own colour.
void Layer(sampler2D tex, float slice, vec4 colorAlpha, vec4 rect, vec4 range, inout vec4 color)
{
    if (colorAlpha.w <= 0.0)
        return;
    vec2 size = rect.zw - rect.xy;
    if (abs(size.x) < 1e-6 || abs(size.y) < 1e-6)
        return;
    vec2 uv = (v_Uv - rect.xy) / size;
    if (any(lessThan(uv, vec2(0.0))) || any(greaterThan(uv, vec2(1.0))))
        return;
    vec4 t = texture(tex, uv);
    float a = t.a * clamp(colorAlpha.w, range.x, max(range.x, range.y)) / max(range.y, 1e-4);
    a = clamp(a, 0.0, 1.0);
    int type = int(_FaceGenDrawType + 0.5);
    if (type == 0)
    {
        vec3 tint = colorAlpha.xyz == vec3(0.0)
            ? t.rgb
            : HsvToRgb(colorAlpha.xyz) * (0.4 + 0.6 * dot(t.rgb, vec3(0.299, 0.587, 0.114)));
        color.rgb = mix(color.rgb, tint, a);
        if (slice < float(textureSize(_3STex, 0).z))
            color.rgb *= mix(vec3(1.0), texture(_3STex, vec3(uv, slice)).rgb, a);
    }
    else if (type == 1)
    {
        vec3 n = normalize(t.xyz * 2.0 - 1.0);
        vec3 base = color.xyz * 2.0 - 1.0;
        color.xyz = normalize(mix(base, n, a)) * 0.5 + 0.5;
    }
    else
        color = mix(color, t, a);
}

void main()
{
    int type = int(_FaceGenDrawType + 0.5);
    vec4 color;
    if (type == 0)
    {
        vec4 base = texture(_TexBase0, v_Uv);
        float mask = texture(_TexBaseMask, v_Uv).r;
        vec3 skin = base.rgb * mix(vec3(1.0), _TexBaseColorMix1.rgb, mask);
        skin = pow(max(skin, vec3(0.0)), vec3(max(_TexBaseBlendUV.y, 1e-3))) * _TexBaseBlendUV.x;
        color = vec4(skin, 1.0);
    }
    else if (type == 1)
    {
        // The first normal is the face's own; the other three are wrinkle sets, picked by the wrinkle count and
        // mixed in by the wrinkle depth.
        vec3 n = texture(_TexBase0, v_Uv).xyz * 2.0 - 1.0;
        float pick = clamp(_TexBaseBlendUV.z, 0.0, 1.0) * 2.0;
        vec3 w1 = texture(_TexBase1, v_Uv).xyz * 2.0 - 1.0;
        vec3 w2 = texture(_TexBase2, v_Uv).xyz * 2.0 - 1.0;
        vec3 w3 = texture(_TexBase3, v_Uv).xyz * 2.0 - 1.0;
        vec3 w = pick < 1.0 ? mix(w1, w2, pick) : mix(w2, w3, pick - 1.0);
        n = normalize(mix(n, n + vec3(w.xy, 0.0), clamp(_TexBaseBlendUV.w, 0.0, 1.0)));
        color = vec4(n * 0.5 + 0.5, 1.0);
    }
    else
        color = texture(_TexBase0, v_Uv);
    Layer(_Tex0, 0.0, _Tex0ColorAlpha, _Tex0BlendUV, _Tex0BlendParams, color);
    Layer(_Tex1, 1.0, _Tex1ColorAlpha, _Tex1BlendUV, _Tex1BlendParams, color);
    Layer(_Tex2, 2.0, _Tex2ColorAlpha, _Tex2BlendUV, _Tex2BlendParams, color);
    Layer(_Tex3, 3.0, _Tex3ColorAlpha, _Tex3BlendUV, _Tex3BlendParams, color);
    Layer(_Tex4, 4.0, _Tex4ColorAlpha, _Tex4BlendUV, _Tex4BlendParams, color);
    Layer(_Tex5, 5.0, _Tex5ColorAlpha, _Tex5BlendUV, _Tex5BlendParams, color);
    Layer(_Tex6, 6.0, _Tex6ColorAlpha, _Tex6BlendUV, _Tex6BlendParams, color);
    Layer(_Tex7, 7.0, _Tex7ColorAlpha, _Tex7BlendUV, _Tex7BlendParams, color);
    o_Color = type == 0 ? vec4(color.rgb, 1.0) : color;
}
