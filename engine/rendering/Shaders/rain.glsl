// What the rain drop and splash shaders share: the drop state, the rain shadow test.
uniform sampler2D RainParticleTexture;
uniform vec4 RainRegionTexelSize;
uniform vec4 RainParticleTimeline;
uniform float RainParticleSurvivalRate;
uniform vec4 RainParticleVelocityBase;
uniform vec4 RainParticleVelocityBiasRange;
uniform vec4 RainParicleCellSize;
uniform vec4 RainRegionSizes;
uniform vec4 RainRegionVerticalRange;
uniform float _LightningScalar;

// _RainWorldToShadow, _RainShadowToWorld and _RainShadowValidUVRect come with the per-camera block (blocks.glsl).
uniform sampler2DShadow _RainShadowMap;
uniform float _RainShadowDepthBias;

uint rain_Hash(uint v)
{
    uint state = v * 747796405u + 2891336453u;
    uint word = ((state >> ((state >> 28u) + 4u)) ^ state) * 277803737u;
    return (word >> 22u) ^ word;
}

float rain_Random(uint seed) { return float(rain_Hash(seed) & 0xFFFFu) / 65535.0; }

bool rain_HasShadow()
{
    return _RainShadowValidUVRect.x >= 0.0 && _RainShadowValidUVRect.z > _RainShadowValidUVRect.x;
}

// Whether rain reaches the point: nothing in the map above it (outside the map it always does).
bool rain_Reaches(vec3 world)
{
    if (!rain_HasShadow())
        return true;
    vec4 s = _RainWorldToShadow * vec4(world, 1.0);
    if (s.x < 0.0 || s.y < 0.0 || s.x > 1.0 || s.y > 1.0)
        return true;
    return textureLod(_RainShadowMap, vec3(s.xy, s.z - _RainShadowDepthBias - 0.002), 0.0) > 0.5;
}

// The height of the highest surface under a point of the map, by halving the depth range with compares; false
// where the map shows nothing.
bool rain_GroundHeight(vec2 xz, out float height)
{
    height = 0.0;
    if (!rain_HasShadow())
        return false;
    vec4 s = _RainWorldToShadow * vec4(xz.x, 0.0, xz.y, 1.0);
    if (s.x < 0.0 || s.y < 0.0 || s.x > 1.0 || s.y > 1.0)
        return false;
    float lo = 0.0, hi = 1.0;
    for (int i = 0; i < 12; i++)
    {
        float mid = 0.5 * (lo + hi);
        // 1 while mid is not past the stored depth.
        if (textureLod(_RainShadowMap, vec3(s.xy, mid), 0.0) > 0.5)
            lo = mid;
        else
            hi = mid;
    }
    if (lo > 0.999)
        return false;
    vec4 w = _RainShadowToWorld * vec4(s.xy, lo, 1.0);
    height = w.y / w.w;
    return true;
}
