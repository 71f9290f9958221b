#version 450 core
// Writes the rows of this frame's parity from the half-height picture into the full one, row 2i + parity from row
// i; the other rows keep what the frame before wrote there. "vx_AllRows" fills every row (a fresh picture). In the
// checkerboard form the drawn picture is of full size, and the cells whose x + y has this frame's parity are taken.
uniform sampler2D vx_Half;
uniform int vx_Parity;
uniform int vx_Checkerboard;
uniform int vx_AllRows;
out vec4 o_Color;

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 size = textureSize(vx_Half, 0);
    if (vx_Checkerboard != 0)
    {
        if (vx_AllRows == 0 && ((p.x + p.y) & 1) != vx_Parity)
            discard;
        o_Color = texelFetch(vx_Half, min(p, size - 1), 0);
        return;
    }
    if (vx_AllRows == 0 && (p.y & 1) != vx_Parity)
        discard;
    o_Color = texelFetch(vx_Half, ivec2(p.x, min(p.y >> 1, size.y - 1)), 0);
}
