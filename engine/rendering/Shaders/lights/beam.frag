#version 450 core
// Light scattered in a cone of air, added over the scene: strongest where the eye looks through the cone's middle,
// gone at its silhouette, fading from the light towards the base. "BaseColor" is the beam's colour, its alpha the
// strength that the light's fade dims.
#include "blocks.glsl"
uniform vec4 BaseColor = vec4(1.0, 0.9, 0.7, 0.35);
uniform float _SrcBlend = 1.0;
uniform float _DstBlend = 1.0;
uniform float _ZWrite = 0.0;

in vec3 v_WorldPos;
in vec3 v_Normal;
in float v_Along;
out vec4 o_Color;

void main()
{
    vec3 toEye = normalize(_WorldSpaceCameraPos - v_WorldPos);
    float facing = abs(dot(normalize(v_Normal), toEye));
    float along = clamp(v_Along, 0.0, 1.0);
    float fade = (1.0 - along) * (1.0 - along) * smoothstep(0.0, 0.08, along);
    float a = max(BaseColor.a, 0.0) * facing * facing * fade;
    o_Color = vec4(BaseColor.rgb * a, 1.0);
}
