#version 330

// A body that gives light: pale and hot where it faces the viewer, its own colour deepening towards the limb, so
// a sphere reads as a glowing ball rather than a flat disc. _Intensity lifts it above white, where the picture's
// bloom spreads it over its surroundings.

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 colDiffuse;
uniform vec4 _Color; // default: 1, 1, 1, 1
// _Fade: 1 shows the object fully, 0 hides it.
uniform float _Fade; // default: 1
// _Intensity: how bright the body is; above 1 it glows.
uniform float _Intensity; // default: 1.35
// _Core: how far the facing centre goes towards white.
uniform float _Core; // default: 0.7
// _FresnelExponant: how quickly the colour deepens towards the limb; 0 shows the body flat.
uniform float _FresnelExponant; // default: 1.2
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "fog.glsl"

void main()
{
    vec4 base = texture(_MainTex, fragTexCoord) * _Color * colDiffuse * fragColor;
    float facing = 1.0;
    vec3 n = fragNormal;
    if (dot(n, n) > 1e-6)
    {
        vec3 v = normalize(_ViewPos - fragPosition);
        facing = clamp(abs(dot(normalize(n), v)), 0.0, 1.0);
    }

    float limb = _FresnelExponant > 0.0 ? pow(facing, _FresnelExponant) : 1.0;
    vec3 rgb = base.rgb * mix(0.4, 1.0, limb);
    rgb += vec3(_Core) * pow(limb, 4.0);
    finalColor = vec4(fogged(rgb * _Intensity, 0.5), base.a * clamp(_Fade, 0.0, 1.0));
}
