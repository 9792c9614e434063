/*
 * Turns YAML references to component operations into plans. ReadDelegate reads the handlers of a
 * delegate-typed value and, when the delegate passes nothing, hands mapping entries to ReadCall,
 * which reads one operation with fixed arguments. Both split the reference with SplitCall, look up
 * the kind, settle the method and only then plan the target through ComponentRef. FindHandler
 * matches a method against the delegate's signature, while ReadCall goes by the number of
 * arguments and then by whether each reads as its parameter's type. A mistake is reported and
 * comes back as null.
 */
using System.Globalization;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Reel.Core;

internal sealed partial class ContentReader
{
    /// <summary>
    /// A bad entry does not end the loop, so mistakes in later entries are reported in the same
    /// pass; the result is null if one entry failed.
    /// </summary>
    private ValuePlan? ReadDelegate(YamlNode node, Type type, ReadScope scope, string field)
    {
        // A concrete delegate type declares Invoke with exactly the parameters and return type its
        // handlers get, so this is the signature to match. The base types Delegate and
        // MulticastDelegate have no Invoke and must not be passed here.
        MethodInfo invoke = type.GetMethod("Invoke")!;
        Type[] signature = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        // A lone handler written without a list counts as a list of one, and its field path still
        // ends in "[0]".
        IList<YamlNode> entries = node is YamlSequenceNode seq ? seq.Children : [node];
        var methods = new List<(ComponentRefPlan, MethodInfo)>();
        var calls = new List<CallPlan>();
        // Keeps the written order across the two lists: 0 stands for the next of methods, 1 for
        // the next of calls. Handler, call, handler gives 0, 1, 0 with two methods and one call,
        // so each Add here must go with one Add to its list.
        var order = new List<int>();
        bool ok = true;
        for (int i = 0; i < entries.Count; i++)
        {
            YamlNode entry = entries[i];
            string path = field + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            if (entry is YamlMappingNode map)
            {
                if (signature.Length > 0)
                {
                    Error(scope, entry, path, type.Name + " passes " + string.Join(", ", signature.Select(ReferencePages.TypeText))
                        + " to its handlers, so a handler cannot be given fixed arguments", "write \"/Node#Kind.Method\" naming a method that takes those arguments");
                    ok = false;
                    continue;
                }

                CallPlan? call = ReadCall(map, scope, path);
                ok &= call is not null;
                if (call is not null)
                {
                    calls.Add(call);
                    order.Add(1);
                }

                continue;
            }

            if (YamlText.Text(entry) is not { } text || !SplitCall(text, out string target, out string kindName, out string method))
            {
                Wrong(entry, scope, path, "a handler \"/Node#Kind.Method\" or {call: \"/Node#Kind.Method\", args: [...]}");
                ok = false;
                continue;
            }

            Type? kind = ComponentKinds.Find(kindName, out string error);
            if (kind is null)
            {
                Error(scope, entry, path, error, NameHints.Fix(kindName, ComponentKinds.Names, "check the component's class name"));
                ok = false;
                continue;
            }

            MethodInfo? m = FindHandler(kind, method, signature, invoke.ReturnType);
            // Asked only after the search failed, so that a method that exists but may not be
            // called gets its reason instead of "has no method".
            if (m is null && EntryPoints.Refusal(kind, method) is { } refusal)
            {
                Error(scope, entry, path, "\"" + text + "\": " + refusal, "name an operation of " + kind.Name + ": " + NameHints.List(EntryPoints.Names(kind)));
                ok = false;
                continue;
            }

            if (m is null)
            {
                Error(scope, entry, path, kind.Name + " has no method \"" + method + "\" taking (" + string.Join(", ", signature.Select(ReferencePages.TypeText))
                    + ") for the event " + type.Name, NameHints.Fix(method, EntryPoints.Names(kind), "its operations: " + NameHints.List(EntryPoints.Names(kind))));
                ok = false;
                continue;
            }

            // The component reference is the text without its method: "/Hall#Door.Open" is looked
            // up as "/Hall#Door".
            ComponentRefPlan? targetPlan = ComponentRef(target + "#" + kindName, kind, scope, entry, path);
            ok &= targetPlan is not null;
            if (targetPlan is not null)
            {
                methods.Add((targetPlan, m));
                order.Add(0);
            }
        }

        // One bad entry drops the whole delegate rather than leaving some handlers out; an empty
        // list is valid and gives a plan without handlers.
        return ok ? new DelegatePlan(type, methods, calls, order) : null;
    }

    /// <summary>
    /// Walks from the kind up to, but not including, object and looks at one type's own methods at
    /// a time. So a derived method is tried before an inherited one, and private methods of base
    /// classes are found too, which one query on the derived type would not return. The first fit
    /// wins.
    /// </summary>
    private static MethodInfo? FindHandler(Type kind, string name, Type[] signature, Type returns)
    {
        for (Type? k = kind; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (MethodInfo m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                ParameterInfo[] ps = m.GetParameters();
                if (m.Name != name || ps.Length != signature.Length || m.ReturnType != returns || ContentAccess.RefuseOperation(m) is not null)
                {
                    continue;
                }

                bool fits = true;
                for (int i = 0; i < ps.Length; i++)
                {
                    // A parameter may be wider than what the event passes: a method taking object
                    // fits an event that passes a string, but not the other way round.
                    fits &= ps[i].ParameterType.IsAssignableFrom(signature[i]);
                }

                if (fits)
                {
                    return m;
                }
            }
        }

        return null;
    }

    /// <summary>Splits "/Path/Node#Kind.Method" into its three parts.</summary>
    public static bool SplitCall(string text, out string path, out string kind, out string method)
    {
        // The last "#" and the last "." count, so dots in node names do no harm. In
        // "/A/B#Door.Open" they are at 4 and 9, which gives "/A/B", "Door" and "Open". The kind
        // needs a character (dot at least hash + 2) and so does the method, but the path may be
        // empty. "/v1.2#Door" fails, since its last dot comes before the "#".
        int hash = text.LastIndexOf('#');
        int dot = hash < 0 ? -1 : text.LastIndexOf('.');
        if (hash < 0 || dot < hash + 2 || dot == text.Length - 1)
        {
            path = kind = method = string.Empty;
            return false;
        }

        path = text[..hash];
        kind = text[(hash + 1)..dot];
        method = text[(dot + 1)..];
        return true;
    }

    /// <summary>{call: "/Node#Kind.Method", args: [...]}: an entry point with fixed arguments.</summary>
    public CallPlan? ReadCall(YamlMappingNode map, ReadScope scope, string field, ISet<string>? otherKeys = null)
    {
        YamlNode? callNode = YamlText.Get(map, "call");
        YamlNode? argsNode = YamlText.Get(map, "args");
        foreach (KeyValuePair<YamlNode, YamlNode> kv in map.Children)
        {
            string key = YamlText.Key(kv.Key);
            // A caller that reads further keys from the same mapping names them in otherKeys;
            // without that set the comparison with true lets only call and args pass.
            if (key != "call" && key != "args" && otherKeys?.Contains(key) != true)
            {
                Error(scope, kv.Key, field + "." + key, "unknown key \"" + key + "\" in a call", "a call has the keys call and args");
                return null;
            }
        }

        if (callNode is null)
        {
            Error(scope, map, field, "the call names no operation", "add call: \"/Node#Kind.Method\"");
            return null;
        }

        return ReadCall(callNode, argsNode, scope, field);
    }

    /// <summary>An entry point named by <paramref name="callNode"/> with the arguments in <paramref name="argsNode"/>.</summary>
    public CallPlan? ReadCall(YamlNode callNode, YamlNode? argsNode, ReadScope scope, string field)
    {
        if (YamlText.Text(callNode) is not { } text || !SplitCall(text, out string target, out string kindName, out string method))
        {
            Wrong(callNode, scope, field, "an operation \"/Node#Kind.Method\" (\".#Kind.Method\" for this node)");
            return null;
        }

        // Missing or null args mean no arguments, and a single value needs no list: "args: 3"
        // equals "args: [3]". A list is always taken as the argument list, so one argument that is
        // itself a list must be nested, as in [[1, 2]].
        IList<YamlNode> args = argsNode switch
        {
            null => [],
            YamlSequenceNode s => s.Children,
            _ when YamlText.IsNull(argsNode) => [],
            _ => [argsNode],
        };
        Type? kind = ComponentKinds.Find(kindName, out string error);
        if (kind is null)
        {
            Error(scope, callNode, field, error, NameHints.Fix(kindName, ComponentKinds.Names, "check the component's class name"));
            return null;
        }

        IReadOnlyList<EntryPoint> candidates = EntryPoints.Find(kind, method, args.Count);
        if (candidates.Count == 0 && EntryPoints.Refusal(kind, method) is { } refusal)
        {
            Error(scope, callNode, field, "\"" + text + "\": " + refusal, "name an operation of " + kind.Name + ": " + NameHints.List(EntryPoints.Names(kind)));
            return null;
        }

        if (candidates.Count == 0)
        {
            string[] names = EntryPoints.Names(kind).ToArray();
            string count = args.Count == 1 ? "1 argument" : args.Count.ToString(CultureInfo.InvariantCulture) + " arguments";
            Error(scope, callNode, field, kind.Name + " has no operation \"" + method + "\" taking " + count,
                NameHints.Fix(method, names, "its operations: " + NameHints.List(names)));
            return null;
        }

        // Overloads with the same argument count are tried in turn, and the first whose arguments
        // can all be read is taken. Errors of a failed try come back through the out parameter and
        // count only if no candidate fits.
        ErrorList? firstErrors = null;
        foreach (EntryPoint ep in candidates)
        {
            ValuePlan[]? plans = Try(() =>
            {
                var p = new ValuePlan[args.Count];
                for (int i = 0; i < p.Length; i++)
                {
                    ValuePlan? v = ReadValue(args[i], ep.ParameterTypes[i], scope, field + ".args[" + i.ToString(CultureInfo.InvariantCulture) + "]");
                    if (v is null)
                    {
                        return null;
                    }

                    // Only a constant index can be checked while reading. A refusal rejects this
                    // candidate just as an unreadable argument does, and the next one is tried.
                    if (ep.Member is MethodInfo mi && mi.GetParameters()[i].IsDefined(typeof(SceneIndexAttribute), inherit: true)
                        && v is ConstPlan { Value: int index } && RefuseSceneIndex(index) is { } noScene)
                    {
                        Error(scope, args[i], field + ".args[" + i.ToString(CultureInfo.InvariantCulture) + "]", noScene, "write the index of a scene in content/build.yaml");
                        return null;
                    }

                    p[i] = v;
                }

                return p;
            }, out ErrorList errors);
            if (plans is not null)
            {
                // The target is the same for each candidate, so a failure here ends the search.
                ComponentRefPlan? targetPlan = ComponentRef(target + "#" + kindName, kind, scope, callNode, field);
                return targetPlan is null ? null : new CallPlan(targetPlan, ep, plans, text);
            }

            firstErrors ??= errors;
        }

        if (firstErrors is not null)
        {
            foreach (ContentError e in firstErrors.Items)
            {
                // This point is reached only when all candidates failed, so the kept errors belong
                // to candidates[0] and its signature is the right one to quote.
                Errors.Add(new ContentError(e.File, e.Line, e.Column, e.Field, e.Message + " (an argument of " + candidates[0].Signature + ")", e.Fix));
            }
        }

        return null;
    }
}
