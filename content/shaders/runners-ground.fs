#version 330

// The runners' floor: near-black blue with faint cyan lane lines every few metres and a warm pool of light
// around the viewer, thinning into the sky's horizon colour with distance. With _Lit the scene's lights fall on
// it (and brighten the lines they reach); with _Glow the far floor takes the sky's glow ahead, so the two meet.
#define MAX_LIGHTS 8

in vec3 fragPosition;
in vec3 fragNormal;

uniform vec4 _Color; // default: 0.02, 0.03, 0.07, 1
uniform vec4 _LineColor; // default: 0.1, 0.75, 0.85, 1
uniform vec4 _PoolColor; // default: 0.5, 0.28, 0.1, 1
uniform vec4 _HorizonColor; // default: 0.16, 0.05, 0.18, 1
uniform float _Spacing; // default: 3
uniform float _Fade; // default: 1
uniform float _Lit; // default: 0
uniform vec4 _GlowColor; // default: 1, 0.5, 0.2, 1
uniform vec4 _SpreadColor; // default: 0.3, 0.06, 0.26, 1
uniform float _Glow; // default: 0
uniform vec3 _ViewPos;

uniform vec4 _LightPosition[MAX_LIGHTS];
uniform vec4 _LightColor[MAX_LIGHTS];
uniform int _LightCount;

out vec4 finalColor;

#include "fog.glsl"
#include "lights.glsl"
#include "runners-horizon.glsl"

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
    vec3 light = vec3(0.0);
    if (_Lit > 0.0)
    {
        for (int i = 0; i < _LightCount && i < MAX_LIGHTS; i++)
        {
            float atten;
            vec3 toLight = towardsLight(i, fragPosition, atten);
            // Point lights fall off faster here than on the figures, so each lamp throws a pool, not a wash;
            // light from afar (the moon) only lifts the floor a little.
            float share = _LightPosition[i].w < 0.5 ? 0.25 : atten * atten;
            light += _LightColor[i].rgb * max(toLight.y, 0.0) * share;
        }

        light *= _Lit;
    }

    float lines = max(lineAt(p.x, 0.035), lineAt(p.y, 0.035)) * 0.22;
    float pool = exp(-dot(p, p) / 30.0);
    float near = 1.0 - smoothstep(8.0, 40.0, dist);
    // Lit lines glow a little with the light that reaches them, so the pools are crossed by brighter lanes.
    float lineLight = 1.0 + 6.0 * dot(light, vec3(0.33));
    vec3 rgb = _Color.rgb + light + _LineColor.rgb * lines * near * lineLight + _PoolColor.rgb * pool * 0.25;
    float haze = smoothstep(12.0, 70.0, dist);
    vec3 far = _HorizonColor.rgb;
    if (_Glow > 0.0)
    {
        far += runnersAheadGlow(normalize(fragPosition - _ViewPos), _GlowColor.rgb, _SpreadColor.rgb) * _Glow;
    }

    rgb = mix(rgb, far, haze);
    finalColor = vec4(fogged(rgb, 1.0) * clamp(_Fade, 0.0, 1.0), 1.0);
}
