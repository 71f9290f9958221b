#version 450 core
// Camera motion blur: each pixel's world point is carried to where last frame's camera saw it, and the picture is
// sampled along that screen motion, scaled by "_Intensity" and clamped to "_VelocityClamp" of the screen.
uniform sampler2D _PostSource;
uniform sampler2D _PostDepth;
uniform mat4 _InverseViewProjection;
uniform mat4 _PreviousViewProjection;
uniform float _Intensity;
uniform float _VelocityClamp;
uniform float _Samples;

in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    float depth = texture(_PostDepth, v_Uv).r;
    vec4 world = _InverseViewProjection * vec4(v_Uv * 2.0 - 1.0, depth, 1.0);
    world /= world.w;
    vec4 before = _PreviousViewProjection * world;
    vec2 then = before.xy / before.w * 0.5 + 0.5;
    vec2 v = (v_Uv - then) * _Intensity;
    float len = length(v);
    if (len > _VelocityClamp)
        v *= _VelocityClamp / len;
    int n = int(clamp(_Samples, 2.0, 16.0));
    vec3 sum = vec3(0.0);
    for (int i = 0; i < n; i++)
        sum += texture(_PostSource, v_Uv - v * (float(i) / float(n - 1) - 0.5)).rgb;
    o_Color = vec4(sum / float(n), 1.0);
}
