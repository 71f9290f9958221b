#version 450 core
// The rain drops' state: one RGBA8 texel a drop, 8 layers of 32 x 32 side by side. A texel holds the drop's place
// in its cell (r, g), the phase of its fall (b) and its life (a: 0 dead, 0.5 finishing its last fall, 1 alive).
// Kernels are declared in the order the simulation numbers them.
#pragma kernel InitParticleKernel 8 8 1
#pragma kernel ResurrectParticleKernel 8 8 1
#pragma kernel KillParticleKernel 8 8 1
#pragma kernel ResetParticleKernel 8 8 1
#pragma kernel CopyParticleKernel 8 8 1

layout(rgba8) uniform image2D RWRainParticleTexture;
uniform sampler2D RainParticleTexture;
uniform int RainParticleFirstSlice;
uniform ivec2 RainRegionTexelSize;
uniform vec4 RainParticleTimeline;

uint Hash(uint v)
{
    uint state = v * 747796405u + 2891336453u;
    uint word = ((state >> ((state >> 28u) + 4u)) ^ state) * 277803737u;
    return (word >> 22u) ^ word;
}

float Random(uint seed) { return float(Hash(seed) & 0xFFFFu) / 65535.0; }

bool Texel(out ivec2 texel, out uint id)
{
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    int layer = RainParticleFirstSlice + int(gl_GlobalInvocationID.z);
    texel = ivec2(layer * RainRegionTexelSize.x + p.x, p.y);
    id = uint(texel.y * 1024 + texel.x);
    return p.x < RainRegionTexelSize.x && p.y < RainRegionTexelSize.y && layer < 8;
}

vec4 Fresh(uint id, uint salt)
{
    return vec4(Random(id * 3u + salt), Random(id * 3u + 1u + salt), Random(id * 3u + 2u + salt), 0.0);
}

void InitParticleKernel()
{
    ivec2 t; uint id;
    if (Texel(t, id))
        imageStore(RWRainParticleTexture, t, Fresh(id, 0u));
}

void ResurrectParticleKernel()
{
    ivec2 t; uint id;
    if (!Texel(t, id))
        return;
    vec4 s = texelFetch(RainParticleTexture, t, 0);
    s.a = 1.0;
    imageStore(RWRainParticleTexture, t, s);
}

void KillParticleKernel()
{
    ivec2 t; uint id;
    if (!Texel(t, id))
        return;
    vec4 s = texelFetch(RainParticleTexture, t, 0);
    if (s.a > 0.75)
        s.a = 0.5;
    imageStore(RWRainParticleTexture, t, s);
}

void ResetParticleKernel()
{
    ivec2 t; uint id;
    if (Texel(t, id))
        imageStore(RWRainParticleTexture, t, Fresh(id, uint(RainParticleTimeline.x * 60.0)));
}

void CopyParticleKernel() { }
