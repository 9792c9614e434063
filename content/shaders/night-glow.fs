#version 330

// Night lights: a body that brightens towards its centre, a rim that glows by _Glow (animated), and with _Soft
// an alpha that thins towards the outline, for halos.
// @transparent

in vec3 fragPosition;
in vec3 fragNormal;

uniform vec4 _Color; // default: 1, 0.8, 0.4, 1
uniform vec4 _GlowColor; // default: 1, 0.9, 0.7, 1
uniform float _Glow; // default: 0
uniform float _Soft; // default: 0
uniform float _Fade; // default: 1
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "fog.glsl"

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_ViewPos - fragPosition);
    float facing = clamp(abs(dot(n, v)), 0.0, 1.0);
    // Hotter where the body faces the viewer, so a lantern or the moon reads as a ball of light (and its centre
    // rises above white, where the picture's bloom takes it).
    vec3 rgb = _Color.rgb * (0.55 + 0.65 * pow(facing, 1.5)) + _GlowColor.rgb * _Glow * pow(1.0 - facing, 2.0);
    float alpha = _Color.a * clamp(_Fade, 0.0, 1.0) * mix(1.0, facing * facing, clamp(_Soft, 0.0, 1.0));
    finalColor = vec4(fogged(rgb, 0.5), alpha);
}
