#version 450 core
// Bakes the terrain's materials into one page of the virtual texture: each texel is the ground point its centre
// covers, blended from the materials the whole-terrain splat map names at the four nearest metres, as the near
// terrain itself blends them (height blend and anti-tiling jitter when the terrain has them).
uniform sampler2D _SplatMap;
uniform sampler2DArray _BaseMapArray;
uniform sampler2DArray _MaskMapArray;
uniform float _MaterialIdRemap[255];
uniform vec4 _PerTextureInfo[28];   // x: metres per repeat of the material's textures, y: height-blend strength
// x, y: the ground point of the page's first texel's corner; z: metres a texel.
uniform vec4 _VTPageRect;

out vec4 o_Color;

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

vec4 sampleMaterial(float id, vec2 xz, float lod, out float height)
{
    float slice = _MaterialIdRemap[int(id + 0.5)];
    vec4 info = _PerTextureInfo[int(slice)];
    vec2 uv = xz / max(info.x, 0.01);
#ifdef _ENABLE_ANTI_TILLING_JITTER
    vec2 tile = floor(uv);
    uv += vec2(hash(tile), hash(tile + 17.0));
#endif
    height = textureLod(_MaskMapArray, vec3(uv, slice), lod).r * info.y;
    return textureLod(_BaseMapArray, vec3(uv, slice), lod);
}

void main()
{
    vec2 xz = _VTPageRect.xy + gl_FragCoord.xy * _VTPageRect.z;
    // The level of the material textures one texel of the page spans, as the terrain's own sampling would pick
    // from that far away.
    float repeat = max(_PerTextureInfo[0].x, 0.01);
    float lod = max(log2(_VTPageRect.z / repeat * float(textureSize(_BaseMapArray, 0).x)), 0.0);
    vec2 sp = xz - 0.5;
    ivec2 c0 = ivec2(floor(sp));
    vec2 f = sp - vec2(c0);
    ivec2 lim = textureSize(_SplatMap, 0) - 1;
    float ids[4];
    ids[0] = texelFetch(_SplatMap, clamp(c0, ivec2(0), lim), 0).r * 255.0;
    ids[1] = texelFetch(_SplatMap, clamp(c0 + ivec2(1, 0), ivec2(0), lim), 0).r * 255.0;
    ids[2] = texelFetch(_SplatMap, clamp(c0 + ivec2(0, 1), ivec2(0), lim), 0).r * 255.0;
    ids[3] = texelFetch(_SplatMap, clamp(c0 + ivec2(1, 1), ivec2(0), lim), 0).r * 255.0;
    float w[4];
    w[0] = (1.0 - f.x) * (1.0 - f.y);
    w[1] = f.x * (1.0 - f.y);
    w[2] = (1.0 - f.x) * f.y;
    w[3] = f.x * f.y;
    vec4 colors[4];
    float heights[4];
    for (int i = 0; i < 4; i++)
        colors[i] = sampleMaterial(ids[i], xz, lod, heights[i]);
#ifdef _ENABLE_HEIGHT_BLEND
    float top = max(max(heights[0] + w[0], heights[1] + w[1]), max(heights[2] + w[2], heights[3] + w[3]));
    for (int i = 0; i < 4; i++) w[i] = max(heights[i] + w[i] - top + 0.3, 0.0);
#endif
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 4; i++)
        sum += colors[i] * w[i];
    o_Color = vec4(sum.rgb / max(w[0] + w[1] + w[2] + w[3], 1e-4), 1.0);
}
