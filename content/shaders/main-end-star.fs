#version 330

// A bright star: a white-hot core, a warm halo falling off round it and four thin rays, twinkling slowly (the
// rays lengthen and shorten with it). Each star's pace comes from where it stands.
// @transparent

in vec2 fragTexCoord;
flat in vec3 fragCentre;

uniform vec4 colDiffuse;
uniform vec4 _Color; // default: 1, 0.9, 0.8, 1
// _Fade: 1 shows the star, 0 hides it.
uniform float _Fade; // default: 1
uniform float _Time;

out vec4 finalColor;

void main()
{
    vec2 d = (fragTexCoord - 0.5) * 2.0;
    float r = length(d);
    float seed = fract(sin(dot(fragCentre.xy, vec2(12.9898, 78.233))) * 43758.5453);
    float twinkle = 0.7 + 0.3 * sin(_Time * (0.7 + 1.3 * seed) + seed * 6.2831);
    float core = exp(-pow(r / 0.1, 2.0));
    float halo = exp(-pow(r / 0.38, 2.0)) * 0.4;
    float reach = 0.55 + 0.45 * twinkle;
    float rays = (exp(-pow(d.y / 0.025, 2.0)) + exp(-pow(d.x / 0.025, 2.0))) * pow(clamp(1.0 - r / reach, 0.0, 1.0), 2.0) * 0.55;
    float a = clamp((core + halo + rays) * twinkle, 0.0, 1.0);
    vec3 rgb = mix(_Color.rgb, vec3(1.0), core);
    finalColor = vec4(rgb * colDiffuse.rgb, a * clamp(_Fade, 0.0, 1.0));
}
