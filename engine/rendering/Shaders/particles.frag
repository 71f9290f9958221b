#version 450 core
// Texture times vertex colour times tint; MASK_CLIP drops what lies outside _MaskRect (world x, y: min, max).
uniform sampler2D _MainTex;
uniform vec4 _TintColor = vec4(1.0);
uniform vec4 _MaskRect = vec4(-1e9, -1e9, 1e9, 1e9);

in vec4 v_Color;
in vec2 v_Uv;
in vec3 v_WorldPos;
out vec4 o_Color;

void main()
{
#ifdef MASK_CLIP
    if (v_WorldPos.x < _MaskRect.x || v_WorldPos.y < _MaskRect.y || v_WorldPos.x >= _MaskRect.z || v_WorldPos.y >= _MaskRect.w)
        discard;
#endif
    vec4 c = texture(_MainTex, v_Uv) * v_Color * _TintColor;
    if (c.a <= 0.002)
        discard;
    o_Color = c;
}
