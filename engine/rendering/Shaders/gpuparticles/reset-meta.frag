#version 450 core
// No particle: age and lifetime 0.
out vec4 o_Color;

void main() { o_Color = vec4(0.0); }
