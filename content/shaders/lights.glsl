// The scene's lights, shared by every shader that lights a surface: the including shader declares
// _LightPosition and _LightColor (MAX_LIGHTS each) and _LightCount before the include. A light whose position has
// w = 0 is directional, shining along xyz at full strength; otherwise it is a point light at xyz whose strength
// falls as the square of what is left of its range (_LightColor's alpha).

// The direction from point towards light i, and in atten how much of the light reaches the point.
vec3 towardsLight(int i, vec3 point, out float atten)
{
    vec4 p = _LightPosition[i];
    atten = 1.0;
    if (p.w < 0.5)
    {
        return -normalize(p.xyz);
    }

    vec3 d = p.xyz - point;
    float dist = length(d);
    float f = clamp(1.0 - dist / max(_LightColor[i].a, 1e-4), 0.0, 1.0);
    atten = f * f;
    return d / max(dist, 1e-4);
}
