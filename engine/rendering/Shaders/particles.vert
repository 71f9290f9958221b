#version 450 core
// Particles, lines and trails: one shape (a quad, a mesh or a strip) drawn once per instance. Colours arrive
// in sRGB and are decoded here, so that blending is linear.
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;
uniform vec3 vx_CameraRight;
uniform vec3 vx_CameraUp;
uniform vec3 vx_CameraForward;
uniform vec3 vx_CameraPosition;
uniform float vx_Orthographic;
uniform vec3 vx_Stretch;
uniform int vx_Mode;

layout(location = 0) in vec4 a_Position;
layout(location = 1) in vec4 a_Color;
layout(location = 2) in vec4 a_Uv;
layout(location = 3) in vec4 a_Direction;
layout(location = 4) in vec4 i_PositionSize;
layout(location = 5) in vec4 i_Color;
layout(location = 6) in vec4 i_VelocityRotation;
layout(location = 7) in vec4 i_UvRect;

out vec4 v_Color;
out vec2 v_Uv;
out vec3 v_WorldPos;

vec3 toLinear(vec3 c)
{
    return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c));
}

vec3 safeNormalize(vec3 v, vec3 fallback)
{
    float l = length(v);
    return l > 1e-5 ? v / l : fallback;
}

void main()
{
    vec3 centre = (vx_Model * vec4(i_PositionSize.xyz, 1.0)).xyz;
    float size = i_PositionSize.w;
    float s = sin(i_VelocityRotation.w);
    float c = cos(i_VelocityRotation.w);
    // Clockwise from above, like the rest of the engine's rotations.
    vec2 corner = vec2(a_Position.x * c + a_Position.y * s, -a_Position.x * s + a_Position.y * c) * size;
    vec3 world;
    if (vx_Mode == 0)
    {
        world = centre + vx_CameraRight * corner.x + vx_CameraUp * corner.y;
    }
    else if (vx_Mode == 1)
    {
        vec3 velocity = mat3(vx_Model) * i_VelocityRotation.xyz;
        vec3 along = safeNormalize(velocity, vx_CameraUp);
        vec3 toEye = vx_Orthographic > 0.5 ? -vx_CameraForward : safeNormalize(vx_CameraPosition - centre, -vx_CameraForward);
        vec3 across = safeNormalize(cross(along, toEye), vx_CameraRight);
        float length = size * vx_Stretch.y + length(velocity) * vx_Stretch.x;
        // The quad's head sits at the particle, its tail trails behind.
        world = centre + across * (a_Position.x * size) + along * ((a_Position.y - 0.5) * length);
    }
    else if (vx_Mode == 2)
    {
        world = centre + vec3(corner.x, 0.0, corner.y);
    }
    else if (vx_Mode == 3)
    {
        vec3 flatRight = safeNormalize(vec3(vx_CameraRight.x, 0.0, vx_CameraRight.z), vec3(1.0, 0.0, 0.0));
        world = centre + flatRight * corner.x + vec3(0.0, corner.y, 0.0);
    }
    else if (vx_Mode == 4)
    {
        vec3 p = a_Position.xyz * size;
        world = centre + mat3(vx_Model) * vec3(p.x * c + p.z * s, p.y, -p.x * s + p.z * c);
    }
    else
    {
        vec3 p = (vx_Model * vec4(a_Position.xyz, 1.0)).xyz;
        vec3 along = safeNormalize(mat3(vx_Model) * a_Direction.xyz, vx_CameraRight);
        vec3 toEye = vx_Orthographic > 0.5 ? -vx_CameraForward : safeNormalize(vx_CameraPosition - p, -vx_CameraForward);
        vec3 across = safeNormalize(cross(along, toEye), vx_CameraUp);
        world = p + across * a_Position.w;
    }
    vec4 colour = a_Color * i_Color;
    v_Color = vec4(toLinear(clamp(colour.rgb, 0.0, 1.0)), colour.a);
    v_Uv = i_UvRect.xy + a_Uv.xy * i_UvRect.zw;
    v_WorldPos = world;
    gl_Position = vx_ViewProj * vec4(world, 1.0);
}
