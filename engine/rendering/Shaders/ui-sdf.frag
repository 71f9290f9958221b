#version 450 core
// The field is 0.5 on a glyph's edge and grows inwards. uv1.y is the outline's reach outwards, uv1.z extra
// softness; the edge is smoothed over one screen pixel of field at least.
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 vx_ClipRect;

in vec4 v_Color;
in vec4 v_Outline;
in vec2 v_Uv;
in vec4 v_Uv1;
in vec2 v_CanvasPos;
out vec4 o_Color;

void main()
{
    if (v_CanvasPos.x < vx_ClipRect.x || v_CanvasPos.y < vx_ClipRect.y || v_CanvasPos.x >= vx_ClipRect.z || v_CanvasPos.y >= vx_ClipRect.w)
        discard;
    float d = texture(_MainTex, v_Uv).a;
    float soft = max(v_Uv1.z, fwidth(d) * 0.75);
    float fill = smoothstep(0.5 - soft, 0.5 + soft, d);
    float reach = 0.5 - v_Uv1.y;
    float edge = v_Uv1.y > 0.0 ? smoothstep(reach - soft, reach + soft, d) : 0.0;
    vec4 face = v_Color * _Color;
    vec3 rgb = mix(v_Outline.rgb, face.rgb, fill);
    float alpha = max(fill * face.a, edge * v_Outline.a * _Color.a);
    if (alpha <= 0.001)
        discard;
    o_Color = vec4(rgb, alpha);
}
