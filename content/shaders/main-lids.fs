#version 330

// The viewer's eyelids and vignette, drawn on a quad held in front of the camera. Unlike the stock unlit
// shader it draws nothing at all while both the vignette and the blink are off, so the quad can stay in view.
// @queue 4000
// @transparent
// @doublesided

in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color; // default: 0, 0, 0, 1
// _Fade: 1 shows the mask fully, 0 hides it.
uniform float _Fade; // default: 1
// _Vignette darkens the edges of the view; with _Blink it is how far the lids are closed (0.5 shut).
uniform float _Vignette; // default: 0
// _Blink: 1 turns the lids on.
uniform float _Blink; // default: 0
uniform vec2 _ScreenSize;

out vec4 finalColor;

void main()
{
    vec2 uv = gl_FragCoord.xy / max(_ScreenSize, vec2(1.0));
    vec2 c = (uv - 0.5) * vec2(max(_ScreenSize.x, 1.0) / max(_ScreenSize.y, 1.0), 1.0);
    float mask = clamp(_Vignette * 1.6 * smoothstep(0.15, 0.85, length(c)), 0.0, 1.0);
    if (_Blink > 0.5)
    {
        float open = 0.5 - clamp(_Vignette, 0.0, 0.5);
        mask = max(mask, smoothstep(open - 0.02, open + 0.02, abs(uv.y - 0.5)));
    }

    finalColor = vec4(_Color.rgb, _Color.a * clamp(_Fade, 0.0, 1.0) * mask);
}
