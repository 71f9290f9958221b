#version 450 core
// A graphic masked by its own rectangle (uv2 runs 0..1 across it). _Mode 0: a linear wipe that keeps x below
// _Progress, softened by _Softness. _Mode 1: a circle around _Center of radius _Radius, softened the same way.
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 vx_ClipRect;
uniform float _Mode = 0.0;
uniform float _Progress = 1.0;
uniform float _Softness = 0.0;
uniform vec2 _Center = vec2(0.5);
uniform float _Radius = 0.5;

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
    float soft = max(_Softness, 1e-4);
    float keep = _Mode < 0.5
        ? clamp((_Progress - v_Uv2.x) / soft, 0.0, 1.0)
        : clamp((_Radius - distance(v_Uv2, _Center)) / soft, 0.0, 1.0);
    c.a *= keep;
    if (c.a <= 0.001)
        discard;
    o_Color = c;
}
