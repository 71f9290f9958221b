#version 450 core
// The back layer everywhere, the middle layer up to the middle fill and the front layer up to the front fill, all
// cut by the sprite's alpha. Straight bars measure along the fill coordinate that varies (the other one is 1 at
// every corner); the round bar sweeps clockwise from the top, its front fill out of 362.
uniform sampler2D _MainTex;
// UI in the world keeps the brightness it was drawn at: the screen's exposure, applied after, is undone here.
uniform float _InverseExposure = 1.0;

in vec2 v_Uv;
in vec2 v_Fill;
in vec4 v_Back;
in vec4 v_Middle;
in vec4 v_Front;
in vec2 v_Amounts;
in vec2 v_Base;
out vec4 o_Color;

void main()
{
    vec4 tex = texture(_MainTex, v_Uv);
    float along;
    float middle = v_Amounts.x;
    float front = v_Amounts.y;
    if (v_Fill.x > 300.0)
    {
        vec2 d = v_Base - vec2(0.5);
        along = fract(atan(d.x, d.y) / 6.28318530718 + 1.0);
        front = front / 362.0;
    }
    else
        along = min(v_Fill.x, v_Fill.y); // the other coordinate is 1 at every corner
    vec4 c = v_Back;
    if (along <= middle)
        c = mix(c, v_Middle, v_Middle.a);
    if (along <= front)
        c = mix(c, v_Front, v_Front.a);
    c.a = max(c.a, v_Back.a) * tex.a;
    if (c.a <= 0.002)
        discard;
    o_Color = vec4(c.rgb * _InverseExposure, c.a);
}
