#version 330

// The workshop's specimen: a cut stone. Each facet is shaded flat (its normal taken from the surface itself, not
// the mesh's smoothed one), lit by the room's lights with a sharp white glint, and mirrors a bright band of
// ceiling, so as the stone turns its facets flash one after another. A deep body colour shows through where a
// facet faces away from every light, and a rim of the body's colour keeps the outline on a dark wall.

in vec3 fragPosition;

uniform vec4 _Color; // default: 0.85, 0.2, 0.6, 1
uniform vec4 _DeepColor; // default: 0.18, 0.02, 0.16, 1
uniform float _Glint; // default: 1
uniform float _Fade; // default: 1
uniform vec3 _ViewPos;
uniform vec4 ambientColor;

#define MAX_LIGHTS 8
uniform vec4 _LightPosition[MAX_LIGHTS];
uniform vec4 _LightColor[MAX_LIGHTS];
uniform int _LightCount;

out vec4 finalColor;

#include "fog.glsl"
#include "lights.glsl"

void main()
{
    vec3 v = normalize(_ViewPos - fragPosition);
    vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
    if (dot(n, v) < 0.0)
    {
        n = -n;
    }

    // A facet turned to the eye shows the stone's colour, one turned away its depth: each flat facet gets its
    // own shade, so neighbouring facets read apart.
    float facing = clamp(dot(n, v), 0.0, 1.0);
    vec3 body = mix(_DeepColor.rgb, _Color.rgb, 0.2 + 0.7 * facing * facing);

    vec3 diffuse = ambientColor.rgb * 0.6;
    vec3 glint = vec3(0.0);
    for (int i = 0; i < _LightCount && i < MAX_LIGHTS; i++)
    {
        float atten;
        vec3 toLight = towardsLight(i, fragPosition, atten);

        vec3 c = _LightColor[i].rgb * atten;
        diffuse += c * max(dot(n, toLight), 0.0);
        vec3 h = normalize(toLight + v);
        glint += c * pow(max(dot(n, h), 0.0), 90.0) * 6.0;
    }

    // The ceiling's band mirrored in the facets: a facet whose reflection points up lights up whole.
    vec3 r = reflect(-v, n);
    float band = smoothstep(0.55, 0.75, r.y) * (0.6 + 0.4 * sin(r.x * 9.0 + r.z * 7.0));
    glint += vec3(1.0, 0.92, 0.98) * band * 1.4;

    float rim = pow(1.0 - facing, 2.5);
    vec3 rgb = body * (0.3 + diffuse) + _Color.rgb * rim * 0.5 + glint * _Glint;
    finalColor = vec4(fogged(rgb, 0.6), _Color.a * clamp(_Fade, 0.0, 1.0));
}
