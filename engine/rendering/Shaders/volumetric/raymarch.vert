#version 450 core
// A volumetric light's volume: its box in the world, for the fragment to march through.
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;

layout(location = 0) in vec3 a_Position;

out vec3 v_WorldPos;

void main()
{
    vec4 world = vx_Model * vec4(a_Position, 1.0);
    v_WorldPos = world.xyz;
    gl_Position = vx_ViewProj * world;
}
