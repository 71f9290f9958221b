#version 450 core
// Screen-space ambient occlusion from depth alone: each pixel's position and normal are rebuilt in metres from
// the depth copy, and samples on a disc of "_Radius" metres around it that rise above its surface darken it, the
// more the nearer and steeper they are. "_Intensity" scales the darkening; "_Planes" holds the camera's near and
// far planes and the tangents of its half field of view across and up.
uniform sampler2D _PostSource;
uniform sampler2D _PostDepth;
uniform vec4 _PostTexelSize;
uniform float _Intensity;
uniform float _Radius;
uniform vec4 _Planes;

in vec2 v_Uv;
out vec4 o_Color;

const int Samples = 16;

float Metres(float d)
{
    float n = _Planes.x, f = _Planes.y;
    return n * f / max(f - d * (f - n), 1e-4);
}

vec3 ViewPosition(vec2 uv)
{
    float z = Metres(texture(_PostDepth, uv).r);
    return vec3((uv * 2.0 - 1.0) * _Planes.zw * z, z);
}

void main()
{
    vec4 colour = texture(_PostSource, v_Uv);
    float depth = texture(_PostDepth, v_Uv).r;
    if (depth >= 0.99999)
    {
        o_Color = colour; // the sky is occluded by nothing
        return;
    }
    vec3 p = ViewPosition(v_Uv);
    // The normal from the neighbours on the side nearer in depth, so that an edge takes its own surface's.
    vec2 dx = vec2(_PostTexelSize.x, 0.0), dy = vec2(0.0, _PostTexelSize.y);
    vec3 px1 = ViewPosition(v_Uv + dx) - p, px0 = p - ViewPosition(v_Uv - dx);
    vec3 py1 = ViewPosition(v_Uv + dy) - p, py0 = p - ViewPosition(v_Uv - dy);
    vec3 ddx = abs(px1.z) < abs(px0.z) ? px1 : px0;
    vec3 ddy = abs(py1.z) < abs(py0.z) ? py1 : py0;
    vec3 n = normalize(cross(ddy, ddx));
    if (n.z > 0.0)
        n = -n; // towards the camera
    // The disc's size on screen, and a turn of the sample spiral that changes from pixel to pixel.
    vec2 disc = _Radius / (p.z * _Planes.zw) * 0.5;
    float turn = 6.2831853 * fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    float occlusion = 0.0;
    for (int i = 0; i < Samples; i++)
    {
        float a = float(i) * 2.39996 + turn;
        float r = sqrt((float(i) + 0.5) / float(Samples));
        vec3 s = ViewPosition(v_Uv + vec2(cos(a), sin(a)) * r * disc);
        vec3 v = s - p;
        float d2 = dot(v, v);
        float rise = dot(n, v) / sqrt(max(d2, 1e-8));
        float falloff = max(0.0, 1.0 - d2 / (_Radius * _Radius));
        occlusion += max(0.0, rise - 0.05) * falloff;
    }
    float ao = clamp(1.0 - _Intensity * occlusion / float(Samples) * 2.0, 0.0, 1.0);
    o_Color = vec4(colour.rgb * ao, colour.a);
}
