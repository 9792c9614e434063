#version 330

// A halo: strongest where the shell faces the viewer, gone at its silhouette, so a sphere reads as a soft
// ball of light.
// @transparent

in vec3 fragPosition;
in vec3 fragNormal;

uniform vec4 colDiffuse;
uniform vec4 _Color; // default: 1, 0.6, 0.2, 0.6
// _Fade: 1 shows the halo fully, 0 hides it.
uniform float _Fade; // default: 1
// _Falloff: how quickly the halo fades towards its edge.
uniform float _Falloff; // default: 2.5
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "fog.glsl"

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_ViewPos - fragPosition);
    float facing = clamp(abs(dot(n, v)), 0.0, 1.0);
    float a = pow(facing, _Falloff) * _Color.a * clamp(_Fade, 0.0, 1.0);
    finalColor = vec4(fogged(_Color.rgb * colDiffuse.rgb, 0.5), a);
}
