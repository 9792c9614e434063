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
// Imported models: a glow added on top of the lit colour (times _EmissionMap when _EmissionMapOn is 1), a
// tangent-space normal texture bending the surface by _BumpScale (0: none), and an alpha cutoff (0: off).
uniform vec4 _EmissionColor; // default: 0, 0, 0, 0
uniform sampler2D _EmissionMap;
uniform float _EmissionMapOn; // default: 0
uniform sampler2D _BumpMap;
uniform float _BumpScale; // default: 0
uniform float _Cutoff; // default: 0
uniform vec3 _ViewPos;
uniform vec4 ambientColor;

// xyz: direction the light shines along (w 0) or the light's position (w 1).
uniform vec4 _LightPosition[MAX_LIGHTS];
// rgb: colour times intensity; a: range of a point light.
uniform vec4 _LightColor[MAX_LIGHTS];
uniform int _LightCount;

out vec4 finalColor;

#include "fog.glsl"
#include "lights.glsl"

// The normal bent by the normal texture, in a frame worked out from how position and texture coordinates change
// across the pixel: no tangents are stored, and a mirrored model gets the right frame too.
vec3 bumped(vec3 n)
{
    vec3 dp1 = dFdx(fragPosition);
    vec3 dp2 = dFdy(fragPosition);
    vec2 duv1 = dFdx(fragTexCoord);
    vec2 duv2 = dFdy(fragTexCoord);
    vec3 dp2perp = cross(dp2, n);
    vec3 dp1perp = cross(n, dp1);
    vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
    vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
    float size = max(dot(t, t), dot(b, b));
    if (size < 1e-20)
    {
        return n;
    }

    vec3 m = texture(_BumpMap, fragTexCoord).xyz * 2.0 - 1.0;
    m.xy *= _BumpScale;
    return normalize(mat3(t * inversesqrt(size), b * inversesqrt(size), n) * m);
}

void main()
{
    vec4 texel = texture(_MainTex, fragTexCoord);
    vec4 base = texel * _Color * colDiffuse * fragColor;
    float cut = texel.a * dot(texel.rgb, vec3(0.333));
    if (_CutoutStrenght < 0.0 && cut < -_CutoutStrenght - 0.5)
    {
        discard;
    }

    if (_Cutoff > 0.0)
    {
        if (base.a < _Cutoff)
        {
            discard;
        }

        base.a = 1.0;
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
        if (_BumpScale != 0.0)
        {
            n = bumped(n);
        }

        // Ambient light comes more from above than from below, and a faint rim of it catches the silhouette:
        // a shape far from every light still reads as round.
        light *= mix(0.65, 1.2, n.y * 0.5 + 0.5);
        edge = pow(1.0 - clamp(abs(dot(n, normalize(_ViewPos - fragPosition))), 0.0, 1.0), 3.0);
        light += ambientColor.rgb * edge * 0.8;
        for (int i = 0; i < _LightCount && i < MAX_LIGHTS; i++)
        {
            float atten;
            vec3 toLight = towardsLight(i, fragPosition, atten);

            light += _LightColor[i].rgb * max(dot(n, toLight), 0.0) * atten;
        }
    }

    vec3 rgb = base.rgb * light;
    rgb += _EmissionColor.rgb * (_EmissionMapOn > 0.5 ? texture(_EmissionMap, fragTexCoord).rgb : vec3(1.0));
    if (_FresnelExponant > 0.0 && dot(n, n) > 1e-6)
    {
        vec3 v = normalize(_ViewPos - fragPosition);
        float rim = pow(1.0 - clamp(abs(dot(n, v)), 0.0, 1.0), _FresnelExponant);
        rgb += _Color.rgb * rim;
    }

    finalColor = vec4(fogged(rgb, 1.0), base.a * clamp(_Fade, 0.0, 1.0));
}
