#version 450 core
// Depth of field: what lies far from "_FocusDistance" (metres) blurs, up to "_MaxBlur" pixels at "_FocusRange"
// away. Depth is rebuilt into metres from the camera's near and far planes ("_Planes": near, far).
uniform sampler2D _PostSource;
uniform sampler2D _PostDepth;
uniform vec4 _PostTexelSize;
uniform float _FocusDistance;
uniform float _FocusRange;
uniform float _MaxBlur;
uniform vec4 _Planes;

in vec2 v_Uv;
out vec4 o_Color;

float Metres(float d)
{
    float n = _Planes.x, f = _Planes.y;
    return n * f / max(f - d * (f - n), 1e-4);
}

void main()
{
    float z = Metres(texture(_PostDepth, v_Uv).r);
    float coc = clamp(abs(z - _FocusDistance) / max(_FocusRange, 1e-3), 0.0, 1.0) * _MaxBlur;
    vec3 sum = texture(_PostSource, v_Uv).rgb;
    float n = 1.0;
    for (int i = 0; i < 12; i++)
    {
        float a = float(i) * 2.39996;
        float r = sqrt(float(i + 1) / 12.0) * coc;
        sum += texture(_PostSource, v_Uv + vec2(cos(a), sin(a)) * r * _PostTexelSize.xy).rgb;
        n += 1.0;
    }
    o_Color = vec4(sum / n, 1.0);
}
