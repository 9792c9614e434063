#version 330

// The tape: a glowing band in its vertex colour, brighter along its two edges, with faint bands of sheen from
// head (u 0) to tail, a rim glow where it turns edge-on, and a dissolve through noise as it fades out. Close to
// the eye the tape dissolves the same way, so where it rises past the viewer (its entry, from their feet) it
// is not an edge-on hairline but a band that gathers itself out of sparks a few metres ahead.
// @doublesided

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

// _MainTex: the noise the tape dissolves through.
uniform sampler2D _MainTex;
uniform vec4 colDiffuse;
uniform vec4 _Color; // default: 1, 1, 1, 1
// _Fade: 1 shows the tape fully, 0 hides it.
uniform float _Fade; // default: 1
// _CutoutStrenght: above -0.5 nothing is cut; at -1.5 everything is.
uniform float _CutoutStrenght; // default: -0.28
// _FresnelExponant: rim glow exponent; 0 turns the rim off.
uniform float _FresnelExponant; // default: 8
// _Glow: how much the centre line is lifted towards white.
uniform float _Glow; // default: 0.35
// _Reveal: how much of the tape is there, from its head (u 0) back to its tail: below 0 none of it, from 1 all.
// The scene ramps it once at its start, so the tape gathers itself head first out of sparks.
uniform float _Reveal; // default: 1
// _Stripes: bands of sheen along the whole tape.
uniform float _Stripes; // default: 40
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "fog.glsl"

void main()
{
    vec2 uv = fragTexCoord;
    float noise = texture(_MainTex, vec2(uv.x * 5.0, uv.y * 0.35)).r;
    float threshold = -_CutoutStrenght - 0.5;
    if (_CutoutStrenght < 0.0 && noise < threshold)
    {
        discard;
    }

    float revealed = _Reveal - (uv.x * 0.8 + noise * 0.2);
    if (revealed < 0.0)
    {
        discard;
    }

    float near = 1.0 - smoothstep(1.6, 3.4, length(fragPosition - _ViewPos));
    float nearThreshold = mix(-0.1, 1.05, near);
    if (noise < nearThreshold)
    {
        discard;
    }

    vec3 tint = fragColor.rgb * _Color.rgb * colDiffuse.rgb;
    float across = abs(uv.y - 0.5) * 2.0;
    float edge = smoothstep(0.7, 0.97, across);
    float core = 1.0 - across;
    float band = 0.5 + 0.5 * sin(uv.x * _Stripes * 6.2831853);
    vec3 rgb = tint * (0.6 + 0.3 * band);
    rgb += mix(tint, vec3(1.0), 0.45) * edge * 0.7;
    rgb += mix(tint, vec3(1.0), 0.6) * core * core * _Glow;

    vec3 n = fragNormal;
    if (_FresnelExponant > 0.0 && dot(n, n) > 1e-6)
    {
        vec3 v = normalize(_ViewPos - fragPosition);
        float rim = pow(1.0 - clamp(abs(dot(normalize(n), v)), 0.0, 1.0), _FresnelExponant);
        rgb += mix(tint, vec3(1.0), 0.3) * rim * 1.2;
    }

    // A hot seam where the dissolve is eating into the tape.
    if (_CutoutStrenght < 0.0)
    {
        float e = noise - threshold;
        if (e < 0.07)
        {
            rgb += vec3(1.0, 0.75, 0.95) * (1.0 - e / 0.07);
        }
    }

    // Sparks along the front of the reveal.
    if (revealed < 0.06)
    {
        rgb += mix(tint, vec3(1.0), 0.6) * (1.0 - revealed / 0.06) * 1.8;
    }

    // The same seam where the eye's nearness is eating into it.
    float ne = noise - nearThreshold;
    if (near > 0.0 && ne < 0.12)
    {
        rgb += mix(tint, vec3(1.0), 0.5) * (1.0 - ne / 0.12) * 1.5;
    }

    finalColor = vec4(fogged(rgb, 0.5), fragColor.a * clamp(_Fade, 0.0, 1.0));
}
