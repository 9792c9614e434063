#version 330

// A ball of light: drawn on a sphere, brightest where the surface faces the viewer and thinning to nothing at the
// outline, so it reads as a hot core in a soft falloff. _Core is how tight and hot the centre is; its peak rises
// above white, where the picture's bloom takes it. With _Pulse its light swells and ebbs slowly, every ball on a
// phase of its own (taken from where it stands).
// @transparent
// @queue 3050

in vec3 fragPosition;
in vec3 fragNormal;
flat in vec3 fragCentre;

uniform vec4 _Color; // default: 1, 0.6, 0.25, 1
uniform vec4 _CoreColor; // default: 1, 0.92, 0.75, 1
uniform float _Intensity; // default: 1
uniform float _Falloff; // default: 3
uniform float _Core; // default: 0
uniform float _Pulse; // default: 0
uniform float _Fade; // default: 1
uniform float _Time;
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "fog.glsl"

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_ViewPos - fragPosition);
    float facing = clamp(abs(dot(n, v)), 0.0, 1.0);
    // facing is sqrt(1 - r^2) across the disc, r the distance from its centre in radii.
    float r2 = 1.0 - facing * facing;
    float glow = pow(1.0 - r2, _Falloff);
    float core = _Core > 0.0 ? exp(-r2 * _Core * 12.0) : 0.0;
    float fade = clamp(_Fade, 0.0, 1.0);
    // The phase changes smoothly with the place, so a ball that moves never jumps in brightness.
    float pulse = 1.0 + _Pulse * sin(_Time * 4.2 + dot(fragCentre, vec3(1.3, 0.0, 0.9)));
    // A fading light gives less light, not just less cover: both go with the fade.
    vec3 rgb = (_Color.rgb * glow + _CoreColor.rgb * core * _Core) * _Intensity * fade * pulse;
    float alpha = clamp((glow * 0.85 + core) * _Color.a * fade, 0.0, 1.0);
    // The colour is what the light adds: divided by the coverage, so blending adds rgb over a dark ground.
    finalColor = vec4(fogged(rgb / max(alpha, 1e-3), 0.4) , alpha);
}
