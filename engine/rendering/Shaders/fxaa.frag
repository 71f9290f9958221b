#version 450 core
// Fast approximate anti-aliasing of the linear scene image: where the brightness of the neighbourhood changes
// sharply, the pixel is blended along the edge rather than across it, from two taps (or four when they agree).
uniform sampler2D vx_Scene;
uniform vec4 vx_TexelSize; // 1 / width, 1 / height, width, height

in vec2 v_Uv;
out vec4 o_Color;

const float SpanMax = 8.0;
const float ReduceMul = 1.0 / 8.0;
const float ReduceMin = 1.0 / 128.0;

// Brightness as the eye sees edges: on the gamma-encoded value.
float luma(vec3 c)
{
    return sqrt(dot(clamp(c, 0.0, 1.0), vec3(0.299, 0.587, 0.114)));
}

void main()
{
    vec2 t = vx_TexelSize.xy;
    vec3 cM = texture(vx_Scene, v_Uv).rgb;
    float m = luma(cM);
    float nw = luma(texture(vx_Scene, v_Uv + vec2(-1.0, 1.0) * t).rgb);
    float ne = luma(texture(vx_Scene, v_Uv + vec2(1.0, 1.0) * t).rgb);
    float sw = luma(texture(vx_Scene, v_Uv + vec2(-1.0, -1.0) * t).rgb);
    float se = luma(texture(vx_Scene, v_Uv + vec2(1.0, -1.0) * t).rgb);
    float lo = min(m, min(min(nw, ne), min(sw, se)));
    float hi = max(m, max(max(nw, ne), max(sw, se)));
    if (hi - lo < max(0.0312, hi * 0.125))
    {
        o_Color = vec4(cM, 1.0);
        return;
    }
    // The edge runs across the steepest change of brightness.
    vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
    float reduce = max((nw + ne + sw + se) * 0.25 * ReduceMul, ReduceMin);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * t;
    vec3 a = 0.5 * (texture(vx_Scene, v_Uv + dir * (1.0 / 3.0 - 0.5)).rgb
                  + texture(vx_Scene, v_Uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(vx_Scene, v_Uv - dir * 0.5).rgb + texture(vx_Scene, v_Uv + dir * 0.5).rgb);
    float lb = luma(b);
    o_Color = vec4((lb < lo || lb > hi) ? a : b, 1.0);
}
