#version 450 core
// Writes the decoded tree depths into the rain shadow map's depth.
uniform sampler2D _DecodedDepth;
in vec2 v_Uv;
out vec4 o_Color;
void main()
{
    gl_FragDepth = texture(_DecodedDepth, v_Uv).r;
    o_Color = vec4(0.0);
}
