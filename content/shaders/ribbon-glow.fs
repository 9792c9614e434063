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

// Fog: rgb towards fogColor.rgb by distance from the eye, from none at fogRange.x to fogColor.a at fogRange.y.
// An end not past the start means the scene has no fog, and the colour is left exactly as it was. Both are the
// renderer's frame values, named without a leading underscore so no material takes them for its own.
uniform vec4 fogColor;
uniform vec2 fogRange;

vec3 fogged(vec3 rgb, float share)
{
    if (fogRange.y <= fogRange.x)
    {
        return rgb;
    }

    float t = clamp((length(fragPosition - _ViewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
    // share below 1 for bodies that give light, so lamps and flashes still read through the haze.
    float f = t * fogColor.a * share;
    return f > 0.0 ? mix(rgb, fogColor.rgb, f) : rgb;
}

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_ViewPos - fragPosition);
    float facing = clamp(abs(dot(n, v)), 0.0, 1.0);
    float a = pow(facing, _Falloff) * _Color.a * clamp(_Fade, 0.0, 1.0);
    finalColor = vec4(fogged(_Color.rgb * colDiffuse.rgb, 0.5), a);
}
