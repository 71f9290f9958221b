#version 450 core
// The light volumes' buffer over the picture: the scattered light that "VolumetricLightBuffer" summed is added to
// what lies behind it, dimmed by the haze it passed through ("_CompositeExtinction" per metre of the lit length that
// alpha holds).
uniform sampler2D _PostSource;
uniform sampler2D VolumetricLightBuffer;
uniform float _CompositeExtinction = 0.02;

in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    vec3 c = texture(_PostSource, v_Uv).rgb;
    vec4 light = max(texture(VolumetricLightBuffer, v_Uv), vec4(0.0));
    o_Color = vec4(c * exp(-_CompositeExtinction * light.a) + light.rgb, 1.0);
}
