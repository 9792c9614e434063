#version 330

#define MAX_LIGHTS 8

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 colDiffuse;
uniform vec4 _Color; // default: 1, 1, 1, 1
// _Fade: 1 shows the object fully, 0 hides it.
uniform float _Fade; // default: 1
// _CutoutStrenght: the more negative, the more of the surface is cut away.
uniform float _CutoutStrenght; // default: 0
// _FresnelExponant: rim glow exponent; 0 turns the rim off.
uniform float _FresnelExponant; // default: 0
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
    vec4 texel = texture(_MainTex, fragTexCoord);
    vec4 base = texel * _Color * colDiffuse * fragColor;
    float cut = texel.a * dot(texel.rgb, vec3(0.333));
    if (_CutoutStrenght < 0.0 && cut < -_CutoutStrenght - 0.5)
    {
        discard;
    }

    vec3 n = fragNormal;
    vec3 light = ambientColor.rgb;
    float edge = 0.0;
    if (dot(n, n) < 1e-6)
    {
        // A mesh without normals is shown unshaded rather than black.
        light = vec3(1.0);
    }
    else
    {
        n = normalize(n);
        // Ambient light comes more from above than from below, and a faint rim of it catches the silhouette:
        // a shape far from every light still reads as round.
        light *= mix(0.65, 1.2, n.y * 0.5 + 0.5);
        edge = pow(1.0 - clamp(abs(dot(n, normalize(_ViewPos - fragPosition))), 0.0, 1.0), 3.0);
        light += ambientColor.rgb * edge * 0.8;
        for (int i = 0; i < _LightCount && i < MAX_LIGHTS; i++)
        {
            vec4 p = _LightPosition[i];
            vec3 toLight;
            float atten = 1.0;
            if (p.w < 0.5)
            {
                toLight = -normalize(p.xyz);
            }
            else
            {
                vec3 d = p.xyz - fragPosition;
                float dist = length(d);
                toLight = d / max(dist, 1e-4);
                float range = max(_LightColor[i].a, 1e-4);
                float f = clamp(1.0 - dist / range, 0.0, 1.0);
                atten = f * f;
            }

            light += _LightColor[i].rgb * max(dot(n, toLight), 0.0) * atten;
        }
    }

    vec3 rgb = base.rgb * light;
    if (_FresnelExponant > 0.0 && dot(n, n) > 1e-6)
    {
        vec3 v = normalize(_ViewPos - fragPosition);
        float rim = pow(1.0 - clamp(abs(dot(n, v)), 0.0, 1.0), _FresnelExponant);
        rgb += _Color.rgb * rim;
    }

    finalColor = vec4(fogged(rgb, 1.0), base.a * clamp(_Fade, 0.0, 1.0));
}
