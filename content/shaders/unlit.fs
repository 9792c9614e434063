#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 colDiffuse;
uniform vec4 _Color; // default: 1, 1, 1, 1
// _Fade: 1 shows the object fully, 0 hides it.
uniform float _Fade; // default: 1
// _Vignette darkens the edges of the view; with _Blink it is how far the lids are closed (0.5 shut).
uniform float _Vignette; // default: 0
// _Blink: 1 turns the blink lids on.
uniform float _Blink; // default: 0
// _CutoutStrenght: the more negative, the more of the surface is cut away.
uniform float _CutoutStrenght; // default: 0
// _Cutoff: fragments whose alpha is below it are not drawn and the rest are opaque (0: off).
uniform float _Cutoff; // default: 0
uniform vec2 _ScreenSize;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(_MainTex, fragTexCoord);
    vec4 base = texel * _Color * colDiffuse * fragColor;
    float cut = texel.a * dot(texel.rgb, vec3(0.333));
    if (_CutoutStrenght < 0.0 && cut < -_CutoutStrenght - 0.5)
    {
        discard;
    }

    if (_Cutoff > 0.0)
    {
        if (base.a < _Cutoff)
        {
            discard;
        }

        base.a = 1.0;
    }

    float alpha = base.a * clamp(_Fade, 0.0, 1.0);
    if (_Vignette > 0.0 || _Blink > 0.5)
    {
        // A vignette or blink material covers the view: only its mask is drawn.
        vec2 uv = gl_FragCoord.xy / max(_ScreenSize, vec2(1.0));
        vec2 c = (uv - 0.5) * vec2(max(_ScreenSize.x, 1.0) / max(_ScreenSize.y, 1.0), 1.0);
        float mask = clamp(_Vignette * 1.6 * smoothstep(0.15, 0.85, length(c)), 0.0, 1.0);
        if (_Blink > 0.5)
        {
            float open = 0.5 - clamp(_Vignette, 0.0, 0.5);
            mask = max(mask, smoothstep(open - 0.02, open + 0.02, abs(uv.y - 0.5)));
        }

        alpha *= mask;
    }

    finalColor = vec4(base.rgb, alpha);
}
