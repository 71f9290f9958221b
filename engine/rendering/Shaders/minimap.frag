#version 450 core
// The map with its icon target laid over it (_SubMainTex, placed by _SubRect in map UV), fog over the cells the
// explored mask (_Mask, one texel a cell over the whole map) leaves dark, and a round cut of _ClipRadius (a share
// of the window's half size; 0 or less cuts nothing) around the window's centre (_MapUVRect).
uniform sampler2D _MainTex;
uniform sampler2D _SubMainTex;
uniform sampler2D _Mask;
uniform vec4 _SubRect = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _MapUVRect = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _FogColor = vec4(0.05, 0.06, 0.08, 1.0);
uniform float _ClipRadius = 0.0;
uniform float _UseMask = 0.0;
uniform vec4 vx_ClipRect;

in vec4 v_Color;
in vec2 v_Uv;
in vec2 v_CanvasPos;
out vec4 o_Color;

void main()
{
    if (v_CanvasPos.x < vx_ClipRect.x || v_CanvasPos.y < vx_ClipRect.y || v_CanvasPos.x >= vx_ClipRect.z || v_CanvasPos.y >= vx_ClipRect.w)
        discard;
    if (_ClipRadius > 0.0)
    {
        vec2 half_ = max(_MapUVRect.zw * 0.5, vec2(1e-6));
        vec2 d = (v_Uv - (_MapUVRect.xy + half_)) / half_;
        if (dot(d, d) > _ClipRadius * _ClipRadius)
            discard;
    }
    vec4 c = texture(_MainTex, v_Uv);
    if (_UseMask > 0.5)
    {
        float explored = texture(_Mask, v_Uv).a;
        c.rgb = mix(_FogColor.rgb, c.rgb, explored);
    }
    vec2 s = (v_Uv - _SubRect.xy) / max(_SubRect.zw, vec2(1e-6));
    if (all(greaterThanEqual(s, vec2(0.0))) && all(lessThanEqual(s, vec2(1.0))))
    {
        vec4 icon = texture(_SubMainTex, s);
        c.rgb = mix(c.rgb, icon.rgb, icon.a);
    }
    c *= v_Color;
    if (c.a <= 0.001)
        discard;
    o_Color = c;
}
