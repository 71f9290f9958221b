#version 450 core
// The glyph's distance field: 0.5 on the edge. The outline reaches _OutlineWidth further out.
uniform sampler2D _MainTex;
uniform vec4 _OutlineColor = vec4(0.0, 0.0, 0.0, 1.0);
uniform float _OutlineWidth = 0.0;
// UI in the world keeps the brightness it was drawn at: the screen's exposure, applied after, is undone here.
uniform float _InverseExposure = 1.0;

in vec2 v_Uv;
in vec4 v_Color;
out vec4 o_Color;

void main()
{
    float d = texture(_MainTex, v_Uv).a;
    float soft = max(fwidth(d) * 0.75, 1e-3);
    float fill = smoothstep(0.5 - soft, 0.5 + soft, d);
    float reach = 0.5 - _OutlineWidth;
    float edge = _OutlineWidth > 0.0 ? smoothstep(reach - soft, reach + soft, d) : 0.0;
    vec3 rgb = mix(_OutlineColor.rgb, v_Color.rgb, fill);
    float alpha = max(fill * v_Color.a, edge * _OutlineColor.a);
    if (alpha <= 0.001)
        discard;
    o_Color = vec4(rgb * _InverseExposure, alpha);
}
