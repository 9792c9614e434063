#version 330

// Night haze drifting through the lamplight: two layers of the noise texture slide past each other at their own
// speeds (_Drift: the first layer's speed in xy, the second's, run the other way, in zw; texture widths per
// second), so the haze thickens and thins as it moves; it shows only where a
// light falls on it (each point light within its reach, brightest near it), so a lamp or a flash glows in the
// air around it and the dark stays clear. The sheet's edges thin to nothing, so no outline shows.
// @transparent
// @doublesided

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

#define MAX_LIGHTS 8

uniform sampler2D _MainTex;
uniform vec4 _Color; // default: 0.6, 0.55, 0.7, 0.35
uniform vec4 _Drift; // default: 0.012, 0.004, -0.008, 0.006
uniform float _Tiling; // default: 1.5
uniform float _Fade; // default: 1
uniform float _Time;
uniform vec3 _ViewPos;
uniform vec4 _LightPosition[MAX_LIGHTS];
uniform vec4 _LightColor[MAX_LIGHTS];
uniform int _LightCount;

out vec4 finalColor;

#include "haze.glsl"

void main()
{
    vec2 e = min(fragTexCoord, 1.0 - fragTexCoord);
    float edge = smoothstep(0.0, 0.22, e.x) * smoothstep(0.0, 0.22, e.y);
    finalColor = hazeColour(hazeDensity(fragTexCoord), edge);
}
