// The runners' horizon, shared by their sky and their floor so the two meet without a seam: value noise, and the
// glow of a light below the horizon straight ahead (render space looks down -z).

float runnersHash(vec3 p)
{
    p = fract(p * vec3(0.1031, 0.1030, 0.0973));
    p += dot(p, p.yxz + 33.33);
    return fract((p.x + p.y) * p.z);
}

float runnersNoise(vec3 p)
{
    vec3 i = floor(p);
    vec3 f = fract(p);
    vec3 u = f * f * (3.0 - 2.0 * f);
    float a = mix(mix(runnersHash(i), runnersHash(i + vec3(1, 0, 0)), u.x),
                  mix(runnersHash(i + vec3(0, 1, 0)), runnersHash(i + vec3(1, 1, 0)), u.x), u.y);
    float b = mix(mix(runnersHash(i + vec3(0, 0, 1)), runnersHash(i + vec3(1, 0, 1)), u.x),
                  mix(runnersHash(i + vec3(0, 1, 1)), runnersHash(i + vec3(1, 1, 1)), u.x), u.y);
    return mix(a, b, u.z);
}

float runnersFbm(vec3 p)
{
    float sum = 0.0;
    float amp = 0.5;
    for (int i = 0; i < 4; i++)
    {
        sum += amp * runnersNoise(p);
        p = p * 2.03 + vec3(7.1, 3.7, 1.3);
        amp *= 0.5;
    }

    return sum;
}

// The glow of the light ahead seen along dir (unit): a hot amber core on the horizon inside a wide magenta spread,
// falling off with elevation; below the horizon it holds its horizon value, for the far floor.
vec3 runnersAheadGlow(vec3 dir, vec3 core, vec3 spread)
{
    float az = atan(dir.x, -dir.z);
    float el = max(asin(clamp(dir.y, -1.0, 1.0)), 0.0);
    float hot = exp(-az * az / 0.09) * exp(-el / 0.025);
    float warm = exp(-az * az / 0.5) * exp(-el / 0.07);
    float wide = exp(-az * az / 2.2) * exp(-el / 0.16);
    return core * (hot * 1.4 + warm * 0.35) + spread * wide;
}
