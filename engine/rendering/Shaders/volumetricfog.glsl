// Local fog from the camera-frustum volume the fog feature fills: the scene behind is dimmed by the fog's
// transmittance (alpha: the share the fog hides) and the light scattered between the camera and this point is
// added. Without a volume this frame the sampler reads zero, which hides and adds nothing.
uniform sampler3D _VolumetricFogScattering;
uniform vec4 _UVConverter;

vec3 vx_ApplyVolumetricFog(vec3 color, vec3 worldPos)
{
#ifdef VX_COST_NO_FOG
    return color;
#endif
    if (_VolumetricFogGridZParams.x <= 0.0 || _UVConverter.x <= 0.0)
        return color;
    float depth = abs((engine_WorldToCamera * vec4(worldPos, 1.0)).z);
    float w = log2(max(1.0, _VolumetricFogGridZParams.x * depth + _VolumetricFogGridZParams.y))
        * _VolumetricFogGridZParams.z + _VolumetricFogGridZParams.w;
    vec2 uv = gl_FragCoord.xy / _ScreenParams.xy * _UVConverter.xy;
    vec4 fog = texture(_VolumetricFogScattering, vec3(uv, clamp(w, 0.0, 1.0)));
    return color * (1.0 - fog.a) + fog.rgb;
}
