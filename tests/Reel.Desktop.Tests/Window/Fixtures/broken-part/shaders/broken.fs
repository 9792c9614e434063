#version 330

uniform vec4 _Color; // default: 1, 1, 1, 1
out vec4 finalColor;
#include "tint.glsl"

void main()
{
    finalColor = tinted(_Color);
}
