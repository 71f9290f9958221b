#version 450 core
// Effect meshes: a tinted, brightened texture, clipped to a sphere ("_SphereMaskOffsetRadius": centre offset xyz,
// radius w; a radius of 0 or less clips nothing) and pushed along "_SwimmingDir" for water trails.
uniform sampler2D _MainTex;
uniform vec4 _TintColor = vec4(1.0);
uniform float _Brightness = 1.0;
uniform float _Alpha = 1.0;
uniform vec4 _SphereMaskOffsetRadius = vec4(0.0);
uniform vec4 _SwimmingDir = vec4(0.0);

#include "blocks.glsl"

in vec3 v_WorldPos;
in vec3 v_Normal;
in vec2 v_Uv;
in vec4 v_Color;

out vec4 o_Color;

void main()
{
    if (_SphereMaskOffsetRadius.w > 0.0 && length(v_WorldPos - _SphereMaskOffsetRadius.xyz) > _SphereMaskOffsetRadius.w)
        discard;
    vec2 uv = v_Uv + _SwimmingDir.xz * _Time.y * 0.25;
    vec4 c = texture(_MainTex, uv) * v_Color * _TintColor;
    o_Color = vec4(c.rgb * _Brightness, c.a * _Alpha);
}
