#version 330

// Steam rising off a grate: the haze's two drifting noise layers (_Drift as there), shaped into a plume that
// leaves the grate narrow and dense, widens and sways as it climbs and thins away at the top. Like the haze it
// shows only where a point light falls on it.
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
    // Up the sheet: 0 at the grate, 1 at the top. The plume's middle sways more the higher it is.
    float up = 1.0 - fragTexCoord.y;
    float middle = 0.5 + 0.12 * up * sin(_Time * 0.7 + up * 3.0);
    float width = mix(0.16, 0.46, sqrt(up));
    float across = abs(fragTexCoord.x - middle) / width;
    float edge = (1.0 - smoothstep(0.45, 1.0, across)) * smoothstep(0.0, 0.08, up) * (1.0 - smoothstep(0.55, 1.0, up));
    edge *= mix(1.4, 0.7, up);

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
