#version 330

// Light washing over a wall or a floor from a strip along its edge: strongest at the strip, falling away with the
// distance from it (_Height: the distance over which it drops to a third), a little uneven along the strip.
// @transparent

in vec3 fragPosition;

uniform vec4 colDiffuse;
uniform vec4 _Color; // default: 0.9, 0.22, 0.62, 0.5
// _Away: the direction away from the strip across the surface (xyz, in the renderer's space, where z is
// mirrored); _Start: the strip's place along it.
uniform vec4 _Away; // default: 0, 1, 0, 0
uniform float _Start; // default: 0
// _Height: how far from the strip the wash reaches.
uniform float _Height; // default: 0.5
// _Fade: 1 shows the wash, 0 hides it.
uniform float _Fade; // default: 1

out vec4 finalColor;

void main()
{
    float rise = max(dot(fragPosition, _Away.xyz) - _Start, 0.0);
    float a = exp(-rise / max(_Height, 1e-3)) * (0.85 + 0.15 * cos(fragPosition.x * 1.3));
    finalColor = vec4(_Color.rgb * colDiffuse.rgb, a * _Color.a * clamp(_Fade, 0.0, 1.0));
}
