// Fog, shared by every shader that takes it: rgb towards fogColor.rgb by distance from the eye, from none at
// fogRange.x to fogColor.a at fogRange.y. An end not past the start means the scene has no fog, and the colour
// is left exactly as it was. Both are the renderer's frame values, named without a leading underscore so no
// material takes them for its own. The including shader declares fragPosition and _ViewPos before the include.
uniform vec4 fogColor;
uniform vec2 fogRange;

vec3 fogged(vec3 rgb, float share)
{
    if (fogRange.y <= fogRange.x)
    {
        return rgb;
    }

    float t = clamp((length(fragPosition - _ViewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
    // share below 1 for bodies that give light, so lamps and flashes still read through the haze.
    float f = t * fogColor.a * share;
    return f > 0.0 ? mix(rgb, fogColor.rgb, f) : rgb;
}
