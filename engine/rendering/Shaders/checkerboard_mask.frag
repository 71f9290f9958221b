#version 450 core
// Closes the cells a checkerboard frame does not draw: the nearest depth, so no surface passes there. The cells
// whose x + y has this frame's parity stay open.
uniform int vx_Parity;

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    if (((p.x + p.y) & 1) == vx_Parity)
        discard;
    gl_FragDepth = 0.0;
}
