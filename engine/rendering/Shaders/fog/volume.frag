#version 450 core
// The fog volume leaves no pixels of its own; its look is in these values, read by the fog feature.
uniform float _FogDensity = 0.1;
uniform float _FogHeightFalloff = 0.0;
uniform float _FogHeightOffset = 0.0;
uniform vec4 _VolumetricFogColor = vec4(1.0);
uniform float _FogIntensity = 1.0;

out vec4 o_Color;

void main()
{
    discard;
}
