#version 450 core
// A picture with a glowing outline: where the picture's alpha falls off, and along the inside of its rectangle
// (uv2 runs 0..1 across it), _OutlineColor is laid over it. The colour may be brighter than 1 for a glow.
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 vx_ClipRect;
uniform vec4 _OutlineColor = vec4(1.0, 1.0, 1.0, 1.0);
uniform float _OutlineWidth = 3.0;

in vec4 v_Color;
in vec2 v_Uv;
in vec4 v_Uv1;
in vec2 v_Uv2;
in vec2 v_CanvasPos;
out vec4 o_Color;

void main()
{
    if (v_CanvasPos.x < vx_ClipRect.x || v_CanvasPos.y < vx_ClipRect.y || v_CanvasPos.x >= vx_ClipRect.z || v_CanvasPos.y >= vx_ClipRect.w)
        discard;
    vec4 c = texture(_MainTex, v_Uv) * v_Color * _Color;
    // The outline's width in texels of the picture and in pixels of its rectangle.
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    vec2 step = texel * _OutlineWidth;
    float around = 0.0;
    for (int i = 0; i < 8; i++)
    {
        float a = 6.2831853 * float(i) / 8.0;
        around = max(around, texture(_MainTex, v_Uv + vec2(cos(a), sin(a)) * step).a);
    }
    float edge = clamp(around - c.a, 0.0, 1.0);
    vec2 px = vec2(max(length(dFdx(v_Uv2)), 1e-6), max(length(dFdy(v_Uv2)), 1e-6));
    vec2 fromEdge = min(v_Uv2, 1.0 - v_Uv2) / vec2(px.x, px.y);
    float border = 1.0 - smoothstep(_OutlineWidth - 1.0, _OutlineWidth + 1.0, min(fromEdge.x, fromEdge.y));
    float glow = max(edge, border) * v_Color.a;
    vec3 rgb = mix(c.rgb, _OutlineColor.rgb, glow);
    float alpha = max(c.a, glow);
    if (alpha <= 0.001)
        discard;
    o_Color = vec4(rgb, alpha);
}
