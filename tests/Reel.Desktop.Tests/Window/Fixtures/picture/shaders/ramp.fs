#version 330

// A smooth dark ramp across the screen, from black at the left to 0.08 at the right: about 20 8-bit steps
// over the width, so undithered it shows bands some 64 pixels wide.
uniform vec2 _ScreenSize;

out vec4 finalColor;

void main()
{
    finalColor = vec4(vec3(0.08 * gl_FragCoord.x / max(_ScreenSize.x, 1.0)), 1.0);
}
