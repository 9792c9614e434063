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

#include "haze.glsl"

void main()
{
    // Up the sheet: 0 at the grate, 1 at the top. The plume's middle sways more the higher it is.
    float up = 1.0 - fragTexCoord.y;
    float middle = 0.5 + 0.12 * up * sin(_Time * 0.7 + up * 3.0);
    float width = mix(0.16, 0.46, sqrt(up));
    float across = abs(fragTexCoord.x - middle) / width;
    float edge = (1.0 - smoothstep(0.45, 1.0, across)) * smoothstep(0.0, 0.08, up) * (1.0 - smoothstep(0.55, 1.0, up));
    edge *= mix(1.4, 0.7, up);
    finalColor = hazeColour(hazeDensity(fragTexCoord), edge);
}
