namespace Reel.Desktop.Capture;

/// <summary>
/// The program that lays views rendered around the head onto an equirectangular frame. One pass per view: each
/// output pixel's direction (longitude across, latitude up, the frame's centre straight ahead) is tested against
/// the part of the sphere the pass owns, then looked up in the view by its tangents, so every pixel comes from
/// exactly one view (or, across the join of two stereo slices, from both by weights that add up to one) and the
/// views, rendered a little wider than they own, meet without a seam.
/// </summary>
internal static class CaptureShaders
{
    /// <summary>Which part of the sphere a pass owns.</summary>
    public const int CubeFace = 0;
    public const int Slice = 1;
    public const int Cap = 2;

    public const string Equirect = """
        #version 330
        uniform sampler2D texture0;
        uniform int _Mode;
        uniform vec3 _Forward;
        uniform vec3 _Right;
        uniform vec3 _Up;
        uniform vec2 _Tan;      // the view's half extent as tangents, across and up
        uniform vec2 _Size;     // the equirectangular picture in pixels
        uniform float _OriginY; // its bottom row in the target (the lower eye of a stacked pair sits at 0)
        uniform float _Centre;  // a slice's longitude
        uniform float _Half;    // a slice's half width in longitude
        uniform float _Limit;   // the latitude where the slices end and the caps begin
        uniform float _Feather; // half the longitude over which two slices cross-fade
        out vec4 finalColor;

        const float PI = 3.14159265358979;

        void main()
        {
            vec2 p = vec2(gl_FragCoord.x / _Size.x, (gl_FragCoord.y - _OriginY) / _Size.y);
            float lon = (p.x - 0.5) * 2.0 * PI;
            float lat = (p.y - 0.5) * PI;
            // Engine axes of the frame: +X right, +Y up, +Z ahead.
            vec3 d = vec3(cos(lat) * sin(lon), sin(lat), cos(lat) * cos(lon));
            float a = dot(d, _Forward);
            float weight = 1.0;
            if (_Mode == 0)
            {
                vec3 m = abs(d);
                if (a < max(m.x, max(m.y, m.z)) - 1e-6) discard;
            }
            else if (_Mode == 1)
            {
                float dl = lon - _Centre;
                dl = dl - 2.0 * PI * floor((dl + PI) / (2.0 * PI));
                if (abs(dl) > _Half + _Feather || abs(lat) > _Limit || a <= 0.0) discard;
                // Neighbouring slices are seen from eyes a little apart: across their join each fades into the
                // next (the two weights add up to one), so a near object shows no step there.
                weight = clamp((_Half + _Feather - abs(dl)) / (2.0 * _Feather), 0.0, 1.0);
            }
            else
            {
                if (a < sin(_Limit)) discard;
            }

            vec2 t = vec2(dot(d, _Right), dot(d, _Up)) / a;
            vec2 uv = 0.5 + 0.5 * t / _Tan;
            // Stereo passes are added up (the weight in alpha); mono passes each own their pixels outright.
            finalColor = vec4(textureLod(texture0, uv, 0.0).rgb, weight);
        }
        """;
}
