#version 450 core
// Fills the camera-frustum fog volume: each thread walks one cell column from the camera outwards through the
// depth slices, adds the light that the local fog volumes scatter towards the camera and writes, in every cell,
// what has been scattered between the camera and that cell, dimmed by the fog in front of it. Kernel 0 blends
// the result with last frame's volume, reprojected; kernel 1 starts afresh. The alpha is the share of the scene
// behind the cell that the fog in front hides (1 - its transmittance), so that a volume read as zero hides nothing.
#pragma kernel AccumulateWithHistory 8 8 1
#pragma kernel AccumulateFresh 8 8 1

layout(rgba16f) uniform image3D _ViewSpaceFog;
uniform sampler3D _PrevFrameViewSpaceFog;

uniform ivec3 _Dimensions;
uniform mat4 engine_CameraToWorld;
uniform mat4 engine_CameraInvProjection;
uniform mat4 _ViewToPrevFrameViewProjMatrix;
uniform vec4 _GridZParams;
uniform vec4 _FogFrameJitter;
uniform vec4 _FogGridParameter;
uniform vec4 _UVConverter;
uniform vec4 _PhaseFunctionParams;
uniform vec4 _MainLightColor_workaround;
// The scene's ambient light (linear) as the fog sees it: from the sky and the horizon.
uniform vec4 _FogAmbientColor;
uniform int _VolumetricFogCount;
uniform float _FogHistoryWeight;

// Per volume: world-to-volume matrix (4 rows), then (density, height falloff, height offset, 0), then
// (colour, intensity).
layout(std430) buffer _VolumetricFogs { vec4 fogData[]; };

float DepthOfSlice(float slice)
{
    return (exp2((_FogFrameJitter.z + slice) / _GridZParams.z) - _GridZParams.y) / _GridZParams.x;
}

// Scattering coefficient and colour of all volumes at a world point; the volume space is the unit cube.
vec4 Medium(vec3 world, out vec3 color)
{
    float sigma = 0.0;
    color = vec3(0.0);
    for (int i = 0; i < _VolumetricFogCount && i < 8; i++)
    {
        mat4 m = mat4(fogData[i * 4], fogData[i * 4 + 1], fogData[i * 4 + 2], fogData[i * 4 + 3]);
        vec3 local = (m * vec4(world, 1.0)).xyz;
        vec3 edge = 0.5 - abs(local);
        if (min(edge.x, min(edge.y, edge.z)) <= 0.0)
            continue;
        vec4 h = fogData[32 + i];
        vec4 c = fogData[40 + i];
        // Thins upwards from the offset height (measured from the volume's floor) and fades out smoothly over the
        // outer part of each side and under its top, so that no face of the box shows as an edge in the air.
        float height = local.y + 0.5 - h.z;
        float density = h.x * exp(-h.y * max(height, 0.0));
        density *= smoothstep(0.0, 0.3, edge.x) * smoothstep(0.0, 0.3, edge.z) * smoothstep(0.0, 0.15, 0.5 - local.y);
        sigma += density;
        color += density * c.rgb * c.a;
    }
    return vec4(sigma);
}

void Accumulate(bool history)
{
    ivec2 cell = ivec2(gl_GlobalInvocationID.xy);
    if (cell.x >= _Dimensions.x || cell.y >= _Dimensions.y)
        return;
    // The cell column's ray through this frame's jittered point of the cell.
    vec2 gridUv = (vec2(cell) + 0.5 + 0.5 * _FogFrameJitter.xy * 0.5) / vec2(_Dimensions.xy);
    vec2 screenUv = gridUv / max(_UVConverter.xy, vec2(1e-4));
    vec4 p = engine_CameraInvProjection * vec4(screenUv * 2.0 - 1.0, 0.5, 1.0);
    vec3 dir = p.xyz / p.w;
    dir /= max(abs(dir.z), 1e-5);
    // The main light scattered evenly (x is a small floor, y the share of the light the fog keeps), joined by the
    // ambient light, so that fog is as bright as the hour: faint under a night sky, never brighter than it.
    vec3 lightColor = _MainLightColor_workaround.rgb * (_PhaseFunctionParams.x + _PhaseFunctionParams.y)
                      + _FogAmbientColor.rgb;
    vec3 scattered = vec3(0.0);
    float transmittance = 1.0;
    float near = max(DepthOfSlice(0.0), 0.0);
    for (int z = 0; z < _Dimensions.z; z++)
    {
        float far = DepthOfSlice(float(z) + 1.0);
        float mid = 0.5 * (near + far);
        vec3 view = dir * mid;
        vec3 world = (engine_CameraToWorld * vec4(view, 1.0)).xyz;
        vec3 color;
        float sigma = Medium(world, color).x;
        float step = max(far - near, 0.0) * length(dir);
        if (sigma > 0.0)
        {
            float t = exp(-sigma * step);
            scattered += transmittance * (color / sigma) * lightColor * (1.0 - t);
            transmittance *= t;
        }
        vec4 value = vec4(scattered, 1.0 - transmittance);
        if (history)
        {
            vec4 prev = _ViewToPrevFrameViewProjMatrix * vec4(view, 1.0);
            if (prev.w > 1e-4)
            {
                vec2 prevUv = (prev.xy / prev.w * 0.5 + 0.5) * _UVConverter.xy;
                float prevSlice = log2(max(1.0, _GridZParams.x * prev.w + _GridZParams.y)) * _GridZParams.z;
                vec3 uvw = vec3(prevUv, (prevSlice + 0.5) / float(_Dimensions.z));
                if (all(greaterThanEqual(uvw, vec3(0.0))) && all(lessThanEqual(uvw, vec3(1.0))))
                    value = mix(value, texture(_PrevFrameViewSpaceFog, uvw), _FogHistoryWeight);
            }
        }
        imageStore(_ViewSpaceFog, ivec3(cell, z), clamp(value, 0.0, 1.0));
        near = far;
    }
}

void AccumulateWithHistory() { Accumulate(true); }

void AccumulateFresh() { Accumulate(false); }
