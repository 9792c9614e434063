#version 330

// Lids that close from the top and bottom of the view: _Vignette is how far they are closed (0.5 shut) while
// _Blink is on; with _Blink off and no vignette nothing is drawn.
// @transparent
// @queue 4000
// @doublesided

uniform vec4 _Color; // default: 0.01, 0.01, 0.03, 1
uniform float _Fade; // default: 1
uniform float _Vignette; // default: 0
uniform float _Blink; // default: 0
uniform vec2 _ScreenSize;

out vec4 finalColor;

void main()
{
    vec2 uv = gl_FragCoord.xy / max(_ScreenSize, vec2(1.0));
    vec2 c = (uv - 0.5) * vec2(max(_ScreenSize.x, 1.0) / max(_ScreenSize.y, 1.0), 1.0);
    float mask = clamp(_Vignette * 1.6 * smoothstep(0.2, 0.9, length(c)), 0.0, 1.0);
    if (_Blink > 0.5)
    {
        float open = 0.5 - clamp(_Vignette, 0.0, 0.5);
        mask = max(mask, smoothstep(open - 0.04, open, abs(uv.y - 0.5)));
    }

    finalColor = vec4(_Color.rgb, mask * clamp(_Fade, 0.0, 1.0));
}
