#version 330

// The ribbon's moon: a lit body with a surface, not an orb. Pale highlands and darker seas from a few octaves of
// noise, a scatter of craters with bright rims, a soft terminator where the sun side turns away, and a cool glow
// of its own that lifts the sunlit side above white (the picture's bloom spreads it) and brightens its limb.
// The sphere is rebuilt under a screen-facing disc, its outline smoothed over a pixel.
// @transparent

in vec2 fragOffset;
in vec3 fragPosition;
flat in vec3 viewRight;
flat in vec3 viewUp;
flat in vec3 viewBack;

uniform vec4 _Color; // default: 0.75, 0.95, 1, 1
uniform vec4 _SeaColor; // default: 0.36, 0.46, 0.62, 1
uniform float _Intensity; // default: 1.3
uniform float _Fade; // default: 1
// _Glow: how bright the sunlit limb glows (a scene may swing it).
uniform float _Glow; // default: 1
// _SunX, _SunY, _SunZ: the direction the sun stands in, in the scene's axes (z pointing away from where the
// viewer starts); square to the line of sight the moon is half lit.
uniform float _SunX; // default: -0.95
uniform float _SunY; // default: 0.05
uniform float _SunZ; // default: 0.25
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "fog.glsl"

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float noise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

float fbm(vec3 p)
{
    float a = 0.5;
    float s = 0.0;
    for (int i = 0; i < 4; i++)
    {
        s += a * noise(p);
        p *= 2.03;
        a *= 0.5;
    }

    return s;
}

// Craters on a lattice of cells over the sphere: a dark floor and a bright rim where a cell's centre is near.
float craters(vec3 d)
{
    vec3 q = d * 5.0;
    vec3 cell = floor(q);
    float shade = 0.0;
    for (int k = 0; k < 8; k++)
    {
        vec3 c = cell + vec3(k & 1, (k >> 1) & 1, (k >> 2) & 1);
        float h = hash(c);
        if (h > 0.45)
        {
            continue;
        }

        vec3 centre = c + vec3(hash(c + 3.1), hash(c + 7.7), hash(c + 1.3));
        float r = 0.25 + 0.35 * hash(c + 5.5);
        float t = length(q - centre) / r;
        shade += (t < 1.0 ? -0.35 * (1.0 - t * t) : 0.0) + 0.3 * exp(-pow((t - 1.0) * 6.0, 2.0));
    }

    return shade;
}

void main()
{
    float r = length(fragOffset);
    if (r >= 1.0)
    {
        discard;
    }

    float edge = 1.0 - smoothstep(1.0 - 1.5 * fwidth(r), 1.0, r);
    float facing = sqrt(max(1.0 - r * r, 0.0));
    vec3 n = normalize(viewRight * fragOffset.x + viewUp * fragOffset.y + viewBack * facing);
    // The moon does not turn, so its surface is read from the world normal.
    vec3 d = n;

    float sea = smoothstep(0.42, 0.58, fbm(d * 2.6 + vec3(4.0, 1.5, 7.0)));
    vec3 ground = mix(_Color.rgb, _SeaColor.rgb, sea * 0.9);
    ground *= 0.75 + 0.5 * fbm(d * 9.0) + 1.4 * craters(d) * (1.0 - sea * 0.5);

    // Sunlit side and a soft terminator; the dark side keeps an earthshine of the moon's own colour.
    float sun = smoothstep(-0.15, 0.2, dot(n, normalize(vec3(_SunX, _SunY, -_SunZ))));
    vec3 rgb = ground * (0.1 + sun) * _Intensity;
    // The body's own glow, strongest at the sunlit limb, so its outline reads as light against the sky; the dark
    // limb keeps only a trace of it, so the terminator reads.
    rgb += _Color.rgb * pow(1.0 - facing, 2.0) * mix(0.12, 0.8, sun) * _Glow;
    finalColor = vec4(fogged(rgb, 0.3), _Color.a * clamp(_Fade, 0.0, 1.0) * edge);
}
