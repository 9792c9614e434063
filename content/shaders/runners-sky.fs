#version 330

// The sky around the runners: a band of magenta glow at the horizon rising into blue-black, seen from inside.
// @doublesided
// @queue 1000

in vec3 fragPosition;
in vec3 fragNormal;

uniform vec4 _HorizonColor; // default: 0.16, 0.05, 0.18, 1
uniform vec4 _TopColor; // default: 0.01, 0.012, 0.035, 1
uniform float _Height; // default: 18

out vec4 finalColor;

void main()
{
    float h = clamp(fragPosition.y / max(_Height, 0.01), 0.0, 1.0);
    vec3 rgb = mix(_HorizonColor.rgb, _TopColor.rgb, pow(h, 0.6));
    finalColor = vec4(rgb, 1.0);
}
