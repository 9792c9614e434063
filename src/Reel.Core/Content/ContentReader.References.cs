/*
 * Reads values that point at something else: a node, a component on a node, a node or component
 * inside a template, or an asset. The shape of the value and the component kind are checked at
 * once, but node and template lookups run in closures handed to Defer, because a path may name a
 * node further down the file. The returned plan is therefore empty until Link runs, and keeps a
 * null target when the lookup reports an error. ResolvePath walks the paths and FindComponent
 * picks the component on the node found. Assets need no tree, so ReadAsset looks them up
 * immediately.
 */
using YamlDotNet.RepresentationModel;

namespace Reel.Core;

internal sealed partial class ContentReader
{
    private ValuePlan? ReadNodeRef(YamlNode node, ReadScope scope, string field)
    {
        if (node is YamlMappingNode map)
        {
            return ReadTemplateRef(map, typeof(Node), scope, field);
        }

        // ReadValue has already turned a YAML null into a constant null, so a node without text
        // here is a wrong shape and not an unset reference.
        if (YamlText.Text(node) is not { } path)
        {
            return Wrong(node, scope, field, "a node path (\"/Root/Child\", or relative to this node) or {template: Name}");
        }

        var plan = new NodeRefPlan();
        // The closure fills the plan the caller already holds, and captures the YAML node and
        // field so a late error still reports this place.
        Defer(() => plan.Target = ResolvePath(scope, path, node, field));
        return plan;
    }

    private ValuePlan? ReadComponentRef(YamlNode node, Type type, ReadScope scope, string field)
    {
        if (node is YamlMappingNode map)
        {
            return ReadTemplateRef(map, type, scope, field);
        }

        if (YamlText.Text(node) is not { } text)
        {
            return Wrong(node, scope, field, "a component reference (\"/Path/To/Node#" + type.Name + "\")");
        }

        return ComponentRef(text, type, scope, node, field);
    }

    /// <summary>"path#Kind" or "path" (the first component of the wanted kind on that node).</summary>
    public ComponentRefPlan? ComponentRef(string text, Type type, ReadScope scope, YamlNode at, string field)
    {
        // "/Arm/Hand#Grip" gives path "/Arm/Hand" and kind "Grip". "#Grip" leaves an empty path,
        // which ResolvePath answers with the owner itself.
        int hash = text.LastIndexOf('#');
        string path = hash < 0 ? text : text[..hash];
        Type want = type;
        if (hash >= 0)
        {
            string kindName = text[(hash + 1)..];
            Type? kind = ComponentKinds.Find(kindName, out string error);
            if (kind is null)
            {
                Error(scope, at, field, error, NameHints.Fix(kindName, ComponentKinds.Names, "check the component's class name"));
                return null;
            }

            // The kind may be the wanted type or one derived from it. This needs no tree, so it is
            // refused now rather than at link time.
            if (!type.IsAssignableFrom(kind))
            {
                Error(scope, at, field, kind.Name + " is not a " + type.Name, "name a " + type.Name + " component after '#'");
                return null;
            }

            // Narrowing the type makes the later search pass over components that would fit the
            // field but are not of the named kind.
            want = kind;
        }

        var plan = new ComponentRefPlan();
        Defer(() =>
        {
            NodeDesc? target = ResolvePath(scope, path, at, field);
            // On null, ResolvePath has already reported the bad path, so no second error about a
            // missing component is added.
            if (target is not null)
            {
                plan.Target = FindComponent(target, want, scope, at, field);
            }
        });
        return plan;
    }

    private ComponentDesc? FindComponent(NodeDesc node, Type want, ReadScope scope, YamlNode at, string field)
    {
        foreach (ComponentDesc c in node.Components)
        {
            // A derived component counts as a match, and with several matches the first in the
            // node's component order wins.
            if (want.IsAssignableFrom(c.Type))
            {
                return c;
            }
        }

        Error(scope, at, field, "node " + node.Path + " has no " + want.Name + " component",
            "add a " + want.Name + " to " + node.Path + " or point at a node that has one (its components: "
            + NameHints.List(node.Components.Select(c => c.Type.Name)) + ")");
        return null;
    }

    /// <summary>{template: "Name"}, {template: "Name/Child/Path"} or {template: "Name/Child#Kind"}.</summary>
    private ValuePlan? ReadTemplateRef(YamlMappingNode map, Type type, ReadScope scope, string field)
    {
        YamlNode? value = YamlText.Get(map, "template");
        // The map must hold the one key "template"; an extra key is refused instead of being
        // silently ignored.
        if (map.Children.Count != 1 || value is null || YamlText.Text(value) is not { } text)
        {
            return Wrong(map, scope, field, "{template: Name} (a template reference) or a path");
        }

        // The kind is cut off first, then the name at the first slash: "Lamp/Arm/Bulb#Light" gives
        // name "Lamp", sub "Arm/Bulb" and kind "Light". Plain "Lamp" leaves sub empty, which means
        // the template's root.
        int hash = text.LastIndexOf('#');
        string path = hash < 0 ? text : text[..hash];
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string name = slash < 0 ? path : path[..slash];
        string sub = slash < 0 ? string.Empty : path[(slash + 1)..];
        Type want = type;
        if (hash >= 0)
        {
            Type? kind = ComponentKinds.Find(text[(hash + 1)..], out string error);
            if (kind is null || !type.IsAssignableFrom(kind))
            {
                Error(scope, value, field, kind is null ? error : kind.Name + " is not a " + type.Name, "name a " + type.Name + " component after '#'");
                return null;
            }

            want = kind;
        }

        var plan = new TemplateRefPlan(name);
        Defer(() =>
        {
            TemplateDesc? t = Library.TemplateDescription(name, Errors);
            if (t is null)
            {
                (string message, string fix) = Library.TemplateProblem(name);
                Error(scope, value, field, message, fix);
                return;
            }

            NodeDesc? node = t.Root;
            if (sub.Length > 0)
            {
                // The template's root serves as both owner and only root, so "Arm/Bulb" is
                // searched among the root's children and does not repeat the root's own name.
                node = ResolvePath(new ReadScope(t.File, t.Root, [t.Root]), sub, value, field);
            }

            if (node is null)
            {
                return;
            }

            plan.Node = node;
            // A node field needs only the node. The test uses the field's type, since want may
            // have been narrowed by '#'.
            if (type != typeof(Node))
            {
                plan.Component = FindComponent(node, want, scope, value, field);
            }
        });
        return plan;
    }

    /// <summary>The described node at <paramref name="path"/>: "/Root/Child" from the file's roots, else relative to the owner ("." and "..").</summary>
    public NodeDesc? ResolvePath(ReadScope scope, string path, YamlNode at, string field)
    {
        NodeDesc? current;
        IEnumerable<NodeDesc> level;
        // Empty parts are dropped, so "/A//B/" reads as "/A/B", and an empty path has no parts and
        // returns the owner.
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        int i = 0;
        if (path.StartsWith('/'))
        {
            if (parts.Length == 0)
            {
                Error(scope, at, field, "the path \"/\" names no node", "write \"/RootName\" or a longer path");
                return null;
            }

            // Roots sit in their own list and not under a parent node, so the first part is
            // matched here and the loop starts at the second. If names repeat, the first match
            // wins, as it does among children below.
            current = scope.Roots.FirstOrDefault(r => r.Name == parts[0]);
            level = scope.Roots;
            i = 1;
            if (current is null)
            {
                return Dangling(scope, path, parts[0], level, at, field);
            }
        }
        else
        {
            current = scope.Owner;
        }

        for (; i < parts.Length; i++)
        {
            string part = parts[i];
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                // From /A/B, "../C" steps up to /A and then down to /A/C. A node without a parent
                // ends the walk with an error.
                current = current.Parent;
                if (current is null)
                {
                    Error(scope, at, field, "the path \"" + path + "\" goes above the top of the tree", "remove a \"..\"");
                    return null;
                }

                continue;
            }

            NodeDesc? next = current.Children.FirstOrDefault(c => c.Name == part);
            if (next is null)
            {
                return Dangling(scope, path, part, current.Children, at, field);
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Returns null in every case, so ResolvePath can report and leave in one statement.
    /// </summary>
    private NodeDesc? Dangling(ReadScope scope, string path, string missing, IEnumerable<NodeDesc> level, YamlNode at, string field)
    {
        string[] names = level.Select(n => n.Name).ToArray();
        Error(scope, at, field, "no node at path \"" + path + "\" (nothing named \"" + missing + "\" there)",
            NameHints.Fix(missing, names, "names at that level: " + NameHints.List(names)));
        return null;
    }

    private ValuePlan? ReadAsset(YamlNode node, Type type, ReadScope scope, string field)
    {
        if (YamlText.Text(node) is not { } name)
        {
            return Wrong(node, scope, field, "the name of a " + AssetCatalog.KindName(type) + " asset");
        }

        Asset? asset = Library.Assets.Find(name, type, Errors, out string error, out IEnumerable<string> known);
        if (asset is null)
        {
            // A name that is known but gave no asset is spelled correctly, so a spelling hint
            // would mislead; the author is sent to the asset's own errors instead.
            Error(scope, node, field, error, known.Contains(name, StringComparer.Ordinal)
                ? "fix the asset's own errors, reported with its file"
                : NameHints.Fix(name, known, "known names: " + NameHints.List(known)));
            return null;
        }

        return new ConstPlan(asset);
    }
}
