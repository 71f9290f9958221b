#version 450 core
// Drops on the camera's lens, into a small two-channel texture: red is the height of a drop (its lens shape, which
// the picture's composition turns into refraction), green the wet trail that a sliding drop leaves behind it.
// Beads sit still and dry away; larger drops slide down columns at "_RainDropSpeed", their fall turned on the
// lens by "_Rotation" degrees. How many there are follows "_RainOnTheWindowIntensity" (0 dry, 1 pouring).
#include "blocks.glsl"
uniform float _RainDropSpeed = 1.0;
uniform float _Rotation = 0.0;

in vec2 v_Uv;
out vec4 o_Color;

vec3 window_Hash(vec2 cell)
{
    vec3 p = fract(vec3(cell.xyx) * vec3(0.1031, 0.1030, 0.0973));
    p += dot(p, p.yxz + 33.33);
    return fract((p.xxy + p.yzz) * p.zyx);
}

// A dome of radius r around c, 0 outside; y squeezed by s.
float window_Dome(vec2 p, vec2 c, float r, float s)
{
    vec2 d = (p - c) * vec2(1.0, s);
    float q = 1.0 - dot(d, d) / (r * r);
    return q > 0.0 ? sqrt(q) : 0.0;
}

void main()
{
    float amount = clamp(_RainOnTheWindowIntensity, 0.0, 1.0);
    if (amount <= 0.0)
    {
        o_Color = vec4(0.0);
        return;
    }
    float aspect = _ScreenParams.y > 0.0 ? _ScreenParams.x / _ScreenParams.y : 1.0;
    vec2 p = (v_Uv - 0.5) * vec2(aspect, 1.0);
    float a = radians(_Rotation);
    p = mat2(cos(a), sin(a), -sin(a), cos(a)) * p;
    float t = _Time.y;
    float speed = max(_RainDropSpeed, 0.0);

    // Beads: one to a cell of a twentieth of the height, appearing and drying away. A bead is a small drop on
    // the lens, at most about a fiftieth of the height across, so that the view stays readable through them.
    const float cell = 0.05;
    vec2 id = floor(p / cell);
    vec3 h = window_Hash(id + 17.0);
    float height = 0.0;
    if (h.x < amount * 0.6)
    {
        vec2 c = (id + 0.3 + 0.4 * h.yz) * cell;
        float r = cell * (0.08 + 0.12 * h.y);
        float life = fract(t * 0.05 * (0.5 + speed) + h.z);
        float fade = smoothstep(0.0, 0.08, life) * (1.0 - smoothstep(0.55, 1.0, life));
        height = window_Dome(p, c, r, 1.0) * fade;
    }

    // Sliders: one to a column a sixteenth of the height wide, wrapping from the bottom back to the top.
    const float column = 1.0 / 16.0;
    float cx = floor(p.x / column);
    vec3 k = window_Hash(vec2(cx, 3.0));
    float trail = 0.0;
    if (k.x < amount * 0.9)
    {
        float y = 0.8 - fract(t * speed * (0.06 + 0.05 * k.y) + k.z) * 1.6;
        float x = (cx + 0.5 + 0.3 * (k.y - 0.5)) * column + sin(p.y * 23.0 + k.z * 6.28) * column * 0.05;
        float r = column * (0.12 + 0.06 * k.z);
        height = max(height, window_Dome(p, vec2(x, y), r, 0.8));
        float above = p.y - y;
        if (above > 0.0 && above < 0.15)
        {
            float across = 1.0 - smoothstep(r * 0.2, r * 0.7, abs(p.x - x));
            trail = across * (1.0 - above / 0.15);
            // Small beads left along the trail.
            float along = (fract(above * 60.0 + k.y) - 0.5) / 60.0;
            height = max(height, trail * 0.6 * window_Dome(vec2(p.x - x, along), vec2(0.0), r * 0.3, 1.0));
        }
    }
    o_Color = vec4(height, trail, 0.0, 0.0);
}
