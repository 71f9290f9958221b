#version 450 core
// The spawn mask: 1 for the particles (trails: rows) from _StartID up to but not including _EndID.
uniform float _StartID;
uniform float _EndID;
uniform float _MapWidth = 1.0;
uniform float _MapHeight = 1.0;
out vec4 o_Color;

void main()
{
    ivec2 t = ivec2(gl_FragCoord.xy);
#ifdef TRAILS
    float index = float(t.y);
#else
    float index = float(t.y) * _MapWidth + float(t.x);
#endif
    o_Color = vec4(index >= _StartID && index < _EndID ? 1.0 : 0.0, 0.0, 0.0, 1.0);
}
