/*
 * Reads a state machine's YAML mapping into a StateMachinePlan, or returns null once any error has
 * been added. Variables are read first, since "set" actions need to know their kinds. ReadState
 * and ReadAction then walk the states, appending calls and send targets to lists shared by the
 * whole machine and noting every state name they refer to. Those names are checked last, when all
 * the states are known. An action stores only an index into the shared lists, and
 * StateMachinePlan.Apply binds the lists in the same order for each build.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Reel.Core;

/// <summary>Reads a state machine's states, actions and variables from its component values.</summary>
internal static class StateMachineReader
{
    /// <summary>
    /// The keys Read looks up; it passes over other keys of the mapping without a report.
    /// </summary>
    public static readonly string[] Keys = ["initial", "variables", "states"];

    /// <summary>
    /// Exactly one of these must appear in each action entry. The companion keys "args", "value"
    /// and "to" are left out because they do not make an action by themselves.
    /// </summary>
    private static readonly string[] ActionKeys = ["wait", "call", "set", "send", "goto", "load", "log"];

    public static StateMachinePlan? Read(ContentReader reader, YamlMappingNode map, ReadScope scope, string field)
    {
        // The reader's error list may already hold entries, so the end result is judged by growth
        // from this count.
        int errorsBefore = reader.Errors.Count;
        var variables = new List<(string, VariableValue)>();
        // Maps each variable that was read to its kind. It has to be filled before the states,
        // because ReadAction uses it to check "set" names and to type their values.
        var kinds = new Dictionary<string, VariableKind>(StringComparer.Ordinal);
        if (YamlText.Get(map, "variables") is { } vars)
        {
            ReadVariables(reader, vars, scope, field + ".variables", variables, kinds);
        }

        // Actions refer to these two lists by position, so entries may only be appended. The
        // second call read gets index 1, and Apply puts its bound action at index 1 of the array
        // it gives the machine.
        var calls = new List<CallPlan>();
        var targets = new List<ComponentRefPlan>();
        var states = new List<StateDefinition>();
        // State names met in "initial", "on", "then" and "goto". A state may lead to one written
        // further down, so they can be checked only after the walk.
        var pendingNames = new List<(string Name, YamlNode At, string Field)>();
        YamlNode? statesNode = YamlText.Get(map, "states");
        if (statesNode is YamlMappingNode statesMap)
        {
            foreach (KeyValuePair<YamlNode, YamlNode> kv in statesMap.Children)
            {
                string name = YamlText.Key(kv.Key);
                StateDefinition? s = ReadState(reader, name, kv.Value, scope, field + ".states." + name, kinds, calls, targets, pendingNames);
                // A null state has already been reported; the walk goes on to find errors in the
                // others.
                if (s is not null)
                {
                    states.Add(s);
                }
            }
        }
        else if (statesNode is not null && !YamlText.IsNull(statesNode))
        {
            reader.Error(scope, statesNode, field + ".states", "expected the states as a mapping of name to state, found " + YamlText.Describe(statesNode),
                "write \"StateName: { actions: [...] }\" under states");
        }

        // Stays null when the key is absent, and the definition is then given no initial state.
        string? initial = null;
        if (YamlText.Get(map, "initial") is { } init)
        {
            initial = YamlText.Text(init);
            if (initial is null)
            {
                reader.Error(scope, init, field + ".initial", "expected a state name, found " + YamlText.Describe(init), "write the name of a state");
            }
            else
            {
                pendingNames.Add((initial, init, field + ".initial"));
            }
        }

        // Holds only the states that could be read, compared by exact case, so "idle" does not
        // find "Idle".
        var known = new HashSet<string>(states.Select(s => s.Name), StringComparer.Ordinal);
        foreach ((string name, YamlNode at, string f) in pendingNames)
        {
            if (!known.Contains(name))
            {
                reader.Error(scope, at, f, "the machine has no state \"" + name + "\"", NameHints.Fix(name, known, "its states: " + NameHints.List(known)));
            }
        }

        // One error drops the whole machine, which is why the steps above may skip a bad part and
        // carry on.
        return reader.Errors.Count > errorsBefore ? null : new StateMachinePlan(new StateMachineDefinition(states, variables, initial), calls, targets);
    }

    private static void ReadVariables(ContentReader reader, YamlNode node, ReadScope scope, string field, List<(string, VariableValue)> into, Dictionary<string, VariableKind> kinds)
    {
        if (node is not YamlMappingNode map)
        {
            reader.Error(scope, node, field, "expected the variables as a mapping of name to value, found " + YamlText.Describe(node), "write \"Name: value\" lines");
            return;
        }

        foreach (KeyValuePair<YamlNode, YamlNode> kv in map.Children)
        {
            string name = YamlText.Key(kv.Key);
            // No kind is passed, so it comes from a one-key mapping or from the way the value is
            // written.
            VariableValue? v = ReadVariable(reader, kv.Value, null, scope, field + "." + name);
            if (v is { } value)
            {
                into.Add((name, value));
                // Only a variable that was read gets a kind, so both collections name the same
                // variables.
                kinds[name] = value.Kind;
            }
        }
    }

    /// <summary>
    /// A value of a known kind, or one whose kind follows from how it is written: true/false, a whole number,
    /// a number with a fraction, [x, y, z], text; {bool|int|float|string|vec3: value} says the kind outright.
    /// </summary>
    private static VariableValue? ReadVariable(ContentReader reader, YamlNode node, VariableKind? kind, ReadScope scope, string field)
    {
        // Applies only while the kind is open. The inner call passes the kind it found, so the
        // wrapper is taken off at most once: {float: 2} reads 2 as a float.
        if (kind is null && node is YamlMappingNode explicitKind && explicitKind.Children.Count == 1)
        {
            KeyValuePair<YamlNode, YamlNode> only = explicitKind.Children.First();
            string key = YamlText.Key(only.Key);
            // TryParse ignores case and also accepts digits, so IsDefined is needed to turn down a
            // number that no kind has.
            if (!Enum.TryParse(key, true, out VariableKind k) || !Enum.IsDefined(k))
            {
                reader.Error(scope, only.Key, field, "unknown variable kind \"" + key + "\"", "use bool, int, float, string or vec3");
                return null;
            }

            return ReadVariable(reader, only.Value, k, scope, field);
        }

        VariableKind resolved = kind ?? Infer(node);
        Type type = resolved switch
        {
            VariableKind.Bool => typeof(bool),
            VariableKind.Int => typeof(int),
            VariableKind.Float => typeof(float),
            VariableKind.Vec3 => typeof(Vec3),
            _ => typeof(string),
        };
        if (resolved == VariableKind.Float && YamlText.TryNumber(node, out double whole))
        {
            // A float variable may be written as a whole number.
            return VariableValue.Of((float)whole);
        }

        // A variable's starting value is stored in the shared definition, so it must be a
        // constant; a plan that depends on the build gives null here.
        if (reader.ReadValue(node, type, scope, field) is not ConstPlan plan)
        {
            return null;
        }

        // The casts rely on ReadValue having been asked for the matching type above. Text that
        // reads as null becomes an empty string.
        return resolved switch
        {
            VariableKind.Bool => VariableValue.Of((bool)plan.Value!),
            VariableKind.Int => VariableValue.Of((int)plan.Value!),
            VariableKind.Float => VariableValue.Of((float)plan.Value!),
            VariableKind.Vec3 => VariableValue.Of((Vec3)plan.Value!),
            _ => VariableValue.Of((string?)plan.Value ?? string.Empty),
        };
    }

    /// <summary>
    /// The order matters: booleans, lists and numbers are tried first, and whatever is left counts
    /// as text.
    /// </summary>
    private static VariableKind Infer(YamlNode node)
    {
        if (YamlText.TryBool(node, out _))
        {
            return VariableKind.Bool;
        }

        if (node is YamlSequenceNode)
        {
            return VariableKind.Vec3;
        }

        if (YamlText.TryNumber(node, out double d))
        {
            string text = ((YamlScalarNode)node).Value ?? string.Empty;
            // The spelling counts as well as the value, since 1.0 equals its own floor: "3" is an
            // int, while "1.0", "1e3" and "2.5" are floats.
            bool fraction = text.Contains('.', StringComparison.Ordinal) || text.Contains('e', StringComparison.OrdinalIgnoreCase);
            return fraction || d != Math.Floor(d) ? VariableKind.Float : VariableKind.Int;
        }

        return VariableKind.String;
    }

    /// <summary>
    /// Reads one state and appends what it finds to the machine-wide lists. Returns null only when
    /// the node is neither empty nor a mapping; other faults are reported and the state is still
    /// returned, leaving Read to drop the machine.
    /// </summary>
    private static StateDefinition? ReadState(ContentReader reader, string name, YamlNode node, ReadScope scope, string field, Dictionary<string, VariableKind> kinds,
        List<CallPlan> calls, List<ComponentRefPlan> targets, List<(string, YamlNode, string)> names)
    {
        var actions = new List<StateAction>();
        var transitions = new Dictionary<string, string>(StringComparer.Ordinal);
        string? then = null;
        // A name with nothing after it is a valid state with no actions and no transitions.
        if (YamlText.IsNull(node))
        {
            return new StateDefinition(name, actions);
        }

        if (node is not YamlMappingNode map)
        {
            reader.Error(scope, node, field, "expected a state (actions, on, then), found " + YamlText.Describe(node), "write \"actions: [...]\" under the state's name");
            return null;
        }

        foreach (KeyValuePair<YamlNode, YamlNode> kv in map.Children)
        {
            string key = YamlText.Key(kv.Key);
            switch (key)
            {
                case "actions":
                    if (kv.Value is YamlSequenceNode seq)
                    {
                        for (int i = 0; i < seq.Children.Count; i++)
                        {
                            StateAction? a = ReadAction(reader, seq.Children[i], scope, field + ".actions[" + i.ToString(CultureInfo.InvariantCulture) + "]", kinds, calls, targets, names);
                            if (a is not null)
                            {
                                // A bad entry is skipped and the loop goes on, so one run reports
                                // the errors of several actions.
                                actions.Add(a);
                            }
                        }
                    }
                    else if (!YamlText.IsNull(kv.Value))
                    {
                        reader.Error(scope, kv.Value, field + ".actions", "expected a list of actions, found " + YamlText.Describe(kv.Value), "write each action as \"- wait: 1\", \"- call: ...\"");
                    }

                    break;
                case "on":
                    // An empty "on" takes the error branch, unlike an empty "actions", which
                    // counts as no actions.
                    if (kv.Value is YamlMappingNode on)
                    {
                        foreach (KeyValuePair<YamlNode, YamlNode> t in on.Children)
                        {
                            string ev = YamlText.Key(t.Key);
                            if (YamlText.Text(t.Value) is { } target)
                            {
                                // Kept as a bare name; whether such a state exists is settled in
                                // Read through the list below.
                                transitions[ev] = target;
                                names.Add((target, t.Value, field + ".on." + ev));
                            }
                            else
                            {
                                reader.Error(scope, t.Value, field + ".on." + ev, "expected a state name, found " + YamlText.Describe(t.Value), "write \"EventName: StateName\"");
                            }
                        }
                    }
                    else
                    {
                        reader.Error(scope, kv.Value, field + ".on", "expected a mapping of event to state, found " + YamlText.Describe(kv.Value), "write \"EventName: StateName\" lines");
                    }

                    break;
                case "then":
                    then = YamlText.Text(kv.Value);
                    if (then is null)
                    {
                        reader.Error(scope, kv.Value, field + ".then", "expected a state name, found " + YamlText.Describe(kv.Value), "write the state to enter when the actions finish");
                    }
                    else
                    {
                        names.Add((then, kv.Value, field + ".then"));
                    }

                    break;
                default:
                    reader.Error(scope, kv.Key, field + "." + key, "unknown state key \"" + key + "\"", "a state has actions, on and then");
                    break;
            }
        }

        return new StateDefinition(name, actions, transitions, then);
    }

    /// <summary>
    /// Reads one list entry as one action. Null means the entry could not be used; a call or target
    /// joins its shared list only once it has been read, so a failed entry takes up no index.
    /// </summary>
    private static StateAction? ReadAction(ContentReader reader, YamlNode node, ReadScope scope, string field, Dictionary<string, VariableKind> kinds,
        List<CallPlan> calls, List<ComponentRefPlan> targets, List<(string, YamlNode, string)> names)
    {
        // Counts only the keys that name an action: {call: X, args: []} has one, {wait: 1, log:
        // hi} has two and {args: []} has none, and only the first passes.
        string[] present = node is YamlMappingNode m ? m.Children.Keys.Select(YamlText.Key).Where(k => ActionKeys.Contains(k)).ToArray() : [];
        if (node is not YamlMappingNode map || present.Length != 1)
        {
            reader.Error(scope, node, field, "expected one action (" + string.Join(", ", ActionKeys) + "), found " + YamlText.Describe(node),
                "write one action per list entry, as \"- wait: 2\"");
            return null;
        }

        string kind = present[0];
        YamlNode value = YamlText.Get(map, kind)!;
        // The action's own key and its companion, if it has one. The loop below refuses anything
        // else, so {wait: 1, args: []} is an error although "args" suits a call.
        string[] allowed = kind switch
        {
            "call" => ["call", "args"],
            "set" => ["set", "value"],
            "send" => ["send", "to"],
            _ => [kind],
        };
        foreach (KeyValuePair<YamlNode, YamlNode> kv in map.Children)
        {
            string key = YamlText.Key(kv.Key);
            if (!allowed.Contains(key))
            {
                reader.Error(scope, kv.Key, field + "." + key, "a " + kind + " action has no \"" + key + "\"", "its keys: " + string.Join(", ", allowed));
                return null;
            }
        }

        switch (kind)
        {
            case "wait":
                if (reader.ReadValue(value, typeof(float), scope, field + ".wait") is ConstPlan w)
                {
                    // Zero is allowed; only a time below it is refused.
                    if ((float)w.Value! < 0f)
                    {
                        reader.Error(scope, value, field + ".wait", "a wait of " + ((float)w.Value!).ToString(System.Globalization.CultureInfo.InvariantCulture)
                            + " seconds is negative", "write a time of 0 seconds or more");
                        return null;
                    }

                    return StateAction.WaitSeconds((float)w.Value!);
                }

                return null;
            case "call":
                CallPlan? call = reader.ReadCall(value, YamlText.Get(map, "args"), scope, field + ".call");
                if (call is null)
                {
                    return null;
                }

                calls.Add(call);
                // The call was just appended, so its index is the count less one: 0 for the
                // machine's first call, whichever state it is in.
                return StateAction.Call(calls.Count - 1);
            case "set":
                if (YamlText.Text(value) is not { } variable)
                {
                    reader.Error(scope, value, field + ".set", "expected a variable name, found " + YamlText.Describe(value), "write \"set: Name\" and \"value: ...\"");
                    return null;
                }

                // The kind found here also decides how the value is read below.
                if (!kinds.TryGetValue(variable, out VariableKind vk))
                {
                    reader.Error(scope, value, field + ".set", "the machine has no variable \"" + variable + "\"",
                        NameHints.Fix(variable, kinds.Keys, "declare it under variables"));
                    return null;
                }

                if (YamlText.Get(map, "value") is not { } valueNode)
                {
                    reader.Error(scope, map, field, "the set action has no value", "add \"value: ...\"");
                    return null;
                }

                // Passing the kind turns inference off, so "value: 2" for a float variable gives 2
                // as a float, not an int. It also means a {kind: value} wrapper is not taken off
                // here.
                VariableValue? v = ReadVariable(reader, valueNode, vk, scope, field + ".value");
                return v is null ? null : StateAction.Set(variable, v.Value);
            case "send":
                if (YamlText.Text(value) is not { } ev)
                {
                    reader.Error(scope, value, field + ".send", "expected an event name, found " + YamlText.Describe(value), "write \"send: EventName\"");
                    return null;
                }

                // "to" is optional; without it the action carries only the event name and no
                // target index.
                if (YamlText.Get(map, "to") is { } to)
                {
                    if (YamlText.Text(to) is not { } path || reader.ComponentRef(path, typeof(StateMachine), scope, to, field + ".to") is not { } target)
                    {
                        // Two failures share this branch. Only a "to" that is not text is reported
                        // here; when ComponentRef gives no target, no second message is added.
                        if (YamlText.Text(to) is null)
                        {
                            reader.Error(scope, to, field + ".to", "expected the path of a node with a StateMachine", "write \"to: /Node\"");
                        }

                        return null;
                    }

                    targets.Add(target);
                    // As with calls, the index is that of the entry just appended; Apply produces
                    // the machine for it at the same position.
                    return StateAction.Send(ev, targets.Count - 1);
                }

                return StateAction.Send(ev);
            case "goto":
                if (YamlText.Text(value) is not { } state)
                {
                    reader.Error(scope, value, field + ".goto", "expected a state name, found " + YamlText.Describe(value), "write \"goto: StateName\"");
                    return null;
                }

                // The target may be a state not read yet, so the name is left for Read to check.
                names.Add((state, value, field + ".goto"));
                return StateAction.Goto(state);
            case "load":
                if (reader.ReadValue(value, typeof(int), scope, field + ".load") is not ConstPlan l)
                {
                    return null;
                }

                int index = (int)l.Value!;
                int count = reader.Library.SceneCount;
                // With 3 scenes the valid indexes are 0 to 2; with an empty build list every index
                // is refused.
                if (index < 0 || index >= count)
                {
                    reader.Error(scope, value, field + ".load", "scene index " + index.ToString(CultureInfo.InvariantCulture) + " is not in the build list (0 to "
                        + (count - 1).ToString(CultureInfo.InvariantCulture) + ")", "add the scene to content/build.yaml or fix the index");
                    return null;
                }

                return StateAction.Load(index);
            // Only "log" reaches this case, because the kind comes from ActionKeys and its other
            // six names are handled above.
            default:
                if (YamlText.Text(value) is not { } line)
                {
                    reader.Error(scope, value, field + ".log", "expected a line of text, found " + YamlText.Describe(value), "write \"log: some text\"");
                    return null;
                }

                return StateAction.Log(line);
        }
    }
}
