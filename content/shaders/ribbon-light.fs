#version 330

// A ball of light on a screen-facing disc: a white-hot centre, a body of its colour shaded like a sphere and
// deepening towards its limb, and a glow round it that falls off to nothing at the disc's edge. The light is
// added over what lies behind (only the body hides it), so halos stack softly; values above white go to bloom.
// @transparent
// @doublesided

in vec2 fragOffset;
in vec3 fragPosition;

uniform vec4 _Color; // default: 1, 0.6, 0.2, 1
// _Intensity: how bright the body and glow are; above 1 they bloom.
uniform float _Intensity; // default: 1.6
// _Body: the radius of the ball itself, as a share of the disc's; 0 leaves only the glow.
uniform float _Body; // default: 0.2
// _Core: the radius of the white-hot centre, as a share of the disc's.
uniform float _Core; // default: 0.1
// _Glow: how strong the glow round the ball is.
uniform float _Glow; // default: 0.7
// _Falloff: how quickly the glow fades outwards.
uniform float _Falloff; // default: 5
uniform float _Fade; // default: 1
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "fog.glsl"

void main()
{
    float r = length(fragOffset);
    if (r >= 1.0)
    {
        discard;
    }

    float fade = clamp(_Fade, 0.0, 1.0);
    float aa = max(fwidth(r), 1e-4);
    vec3 light = vec3(0.0);
    float cover = 0.0;
    if (_Body > 0.0)
    {
        float s = clamp(r / _Body, 0.0, 1.0);
        cover = 1.0 - smoothstep(_Body - aa, _Body + aa, r);
        float facing = sqrt(1.0 - s * s);
        light += _Color.rgb * _Intensity * mix(0.55, 1.15, facing) * cover;
    }

    // The hot centre: towards white, well above it.
    float hot = exp(-pow(r / max(_Core, 1e-3), 2.0));
    light += mix(_Color.rgb, vec3(1.0), 0.75) * hot * _Intensity * 1.4 * step(1e-4, _Core);
    // The glow: an exponential falloff from the ball's edge, eased to zero at the disc's rim.
    float beyond = max(r - _Body, 0.0);
    float glow = exp(-beyond * _Falloff) * (1.0 - smoothstep(0.55, 1.0, r)) * _Glow;
    light += _Color.rgb * _Intensity * glow * (1.0 - cover);

    // Fog dims the light rather than tinting the clear parts of the disc.
    light = (fogged(light, 0.5) - fogged(vec3(0.0), 0.5)) * fade;
    // Over the background the light adds; where the body covers the disc it hides what is behind.
    float a = clamp(max(cover * fade, max(light.r, max(light.g, light.b))), 0.0, 1.0);
    finalColor = vec4(a > 1e-4 ? light / a : vec3(0.0), a);
}
