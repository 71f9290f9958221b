#version 450 core
// Splashes as quads from vertex ids: splash q lands at a place of the splash region picked anew every cycle, on
// the highest surface the rain shadow map holds there, and plays the 2 x 2 frames of the splash sheet once.
#include "blocks.glsl"
#include "rain.glsl"
uniform mat4 vx_ViewProj;
uniform vec4 RainSplashVisibleInfo;
uniform vec4 RainSplashRegionSize;
uniform vec4 RainSplashPeriodRange;
uniform vec4 RainSplashScaleFromTo;
uniform vec4 RainSplashAtlasSize;
uniform float RainSplashDepthBias;

out vec2 v_Uv;
out float v_Fade;

void main()
{
    int q = gl_VertexID / 4, c = gl_VertexID % 4;
    uint id = uint(q);
    float period = mix(RainSplashPeriodRange.x, RainSplashPeriodRange.y, rain_Random(id * 7u));
    float t = RainParticleTimeline.x / max(period, 0.01) + rain_Random(id * 7u + 1u);
    uint cycle = uint(floor(t));
    float progress = fract(t);
    vec2 u = vec2(rain_Random(id * 7u + cycle * 131u + 2u), rain_Random(id * 7u + cycle * 131u + 3u))
        * RainSplashRegionSize.xy;
    // The region's left edge sits at or below the camera-centred square; wrap what lies before the square.
    vec2 xz = RainSplashVisibleInfo.xy + u + vec2(u.x < RainSplashVisibleInfo.z ? RainSplashRegionSize.x : 0.0,
                                                  u.y < RainSplashVisibleInfo.w ? RainSplashRegionSize.y : 0.0);
    float ground;
    bool found = rain_GroundHeight(xz, ground);
    float w = mix(RainSplashScaleFromTo.x, RainSplashScaleFromTo.z, rain_Random(id * 7u + 4u));
    float h = mix(RainSplashScaleFromTo.y, RainSplashScaleFromTo.w, rain_Random(id * 7u + 4u));
    vec3 p = vec3(xz.x, ground + RainSplashDepthBias * 0.1, xz.y);
    vec3 toEye = _WorldSpaceCameraPos - p;
    vec3 side = normalize(cross(vec3(0.0, 1.0, 0.0), length(toEye) < 1e-4 ? vec3(0.0, 0.0, 1.0) : toEye));
    vec2 corner = vec2(c & 1, c >> 1);
    vec3 world = p + side * (corner.x - 0.5) * w + vec3(0.0, corner.y * h, 0.0);
    int frame = min(int(progress * 4.0), 3);
    v_Uv = (vec2(frame % 2, frame / 2) + corner) * RainSplashAtlasSize.zw;
    v_Fade = 1.0 - progress;
    bool live = float(q % 8) < RainParticleSurvivalRate + 0.5;
    gl_Position = found && live ? vx_ViewProj * vec4(world, 1.0) : vec4(2.0, 2.0, 2.0, 1.0);
}
