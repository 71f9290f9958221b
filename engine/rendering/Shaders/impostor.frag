#version 450 core
// The far card of instanced scenery: its picture (BaseMap, alpha cut at 0.5) lit from the card's tilted normal,
// with the same level fade as the meshes. _LodViewOrigin0/1 and _LodViewZCompare are as in scenery.frag.
uniform vec4 BaseColor = vec4(1.0);
uniform sampler2D BaseMap;
uniform vec4 Tiling = vec4(1.0, 1.0, 0.0, 0.0);
uniform vec4 _LodViewZCompare = vec4(0.0, 0.0, 1e30, 0.0);
uniform vec4 _LodViewOrigin0 = vec4(0.0, 0.0, 0.0, 1.0);
uniform vec4 _LodViewOrigin1 = vec4(0.0);

#include "lighting.glsl"

in vec3 v_WorldPos;
in vec3 v_Normal;
in vec2 v_Uv;
in vec4 v_Color;
flat in vec3 v_Pivot;

out vec4 o_Color;

float levelShare(vec4 origin)
{
    vec3 d = v_Pivot - origin.xyz;
    float sq = dot(d, d);
    return (sq > _LodViewZCompare.y || _LodViewZCompare.w < 0.5) && sq <= _LodViewZCompare.z ? origin.w : 0.0;
}

void main()
{
#ifdef _DITHER_LOD
    if (_LodViewOrigin1.w > 0.0)
    {
        float share = levelShare(_LodViewOrigin0) + levelShare(_LodViewOrigin1);
        ivec2 p = ivec2(gl_FragCoord.xy) & 3;
        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
        if ((bayer[p.y * 4 + p.x] + 0.5) / 16.0 >= share)
            discard;
    }
#endif
    // The card's cut-out in every pass, so that its depth has the holes its picture has.
    vec4 albedo = BaseColor * texture(BaseMap, v_Uv * Tiling.xy + Tiling.zw) * v_Color;
    if (albedo.a < 0.5)
        discard;
#if defined(VX_PASS_SHADOWCASTER) || defined(VX_PASS_DEPTHONLY)
    o_Color = vec4(0.0);
#else
    vec3 n = normalize(v_Normal);
    o_Color = vec4(vx_Shade(albedo.rgb, n, v_WorldPos), albedo.a);
#endif
}
