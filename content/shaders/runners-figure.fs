#version 330

// The runners' bodies: lit by the scene's lights, with a coloured rim. A fading figure blends with what is behind
// it; it still writes depth, so its own far side stays hidden and it reads as one translucent body.
#define MAX_LIGHTS 8

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 _Color; // default: 0.05, 0.06, 0.12, 1
uniform vec4 _RimColor; // default: 0.9, 0.2, 0.6, 1
uniform float _RimPower; // default: 2.5
uniform vec4 _Ambient; // default: 0.05, 0.06, 0.1, 1
uniform float _Fade; // default: 1
uniform vec3 _ViewPos;

uniform vec4 _LightPosition[MAX_LIGHTS];
uniform vec4 _LightColor[MAX_LIGHTS];
uniform int _LightCount;

out vec4 finalColor;

#include "fog.glsl"
#include "lights.glsl"

void main()
{
    float fade = clamp(_Fade, 0.0, 1.0);
    if (fade <= 0.002)
    {
        discard;
    }

    vec3 n = normalize(fragNormal);
    vec3 light = _Ambient.rgb;
    for (int i = 0; i < _LightCount && i < MAX_LIGHTS; i++)
    {
        float atten;
        vec3 toLight = towardsLight(i, fragPosition, atten);

        light += _LightColor[i].rgb * max(dot(n, toLight), 0.0) * atten;
    }

    vec3 v = normalize(_ViewPos - fragPosition);
    float rim = pow(1.0 - clamp(abs(dot(n, v)), 0.0, 1.0), max(_RimPower, 0.01));
    vec3 rgb = _Color.rgb * light + _RimColor.rgb * rim;
    finalColor = vec4(fogged(rgb, 1.0), fade);
}
