#version 450 core
// Writes the nearest depth inside the round minimap's screen rectangle ("offsetUISize": left, top, right, bottom
// in 0..1 of the screen, its y measured down from the top edge, where the map is anchored) within "offsetUIRadius" (the squared radius in the rectangle's 0..1 space), so that the
// scene is never shaded where the opaque map will cover it. Colour is left as it is (the material blends it away).
uniform vec4 offsetUISize = vec4(0.0);
uniform float offsetUIRadius = 0.25;

in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    vec2 size = offsetUISize.zw - offsetUISize.xy;
    if (size.x <= 0.0 || size.y <= 0.0)
        discard;
    vec2 fromTop = vec2(v_Uv.x, 1.0 - v_Uv.y);
    vec2 local = (fromTop - offsetUISize.xy) / size - 0.5;
    if (dot(local, local) > offsetUIRadius)
        discard;
    o_Color = vec4(0.0);
    gl_FragDepth = 0.0;
}
