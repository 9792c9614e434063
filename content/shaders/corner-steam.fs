#version 330

// Steam rising off a grate: pale vapour lit by the lamps round it. It leaves the grate as a dense column the
// grate's width, rises (the noise is read in metres and scrolled upward, slower as it climbs), sways and leans in
// the draught, and breaks up higher into thin curling wisps that thin away. Vapour scatters light nearly white:
// each point light within reach lights it in its own colour, washed pale, with a faint cool glow of the night sky
// everywhere, so the column reads even between the lamps and brightens where they fall on it.
// @transparent
// @doublesided

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

#define MAX_LIGHTS 8

uniform sampler2D _MainTex;
uniform vec4 _Color; // default: 0.85, 0.87, 0.92, 0.55
uniform vec4 _Drift; // default: 0.012, 0.004, -0.008, 0.006
uniform float _Tiling; // default: 1.5
uniform float _Fade; // default: 1
uniform float _Width; // default: 1.1
uniform float _Height; // default: 3.4
uniform float _Rise; // default: 0.35
uniform vec4 _Sky; // default: 0.05, 0.06, 0.09, 0
uniform float _Time;
uniform vec3 _ViewPos;
uniform vec4 _LightPosition[MAX_LIGHTS];
uniform vec4 _LightColor[MAX_LIGHTS];
uniform int _LightCount;

out vec4 finalColor;

#include "haze.glsl"

// The noise at a point in metres: its red and green are two independent fields.
vec2 noise2(vec2 p)
{
    return texture(_MainTex, p).rg;
}

void main()
{
    // Metres across the sheet from its middle (x) and up from the grate (y): _Width and _Height are the sheet's
    // in metres (its node's scale), _Rise the vapour's speed off the grate in metres a second.
    float h = fragTexCoord.y * _Height;
    float top = fragTexCoord.y;
    vec2 p = vec2((fragTexCoord.x - 0.5) * _Width, h);

    // The column's middle leans downwind and sways, more the higher it is.
    float sway = 0.07 * h * sin(_Time * 0.55 + h * 1.3) + 0.04 * h * sin(_Time * 1.1 - h * 2.1);
    float middle = 0.05 * h + sway;
    float halfWidth = 0.26 + 0.09 * h;
    float across = (p.x - middle) / halfWidth;

    // Rising: the vapour slows as it climbs, so it is read along a height that grows ever more slowly.
    float risen = _Time * _Rise - 0.35 * h * h / _Height;
    vec2 q = vec2(p.x - middle, h - risen);

    // Curling: the lookup is pushed about by a slower, larger noise of its own, so billows turn as they rise.
    vec2 warp = noise2(q * vec2(0.35, 0.22) + vec2(0.13, 0.57)) - 0.5;
    vec2 w = q + warp * vec2(0.55, 0.4) * (0.4 + h * 0.35);
    float body = noise2(w * vec2(0.42, 0.3)).r;
    // Thin wisps: the ridges of a finer noise, sharpened, stretched upward.
    float fine = noise2(w * vec2(1.3, 0.55) + vec2(0.71, 0.29)).g;
    float wisp = pow(1.0 - abs(fine * 2.0 - 1.0), 2.5);

    // Low down it is a soft column; higher only the wisps are left, and they fade away.
    float lift = smoothstep(0.2, 1.8, h);
    float d = mix(smoothstep(0.2, 0.7, body) * (0.7 + 0.6 * wisp), wisp * smoothstep(0.25, 0.6, body) * 1.3, lift);
    d *= exp(-across * across * mix(1.6, 2.6, lift));
    d *= smoothstep(0.0, 0.03, top) * (1.0 - smoothstep(0.5, 0.97, top)) * mix(1.0, 0.55, top);
    // The haze's own slow drift thickens and thins the whole column now and then.
    d *= mix(0.65, 1.15, hazeDensity(fragTexCoord * vec2(0.5, 0.25)));

    // The light that falls on it, each lamp in its colour washed towards white.
    vec3 light = _Sky.rgb;
    for (int i = 0; i < _LightCount && i < MAX_LIGHTS; i++)
    {
        vec4 lp = _LightPosition[i];
        if (lp.w < 0.5)
        {
            continue;
        }

        float range = max(_LightColor[i].a, 1e-4);
        float f = clamp(1.0 - length(lp.xyz - fragPosition) / range, 0.0, 1.0);
        light += _LightColor[i].rgb * f * f;
    }

    float grey = dot(light, vec3(0.30, 0.55, 0.15));
    vec3 pale = mix(vec3(grey), light, 0.5);

    // Seen edge-on the sheet would show as a streak: it thins away as the view runs along it.
    vec3 n = normalize(fragNormal);
    float facing = abs(dot(n, normalize(_ViewPos - fragPosition)));
    float a = clamp(d, 0.0, 1.0) * smoothstep(0.15, 0.6, facing) * _Color.a * clamp(_Fade, 0.0, 1.0);
    finalColor = vec4(_Color.rgb * pale * 2.0, a);
}
