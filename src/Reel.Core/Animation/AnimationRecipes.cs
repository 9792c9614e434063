/*
 * Builds curve and clip objects from loosely typed recipe maps, reporting problems through the
 * AssetRecipe passed along. CurveAsset and Clip are the entry points for whole assets: they check
 * the field names and leave the keys to Curve, which Clip calls again for its own curve entries.
 * Reading goes on past a bad entry, so one run can report several problems, and the v.Failed test
 * at the end of both entry points then discards the partial result. The field strings grow through
 * Join as reading goes deeper and tell the messages where a value sits.
 */
namespace Reel.Core;

/// <summary>
/// Reads curves, clips and controllers from recipe values. A curve is <c>keys</c> (each key a list
/// <c>[time, value]</c> or <c>[time, value, in, out]</c>, or a map with <c>time</c>, <c>value</c>, <c>in</c>,
/// <c>out</c>) with optional <c>preWrap</c>/<c>postWrap</c> (clamp, loop, pingpong). A clip has <c>length</c>,
/// <c>loop</c>, <c>curves</c> (each with <c>path</c>, <c>property</c> as position.x .. scale.z or
/// material.NAME, and a curve's fields) and <c>events</c> (<c>time</c>, <c>function</c>, <c>argument</c>).
/// </summary>
internal static class AnimationRecipes
{
    private static readonly string[] CurveFields = { "keys", "preWrap", "postWrap" };
    private static readonly string[] ClipFields = { "kind", "name", "length", "loop", "curves", "events" };

    /// <summary>
    /// Returns null only when no key list can be read. A bad key is left out of the frames instead,
    /// so a caller must look at v.Failed before it trusts the curve. Field names of the map are
    /// checked by the callers, because a clip's curve entry also carries path and property.
    /// </summary>
    public static AnimationCurve? Curve(AssetRecipe v, IReadOnlyDictionary<string, object?> map, string field)
    {
        List<object?>? keys = v.List(map.GetValueOrDefault("keys"), Join(field, "keys"));
        if (keys is null)
        {
            return null;
        }

        var frames = new List<Keyframe>();
        for (int i = 0; i < keys.Count; i++)
        {
            string at = Join(field, "keys") + "[" + NumberText.Format(i) + "]";
            if (AssetRecipe.AsMap(keys[i]) is { } km)
            {
                v.Known(km, at, "time", "value", "in", "out");
                frames.Add(new Keyframe(v.Number(km, "time", at, 0f), v.Number(km, "value", at, 0f), v.Number(km, "in", at, 0f), v.Number(km, "out", at, 0f)));
                continue;
            }

            List<object?>? parts = v.List(keys[i], at);
            if (parts is null)
            {
                continue;
            }

            // Three parts would give an in tangent without an out tangent, so the list form takes
            // exactly two or four. With two, as in [0.5, 3], both tangents are 0.
            if (parts.Count is not (2 or 4))
            {
                v.Error(at, "a key is [time, value] or [time, value, in, out]");
                continue;
            }

            float inT = parts.Count == 4 ? v.Number(parts[2], at, 0f) : 0f;
            float outT = parts.Count == 4 ? v.Number(parts[3], at, 0f) : 0f;
            frames.Add(new Keyframe(v.Number(parts[0], at, 0f), v.Number(parts[1], at, 0f), inT, outT));
        }

        return new AnimationCurve(frames.ToArray())
        {
            PreWrap = Wrap(v, map, "preWrap", field),
            PostWrap = Wrap(v, map, "postWrap", field),
        };
    }

    public static AnimationCurve? CurveAsset(AssetRecipe v, IReadOnlyDictionary<string, object?> map)
    {
        // The map is the asset itself, so the empty field makes messages say "keys[0]" with no
        // prefix.
        v.Known(map, string.Empty, "kind", "name", "keys", "preWrap", "postWrap");
        AnimationCurve? curve = Curve(v, map, string.Empty);
        return v.Failed ? null : curve;
    }

    public static AnimationClip? Clip(AssetRecipe v, IReadOnlyDictionary<string, object?> map, string name, string field)
    {
        v.Known(map, field, ClipFields);
        var clip = new AnimationClip(name, v.Flag(map, "loop", field, false));
        // Length is set only when the recipe names it; otherwise the clip keeps the length it
        // works out or starts with. A negative number becomes 0.
        if (map.ContainsKey("length"))
        {
            clip.Length = MathF.Max(0f, v.Number(map, "length", field, 0f));
        }

        List<object?> curves = v.List(map.GetValueOrDefault("curves"), Join(field, "curves"), required: false) ?? new List<object?>();
        for (int i = 0; i < curves.Count; i++)
        {
            string at = Join(field, "curves") + "[" + NumberText.Format(i) + "]";
            if (v.Map(curves[i], at) is not { } cm)
            {
                continue;
            }

            v.Known(cm, at, [.. CurveFields, "path", "property"]);
            // An omitted path gives the empty string, which Animator binds to its own node.
            string path = v.Text(cm, "path", at, string.Empty);
            string property = v.Text(cm, "property", at);
            AnimationCurve? curve = Curve(v, cm, at);
            if (curve is null)
            {
                continue;
            }

            string? source = v.Where(at + ".path");
            // The prefix is 9 characters long, so "material.Glow" yields "Glow". A bare
            // "material." has no name left, falls through to Property and is reported as unknown.
            if (property.StartsWith("material.", StringComparison.Ordinal) && property.Length > 9)
            {
                clip.AddMaterialCurve(path, property[9..], curve, source);
            }
            else if (Property(property) is { } p)
            {
                clip.AddCurve(path, p, curve, source);
            }
            else
            {
                v.Error(at + ".property", "unknown property \"" + property + "\"; expected position.x/y/z, rotation.x/y/z, scale.x/y/z or material.NAME");
            }
        }

        List<object?> events = v.List(map.GetValueOrDefault("events"), Join(field, "events"), required: false) ?? new List<object?>();
        for (int i = 0; i < events.Count; i++)
        {
            string at = Join(field, "events") + "[" + NumberText.Format(i) + "]";
            if (v.Map(events[i], at) is not { } em)
            {
                continue;
            }

            v.Known(em, at, "time", "function", "argument");
            clip.AddEvent(new AnimationEvent(v.Number(em, "time", at, 0f), v.Text(em, "function", at), em.GetValueOrDefault("argument")));
        }

        // Skipped entries leave a clip that looks whole but lacks curves or events, so a failed
        // recipe gives null instead.
        return v.Failed ? null : clip;
    }

    private static AnimatedProperty? Property(string name) => name switch
    {
        "position.x" => AnimatedProperty.PositionX,
        "position.y" => AnimatedProperty.PositionY,
        "position.z" => AnimatedProperty.PositionZ,
        "rotation.x" => AnimatedProperty.RotationX,
        "rotation.y" => AnimatedProperty.RotationY,
        "rotation.z" => AnimatedProperty.RotationZ,
        "scale.x" => AnimatedProperty.ScaleX,
        "scale.y" => AnimatedProperty.ScaleY,
        "scale.z" => AnimatedProperty.ScaleZ,
        _ => null,
    };

    private static CurveWrap Wrap(AssetRecipe v, IReadOnlyDictionary<string, object?> map, string key, string field)
    {
        string text = v.Text(map, key, field, "clamp");
        // Enum.TryParse also accepts numeric text such as "99" without checking that a member has
        // that value; IsDefined turns such values down.
        if (Enum.TryParse(text, ignoreCase: true, out CurveWrap wrap) && Enum.IsDefined(wrap))
        {
            return wrap;
        }

        v.Error(Join(field, key), "expected clamp, loop or pingpong");
        return CurveWrap.Clamp;
    }

    /// <summary>
    /// Join("", "keys") gives "keys" and Join("curves[2]", "keys") gives "curves[2].keys", so a
    /// top-level field gets no leading dot.
    /// </summary>
    internal static string Join(string field, string key) => field.Length == 0 ? key : field + "." + key;
}
