#version 450 core
// Bends a mesh: blend shapes are added to the bind pose, then each vertex is moved by up to four bone matrices
// (already multiplied by their bind poses and taken into the renderer's space). Vertices are the renderer's
// 12-float layout: position, normal, texture coordinate, colour.
layout(local_size_x = 64) in;

struct Vertex { float px, py, pz, nx, ny, nz, u, v, r, g, b, a; };
struct Skin { ivec4 bones; vec4 weights; };

layout(std430, binding = 0) readonly buffer Source { Vertex src[]; };
layout(std430, binding = 1) writeonly buffer Target { Vertex dst[]; };
layout(std430, binding = 2) readonly buffer Skins { Skin skins[]; };
layout(std430, binding = 3) readonly buffer Bones { mat4 bones[]; };
layout(std430, binding = 4) readonly buffer Shapes { vec4 shapes[]; };
layout(std430, binding = 5) readonly buffer ShapeWeights { float shapeWeights[]; };

uniform int u_VertexCount;
uniform int u_ShapeCount;
uniform int u_BoneCount;

mat4 boneMatrix(int bone)
{
    return bone >= 0 && bone < u_BoneCount ? bones[bone] : mat4(0.0);
}

void main()
{
    int i = int(gl_GlobalInvocationID.x);
    if (i >= u_VertexCount)
        return;
    Vertex v = src[i];
    vec3 p = vec3(v.px, v.py, v.pz);
    vec3 n = vec3(v.nx, v.ny, v.nz);
    for (int s = 0; s < u_ShapeCount; s++)
    {
        float w = shapeWeights[s];
        if (w != 0.0)
        {
            p += shapes[(s * u_VertexCount + i) * 2].xyz * w;
            n += shapes[(s * u_VertexCount + i) * 2 + 1].xyz * w;
        }
    }
    Skin k = skins[i];
    float total = k.weights.x + k.weights.y + k.weights.z + k.weights.w;
    if (total > 0.0)
    {
        mat4 m = boneMatrix(k.bones.x) * k.weights.x + boneMatrix(k.bones.y) * k.weights.y
            + boneMatrix(k.bones.z) * k.weights.z + boneMatrix(k.bones.w) * k.weights.w;
        p = (m * vec4(p, 1.0)).xyz;
        n = mat3(m) * n;
    }
    float len = length(n);
    n = len > 1e-6 ? n / len : vec3(0.0, 1.0, 0.0);
    v.px = p.x; v.py = p.y; v.pz = p.z;
    v.nx = n.x; v.ny = n.y; v.nz = n.z;
    dst[i] = v;
}
