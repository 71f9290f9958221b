#version 450 core
// Per-object values the renderer sets; vx_ names are reserved for it.
uniform mat4 vx_Model;
uniform mat4 vx_NormalMatrix;
uniform mat4 vx_ViewProj;
// Repeated meshes draw in one call, each instance's matrices in per-instance attributes; -1 reads vx_Model
// and vx_NormalMatrix instead.
uniform int vx_InstanceBase = -1;

#ifdef _SMOOTH_MATRIX_MV
// A model whose place in view space is damped against tiny jitters hands its own model-view matrix; the camera's
// camera-to-world matrix brings the smoothed point back into the world that lighting works in.
#include "blocks.glsl"
uniform mat4 _Smooth_Matrix_MV;
uniform vec4 _Smooth_Offset;
#endif

layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 2) in vec2 a_Uv;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in mat4 a_InstanceModel;
layout(location = 8) in mat4 a_InstanceNormal;
#ifdef _NORMALMAP
layout(location = 12) in vec4 a_Tangent;
out vec4 v_Tangent;
#endif

out vec3 v_WorldPos;
out vec3 v_Normal;
out vec2 v_Uv;
out vec4 v_Color;

void main()
{
    bool instanced = vx_InstanceBase >= 0;
    mat4 model = instanced ? a_InstanceModel : vx_Model;
    mat4 normalMatrix = instanced ? a_InstanceNormal : vx_NormalMatrix;
    vec4 world = model * vec4(a_Position, 1.0);
#if defined(_SMOOTH_MATRIX_MV) && !defined(VX_PASS_SHADOWCASTER)
    // Shadows keep the plain transform: the light's pass has no camera of its own to smooth against.
    if (!instanced)
        world = engine_CameraToWorld * (_Smooth_Matrix_MV * vec4(a_Position, 1.0));
#endif
    v_WorldPos = world.xyz;
    v_Normal = mat3(normalMatrix) * a_Normal;
#ifdef _NORMALMAP
    // A tangent lies in the surface, so the model matrix carries it; w keeps its handedness.
    v_Tangent = vec4(mat3(model) * a_Tangent.xyz, a_Tangent.w);
#endif
    v_Uv = a_Uv;
    v_Color = a_Color;
    gl_Position = vx_ViewProj * world;
}
