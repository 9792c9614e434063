#version 330

// A glowing cut-out on a flat disc (the disc's axis is its y): a five-pointed star (_Shape 0), a crescent
// (_Shape 1) or a ring (_Shape 2, _Width thick). The shape's outline is smoothed over a pixel, its face is
// brighter where it turns to the viewer, and a glow (_Glow) spills a little way past its edge.
// @transparent
// @doublesided

in vec3 fragPosition;
in vec3 fragNormal;
in vec3 objectPosition;

uniform vec4 _Color; // default: 1, 0.72, 0.3, 1
// _Intensity: how bright the shape is; above 1 it blooms.
uniform float _Intensity; // default: 1.5
uniform float _Shape; // default: 0
// _Width: a ring's thickness, as a share of the disc's radius.
uniform float _Width; // default: 0.08
// _Glow: how strong the glow beyond the outline is.
uniform float _Glow; // default: 0.5
uniform float _Fade; // default: 1
uniform vec3 _ViewPos;

out vec4 finalColor;

#include "fog.glsl"

// Signed distance to a five-pointed star of outer radius r, its inner corners at rf of that.
float star(vec2 p, float r, float rf)
{
    const vec2 k1 = vec2(0.809016994375, -0.587785252292);
    const vec2 k2 = vec2(-k1.x, k1.y);
    p.x = abs(p.x);
    p -= 2.0 * max(dot(k1, p), 0.0) * k1;
    p -= 2.0 * max(dot(k2, p), 0.0) * k2;
    p.x = abs(p.x);
    p.y -= r;
    vec2 ba = rf * vec2(-k1.y, k1.x) - vec2(0.0, 1.0);
    float h = clamp(dot(p, ba) / dot(ba, ba), 0.0, r);
    return length(p - ba * h) * sign(p.y * ba.x - p.x * ba.y);
}

void main()
{
    // The disc's face, -1..1 across; the star's point is up the disc's local z.
    vec2 p = vec2(objectPosition.x, -objectPosition.z) * 2.0;
    float d;
    if (_Shape < 0.5)
    {
        d = star(p, 0.95, 0.45);
    }
    else if (_Shape < 1.5)
    {
        d = max(length(p) - 0.9, -(length(p - vec2(0.42, 0.18)) - 0.78));
    }
    else
    {
        d = abs(length(p) - (0.95 - _Width)) - _Width;
    }

    float w = max(fwidth(d), 1e-4);
    float body = 1.0 - smoothstep(-w, w, d);
    float glow = exp(-max(d, 0.0) * 12.0) * _Glow * (1.0 - body);
    vec3 n = normalize(fragNormal);
    float facing = clamp(abs(dot(n, normalize(_ViewPos - fragPosition))), 0.0, 1.0);
    // Inside the outline the face brightens towards its middle, so the shape is not a flat stamp.
    float inner = clamp(-d * 4.0, 0.0, 1.0);
    vec3 rgb = _Color.rgb * _Intensity * (0.7 + 0.3 * facing + 0.35 * inner) * body + _Color.rgb * _Intensity * glow;
    float fade = clamp(_Fade, 0.0, 1.0);
    rgb = (fogged(rgb, 0.5) - fogged(vec3(0.0), 0.5)) * fade;
    float a = clamp(max(body * fade, max(rgb.r, max(rgb.g, rgb.b))), 0.0, 1.0);
    if (a < 0.002)
    {
        discard;
    }

    finalColor = vec4(rgb / max(a, 1e-4), a);
}
