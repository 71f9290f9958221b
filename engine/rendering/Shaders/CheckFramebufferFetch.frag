#version 450 core
// Tells whether the fragment shader can read the colour already in the target: drawn over a target cleared to
// (0.5, 0.5, 0, 1) it leaves green where it read that colour back, and white where it cannot read it.
#ifdef GL_EXT_shader_framebuffer_fetch
#extension GL_EXT_shader_framebuffer_fetch : require
inout vec4 o_Color;

void main()
{
    vec4 previous = o_Color;
    bool cleared = abs(previous.r - 0.5) < 0.02 && abs(previous.g - 0.5) < 0.02 && previous.b < 0.02;
    o_Color = cleared ? vec4(0.0, 1.0, 0.0, 1.0) : vec4(1.0, 0.0, 1.0, 1.0);
}
#else
out vec4 o_Color;

void main()
{
    o_Color = vec4(1.0);
}
#endif
