#version 450 core
// A colour ring: round the graphic's centre, the colour runs through the stops skinColorHsv[0..] (hue 0..1,
// saturation and value 0..1, w the stop's opacity), spread evenly round the circle; the last stop closes the ring.
// Between _InnerRadius and the edge of the rectangle (uv2 runs 0..1 across it), the ring shows; elsewhere nothing.
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 vx_ClipRect;
uniform vec4 skinColorHsv[17];
uniform float _StopCount = 0.0;
uniform float _InnerRadius = 0.34;

in vec4 v_Color;
in vec2 v_Uv;
in vec4 v_Uv1;
in vec2 v_Uv2;
in vec2 v_CanvasPos;
out vec4 o_Color;

vec3 hsv2rgb(vec3 c)
{
    vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
    return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
}

vec3 toLinear(vec3 c)
{
    return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c));
}

void main()
{
    if (v_CanvasPos.x < vx_ClipRect.x || v_CanvasPos.y < vx_ClipRect.y || v_CanvasPos.x >= vx_ClipRect.z || v_CanvasPos.y >= vx_ClipRect.w)
        discard;
    vec2 d = v_Uv2 * 2.0 - 1.0;
    float r = length(d);
    float aa = fwidth(r);
    float band = smoothstep(_InnerRadius - aa, _InnerRadius + aa, r) * (1.0 - smoothstep(1.0 - aa, 1.0 + aa, r));
    vec4 c = texture(_MainTex, v_Uv) * v_Color * _Color;
    int n = clamp(int(_StopCount + 0.5), 0, 17);
    if (n >= 2)
    {
        // Angle from the top, clockwise, as 0..1 of a turn.
        float turn = fract(atan(d.x, d.y) / 6.2831853 + 1.0);
        float at = turn * float(n - 1);
        int i = min(int(at), n - 2);
        vec4 a = skinColorHsv[i], b = skinColorHsv[i + 1];
        float f = at - float(i);
        // Hue goes the short way round.
        float dh = b.x - a.x;
        dh -= round(dh);
        vec3 hsv = vec3(fract(a.x + dh * f), mix(a.y, b.y, f), mix(a.z, b.z, f));
        c = vec4(toLinear(hsv2rgb(hsv)), mix(a.w, b.w, f)) * vec4(1.0, 1.0, 1.0, v_Color.a * _Color.a);
    }
    c.a *= band;
    if (c.a <= 0.001)
        discard;
    o_Color = c;
}
