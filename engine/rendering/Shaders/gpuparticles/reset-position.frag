#version 450 core
// Positions start at the emitter with a random turn from the seeded values.
uniform sampler2D _RandomValues;
uniform sampler2D _Position;
out vec4 o_Color;

void main()
{
    ivec2 t = ivec2(gl_FragCoord.xy);
#ifdef TRAILS
    t.x = 0;
#endif
    o_Color = vec4(0.0, 0.0, 0.0, texelFetch(_RandomValues, t, 0).r * 6.2831853);
}
