#version 450 core
// The plain look: texture times vertex colour. With MASK the fill is drawn here: the filled part takes the
// highlight colour, the rest the base colour and base alpha; _Mode 0 fills clockwise from the top, 1 from the left.
uniform sampler2D _MainTex;
uniform float _Mode = 1.0;
// UI in the world keeps the brightness it was drawn at: the screen's exposure, applied after, is undone here.
uniform float _InverseExposure = 1.0;

in vec2 v_Uv;
in vec4 v_Color;
in vec3 v_Base;
in vec4 v_Highlight;
in vec2 v_Quad;
in vec2 v_Fill;
out vec4 o_Color;

void main()
{
    vec4 c = texture(_MainTex, v_Uv) * v_Color;
#ifdef MASK
    bool filled;
    if (_Mode < 0.5)
    {
        vec2 d = v_Quad - vec2(0.5);
        float turn = atan(d.x, d.y) / 6.28318530718;
        filled = fract(turn + 1.0) <= v_Fill.x;
    }
    else
        filled = v_Quad.x <= v_Fill.x;
    c *= filled ? v_Highlight : vec4(v_Base, v_Fill.y);
#endif
    if (c.a <= 0.002)
        discard;
    o_Color = vec4(c.rgb * _InverseExposure, c.a);
}
