#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _Glow; // default: 0, 1, 0, 1

out vec4 finalColor;

void main()
{
    finalColor = texture(_MainTex, fragTexCoord) * _Glow * fragColor;
}
