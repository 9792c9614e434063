#version 330

// Night sky: blue-black at the zenith, a violet band at the horizon with a low magenta glow, and small stars
// scattered over a grid of cells, one chance in a few hundred per cell.
// @doublesided

in vec3 fragDirection;
in vec2 fragTexCoord;

uniform vec4 colDiffuse;
uniform vec4 _Color; // default: 0.012, 0.016, 0.05, 1
// _Horizon: the colour of the band just above the horizon.
uniform vec4 _Horizon; // default: 0.07, 0.05, 0.17, 1
// _Glow: the warm light low on the horizon.
uniform vec4 _Glow; // default: 0.3, 0.07, 0.2, 1
// _Stars: brightness of the stars; 0 hides them.
uniform float _Stars; // default: 1
// _StarDensity: the share of grid cells that hold a star.
uniform float _StarDensity; // default: 0.012
uniform float _Fade; // default: 1

out vec4 finalColor;

void main()
{
    vec3 d = normalize(fragDirection);
    float h = d.y;
    vec3 rgb = mix(_Horizon.rgb, _Color.rgb, smoothstep(-0.02, 0.55, h));
    rgb += _Glow.rgb * exp(-abs(h) * 9.0) * 0.8;
    vec2 grid = fragTexCoord * vec2(1400.0, 700.0);
    vec2 cell = floor(grid);
    float pick = fract(sin(dot(cell, vec2(12.9898, 78.233))) * 43758.5453);
    float spot = 1.0 - smoothstep(0.05, 0.4, length(fract(grid) - 0.5));
    float twinkle = fract(pick * 91.7);
    float star = step(1.0 - _StarDensity, pick) * spot * (0.35 + 0.65 * twinkle) * smoothstep(0.03, 0.3, h);
    rgb += vec3(0.85, 0.9, 1.0) * star * _Stars;
    finalColor = vec4(rgb * colDiffuse.rgb * clamp(_Fade, 0.0, 1.0), 1.0);
}
