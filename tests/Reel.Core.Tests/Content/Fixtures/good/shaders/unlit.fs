#version 330
// Unlit colour times texture times vertex colour, faded by _Fade.
// @queue 2000
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color; // default: 1, 1, 1, 1
uniform sampler2D _MainTex;
uniform float _Fade; // default: 1

out vec4 finalColor;

void main()
{
    vec4 texel = texture(_MainTex, fragTexCoord);
    finalColor = texel * _Color * fragColor;
    finalColor.a *= _Fade;
}
