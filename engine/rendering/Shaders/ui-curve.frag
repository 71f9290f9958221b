#version 450 core
// A smooth line through up to 16 points (_Point0.._Point15, screen pixels from the top left; _PointCount of
// them), drawn _LineWidth pixels wide in the graphic's colour over a fill that fades below it.
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 vx_ClipRect;
uniform float _PointCount = 0.0;
uniform float _ScreenHeight = 720.0;
uniform float _LineWidth = 3.0;
uniform vec4 _FillColor = vec4(1.0, 1.0, 1.0, 0.18);
uniform vec4 _Point0; uniform vec4 _Point1; uniform vec4 _Point2; uniform vec4 _Point3;
uniform vec4 _Point4; uniform vec4 _Point5; uniform vec4 _Point6; uniform vec4 _Point7;
uniform vec4 _Point8; uniform vec4 _Point9; uniform vec4 _Point10; uniform vec4 _Point11;
uniform vec4 _Point12; uniform vec4 _Point13; uniform vec4 _Point14; uniform vec4 _Point15;

in vec4 v_Color;
in vec2 v_Uv;
in vec4 v_Uv1;
in vec2 v_Uv2;
in vec2 v_CanvasPos;
out vec4 o_Color;

vec2 point(int i)
{
    vec4 p[16] = vec4[16](_Point0, _Point1, _Point2, _Point3, _Point4, _Point5, _Point6, _Point7,
        _Point8, _Point9, _Point10, _Point11, _Point12, _Point13, _Point14, _Point15);
    return p[clamp(i, 0, 15)].xy;
}

float segment(vec2 q, vec2 a, vec2 b)
{
    vec2 ab = b - a;
    float t = clamp(dot(q - a, ab) / max(dot(ab, ab), 1e-6), 0.0, 1.0);
    return length(q - (a + ab * t));
}

void main()
{
    if (v_CanvasPos.x < vx_ClipRect.x || v_CanvasPos.y < vx_ClipRect.y || v_CanvasPos.x >= vx_ClipRect.z || v_CanvasPos.y >= vx_ClipRect.w)
        discard;
    int n = clamp(int(_PointCount + 0.5), 0, 16);
    if (n < 2)
        discard;
    // This pixel in the points' frame: origin at the top of the screen.
    vec2 q = vec2(gl_FragCoord.x, _ScreenHeight - gl_FragCoord.y);
    float dist = 1e9;
    float curveY = -1.0;
    for (int i = 0; i + 1 < n; i++)
    {
        // Each span is a Catmull-Rom piece through its two points, walked in eight straight steps.
        vec2 p0 = point(max(i - 1, 0)), p1 = point(i), p2 = point(i + 1), p3 = point(min(i + 2, n - 1));
        vec2 prev = p1;
        for (int k = 1; k <= 8; k++)
        {
            float t = float(k) / 8.0;
            float t2 = t * t, t3 = t2 * t;
            vec2 c = 0.5 * (2.0 * p1 + (p2 - p0) * t + (2.0 * p0 - 5.0 * p1 + 4.0 * p2 - p3) * t2
                + (3.0 * p1 - p0 - 3.0 * p2 + p3) * t3);
            dist = min(dist, segment(q, prev, c));
            if (q.x >= min(prev.x, c.x) && q.x <= max(prev.x, c.x) && abs(c.x - prev.x) > 1e-4)
                curveY = mix(prev.y, c.y, (q.x - prev.x) / (c.x - prev.x));
            prev = c;
        }
    }
    vec4 line = _Color * v_Color;
    float onLine = 1.0 - smoothstep(_LineWidth * 0.5 - 0.75, _LineWidth * 0.5 + 0.75, dist);
    // Below the curve (larger y from the top) the fill shows, fading towards the graphic's bottom.
    float below = curveY >= 0.0 && q.y > curveY ? _FillColor.a * clamp(v_Uv2.y * 2.0, 0.0, 1.0) : 0.0;
    vec4 c = vec4(mix(_FillColor.rgb, line.rgb, onLine), max(onLine * line.a, below));
    if (c.a <= 0.001)
        discard;
    o_Color = c;
}
