#version 330
uniform float _Fade; // default: lots
out vec4 finalColor;
void main() { finalColor = vec4(_Fade); }
