#version 450 core
// The light volume of a volumetric light: the surface that closes the space the main light reaches inside the
// volume's box, whose local down axis points along the light. Three draws make it:
// - the grid (LIGHT_VOLUME_GRID): "InstanceCount" x "InstanceCount" instances of a 33 x 33 vertex grid laid over the box
//   from "DomainSize"; each vertex hangs from the top face down to where the main light's shadow map says the light
//   stops (the box's bottom when nothing stops it), and the outer ring stays at the top, so the grid walls itself in;
// - LIGHT_VOLUME_TOP: the top face, 6 vertices;
// - LIGHT_VOLUME_NEAR: a triangle over the screen at the near plane, for views that start inside the lit space.
#include "blocks.glsl"
uniform sampler2DShadow vx_ShadowMap;
uniform mat4 vx_ViewProj;
uniform mat4 LocalToWorldMatrix;
uniform vec4 InstanceCount;
uniform vec4 DomainSize;

out vec3 v_Local;
out vec3 v_World;

// Whether the main light reaches a point, by one look into the first cascade of its shadow map that covers it (lit
// beyond them all).
bool Lit(vec3 worldPos)
{
    int count = int(_CascadeShadowSplitSphereRadii.x);
    if (_MainLightShadowData.x == 0.0)
        return true;
    for (int i = 0; i < count; i++)
    {
        vec4 sphere = i == 0 ? _CascadeShadowSplitSpheres0
            : i == 1 ? _CascadeShadowSplitSpheres1
            : i == 2 ? _CascadeShadowSplitSpheres2 : _CascadeShadowSplitSpheres3;
        if (length(worldPos - sphere.xyz) >= sphere.w)
            continue;
        vec4 offset = i == 0 ? _MainLightShadowOffset0
            : i == 1 ? _MainLightShadowOffset1
            : i == 2 ? _MainLightShadowOffset2 : _MainLightShadowOffset3;
        vec4 lightPos = _MainLightWorldToShadow[i] * vec4(worldPos + _MainLightPosition.xyz * offset.x, 1.0);
        vec3 p = lightPos.xyz / lightPos.w;
        p.xy = p.xy * 0.5 + 0.5;
        if (p.z >= 1.0)
            return true;
        return texture(vx_ShadowMap, vec3(p.xy, p.z - offset.y)) > 0.5;
    }
    return true;
}

// How far below the top face (0..1 of the box) the light reaching the column at (x, z) is first stopped.
float LitDepth(vec2 xz)
{
    const int Steps = 16;
    float depth = 1.0;
    for (int i = 1; i <= Steps; i++)
    {
        float d = float(i) / float(Steps);
        vec3 p = (LocalToWorldMatrix * vec4(xz.x, 0.5 - d, xz.y, 1.0)).xyz;
        if (!Lit(p))
        {
            depth = d;
            break;
        }
    }
    if (depth >= 1.0)
        return 1.0;
    // Narrowed down between the last lit step and the first shadowed one.
    float lo = depth - 1.0 / float(Steps), hi = depth;
    for (int i = 0; i < 4; i++)
    {
        float mid = 0.5 * (lo + hi);
        vec3 p = (LocalToWorldMatrix * vec4(xz.x, 0.5 - mid, xz.y, 1.0)).xyz;
        if (!Lit(p))
            hi = mid;
        else
            lo = mid;
    }
    return 0.5 * (lo + hi);
}

void main()
{
#if defined(LIGHT_VOLUME_NEAR)
    vec2 q = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    // Clip space runs 0 to 1 in depth: the near plane is at 0.
    vec4 near = _InvCameraViewProj * vec4(q * 2.0 - 1.0, 0.0, 1.0);
    v_World = near.xyz / near.w;
    v_Local = (inverse(LocalToWorldMatrix) * vec4(v_World, 1.0)).xyz;
    gl_Position = vec4(q * 2.0 - 1.0, 0.0, 1.0);
#elif defined(LIGHT_VOLUME_TOP) || defined(LIGHT_VOLUME_GRID)
#if defined(LIGHT_VOLUME_TOP)
    const vec2 corners[6] = vec2[](vec2(0.0, 0.0), vec2(1.0, 0.0), vec2(0.0, 1.0),
                                   vec2(0.0, 1.0), vec2(1.0, 0.0), vec2(1.0, 1.0));
    vec2 uv = corners[gl_VertexID % 6];
    vec3 local = vec3(uv.x - 0.5, 0.5, uv.y - 0.5);
#else
    int t = max(int(InstanceCount.x), 1);
    ivec2 g = ivec2(gl_InstanceID % t, gl_InstanceID / t) * 32 + ivec2(gl_VertexID % 33, gl_VertexID / 33);
    int last = 32 * t;
    vec2 uv = vec2(g) * DomainSize.z;
    bool edge = g.x == 0 || g.y == 0 || g.x == last || g.y == last;
    vec2 xz = uv - 0.5;
    vec3 local = vec3(xz.x, 0.5 - (edge ? 0.0 : LitDepth(xz)), xz.y);
#endif
    v_Local = local;
    vec4 world = LocalToWorldMatrix * vec4(local, 1.0);
    v_World = world.xyz;
    gl_Position = vx_ViewProj * world;
#else
    // Drawn as an ordinary mesh in the scene (by the volume's own renderer), it leaves nothing: the volume draws
    // only through its three draws into the light buffer.
    v_Local = vec3(0.0);
    v_World = vec3(0.0);
    gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
#endif
}
