#version 450 core
// Starts a tile of the sun's per-frame map from the static world's cached depths: through each texel of the tile
// runs one ray along the sun, and the finest static cache whose tile it crosses gives the depth of the static
// caster on it, taken back into the tile's own depth. Where no cache reaches, the tile stays cleared.
uniform sampler2D _StaticShadowMapsAtlasDepth;
layout(location = 0) uniform mat4 _StaticWorldToShadow[4];
layout(location = 4) uniform mat4 _StaticShadowToWorld[4];
layout(location = 8) uniform vec4 _StaticTileRect[4];
layout(location = 12) uniform mat4 _TileClipToWorld;
layout(location = 13) uniform mat4 _TileWorldToClip;
// The tile's place in the framebuffer, in pixels: x, y, width, height.
layout(location = 14) uniform vec4 _TileViewport;
layout(location = 15) uniform int _StaticCount;

void main()
{
    vec2 clip = (gl_FragCoord.xy - _TileViewport.xy) / _TileViewport.zw * 2.0 - 1.0;
    vec4 w = _TileClipToWorld * vec4(clip, 0.5, 1.0);
    vec3 world = w.xyz / w.w;
    float depth = 1.0;
    for (int i = 0; i < _StaticCount; i++)
    {
        vec4 rect = _StaticTileRect[i];
        vec4 s = _StaticWorldToShadow[i] * vec4(world, 1.0);
        vec2 uv = s.xy / s.w;
        if (rect.z <= rect.x || any(lessThan(uv, rect.xy)) || any(greaterThan(uv, rect.zw)))
            continue;
        float stored = texture(_StaticShadowMapsAtlasDepth, uv).r;
        if (stored < 1.0)
        {
            vec4 caster = _StaticShadowToWorld[i] * vec4(uv, stored, 1.0);
            vec4 c = _TileWorldToClip * vec4(caster.xyz / caster.w, 1.0);
            depth = clamp(c.z / c.w, 0.0, 1.0);
        }
        break;
    }
    gl_FragDepth = depth;
}
