#version 330

// Old brick walls of the alley, worked out from the world position so a wall of any size keeps bricks of one
// size: courses in running bond, each brick a shade of its own, recessed mortar whose edges catch a low light,
// and patches of render left over the brick where a slow noise says so. The lights are the scene's, as in
// lit.fs, falling on the relief's bent normal; a faint sheen on the damp faces shows where a lamp sits.
// Far away the pattern fades to its mean colour before it could shimmer, and the ground's damp darkens the foot.

#define MAX_LIGHTS 8

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 colDiffuse;
// _Color: the brick's mean colour.
uniform vec4 _Color; // default: 0.2, 0.2, 0.3, 1
// _Mortar: the mortar's colour.
uniform vec4 _Mortar; // default: 0.1, 0.1, 0.14, 1
// _Render: the colour of the render left over the brick.
uniform vec4 _Render; // default: 0.24, 0.24, 0.32, 1
// _Brick: a brick's length and course height, the mortar joint's width (metres) and how much of the wall is
// under render, 0..1.
uniform vec4 _Brick; // default: 0.225, 0.075, 0.012, 0.35
// _Relief: how strongly the joints bend the light, 0 flat.
uniform float _Relief; // default: 1
// _Sheen: how much the damp surface glints towards the lights.
uniform float _Sheen; // default: 0.15
// _Fade: 1 shows the wall fully, 0 hides it.
uniform float _Fade; // default: 1
// The noise that lays out the render's patches and the grime.
uniform sampler2D _NoiseTex;
uniform vec3 _ViewPos;
uniform vec4 ambientColor;
uniform vec4 _LightPosition[MAX_LIGHTS];
uniform vec4 _LightColor[MAX_LIGHTS];
uniform int _LightCount;

out vec4 finalColor;

#include "fog.glsl"
#include "lights.glsl"

float hash(vec2 c)
{
    return fract(sin(dot(c, vec2(127.1, 311.7))) * 43758.5453);
}

// The height of the wall at uv (metres along the wall and up), 1 on a brick's face, 0 deep in a joint, with
// the brick's cell in cell; aa is the width of a pixel in the same units, so a joint never comes out thinner.
float brickHeight(vec2 uv, out vec2 cell, float aa)
{
    float row = floor(uv.y / _Brick.y);
    float u = uv.x / _Brick.x + (mod(row, 2.0) < 0.5 ? 0.0 : 0.5);
    cell = vec2(floor(u), row);
    vec2 f = vec2(fract(u) * _Brick.x, fract(uv.y / _Brick.y) * _Brick.y);
    vec2 e = min(f, vec2(_Brick.x, _Brick.y) - f);
    float d = min(e.x, e.y);
    float half_ = _Brick.z * 0.5;
    // A rounded arris: the face falls off over the outer few millimetres into the joint.
    return smoothstep(half_ - aa, half_ + 0.006 + aa, d);
}

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 a = abs(n);
    // The wall's own axes: along it and up it (the floor of a ledge uses its two level axes).
    vec3 tu;
    vec3 tv;
    if (a.y > a.x && a.y > a.z)
    {
        tu = vec3(1.0, 0.0, 0.0);
        tv = vec3(0.0, 0.0, 1.0);
    }
    else if (a.x > a.z)
    {
        tu = vec3(0.0, 0.0, 1.0);
        tv = vec3(0.0, 1.0, 0.0);
    }
    else
    {
        tu = vec3(1.0, 0.0, 0.0);
        tv = vec3(0.0, 1.0, 0.0);
    }

    vec2 uv = vec2(dot(fragPosition, tu), dot(fragPosition, tv));
    float aa = max(length(fwidth(uv)), 1e-5);
    // How much of the pattern survives at this distance: gone once a course is under about three pixels.
    float detail = 1.0 - smoothstep(0.12, 0.33, aa / _Brick.y);

    vec2 cell;
    float h = brickHeight(uv, cell, aa * 0.5);
    float step_ = 0.004;
    vec2 c2;
    float hu = brickHeight(uv + vec2(step_, 0.0), c2, aa * 0.5) - brickHeight(uv - vec2(step_, 0.0), c2, aa * 0.5);
    float hv = brickHeight(uv + vec2(0.0, step_), c2, aa * 0.5) - brickHeight(uv - vec2(0.0, step_), c2, aa * 0.5);

    // Render patches: where the slow noise is high the brick is covered, with a soft worn rim.
    float patch_ = texture(_NoiseTex, uv * 0.23 + vec2(0.31, 0.17)).r;
    float grime = texture(_NoiseTex, vec2(uv.x * 0.9, uv.y * 0.12) + vec2(0.7, 0.2)).g;
    float rendered = smoothstep(1.0 - _Brick.w - 0.06, 1.0 - _Brick.w + 0.06, patch_);

    // Each brick its own shade, a few of them burnt darker or weathered paler.
    float r1 = hash(cell);
    float r2 = hash(cell + vec2(17.0, 3.0));
    vec3 brick = _Color.rgb * (0.78 + 0.44 * r1);
    brick *= mix(vec3(1.0), vec3(1.12, 0.92, 0.88), step(0.82, r2));
    brick *= 1.0 - 0.35 * step(r2, 0.1);
    vec3 wall = mix(_Mortar.rgb, brick, h);
    vec3 mean = mix(_Mortar.rgb, _Color.rgb, 0.82);
    wall = mix(mean, wall, detail);
    vec3 render = _Render.rgb * (0.9 + 0.2 * grime);
    vec3 albedo = mix(wall, render, rendered);
    // Damp rising from the ground and streaks of dirt run down from above.
    float foot = 1.0 - smoothstep(0.1, 0.9, fragPosition.y);
    albedo *= (1.0 - 0.35 * foot) * (0.82 + 0.3 * grime);
    albedo *= colDiffuse.rgb * fragColor.rgb;

    // The relief bends the normal: bricks stand proud of their joints, the render stands proud of the brick.
    float relief = _Relief * detail * (1.0 - rendered) * 0.9;
    vec3 bent = normalize(n - (tu * hu + tv * hv) * (relief / (2.0 * step_)) * 0.004);

    vec3 v = normalize(_ViewPos - fragPosition);
    vec3 light = ambientColor.rgb * mix(0.65, 1.2, bent.y * 0.5 + 0.5);
    // Deep in a joint less of the sky reaches.
    light *= mix(1.0, mix(0.55, 1.0, h), detail * (1.0 - rendered));
    vec3 glint = vec3(0.0);
    for (int i = 0; i < _LightCount && i < MAX_LIGHTS; i++)
    {
        float atten;
        vec3 l = towardsLight(i, fragPosition, atten);
        float lambert = max(dot(bent, l), 0.0);
        light += _LightColor[i].rgb * lambert * atten;
        vec3 hv3 = normalize(l + v);
        glint += _LightColor[i].rgb * atten * pow(max(dot(bent, hv3), 0.0), 24.0) * step(0.0, dot(n, l));
    }

    vec3 rgb = albedo * light + glint * _Sheen * mix(0.4, 1.0, h);
    finalColor = vec4(fogged(rgb, 1.0), clamp(_Fade, 0.0, 1.0));
}
