#version 330

// Night haze drifting through the lamplight: two layers of the noise texture slide past each other at their own
// speeds (_Drift: the first layer's speed in xy, the second's, run the other way, in zw; texture widths per
// second), so the haze thickens and thins as it moves; it shows only where a
// light falls on it (each point light within its reach, brightest near it), so a lamp or a flash glows in the
// air around it and the dark stays clear. The sheet's edges thin to nothing, so no outline shows.
// @transparent
// @doublesided

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

#define MAX_LIGHTS 8

uniform sampler2D _MainTex;
uniform vec4 _Color; // default: 0.6, 0.55, 0.7, 0.35
uniform vec4 _Drift; // default: 0.012, 0.004, -0.008, 0.006
uniform float _Tiling; // default: 1.5
uniform float _Fade; // default: 1
uniform float _Time;
uniform vec3 _ViewPos;
uniform vec4 _LightPosition[MAX_LIGHTS];
uniform vec4 _LightColor[MAX_LIGHTS];
uniform int _LightCount;

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord * _Tiling;
    float a1 = texture(_MainTex, uv + _Drift.xy * _Time).r;
    float a2 = texture(_MainTex, uv * 1.7 + vec2(0.37, 0.61) - _Drift.zw * _Time).g;
    float density = smoothstep(0.25, 0.85, a1 * 0.6 + a2 * 0.6);
    vec2 e = min(fragTexCoord, 1.0 - fragTexCoord);
    float edge = smoothstep(0.0, 0.22, e.x) * smoothstep(0.0, 0.22, e.y);

    vec3 light = vec3(0.0);
    for (int i = 0; i < _LightCount && i < MAX_LIGHTS; i++)
    {
        vec4 p = _LightPosition[i];
        if (p.w < 0.5)
        {
            continue;
        }

        float range = max(_LightColor[i].a, 1e-4);
        float f = clamp(1.0 - length(p.xyz - fragPosition) / range, 0.0, 1.0);
        light += _LightColor[i].rgb * f * f;
    }

    // A sheet seen edge-on would show as a streak: it thins away as the view runs along it.
    vec3 n = normalize(fragNormal);
    float facing = abs(dot(n, normalize(_ViewPos - fragPosition)));
    float a = density * edge * smoothstep(0.15, 0.6, facing) * _Color.a * clamp(_Fade, 0.0, 1.0);
    vec3 rgb = _Color.rgb * light;
    finalColor = vec4(rgb, a * clamp(max(max(rgb.r, rgb.g), rgb.b), 0.0, 1.0));
}
