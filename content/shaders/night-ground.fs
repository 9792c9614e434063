#version 330

#define MAX_LIGHTS 8

// The night's meadow: dark grass in tufts and patches, lit by the scene's lights (the lantern's warm pool, the
// motes as they bounce near it, the neon's spill, a cool sheen of moonlight), thinning into the horizon's haze.
// The grass's grain fades out where a pixel covers more than a blade, so the far field does not shimmer.

in vec3 fragPosition;

uniform vec4 _Color; // default: 0.02, 0.04, 0.035, 1
// _TipColor: the colour of the grass where it catches light.
uniform vec4 _TipColor; // default: 0.16, 0.22, 0.12, 1
uniform vec4 _HorizonColor; // default: 0.05, 0.06, 0.17, 1
// _HazeStart, _HazeEnd: the distances over which the field melts into the horizon colour.
uniform float _HazeStart; // default: 14
uniform float _HazeEnd; // default: 70
uniform float _Fade; // default: 1
uniform vec3 _ViewPos;
uniform vec4 ambientColor;
uniform vec4 _LightPosition[MAX_LIGHTS];
uniform vec4 _LightColor[MAX_LIGHTS];
uniform int _LightCount;

out vec4 finalColor;

#include "fog.glsl"
#include "lights.glsl"

float hash(vec2 p)
{
    p = fract(p * vec2(123.34, 456.21));
    p += dot(p, p + 45.32);
    return fract(p.x * p.y);
}

float noise(vec2 x)
{
    vec2 i = floor(x);
    vec2 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
}

void main()
{
    vec2 p = fragPosition.xz;
    float dist = length(fragPosition - _ViewPos);
    float px = max(length(fwidth(p)), 1e-4);

    // Patches of lighter and darker grass, then tufts, then blades; each finer layer fades as pixels outgrow it.
    float patches = noise(p * 0.21) * 0.6 + noise(p * 0.6 + 7.0) * 0.4;
    float tufts = noise(p * 3.1 + 3.1) * 0.6 + noise(p * 5.3 - 1.7) * 0.4;
    float blades = noise(p * 13.0 + 11.0);
    float tuftFade = 1.0 - smoothstep(0.05, 0.25, px);
    float bladeFade = 1.0 - smoothstep(0.02, 0.07, px);
    float grain = 0.45 + (patches - 0.5) * 0.35 + (tufts - 0.5) * 0.55 * tuftFade + (blades - 0.5) * 0.45 * bladeFade;
    grain = clamp(grain, 0.0, 1.2);
    vec3 albedo = mix(_Color.rgb, _TipColor.rgb, grain);

    // Grass is lit through itself as much as from above: light reaching it from the side still shows.
    vec3 n = vec3(0.0, 1.0, 0.0);
    vec3 light = ambientColor.rgb * 0.6;
    for (int i = 0; i < _LightCount && i < MAX_LIGHTS; i++)
    {
        float atten;
        vec3 toLight = towardsLight(i, fragPosition, atten);
        float wrap = clamp(dot(n, toLight) * 0.6 + 0.4, 0.0, 1.0);
        // The moon only silvers the field; lamps near it light it up.
        float share = _LightPosition[i].w < 0.5 ? 0.5 : 1.6;
        light += _LightColor[i].rgb * wrap * atten * share * (0.6 + 0.8 * grain);
    }

    vec3 rgb = albedo * light * 2.6;
    float haze = smoothstep(_HazeStart, _HazeEnd, dist);
    rgb = mix(rgb, _HorizonColor.rgb, haze);
    finalColor = vec4(fogged(rgb, 1.0) * clamp(_Fade, 0.0, 1.0), 1.0);
}
