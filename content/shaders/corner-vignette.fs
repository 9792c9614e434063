#version 330

// Tunnel vision: a clear centre that shrinks as _Vignette grows, closing the view entirely at 1. At 0 or below
// nothing is drawn, so a target behind the viewer leaves the view open.
// @transparent
// @queue 4000

uniform vec4 colDiffuse;
uniform vec4 _Color; // default: 0.01, 0.01, 0.03, 1
// _Vignette: 0 open, 1 closed.
uniform float _Vignette; // default: 0
// _Fade: 1 shows the vignette fully, 0 hides it.
uniform float _Fade; // default: 1
uniform vec2 _ScreenSize;

out vec4 finalColor;

void main()
{
    vec2 size = max(_ScreenSize, vec2(1.0));
    vec2 c = (gl_FragCoord.xy / size - 0.5) * vec2(size.x / size.y, 1.0);
    float r = length(c);
    float v = clamp(_Vignette, 0.0, 1.0);
    float open = mix(1.3, 0.0, v);
    float mask = smoothstep(open - 0.45, open, r);
    mask = max(mask, smoothstep(0.85, 1.0, v));
    mask *= smoothstep(0.0, 0.05, v);
    finalColor = vec4(_Color.rgb * colDiffuse.rgb, mask * _Color.a * clamp(_Fade, 0.0, 1.0));
}
