#version 330

// The sky around the runners: a band of glow at the horizon rising into blue-black, seen from inside. With _Glow
// a light below the horizon ahead warms it, with _Haze slow bands of haze drift along it, and with _Stars small
// stars twinkle above it.
// @doublesided
// @queue 1000

in vec3 fragPosition;
in vec3 fragNormal;

uniform vec4 _HorizonColor; // default: 0.16, 0.05, 0.18, 1
uniform vec4 _TopColor; // default: 0.01, 0.012, 0.035, 1
uniform float _Height; // default: 18
uniform vec4 _GlowColor; // default: 1, 0.5, 0.2, 1
uniform vec4 _SpreadColor; // default: 0.3, 0.06, 0.26, 1
uniform float _Glow; // default: 0
uniform vec4 _HazeColor; // default: 0.45, 0.1, 0.4, 1
uniform float _Haze; // default: 0
uniform float _Stars; // default: 0
uniform float _Time;
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "runners-horizon.glsl"

// Round stars on a grid of cells in azimuth and elevation, at most one a cell, each about a pixel and a half
// across whatever the window's size, twinkling slowly on a phase of its own.
float stars(vec3 dir)
{
    float el = asin(clamp(dir.y, -1.0, 1.0));
    float az = atan(dir.x, -dir.z);
    const float cell = 0.03;
    vec2 g = vec2(az, el) / cell;
    vec2 id = floor(g);
    vec2 f = fract(g);
    float h = runnersHash(vec3(id, 1.0));
    // Cells narrow towards the zenith: fewer of them hold a star, so the stars stay as thick overhead.
    if (h > 0.32 * cos(el))
    {
        return 0.0;
    }

    vec2 c = 0.2 + 0.6 * vec2(runnersHash(vec3(id, 2.0)), runnersHash(vec3(id, 3.0)));
    // Elevation changes smoothly everywhere (azimuth jumps behind the viewer), so it gives the pixel's size.
    float px = max(fwidth(el) / cell, 1e-4);
    float d = length((f - c) * vec2(cos(el), 1.0)) / px;
    float disc = 1.0 - smoothstep(0.4, 1.3, d);
    float bright = pow(runnersHash(vec3(id, 4.0)), 3.0);
    float twinkle = 0.75 + 0.25 * sin(_Time * (0.8 + 1.6 * h) + 40.0 * h);
    return disc * (0.08 + 0.9 * bright) * twinkle * smoothstep(0.05, 0.25, el);
}

void main()
{
    float h = clamp(fragPosition.y / max(_Height, 0.01), 0.0, 1.0);
    vec3 rgb = mix(_HorizonColor.rgb, _TopColor.rgb, pow(h, 0.6));
    vec3 dir = normalize(fragPosition - _ViewPos);
    if (_Glow > 0.0)
    {
        rgb += runnersAheadGlow(dir, _GlowColor.rgb, _SpreadColor.rgb) * _Glow;
    }

    if (_Haze > 0.0)
    {
        // Bands stretched along the horizon, drifting to the right and slowly changing as they go.
        float el = asin(clamp(dir.y, -1.0, 1.0));
        float n = runnersFbm(dir * vec3(3.0, 16.0, 3.0) + vec3(_Time * 0.035, 0.0, _Time * 0.012));
        float band = smoothstep(0.42, 0.78, n) * exp(-max(el, 0.0) / 0.13) * smoothstep(-0.01, 0.02, el);
        rgb += _HazeColor.rgb * band * _Haze;
    }

    if (_Stars > 0.0)
    {
        rgb += vec3(0.75, 0.8, 1.0) * stars(dir) * _Stars;
    }

    finalColor = vec4(rgb, 1.0);
}
