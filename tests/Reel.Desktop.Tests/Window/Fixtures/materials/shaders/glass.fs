#version 330
// @transparent

in vec4 fragColor;

uniform vec4 _Color; // default: 1, 1, 1, 0.5

out vec4 finalColor;

void main()
{
    finalColor = _Color * fragColor;
}
