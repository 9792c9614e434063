#version 330

// The shadow's darkness: _Color's alpha times _Strength (the light's share, written every frame), thinning with
// the fog like the surface it lies on, and fading out towards the edge of the light's reach (_LightPos.w, when
// given) where the surface is no longer lit.
// @transparent

in vec3 fragPosition;

uniform vec4 _Color; // default: 0, 0, 0, 1
uniform float _Strength; // default: 0.6
uniform float _Fade; // default: 1
uniform vec4 _LightPos; // default: 0, 3, 0, 0
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "fog.glsl"

void main()
{
    float a = _Color.a * clamp(_Strength, 0.0, 1.0) * clamp(_Fade, 0.0, 1.0);
    if (_LightPos.w > 0.0)
    {
        vec3 light = vec3(_LightPos.x, _LightPos.y, -_LightPos.z);
        a *= smoothstep(0.0, 0.6, 1.0 - length(fragPosition - light) / _LightPos.w);
    }

    if (fogRange.y > fogRange.x)
    {
        float t = clamp((length(fragPosition - _ViewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
        a *= 1.0 - t * fogColor.a;
    }

    finalColor = vec4(_Color.rgb, a);
}
