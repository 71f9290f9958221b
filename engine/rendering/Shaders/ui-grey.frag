#version 450 core
// The disabled look: the default colour turned to its luminance.
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 vx_ClipRect;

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
    if (c.a <= 0.001)
        discard;
    float grey = dot(c.rgb, vec3(0.2126, 0.7152, 0.0722));
    o_Color = vec4(vec3(grey), c.a);
}
