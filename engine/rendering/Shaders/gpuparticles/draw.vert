#version 450 core
// Particles drawn through holder meshes that carry no positions: each vertex names its particle's texel
// (channel 0, or the instance number in the instanced draw) and its place in the particle's shape (channel 1),
// and the particle is read from the state textures here. Dead particles collapse to a point outside the view.
#include "blocks.glsl"
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;

layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 2) in vec2 a_Uv;
layout(location = 13) in vec2 a_Uv1;

uniform sampler2D _Meta;
uniform sampler2D _Velocity;
uniform sampler2D _Position;
uniform vec4 _Width_Height = vec4(256.0, 256.0, 0.0, 0.0);
uniform float _GPUInstance;
uniform vec4 _LastPosOffset;
uniform vec4 _PositionOffset;
uniform float _VelocityScale = 0.1;
uniform vec4 _MinMaxStretch = vec4(0.1, 1.0, 0.0, 0.0);
uniform float _AspectRatio = 1.0;
uniform float _SizeMultiplier = 1.0;
uniform float _SizeOverLifetimeSkew = 1.0;
uniform float _Invert;
uniform vec4 _SizeOverLifetimeBezierC1[10];
uniform vec4 _SizeOverLifetimeBezierC2[10];
uniform float _SOLNumSegments;
uniform float _RotationMultiplier = 1.0;
uniform float _RotationOverLifetimeSkew = 1.0;
uniform vec4 _RotationOverLifetimeBezierC1[10];
uniform vec4 _RotationOverLifetimeBezierC2[10];
uniform float _ROLNumSegments;

out vec2 v_Uv;
out vec2 v_Address;
out float v_Life;
out float v_Random;
out vec3 v_Normal;
out vec3 v_WorldPos;

// A curve of Bezier segments (start point and handle, end point and handle); the handles sit at thirds in time,
// so a segment's parameter is its time fraction.
float Bezier(vec4 c[10], float segments, float t)
{
    int n = int(clamp(segments, 0.0, 5.0));
    if (n == 0)
        return c[0].y;
    if (t <= c[0].x)
        return c[0].y;
    for (int s = 0; s < n; s++)
    {
        vec4 a = c[2 * s], b = c[2 * s + 1];
        if (t <= b.x || s == n - 1)
        {
            float u = clamp((t - a.x) / max(b.x - a.x, 1e-5), 0.0, 1.0);
            float w = 1.0 - u;
            return w * w * w * a.y + 3.0 * w * w * u * a.w + 3.0 * w * u * u * b.w + u * u * u * b.y;
        }
    }
    return c[2 * n - 1].y;
}

float SizeOverLife(float t, float r)
{
#if defined(LINEAR_SIZE) || defined(SMOOTH_SIZE)
    float f = pow(t, _SizeOverLifetimeSkew);
    #ifdef SMOOTH_SIZE
    f = smoothstep(0.0, 1.0, f);
    #endif
    if (_Invert > 0.5)
        f = 1.0 - f;
    return f * _SizeMultiplier;
#elif defined(CURVE_SIZE)
    return Bezier(_SizeOverLifetimeBezierC1, _SOLNumSegments, t);
#elif defined(RANDOM2CURVES_SIZE)
    return mix(Bezier(_SizeOverLifetimeBezierC1, _SOLNumSegments, t), Bezier(_SizeOverLifetimeBezierC2, _SOLNumSegments, t), r);
#else
    return 1.0;
#endif
}

float RotationOverLife(float t, float r)
{
#if defined(LINEAR_ROTATION) || defined(SMOOTH_ROTATION)
    float f = pow(t, _RotationOverLifetimeSkew);
    #ifdef SMOOTH_ROTATION
    f = smoothstep(0.0, 1.0, f);
    #endif
    return f * _RotationMultiplier * 0.017453292;
#elif defined(CURVE_ROTATION)
    return Bezier(_RotationOverLifetimeBezierC1, _ROLNumSegments, t) * 0.017453292;
#elif defined(RANDOM2CURVES_ROTATION)
    return mix(Bezier(_RotationOverLifetimeBezierC1, _ROLNumSegments, t), Bezier(_RotationOverLifetimeBezierC2, _ROLNumSegments, t), r) * 0.017453292;
#else
    return 0.0;
#endif
}

vec4 Fetch(sampler2D state, vec2 address)
{
    ivec2 size = textureSize(state, 0);
    return texelFetch(state, clamp(ivec2(address * vec2(size)), ivec2(0), size - 1), 0);
}

// A side vector that keeps the quad's corners turning the same way as a camera-facing billboard's, so that the
// faces stay front faces whichever way the particle flies.
vec3 Facing(vec3 side, vec3 along, vec3 right, vec3 up, vec3 toCamera)
{
    return dot(cross(side, along), toCamera) * dot(cross(right, up), toCamera) < 0.0 ? -side : side;
}

vec2 Turn(vec2 c, float angle)
{
    float s = sin(angle), k = cos(angle);
    return vec2(c.x * k - c.y * s, c.x * s + c.y * k);
}

void Collapse()
{
    gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
    gl_PointSize = 1.0;
    v_Uv = vec2(0.0);
    v_Address = vec2(0.0);
    v_Life = 1.0;
    v_Random = 0.0;
    v_Normal = vec3(0.0, 0.0, 1.0);
    v_WorldPos = vec3(0.0);
}

void main()
{
    vec2 address = a_Uv;
    vec2 shape = a_Uv1;
    if (_GPUInstance > 0.5)
    {
        int id = gl_InstanceID;
        float w = max(_Width_Height.x, 1.0), h = max(_Width_Height.y, 1.0);
#ifdef TRAILS
        // One trail mesh drawn width x height times: instance i is trail i, and those past the last trail draw nothing.
        if (float(id) >= h)
        {
            Collapse();
            return;
        }
        address.y = (float(id) + 0.5) / h;
#else
        address = vec2((float(id % int(w)) + 0.5) / w, (float(id / int(w)) + 0.5) / h);
    #ifdef MESH
        shape = a_Uv;
    #endif
#endif
    }
    vec4 meta = Fetch(_Meta, address);
    if (meta.y <= 0.0 || meta.x >= meta.y)
    {
        Collapse();
        return;
    }
    vec4 state = Fetch(_Position, address);
    vec3 velocity = Fetch(_Velocity, address).xyz;
    float life = clamp(meta.x / meta.y, 0.0, 1.0);
    float r = meta.w;
    float size = meta.z * SizeOverLife(life, r);
    float angle = 0.0;
#ifdef ROTATION
    angle = state.w + RotationOverLife(life, r);
#endif
    vec3 centre = (vx_Model * vec4(state.xyz + _LastPosOffset.xyz, 1.0)).xyz + _PositionOffset.xyz;
    vec3 right = normalize(engine_CameraToWorld[0].xyz);
    vec3 up = normalize(engine_CameraToWorld[1].xyz);
    vec3 toCamera = normalize(_WorldSpaceCameraPos - centre);
    vec3 world = centre;
    vec3 normal = toCamera;
    vec2 corner = (shape - 0.5) * size * vec2(_AspectRatio, 1.0);
#if defined(POINT)
    world = centre;
#elif defined(TRIANGLE)
    corner = Turn((shape - vec2(0.5, 0.333)) * size * vec2(_AspectRatio, 1.0), angle);
    world = centre + right * corner.x + up * corner.y;
#elif defined(H_BILLBORD)
    corner = Turn(corner, angle);
    world = centre + vec3(corner.x, 0.0, corner.y);
    normal = vec3(0.0, 1.0, 0.0);
#elif defined(V_BILLBOARD)
    corner = Turn(corner, angle);
    vec3 level = vec3(right.x, 0.0, right.z);
    level = dot(level, level) > 1e-6 ? normalize(level) : vec3(1.0, 0.0, 0.0);
    world = centre + level * corner.x + vec3(0.0, corner.y, 0.0);
#elif defined(S_BILLBOARD) || defined(TS_BILLBOARD)
    float speed = length(velocity);
    vec3 along = speed > 1e-4 ? velocity / speed : up;
    vec3 side = cross(along, toCamera);
    side = dot(side, side) > 1e-8 ? normalize(side) : right;
    float stretch = clamp(speed * _VelocityScale, _MinMaxStretch.x, _MinMaxStretch.y);
    #ifdef S_BILLBOARD
    side = Facing(side, along, right, up, toCamera);
    world = centre + side * corner.x + along * (shape.y - 0.5) * size * (1.0 + stretch * 10.0);
    #else
    // The double quad runs along the velocity in its x and across it in y.
    side = Facing(side, -along, right, up, toCamera);
    if (a_Position.x > 0.5)
        world = centre - along * max(stretch * 10.0, 1.0) * size;
    else
        world = centre + side * (shape.y - 0.5) * size + along * (shape.x - 0.75) * size;
    #endif
#elif defined(MESH)
    vec3 p = a_Position * size;
    p.xz = Turn(p.xz, angle);
    vec3 n = a_Normal;
    n.xz = Turn(n.xz, angle);
    world = centre + mat3(vx_Model) * p;
    normal = normalize(mat3(vx_Model) * n);
#elif defined(TRAILS)
    // The ribbon runs through the row's segments, head first; it narrows towards the tail.
    float texelWidth = 1.0 / float(textureSize(_Position, 0).x);
    bool last = address.x > 1.0 - texelWidth;
    vec2 next = address + vec2(last ? -texelWidth : texelWidth, 0.0);
    vec3 other = (vx_Model * vec4(Fetch(_Position, next).xyz + _LastPosOffset.xyz, 1.0)).xyz;
    vec3 along = last ? centre - other : other - centre;
    along = dot(along, along) > 1e-10 ? normalize(along) : -up;
    vec3 side = cross(along, toCamera);
    side = dot(side, side) > 1e-8 ? normalize(side) : right;
    side = Facing(side, along, right, up, toCamera);
    world = centre + side * (shape.y - 0.5) * size * shape.x;
#else
    corner = Turn(corner, angle);
    world = centre + right * corner.x + up * corner.y;
#endif
    gl_Position = vx_ViewProj * vec4(world, 1.0);
#ifdef POINT
    gl_PointSize = clamp(size * engine_CameraProjection[1][1] * _ScreenParams.y * 0.5 / max(gl_Position.w, 1e-3), 1.0, 64.0);
#endif
    v_Uv = shape;
    v_Address = address;
    v_Life = life;
    v_Random = r;
    v_Normal = normal;
    v_WorldPos = world;
}
