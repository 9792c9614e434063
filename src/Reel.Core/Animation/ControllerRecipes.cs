namespace Reel.Core;

/// <summary>
/// Reads animator controllers from recipe values: <c>parameters</c> (a map of name to bool, float or trigger, or
/// a list of maps with <c>name</c>, <c>type</c>, <c>default</c>) and either <c>states</c> (layer 0) or
/// <c>layers</c> (each with <c>name</c>, <c>default</c>, <c>states</c>, <c>anyState</c>). A state has
/// <c>name</c>, <c>clip</c> (an animation's name, or the clip's fields inline), <c>speed</c> and
/// <c>transitions</c>; a transition has <c>to</c>, <c>conditions</c> (each <c>parameter</c>, <c>mode</c> as
/// true, false, greater, less or triggered, and <c>threshold</c>), <c>exitTime</c> (given: it waits for it),
/// <c>duration</c> and <c>offset</c>.
/// </summary>
internal static class ControllerRecipes
{
    public static AnimatorController? Controller(AssetRecipe v, IReadOnlyDictionary<string, object?> map, string name, Func<string, AnimationClip?>? findClip)
    {
        v.Known(map, string.Empty, "kind", "name", "parameters", "states", "layers", "default", "anyState");
        var c = new AnimatorController(name);
        // Parameters must be in the controller before any layer is read, because Transitions looks
        // up each condition's parameter in c.Parameters and reports names it can't find.
        Parameters(v, c, map.GetValueOrDefault("parameters"));
        if (map.ContainsKey("layers"))
        {
            // The constructor has already added an empty "Base Layer"; without this it would stay
            // as layer 0 ahead of the authored ones.
            c.Layers.Clear();
            List<object?> layers = v.List(map["layers"], "layers") ?? new List<object?>();
            for (int i = 0; i < layers.Count; i++)
            {
                string at = "layers[" + NumberText.Format(i) + "]";
                if (v.Map(layers[i], at) is { } lm)
                {
                    v.Known(lm, at, "name", "default", "states", "anyState");
                    c.Layers.Add(Layer(v, c, lm, v.Text(lm, "name", at, "Layer " + NumberText.Format(i)), at, findClip));
                }
            }

            // Reached by an empty list, by a value that is not a list, or when no entry was a map.
            // BaseLayer reads Layers[0], so a controller without layers would throw there.
            if (c.Layers.Count == 0)
            {
                v.Error("layers", "a controller needs at least one layer");
            }
        }
        else
        {
            // The short form: the controller's own map doubles as the map of its single layer,
            // replacing the constructor's empty one. The empty field marks paths as starting at
            // the top level.
            c.Layers[0] = Layer(v, c, map, "Base Layer", string.Empty, findClip);
        }

        // Failed covers everything reported through this recipe so far, including errors from
        // before this call.
        return v.Failed ? null : c;
    }

    private static void Parameters(AssetRecipe v, AnimatorController c, object? value)
    {
        if (value is null)
        {
            return;
        }

        // AsMap is used instead of Map because a value that is not a map is no error yet; it may
        // still be the list form read below.
        if (AssetRecipe.AsMap(value) is { } byName)
        {
            foreach ((string key, object? type) in byName)
            {
                // The map form has no place for a default, so each parameter starts at 0. A type
                // that is not text becomes "", which Add reports.
                Add(v, c, key, type as string ?? string.Empty, 0f, "parameters." + key);
            }

            return;
        }

        List<object?> list = v.List(value, "parameters") ?? new List<object?>();
        for (int i = 0; i < list.Count; i++)
        {
            string at = "parameters[" + NumberText.Format(i) + "]";
            if (v.Map(list[i], at) is not { } pm)
            {
                continue;
            }

            v.Known(pm, at, "name", "type", "default");
            object? d = pm.GetValueOrDefault("default");
            // Defaults are stored as floats whatever the type: true gives 1, false or a missing
            // default gives 0, and anything else must read as a number.
            float def = d is bool b ? (b ? 1f : 0f) : d is null ? 0f : v.Number(d, at + ".default", 0f);
            Add(v, c, v.Text(pm, "name", at), v.Text(pm, "type", at), def, at);
        }
    }

    private static void Add(AssetRecipe v, AnimatorController c, string name, string type, float def, string at)
    {
        // TryParse also accepts numeric text, so "7" would parse to an undefined value; IsDefined
        // turns it down. A refused parameter is not added, so conditions that test it are reported
        // as well.
        if (Enum.TryParse(type, ignoreCase: true, out AnimatorParameterType t) && Enum.IsDefined(t))
        {
            c.AddParameter(name, t, def);
        }
        else
        {
            v.Error(at, "expected a parameter type of bool, float or trigger");
        }
    }

    private static AnimatorLayer Layer(AssetRecipe v, AnimatorController c, IReadOnlyDictionary<string, object?> map, string name, string field, Func<string, AnimationClip?>? findClip)
    {
        var layer = new AnimatorLayer(name) { DefaultState = map.TryGetValue("default", out object? d) && d is not null ? d.ToString() : null };
        // The states list is required: leaving it out is reported, while an empty list is
        // accepted.
        List<object?> states = v.List(map.GetValueOrDefault("states"), AnimationRecipes.Join(field, "states")) ?? new List<object?>();
        for (int i = 0; i < states.Count; i++)
        {
            string at = AnimationRecipes.Join(field, "states") + "[" + NumberText.Format(i) + "]";
            if (v.Map(states[i], at) is not { } sm)
            {
                continue;
            }

            v.Known(sm, at, "name", "clip", "speed", "transitions");
            AnimatorState state = layer.AddState(v.Text(sm, "name", at), Clip(v, sm.GetValueOrDefault("clip"), at + ".clip", findClip), v.Number(sm, "speed", at, 1f));
            Transitions(v, c, state.Transitions, sm.GetValueOrDefault("transitions"), at + ".transitions");
        }

        Transitions(v, c, layer.AnyStateTransitions, map.GetValueOrDefault("anyState"), AnimationRecipes.Join(field, "anyState"));
        // Destinations are checked only after the whole states list is read, since a transition
        // may name a state written later. Checking inside the loop above would refuse a first
        // state that leads to the second.
        foreach (AnimatorState s in layer.States)
        {
            foreach (AnimatorTransition t in s.Transitions)
            {
                Check(v, layer, t, field);
            }
        }

        foreach (AnimatorTransition t in layer.AnyStateTransitions)
        {
            Check(v, layer, t, field);
        }

        // Without a default no check is needed, as the layer then starts in its first state. A
        // name that is given must match a state exactly, including case.
        if (layer.DefaultState is not null && layer.IndexOf(layer.DefaultState) < 0)
        {
            v.Error(AnimationRecipes.Join(field, "default"), "no state named \"" + layer.DefaultState + "\"");
        }

        return layer;
    }

    /// <summary>
    /// Reports under the layer's states field, not the transition's own path; the message carries
    /// the destination to find it by. A transition with a missing "to" has the destination "" and
    /// so is normally reported here too.
    /// </summary>
    private static void Check(AssetRecipe v, AnimatorLayer layer, AnimatorTransition t, string field)
    {
        if (layer.IndexOf(t.Destination) < 0)
        {
            v.Error(AnimationRecipes.Join(field, "states"), "a transition goes to \"" + t.Destination + "\", which is not a state of the layer");
        }
    }

    /// <summary>
    /// Null means a state without a clip, which is valid. Text is looked up through findClip, and
    /// with no findClip every name counts as not found. Any other value must be a map holding the
    /// clip's fields inline.
    /// </summary>
    private static AnimationClip? Clip(AssetRecipe v, object? value, string field, Func<string, AnimationClip?>? findClip)
    {
        switch (value)
        {
            case null:
                return null;
            case string clipName:
                AnimationClip? found = findClip?.Invoke(clipName);
                if (found is null)
                {
                    v.Error(field, "no animation named \"" + clipName + "\"");
                }

                return found;
            default:
                return v.Map(value, field) is { } cm ? AnimationRecipes.Clip(v, cm, field, field) : null;
        }
    }

    /// <summary>
    /// Appends to the list it is given, so the same code serves a state's transitions and a layer's
    /// any-state ones. The list is optional: null adds nothing and reports nothing. Order is kept,
    /// because transitions are tested in order.
    /// </summary>
    private static void Transitions(AssetRecipe v, AnimatorController c, List<AnimatorTransition> into, object? value, string field)
    {
        List<object?> list = v.List(value, field, required: false) ?? new List<object?>();
        for (int i = 0; i < list.Count; i++)
        {
            string at = field + "[" + NumberText.Format(i) + "]";
            if (v.Map(list[i], at) is not { } tm)
            {
                continue;
            }

            v.Known(tm, at, "to", "conditions", "exitTime", "duration", "offset");
            // The presence of the exitTime key turns waiting on, whatever its value: "exitTime"
            // written with a null value waits for the fallback of 1, one full pass of the clip. A
            // negative duration is raised to 0, so -0.5 becomes a cut.
            var t = new AnimatorTransition(v.Text(tm, "to", at))
            {
                HasExitTime = tm.ContainsKey("exitTime"),
                ExitTime = v.Number(tm, "exitTime", at, 1f),
                Duration = MathF.Max(0f, v.Number(tm, "duration", at, 0f)),
                Offset = v.Number(tm, "offset", at, 0f),
            };
            List<object?> conditions = v.List(tm.GetValueOrDefault("conditions"), at + ".conditions", required: false) ?? new List<object?>();
            for (int k = 0; k < conditions.Count; k++)
            {
                string cat = at + ".conditions[" + NumberText.Format(k) + "]";
                if (v.Map(conditions[k], cat) is not { } cm)
                {
                    continue;
                }

                v.Known(cm, cat, "parameter", "mode", "threshold");
                // Lower-casing matters for more than typing habits: a bool true in the tree is
                // converted to the text "True", which must still match "true". A missing mode
                // arrives as "" and is reported a second time below.
                AnimatorConditionMode? mode = v.Text(cm, "mode", cat).ToLowerInvariant() switch
                {
                    "true" => AnimatorConditionMode.IsTrue,
                    "false" => AnimatorConditionMode.IsFalse,
                    "greater" => AnimatorConditionMode.Greater,
                    "less" => AnimatorConditionMode.Less,
                    "triggered" => AnimatorConditionMode.Triggered,
                    _ => null,
                };
                if (mode is null)
                {
                    v.Error(cat + ".mode", "expected true, false, greater, less or triggered");
                    continue;
                }

                string parameter = v.Text(cm, "parameter", cat);
                // Names are compared exactly, so "speed" does not find "Speed". The message lists
                // the known parameters to make such slips visible.
                if (!c.Parameters.Any(p => p.Name == parameter))
                {
                    v.Error(cat + ".parameter", "the controller has no parameter \"" + parameter + "\"; its parameters: "
                        + (c.Parameters.Count == 0 ? "none" : string.Join(", ", c.Parameters.Select(p => p.Name))));
                    continue;
                }

                t.Conditions.Add(new AnimatorCondition(parameter, mode.Value, v.Number(cm, "threshold", cat, 0f)));
            }

            // Added even if some conditions were dropped. The transition is then looser than
            // written, but each drop has set Failed, so Controller won't return it.
            into.Add(t);
        }
    }
}
