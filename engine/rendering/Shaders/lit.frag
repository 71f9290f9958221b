#version 450 core
// Material properties, set by name through Material.
uniform vec4 BaseColor = vec4(1.0);
uniform sampler2D BaseMap;
uniform vec4 Tiling = vec4(1.0, 1.0, 0.0, 0.0);
#ifdef _NORMALMAP
// A tangent-space normal map: x along the mesh's tangent (u), y along its bitangent (v), z out of the surface.
uniform sampler2D _NormalMap;
uniform float _BumpScale = 1.0;
in vec4 v_Tangent;
#endif

// Light, shadow, ambient, fog and weather come from the shared blocks (blocks.glsl).
#include "lighting.glsl"

in vec3 v_WorldPos;
in vec3 v_Normal;
in vec2 v_Uv;
in vec4 v_Color;

out vec4 o_Color;

void main()
{
#if defined(VX_PASS_SHADOWCASTER) || defined(VX_PASS_DEPTHONLY)
    // Depth alone: nothing is discarded, so the lit pass's depth is this one's.
    o_Color = vec4(0.0);
#else
    vec4 albedo = BaseColor * texture(BaseMap, v_Uv * Tiling.xy + Tiling.zw) * v_Color;
    vec3 n = normalize(v_Normal);
#ifdef _NORMALMAP
    vec3 t = normalize(v_Tangent.xyz - n * dot(n, v_Tangent.xyz));
    vec3 b = cross(n, t) * (v_Tangent.w < 0.0 ? -1.0 : 1.0);
    vec3 m = texture(_NormalMap, v_Uv * Tiling.xy + Tiling.zw).xyz * 2.0 - 1.0;
    m.xy *= _BumpScale;
    n = normalize(t * m.x + b * m.y + n * m.z);
#endif
    o_Color = vec4(vx_Shade(albedo.rgb, n, v_WorldPos), albedo.a);
#endif
}
