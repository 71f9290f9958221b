#version 450 core
// Minimap icons drawn into the 256-unit icon target: the corner (0 or 1 on each axis) in the position, the icon's
// cell (column, row, cell size, sheet width) in the first set and its lower-left place on the target (x, y, 1,
// target size) in the second.
layout(location = 0) in vec3 a_Position;
layout(location = 2) in vec4 a_Uv;
layout(location = 13) in vec4 a_Uv1;

out vec2 v_Uv;

void main()
{
    vec2 corner = a_Position.xy;
    float cell = a_Uv.z;
    float sheet = max(a_Uv.w, 1.0);
    v_Uv = (a_Uv.xy * cell + corner * cell) / sheet;
    vec2 place = (a_Uv1.xy + corner * cell) / max(a_Uv1.w, 1.0);
    gl_Position = vec4(place * 2.0 - 1.0, 0.0, 1.0);
}
