#version 330

// A burst of light: a hot core where the surface faces the viewer, shading to a coloured, thinner edge.
// @transparent
// @queue 3100

in vec3 fragPosition;
in vec3 fragNormal;

uniform vec4 _Color; // default: 1, 0.78, 0.35, 1
uniform vec4 _EdgeColor; // default: 0.95, 0.15, 0.55, 1
uniform float _Fade; // default: 1
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "fog.glsl"

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_ViewPos - fragPosition);
    float facing = clamp(abs(dot(n, v)), 0.0, 1.0);
    vec3 rgb = mix(_EdgeColor.rgb, _Color.rgb, facing * facing);
    float alpha = clamp(_Fade, 0.0, 1.0) * mix(0.25, 0.95, facing);
    finalColor = vec4(fogged(rgb, 0.5), alpha);
}
