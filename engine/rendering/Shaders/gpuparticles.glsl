// What the GPU particle simulation passes share: the state textures (one texel a particle, or a trail segment
// of a row), the clock, per-particle random numbers and the emitter shapes.
//   meta:     age in seconds, lifetime, start size, a random value of the particle
//   velocity: x, y, z in m/s
//   position: x, y, z relative to the emitter's position at that step (world simulation; local space with
//             LOCALSIM), rotation in radians
uniform sampler2D _NewParticle;
uniform sampler2D _Meta;
uniform sampler2D _Velocity;
uniform sampler2D _Position;
uniform float _MapWidth = 1.0;
uniform float _MapHeight = 1.0;
uniform float _CustomTime;
uniform float _CustomDeltaTime;
uniform float _LastCustomTime;
uniform float _NextCustomTime;
uniform vec4 _LastPosOffset;
uniform vec4 _NextPosOffset;
uniform vec4 _EmitterParam = vec4(1.0, 25.0, 5.0, 3.33);
uniform mat4 _EmitterMatrix = mat4(1.0);
uniform vec4 _StartLifeTimeSpeed = vec4(5.0, 5.0, 5.0, 5.0);
uniform sampler2D _MeshEmitterPositions;
uniform sampler2D _MeshEmitterNormals;

ivec2 gp_Texel() { return ivec2(gl_FragCoord.xy); }

// The particle this texel belongs to: a texel, or for trails the whole row.
uint gp_Particle()
{
    ivec2 t = gp_Texel();
#ifdef TRAILS
    return uint(t.y);
#else
    return uint(t.y) * uint(_MapWidth) + uint(t.x);
#endif
}

uint gp_Pcg(uint v)
{
    uint state = v * 747796405u + 2891336453u;
    uint word = ((state >> ((state >> 28u) + 4u)) ^ state) * 277803737u;
    return (word >> 22u) ^ word;
}

// A uniform number in [0, 1) for draw n of this particle in this step; the same in every pass of the step.
float gp_Random(uint n)
{
    uint h = gp_Pcg(gp_Particle() * 1973u + gp_Pcg(floatBitsToUint(_NextCustomTime)) + n * 9277u);
    return float(h & 0xFFFFFFu) / 16777216.0;
}

bool gp_Spawned() { return texelFetch(_NewParticle, gp_Texel(), 0).r > 0.5; }

vec3 gp_UnitVector(float a, float b)
{
    float z = a * 2.0 - 1.0;
    float r = sqrt(max(0.0, 1.0 - z * z));
    float phi = b * 6.2831853;
    return vec3(r * cos(phi), r * sin(phi), z);
}

// Where a new particle is born and which way it goes, in the emitter's own space. The shape parameters are
// (radius, angle in degrees, length, radius at the cone's end).
void gp_Shape(out vec3 position, out vec3 direction)
{
    float r0 = gp_Random(11u), r1 = gp_Random(12u), r2 = gp_Random(13u), r3 = gp_Random(14u);
    float radius = _EmitterParam.x;
    position = vec3(0.0);
    direction = vec3(0.0, 1.0, 0.0);
#if defined(EDGE)
    position = vec3((r0 - 0.5) * 2.0 * radius, 0.0, 0.0);
#elif defined(CIRCLE)
    float a = r0 * 6.2831853;
    #ifdef EMITFROMSHELL
    float d = radius;
    #else
    float d = radius * sqrt(r1);
    #endif
    position = vec3(cos(a) * d, 0.0, sin(a) * d);
    direction = normalize(vec3(cos(a), 0.0, sin(a)));
#elif defined(BOX)
    position = (vec3(r0, r1, r2) - 0.5) * 2.0 * vec3(_EmitterParam.x, _EmitterParam.y, _EmitterParam.z) * 0.5;
#elif defined(HEMISPHERE) || defined(SPHERE)
    vec3 u = gp_UnitVector(r0, r1);
    #ifdef HEMISPHERE
    u.y = abs(u.y);
    #endif
    #ifdef EMITFROMSHELL
    position = u * radius;
    #else
    position = u * radius * pow(r2, 1.0 / 3.0);
    #endif
    direction = u;
#elif defined(CONE)
    float a = r0 * 6.2831853;
    #ifdef EMITUNEVEN
    float d = r1;
    #else
    float d = sqrt(r1);
    #endif
    #ifdef EMITFROMSHELL
    d = 1.0;
    #endif
    vec2 disc = vec2(cos(a), sin(a)) * d;
    float widen = _EmitterParam.w - radius;
    vec3 base = vec3(disc * radius, 0.0);
    direction = normalize(vec3(disc * widen, max(_EmitterParam.z, 1e-4)));
    #ifdef EMITFROMBASE
    position = base;
    #else
    position = base + direction * r2 * _EmitterParam.z;
    #endif
#elif defined(TEXTUREEMITTER)
    ivec2 t = gp_Texel();
    position = vec3((float(t.x) + 0.5) / _MapWidth - 0.5, 0.0, (float(t.y) + 0.5) / _MapHeight - 0.5) * radius;
    direction = vec3(0.0, 1.0, 0.0);
#elif defined(MESH)
    ivec2 size = textureSize(_MeshEmitterPositions, 0);
    ivec2 at = ivec2(min(vec2(r0, r1) * vec2(size), vec2(size) - 1.0));
    position = texelFetch(_MeshEmitterPositions, at, 0).xyz;
    vec3 n = texelFetch(_MeshEmitterNormals, at, 0).xyz;
    direction = dot(n, n) > 1e-6 ? normalize(n) : gp_UnitVector(r2, r3);
#else
    direction = gp_UnitVector(r2, r3);
#endif
}

// A new particle's position relative to this step's emitter position, and its direction, in simulation space.
void gp_Born(out vec3 relative, out vec3 direction)
{
    vec3 p, d;
    gp_Shape(p, d);
#ifdef LOCALSIM
    relative = p;
    direction = d;
#else
    // Turned and scaled by the emitter, then placed against its position: no large numbers meet in a half.
    relative = mat3(_EmitterMatrix) * p + (_EmitterMatrix[3].xyz - _NextPosOffset.xyz);
    vec3 turned = mat3(_EmitterMatrix) * d;
    direction = dot(turned, turned) > 1e-12 ? normalize(turned) : d;
#endif
}
