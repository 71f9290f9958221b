#version 450 core
// A dimming cover with a hole: the picture draws everywhere but inside _CustomClipRect (left, bottom, right,
// top, in the canvas's units from its centre), whose edge is softened over _HoleSoftness units and ringed by _RingColor.
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 vx_ClipRect;
uniform vec4 _CustomClipRect = vec4(0.0);
uniform float _HoleSoftness = 6.0;
uniform vec4 _RingColor = vec4(1.0, 0.85, 0.3, 1.0);
uniform float _RingWidth = 3.0;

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
    vec2 lo = _CustomClipRect.xy;
    vec2 hi = _CustomClipRect.zw;
    // Distance outside the hole (negative inside).
    vec2 d = max(lo - v_CanvasPos, v_CanvasPos - hi);
    float outside = max(d.x, d.y);
    if (hi.x > lo.x && hi.y > lo.y)
    {
        float soft = max(_HoleSoftness, 1e-3);
        c.a *= smoothstep(-soft, 0.0, outside);
        float ring = 1.0 - smoothstep(0.0, max(_RingWidth, 1e-3), abs(outside));
        c = mix(c, vec4(_RingColor.rgb, 1.0), ring * _RingColor.a);
    }
    if (c.a <= 0.001)
        discard;
    o_Color = c;
}
