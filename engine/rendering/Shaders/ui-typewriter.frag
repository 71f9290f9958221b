#version 450 core
// Text that appears character by character: a character shows once _Threshold passes its place (uv1.x, 0..1).
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 vx_ClipRect;
uniform float _Threshold = 1.0;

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
    if (v_Uv1.x >= _Threshold)
        discard;
    vec4 c = texture(_MainTex, v_Uv) * v_Color * _Color;
    if (c.a <= 0.001)
        discard;
    o_Color = c;
}
