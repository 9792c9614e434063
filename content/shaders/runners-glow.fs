#version 330

// A burst of light: a white-hot core where the ball faces the viewer, through amber to a thin magenta edge that
// boils (noise drifting through it), so it reads as a ball of fire with its light falling off, not a disc.
// @transparent
// @queue 3100

in vec3 fragPosition;
in vec3 fragNormal;

uniform vec4 _Color; // default: 1, 0.78, 0.35, 1
uniform vec4 _EdgeColor; // default: 0.95, 0.15, 0.55, 1
uniform vec4 _CoreColor; // default: 1, 0.95, 0.85, 1
uniform float _Heat; // default: 1
uniform float _Fade; // default: 1
uniform float _Time;
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "fog.glsl"
#include "runners-horizon.glsl"

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_ViewPos - fragPosition);
    float facing = clamp(abs(dot(n, v)), 0.0, 1.0);
    // How deep the line of sight runs through the ball: 1 at its centre, 0 at its outline.
    float depth = facing;
    float boil = runnersFbm(fragPosition * 2.2 + n * 1.5 + vec3(0.0, _Time * 1.6, _Time * 0.7));
    float body = smoothstep(0.0, 0.6, depth - 0.5 * (boil - 0.35));
    vec3 rgb = mix(_EdgeColor.rgb, _Color.rgb, smoothstep(0.1, 0.65, body));
    float core = smoothstep(0.7, 1.0, body) * smoothstep(0.9, 1.0, depth);
    // Brighter the deeper the line of sight runs, and mottled by the same boiling noise, so it has volume.
    rgb *= (0.35 + 0.9 * depth * depth) * (0.7 + 0.6 * boil);
    rgb = mix(rgb, _CoreColor.rgb * (1.0 + _Heat), core);
    float fade = clamp(_Fade, 0.0, 1.0);
    // Thin gas at the edge, thicker through the middle: the scene shows through all but the core.
    float alpha = clamp(fade * body * (0.3 + 0.6 * depth), 0.0, 1.0);
    finalColor = vec4(fogged(rgb, 0.5), alpha);
}
