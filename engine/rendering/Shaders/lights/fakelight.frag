#version 450 core
// A soft round glow, brightest at the light and gone at the quad's rim, added over the scene.
uniform float _SrcBlend = 1.0;
uniform float _DstBlend = 1.0;
uniform float _ZWrite = 0.0;

in vec2 v_Corner;
in vec4 v_Color;
out vec4 o_Color;

void main()
{
    float r2 = dot(v_Corner, v_Corner);
    float glow = max(1.0 - r2, 0.0);
    glow *= glow;
    o_Color = vec4(v_Color.rgb * glow * max(v_Color.a, 0.0), 1.0);
}
