// Haze lit only where point lights fall on it, shared by the corner's night haze and its steam. The including
// shader declares _MainTex (a noise texture), _Drift (the first layer's speed in xy, the second's, run the other
// way, in zw; texture widths per second), _Tiling, _Time, _Color, _Fade, _ViewPos, fragPosition, fragNormal and the
// lights (_LightPosition, _LightColor, MAX_LIGHTS, _LightCount) before the include.

// How thick the haze is at a texture coordinate: two layers of the noise slide past each other at their own speeds,
// so it thickens and thins as it moves.
float hazeDensity(vec2 texCoord)
{
    vec2 uv = texCoord * _Tiling;
    float a1 = texture(_MainTex, uv + _Drift.xy * _Time).r;
    float a2 = texture(_MainTex, uv * 1.7 + vec2(0.37, 0.61) - _Drift.zw * _Time).g;
    return smoothstep(0.25, 0.85, a1 * 0.6 + a2 * 0.6);
}

// The haze's colour at this fragment: each point light within its reach lights it, brightest near it, so a lamp or
// a flash glows in the air round it and the dark stays clear. edge shapes the sheet (0 where nothing shows).
vec4 hazeColour(float density, float edge)
{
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
    return vec4(rgb, a * clamp(max(max(rgb.r, rgb.g), rgb.b), 0.0, 1.0));
}
