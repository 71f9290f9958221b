#version 450 core
// Material properties, set by name through Material.
uniform vec4 BaseColor = vec4(1.0);
uniform sampler2D BaseMap;
uniform vec4 Tiling = vec4(1.0, 1.0, 0.0, 0.0);

// Scene values the renderer sets each frame.
uniform vec3 vx_LightDir;      // direction the light travels, unit length
uniform vec3 vx_LightColor;    // linear colour times intensity
uniform vec3 vx_Ambient;       // linear
uniform vec4 vx_ShadowParams;  // x: on, y: soft, z: texel size, w: depth bias
uniform float vx_ShadowNormalOffset; // metres the lookup moves along the normal where the light grazes
uniform mat4 vx_LightViewProj;
uniform sampler2DShadow vx_ShadowMap;

in vec3 v_WorldPos;
in vec3 v_Normal;
in vec2 v_Uv;
in vec4 v_Color;
in vec4 v_LightPos;

out vec4 o_Color;

float shadowFactor(vec3 n, float ndotl)
{
    if (vx_ShadowParams.x == 0.0)
        return 1.0;
    // Looked up from a point pushed off the surface along its normal, the more the more the light grazes it: a
    // surface then never shadows itself, which would speckle it (acne), whatever its slope to the light.
    float slope = sqrt(max(1.0 - ndotl * ndotl, 0.0));
    vec4 lightPos = vx_LightViewProj * vec4(v_WorldPos + n * (vx_ShadowNormalOffset * (0.25 + slope)), 1.0);
    vec3 p = lightPos.xyz / lightPos.w;
    p.xy = p.xy * 0.5 + 0.5;
    if (p.z >= 1.0)
        return 1.0;
    float reference = p.z - vx_ShadowParams.w;
    if (vx_ShadowParams.y == 0.0)
        return texture(vx_ShadowMap, vec3(p.xy, reference));
    float texel = vx_ShadowParams.z;
    float lit = 0.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            lit += texture(vx_ShadowMap, vec3(p.xy + vec2(x, y) * texel * 1.5, reference));
    return lit / 9.0;
}

void main()
{
    vec4 albedo = BaseColor * texture(BaseMap, v_Uv * Tiling.xy + Tiling.zw) * v_Color;
    vec3 n = normalize(v_Normal);
    float ndotl = max(dot(n, -vx_LightDir), 0.0);
    float shadow = ndotl > 0.0 ? shadowFactor(n, ndotl) : 0.0;
    vec3 light = vx_Ambient + vx_LightColor * (ndotl * shadow);
    o_Color = vec4(albedo.rgb * light, albedo.a);
}
