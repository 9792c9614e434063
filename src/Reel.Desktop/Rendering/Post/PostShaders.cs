namespace Reel.Desktop.Rendering.Post;

/// <summary>
/// The fragment programs of the post chain. Each runs over a full-target quad drawn with raylib's stock vertex
/// program, so it reads "fragTexCoord" and its input in "texture0"; "_Texel" is one texel of that input.
/// </summary>
internal static class PostShaders
{
    /// <summary>Half-resolution copy of what is brighter than the threshold, with a soft knee below it.</summary>
    public const string BrightPass = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 _Texel;
        uniform float _Threshold;
        uniform float _Knee;
        out vec4 finalColor;

        vec3 tap(vec2 o)
        {
            vec3 c = texture(texture0, fragTexCoord + o * _Texel).rgb;
            // Weighting by inverse brightness keeps one hot pixel (a star, a spark) from flashing a whole block.
            return c / (1.0 + max(c.r, max(c.g, c.b)));
        }

        void main()
        {
            vec3 s = tap(vec2(-1.0, -1.0)) + tap(vec2(1.0, -1.0)) + tap(vec2(-1.0, 1.0)) + tap(vec2(1.0, 1.0));
            vec3 c = s * 0.25;
            c = c / max(1.0 - max(c.r, max(c.g, c.b)), 0.05);
            float bright = max(c.r, max(c.g, c.b));
            float soft = clamp(bright - _Threshold + _Knee, 0.0, 2.0 * _Knee);
            soft = soft * soft / (4.0 * _Knee + 1e-5);
            float keep = max(soft, bright - _Threshold) / max(bright, 1e-5);
            finalColor = vec4(c * keep, 1.0);
        }
        """;

    /// <summary>Halves the input: a centre tap and four diagonal ones between texels.</summary>
    public const string Down = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 _Texel;
        out vec4 finalColor;

        void main()
        {
            vec2 h = _Texel;
            vec3 c = texture(texture0, fragTexCoord).rgb * 4.0;
            c += texture(texture0, fragTexCoord + vec2(-h.x, -h.y)).rgb;
            c += texture(texture0, fragTexCoord + vec2(h.x, -h.y)).rgb;
            c += texture(texture0, fragTexCoord + vec2(-h.x, h.y)).rgb;
            c += texture(texture0, fragTexCoord + vec2(h.x, h.y)).rgb;
            finalColor = vec4(c * 0.125, 1.0);
        }
        """;

    /// <summary>Doubles the input with a tent of eight taps and adds the level of the same size ("_Add").</summary>
    public const string Up = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _Add;
        uniform vec2 _Texel;
        out vec4 finalColor;

        void main()
        {
            vec2 h = _Texel;
            vec3 c = texture(texture0, fragTexCoord + vec2(-2.0 * h.x, 0.0)).rgb;
            c += texture(texture0, fragTexCoord + vec2(2.0 * h.x, 0.0)).rgb;
            c += texture(texture0, fragTexCoord + vec2(0.0, -2.0 * h.y)).rgb;
            c += texture(texture0, fragTexCoord + vec2(0.0, 2.0 * h.y)).rgb;
            c += texture(texture0, fragTexCoord + vec2(-h.x, -h.y)).rgb * 2.0;
            c += texture(texture0, fragTexCoord + vec2(h.x, -h.y)).rgb * 2.0;
            c += texture(texture0, fragTexCoord + vec2(-h.x, h.y)).rgb * 2.0;
            c += texture(texture0, fragTexCoord + vec2(h.x, h.y)).rgb * 2.0;
            finalColor = vec4(c / 12.0 + texture(_Add, fragTexCoord).rgb, 1.0);
        }
        """;

    /// <summary>
    /// The scene plus its bloom, tone mapped (linear below the knee, a soft shoulder above it on the brightest
    /// channel, so dark and mid tones keep their authored values and bright ones their hue), then dithered by under one 8-bit step so dark gradients do not band.
    /// With EDGE_FILTER defined (<see cref="EdgeFiltered"/>) a luma edge filter smooths stair steps first.
    /// </summary>
    public const string Composite = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _Bloom;
        uniform vec2 _Texel;
        uniform float _BloomStrength;
        uniform float _ToneKnee;
        uniform float _Dither;
        uniform vec2 _Half;
        uniform vec2 _FlatHalf;
        uniform float _CentreTexels;
        uniform vec2 _OutSize;
        out vec4 finalColor;

        float shoulder(float x)
        {
            float k = _ToneKnee;
            return x <= k ? x : k + (1.0 - k) * (1.0 - exp(-(x - k) / (1.0 - k)));
        }

        // Moderately bright colours keep their hue (the curve on the brightest channel scales the whole colour, so
        // an amber lamp stays amber); very hot ones go towards white (the curve on each channel), as a lamp's
        // core does.
        vec3 tonemap(vec3 c)
        {
            float m = max(c.r, max(c.g, c.b));
            if (m <= _ToneKnee)
            {
                return c;
            }

            vec3 hue = c * (shoulder(m) / m);
            vec3 white = vec3(shoulder(c.r), shoulder(c.g), shoulder(c.b));
            return mix(hue, white, smoothstep(1.2, 2.4, m));
        }

        vec3 finishedFrom(vec3 scene, vec2 uv)
        {
            vec3 c = scene + texture(_Bloom, uv).rgb * _BloomStrength;
            return tonemap(max(c, 0.0));
        }

        vec3 finished(vec2 uv) { return finishedFrom(texture(texture0, uv).rgb, uv); }

        // The round (stereographic) screen from the flat picture: a point q of the output, in units of tangent at
        // the centre's scale, shows the direction the flat picture holds at q / (1 - |q|^2 / 4). _Half is the
        // output's half size and _FlatHalf the flat picture's, in those units.
        vec2 flatAt(vec2 uv)
        {
            vec2 q = (uv - 0.5) * 2.0 * _Half;
            vec2 t = q / (1.0 - 0.25 * dot(q, q));
            return 0.5 + t / (2.0 * _FlatHalf);
        }

        // The flat picture over one output pixel: one tap where the flat picture is no denser than the output (the
        // centre, so it is as sharp as the flat one), towards a 2x2 grid across the pixel's footprint, radial and
        // across, where it holds up to twice as many texels (the edges), so the picture does not shimmer there.
        vec3 roundScene(vec2 uv)
        {
            vec2 q = (uv - 0.5) * 2.0 * _Half;
            float k2 = 0.25 * dot(q, q);
            float across = _CentreTexels / (1.0 - k2);
            float radial = across * (1.0 + k2) / (1.0 - k2);
            vec2 px = (uv - 0.5) * _OutSize;
            float r = length(px);
            vec2 er = r > 1e-3 ? px / r : vec2(1.0, 0.0);
            vec2 dr = er * (0.25 * clamp(radial - 1.0, 0.0, 1.0)) / _OutSize;
            vec2 dt = vec2(-er.y, er.x) * (0.25 * clamp(across - 1.0, 0.0, 1.0)) / _OutSize;
            vec3 c = texture(texture0, flatAt(uv + dr + dt)).rgb;
            c += texture(texture0, flatAt(uv + dr - dt)).rgb;
            c += texture(texture0, flatAt(uv - dr + dt)).rgb;
            c += texture(texture0, flatAt(uv - dr - dt)).rgb;
            return c * 0.25;
        }

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        float lumaAt(vec2 uv) { return luma(finished(uv)); }

        vec3 edgeFiltered(vec3 rgbM, vec2 uv)
        {
            vec2 t = _Texel;
            float lM = luma(rgbM);
            float lN = lumaAt(uv + vec2(0.0, t.y));
            float lS = lumaAt(uv - vec2(0.0, t.y));
            float lE = lumaAt(uv + vec2(t.x, 0.0));
            float lW = lumaAt(uv - vec2(t.x, 0.0));
            float lo = min(lM, min(min(lN, lS), min(lE, lW)));
            float hi = max(lM, max(max(lN, lS), max(lE, lW)));
            float range = hi - lo;
            if (range < max(0.03, hi * 0.125))
            {
                return rgbM;
            }

            float lNE = lumaAt(uv + t);
            float lNW = lumaAt(uv + vec2(-t.x, t.y));
            float lSE = lumaAt(uv + vec2(t.x, -t.y));
            float lSW = lumaAt(uv - t);
            float acrossY = 2.0 * abs(lN + lS - 2.0 * lM) + abs(lNE + lSE - 2.0 * lE) + abs(lNW + lSW - 2.0 * lW);
            float acrossX = 2.0 * abs(lE + lW - 2.0 * lM) + abs(lNE + lNW - 2.0 * lN) + abs(lSE + lSW - 2.0 * lS);
            bool horizontal = acrossY >= acrossX;
            float l1 = horizontal ? lS : lW;
            float l2 = horizontal ? lN : lE;
            float g1 = abs(l1 - lM);
            float g2 = abs(l2 - lM);
            vec2 across = horizontal ? vec2(0.0, t.y) : vec2(t.x, 0.0);
            float lEdge;
            if (g1 >= g2)
            {
                across = -across;
                lEdge = 0.5 * (l1 + lM);
            }
            else
            {
                lEdge = 0.5 * (l2 + lM);
            }

            float g = 0.25 * max(g1, g2);
            vec2 along = horizontal ? vec2(t.x, 0.0) : vec2(0.0, t.y);
            vec2 onEdge = uv + across * 0.5;
            vec2 p1 = onEdge - along;
            vec2 p2 = onEdge + along;
            float e1 = lumaAt(p1) - lEdge;
            float e2 = lumaAt(p2) - lEdge;
            bool end1 = abs(e1) >= g;
            bool end2 = abs(e2) >= g;
            float steps[8] = float[8](1.0, 1.0, 1.5, 2.0, 2.0, 2.0, 4.0, 8.0);
            for (int i = 0; i < 8 && !(end1 && end2); i++)
            {
                if (!end1) { p1 -= along * steps[i]; e1 = lumaAt(p1) - lEdge; end1 = abs(e1) >= g; }
                if (!end2) { p2 += along * steps[i]; e2 = lumaAt(p2) - lEdge; end2 = abs(e2) >= g; }
            }

            float d1 = horizontal ? uv.x - p1.x : uv.y - p1.y;
            float d2 = horizontal ? p2.x - uv.x : p2.y - uv.y;
            bool nearer1 = d1 < d2;
            float offset = 0.5 - min(d1, d2) / (d1 + d2);
            bool centreDarker = lM < lEdge;
            if (((nearer1 ? e1 : e2) < 0.0) == centreDarker)
            {
                offset = 0.0;
            }

            float lAvg = (2.0 * (lN + lS + lE + lW) + lNE + lNW + lSE + lSW) / 12.0;
            float sub = clamp(abs(lAvg - lM) / range, 0.0, 1.0);
            sub = (-2.0 * sub + 3.0) * sub * sub;
            offset = max(offset, sub * sub * 0.75);
            return finished(uv + across * offset);
        }

        // Triangular noise of about one 8-bit step, different at every pixel.
        float noise(vec2 p)
        {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }

        void main()
        {
        #ifdef ROUND
            vec2 uv = flatAt(fragTexCoord);
        #ifdef EDGE_FILTER
            vec3 c = edgeFiltered(finished(uv), uv);
        #else
            vec3 c = finishedFrom(roundScene(fragTexCoord), uv);
        #endif
        #else
            vec3 c = finished(fragTexCoord);
        #ifdef EDGE_FILTER
            c = edgeFiltered(c, fragTexCoord);
        #endif
        #endif

            float n = noise(gl_FragCoord.xy) + noise(gl_FragCoord.xy + vec2(47.0, 13.0)) - 1.0;
            c += vec3(n * _Dither / 255.0);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>The composite with the edge filter compiled in (a separate program: the driver may run both sides of a branch).</summary>
    public static string EdgeFiltered => Composite.Replace("#version 330\n", "#version 330\n#define EDGE_FILTER\n", StringComparison.Ordinal);

    /// <summary>The composite that maps each output pixel through the round (stereographic) screen to the flat picture, optionally with the edge filter.</summary>
    public static string Round(bool edgeFilter) =>
        Composite.Replace("#version 330\n", "#version 330\n#define ROUND\n" + (edgeFilter ? "#define EDGE_FILTER\n" : string.Empty), StringComparison.Ordinal);
}
