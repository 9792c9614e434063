#version 330

// The runners' floor: near-black blue with faint cyan lane lines every few metres and a warm pool of light
// around the viewer, thinning into the sky's horizon colour with distance.
in vec3 fragPosition;
in vec3 fragNormal;

uniform vec4 _Color; // default: 0.02, 0.03, 0.07, 1
uniform vec4 _LineColor; // default: 0.1, 0.75, 0.85, 1
uniform vec4 _PoolColor; // default: 0.5, 0.28, 0.1, 1
uniform vec4 _HorizonColor; // default: 0.16, 0.05, 0.18, 1
uniform float _Spacing; // default: 3
uniform float _Fade; // default: 1
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "fog.glsl"

// A line at least a pixel wide, fainter where it is thinner than that, so far lines thin out instead of breaking
// into dashes.
float lineAt(float x, float width)
{
    float d = abs(fract(x / _Spacing + 0.5) - 0.5) * _Spacing;
    float px = max(fwidth(x), 1e-5);
    float hw = max(width * 0.5, px);
    float cover = 1.0 - smoothstep(hw - px, hw + px, d);
    // Where a pixel spans most of a lane the lines merge into their average.
    float merge = smoothstep(0.15, 0.5, px / _Spacing);
    return mix(cover * min(1.0, width * 0.5 / hw), width / _Spacing, merge);
}

void main()
{
    vec2 p = fragPosition.xz;
    float dist = length(fragPosition - _ViewPos);
    float lines = max(lineAt(p.x, 0.035), lineAt(p.y, 0.035)) * 0.22;
    float pool = exp(-dot(p, p) / 30.0);
    vec3 rgb = _Color.rgb + _LineColor.rgb * lines * (1.0 - smoothstep(8.0, 40.0, dist)) + _PoolColor.rgb * pool * 0.25;
    float haze = smoothstep(12.0, 70.0, dist);
    rgb = mix(rgb, _HorizonColor.rgb, haze);
    finalColor = vec4(fogged(rgb, 1.0) * clamp(_Fade, 0.0, 1.0), 1.0);
}
