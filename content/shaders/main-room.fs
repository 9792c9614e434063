#version 330

// The player room's surfaces under a bare bulb. Each point light falls off as a real lamp's does, steeply close
// to it and gently farther away (_Near: the distance at which it has fallen to half), then fades to nothing at
// its range, so a bulb low over the player makes a hot pool on what is near it and lights the walls dimly.
// Shiny surfaces (_Gloss) carry a highlight of every light that moves as the lights move.

#define MAX_LIGHTS 8

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 colDiffuse;
uniform vec4 _Color; // default: 1, 1, 1, 1
// _Fade: 1 shows the surface fully, 0 hides it.
uniform float _Fade; // default: 1
// _FresnelExponant: rim glow exponent; 0 turns the rim off.
uniform float _FresnelExponant; // default: 0
// _Mottle: how deeply the texture's grey level mottles the colour (0: not at all).
uniform float _Mottle; // default: 1
// _Near: the distance from a light at which its light has fallen to half.
uniform float _Near; // default: 1
// _Gloss: how strong the highlights are; 0 leaves the surface matt.
uniform float _Gloss; // default: 0
// _Shine: how tight the highlights are.
uniform float _Shine; // default: 24
uniform vec3 _ViewPos;
uniform vec4 ambientColor;

// xyz: direction the light shines along (w 0) or the light's position (w 1).
uniform vec4 _LightPosition[MAX_LIGHTS];
// rgb: colour times intensity; a: range of a point light.
uniform vec4 _LightColor[MAX_LIGHTS];
uniform int _LightCount;

out vec4 finalColor;

#include "fog.glsl"

void main()
{
    // A texture only mottles the surface, by its grey level and as deeply as _Mottle says, so the material's
    // colour stays the colour.
    vec4 texel = texture(_MainTex, fragTexCoord);
    float grey = mix(1.0, dot(texel.rgb, vec3(0.333)), _Mottle);
    vec4 base = vec4(vec3(grey), texel.a) * _Color * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_ViewPos - fragPosition);
    vec3 light = ambientColor.rgb * mix(0.65, 1.2, n.y * 0.5 + 0.5);
    vec3 shine = vec3(0.0);
    float near2 = max(_Near * _Near, 1e-4);
    for (int i = 0; i < _LightCount && i < MAX_LIGHTS; i++)
    {
        vec4 p = _LightPosition[i];
        vec3 l;
        float atten = 1.0;
        if (p.w < 0.5)
        {
            l = -normalize(p.xyz);
        }
        else
        {
            vec3 d = p.xyz - fragPosition;
            float dist2 = dot(d, d);
            float reach = max(_LightColor[i].a, 1e-4);
            float edge = clamp(1.0 - dist2 * dist2 / (reach * reach * reach * reach), 0.0, 1.0);
            atten = edge * edge / (1.0 + dist2 / near2);
            l = d * inversesqrt(max(dist2, 1e-8));
        }

        float lambert = max(dot(n, l), 0.0);
        light += _LightColor[i].rgb * lambert * atten;
        if (_Gloss > 0.0 && lambert > 0.0)
        {
            vec3 h = normalize(l + v);
            shine += _LightColor[i].rgb * pow(max(dot(n, h), 0.0), _Shine) * atten;
        }
    }

    vec3 rgb = base.rgb * light + shine * _Gloss;
    if (_FresnelExponant > 0.0)
    {
        float rim = pow(1.0 - clamp(abs(dot(n, v)), 0.0, 1.0), _FresnelExponant);
        rgb += _Color.rgb * rim * 0.6;
    }

    finalColor = vec4(fogged(rgb, 1.0), base.a * clamp(_Fade, 0.0, 1.0));
}
