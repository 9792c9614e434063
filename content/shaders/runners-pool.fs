#version 330

// Light thrown on the floor by a glowing body above it: a flat square whose colour falls off from its centre
// to nothing at its edge circle, added over what lies under it.
// @transparent
// @queue 2950

in vec2 fragTexCoord;
in vec3 fragPosition;

uniform vec4 _Color; // default: 1, 0.55, 0.2, 1
uniform float _Intensity; // default: 0.5
uniform float _Fade; // default: 1
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "fog.glsl"

void main()
{
    vec2 c = fragTexCoord * 2.0 - 1.0;
    float r2 = dot(c, c);
    if (r2 >= 1.0)
    {
        discard;
    }

    // Falls as a light on a floor does, with the tail taken smoothly to zero at the rim.
    float glow = (exp(-r2 * 4.5) - exp(-4.5)) / (1.0 - exp(-4.5));
    float add = glow * _Intensity * clamp(_Fade, 0.0, 1.0);
    float alpha = clamp(add, 0.0, 1.0);
    finalColor = vec4(fogged(_Color.rgb * add / max(alpha, 1e-3), 0.6), alpha);
}
