#version 330

// The night the credits rise through: blue-black overhead, a violet band and a low magenta-amber glow on the
// horizon, a dark ground below it catching a little of that glow, and faint stars that twinkle slowly, each a
// small hot point in a softer halo. Painted by world position on a flat backdrop.

in vec3 fragPosition;

uniform vec4 colDiffuse;
uniform vec4 _Color; // default: 0.012, 0.016, 0.05, 1
// _Band: the sky just above the horizon.
uniform vec4 _Band; // default: 0.09, 0.05, 0.2, 1
// _Glow: the warm light low on the horizon.
uniform vec4 _Glow; // default: 0.42, 0.1, 0.26, 1
// _Ground: the land below the horizon.
uniform vec4 _Ground; // default: 0.01, 0.01, 0.03, 1
// _HorizonY: the horizon's world height on the backdrop.
uniform float _HorizonY; // default: -0.4
// _Stars: brightness of the small stars; 0 hides them.
uniform float _Stars; // default: 1
// _Fade: 1 shows the sky, 0 leaves the background.
uniform float _Fade; // default: 1
uniform float _Time;

out vec4 finalColor;

float hash(vec2 p)
{
    return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453);
}

void main()
{
    vec2 p = fragPosition.xy;
    float h = p.y - _HorizonY;
    // Above the horizon: the band rises into the night; the glow sits on the horizon, widest at the middle.
    vec3 sky = mix(_Band.rgb, _Color.rgb, smoothstep(0.0, 4.5, h));
    float wide = exp(-p.x * p.x * 0.012);
    sky += _Glow.rgb * exp(-max(h, 0.0) * 1.6) * (0.45 + 0.55 * wide);
    // Below it: dark land, the glow fading into it over a short way.
    vec3 ground = _Ground.rgb + _Glow.rgb * 0.35 * exp(min(h, 0.0) * 5.0) * wide;
    float edge = fwidth(h) * 1.5;
    vec3 rgb = mix(ground, sky, smoothstep(-edge, edge, h));

    // Stars: one chance in a dozen per cell, a hot core and a soft halo, each twinkling at its own pace.
    float cellSize = 0.3;
    vec2 cell = floor(p / cellSize);
    float pick = hash(cell);
    if (pick > 0.91 && h > 0.2)
    {
        vec2 at = (cell + 0.2 + 0.6 * vec2(hash(cell + 17.0), hash(cell + 31.0))) * cellSize;
        float r = length(p - at);
        float px = max(fwidth(p.x), 1e-4);
        float core = exp(-pow(r / max(px * 0.9, 0.008), 2.0));
        float halo = exp(-pow(r / (px * 3.5), 2.0)) * 0.25;
        float rate = 0.6 + 1.6 * hash(cell + 5.0);
        float twinkle = 0.55 + 0.45 * sin(_Time * rate + 6.2831 * hash(cell + 9.0));
        float level = (0.25 + 0.75 * hash(cell + 3.0)) * twinkle * smoothstep(0.2, 1.5, h);
        vec3 tint = mix(vec3(1.0, 0.85, 0.7), vec3(0.75, 0.85, 1.0), hash(cell + 13.0));
        rgb += tint * (core + halo) * level * _Stars;
    }

    finalColor = vec4(rgb * colDiffuse.rgb, clamp(_Fade, 0.0, 1.0));
}
