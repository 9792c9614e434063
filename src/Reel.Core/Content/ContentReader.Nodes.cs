/*
 * Builds the tree of node descriptions from YAML. ReadNodes and ReadNode call each other down the
 * tree; a node either reads its own components and children or is expanded from a template by
 * Include, which enters ReadNode again with the template's root. Both ways end in ReadTransform,
 * so an instance can override its template's values. Including is the shared stack of templates
 * being expanded and stops endless recursion. Checks that need the finished tree, such as
 * CheckAnimator, are deferred. Most mistakes are reported while reading goes on.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Reel.Core;

internal sealed partial class ContentReader
{
    /// <summary>
    /// Serves both the check in ReadNode and the hints in its message, so a key that ReadNode or
    /// ReadTransform learns to read must be added here as well. Case counts: "Name" is unknown.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "layer", "position", "rotation", "scale", "components", "children", "template",
    };

    private static readonly HashSet<string> EnabledKey = new(StringComparer.Ordinal) { "enabled" };

    /// <summary>Reads a list of nodes into <paramref name="into"/>, under <paramref name="parent"/>.</summary>
    public void ReadNodes(YamlNode node, NodeDesc? parent, string file, IReadOnlyList<NodeDesc> roots, string field, List<NodeDesc> into)
    {
        if (node is not YamlSequenceNode seq)
        {
            Errors.Add(file, node, field, "expected a list of nodes, found " + YamlText.Describe(node), "write each node as a list entry starting with \"- name:\"");
            return;
        }

        for (int i = 0; i < seq.Children.Count; i++)
        {
            // The node joins the list only after its whole subtree is read. Until then a search
            // down from the parent does not find it, which is why checks on the tree have to wait.
            // A bad entry is left out, and later ones keep their written index in the field path.
            NodeDesc? d = ReadNode(seq.Children[i], parent, file, roots, field + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", null);
            if (d is not null)
            {
                into.Add(d);
            }
        }
    }

    /// <summary>
    /// Reads one node with its components and children. <paramref name="defaultName"/> is used when the entry
    /// gives no name (a template's root); otherwise a name is required.
    /// </summary>
    public NodeDesc? ReadNode(YamlNode yaml, NodeDesc? parent, string file, IReadOnlyList<NodeDesc> roots, string field, string? defaultName)
    {
        if (yaml is not YamlMappingNode map)
        {
            Errors.Add(file, yaml, field, "expected a node (a mapping with name, components, children), found " + YamlText.Describe(yaml), "write \"- name: NodeName\"");
            return null;
        }

        foreach (KeyValuePair<YamlNode, YamlNode> kv in map.Children)
        {
            string key = YamlText.Key(kv.Key);
            if (!NodeKeys.Contains(key))
            {
                // Reported without returning, so the rest of the node is still read and its other
                // mistakes show up too.
                Errors.Add(file, kv.Key, field + "." + key, "unknown node key \"" + key + "\"",
                    NameHints.Fix(key, NodeKeys, "a node has: " + NameHints.List(NodeKeys)));
            }
        }

        YamlNode? nameNode = YamlText.Get(map, "name");
        string? name = nameNode is null ? null : YamlText.Text(nameNode);
        YamlNode? include = YamlText.Get(map, "template");
        NodeDesc? desc;
        if (include is not null)
        {
            desc = Include(include, parent, file, field);
            if (desc is null)
            {
                return null;
            }

            // Without a name of its own, the instance keeps the name that the template's root was
            // read with.
            if (name is not null)
            {
                desc.Name = name;
            }

            // These keys are reported and not read; the instance keeps what the template gave it.
            if (YamlText.Get(map, "components") is not null || YamlText.Get(map, "children") is not null)
            {
                Errors.Add(file, map, field, "a template instance takes no components or children of its own", "put them in the template, or in a child node");
            }
        }
        else
        {
            name ??= defaultName;
            // The default replaces only a missing name; an empty one is an error even for a
            // template's root. The placeholder lets the components and children be read all the
            // same.
            if (name is null || name.Length == 0)
            {
                Errors.Add(file, nameNode ?? map, field + ".name", "the node has no name", "add \"name: Something\"");
                name = "(unnamed)";
            }

            desc = new NodeDesc(name, parent, map);
            var scope = new ReadScope(file, desc, roots);
            if (YamlText.Get(map, "components") is { } comps)
            {
                ReadComponents(comps, desc, scope, field);
            }

            if (YamlText.Get(map, "children") is { } children)
            {
                ReadNodes(children, desc, file, roots, field + ".children", desc.Children);
            }
        }

        // Taken after the instance has been renamed, so that messages about the transform use the
        // final name.
        string at = desc.Path;
        // Runs after the template was expanded, so the instance's keys win one by one: if the
        // template's root sets position and scale and the instance gives only position, the scale
        // stays the template's.
        ReadTransform(map, desc, file, at);
        return desc;
    }

    /// <summary>
    /// Each key stands alone: one that is absent or does not read as a constant leaves the
    /// description's value as it was.
    /// </summary>
    private void ReadTransform(YamlMappingNode map, NodeDesc desc, string file, string at)
    {
        var scope = new ReadScope(file, desc, [desc]);
        if (YamlText.Get(map, "active") is { } active && ReadValue(active, typeof(bool), scope, at + ".active") is ConstPlan a)
        {
            desc.Active = (bool)a.Value!;
        }

        if (YamlText.Get(map, "layer") is { } layer && ReadValue(layer, typeof(int), scope, at + ".layer") is ConstPlan l)
        {
            int v = (int)l.Value!;
            // Both ends are allowed: 0 and 31 pass, while 32 is reported and the earlier layer is
            // kept.
            if (v is < 0 or > 31)
            {
                Errors.Add(file, layer, at + ".layer", "layer " + v.ToString(CultureInfo.InvariantCulture) + " is out of range", "write a layer from 0 to 31");
            }
            else
            {
                desc.Layer = v;
            }
        }

        if (YamlText.Get(map, "position") is { } p && ReadValue(p, typeof(Vec3), scope, at + ".position") is ConstPlan pp)
        {
            desc.Position = (Vec3)pp.Value!;
        }

        if (YamlText.Get(map, "rotation") is { } r && ReadValue(r, typeof(Vec3), scope, at + ".rotation") is ConstPlan rr)
        {
            desc.Rotation = (Vec3)rr.Value!;
        }

        if (YamlText.Get(map, "scale") is { } s && ReadValue(s, typeof(Vec3), scope, at + ".scale") is ConstPlan ss)
        {
            desc.Scale = (Vec3)ss.Value!;
        }
    }

    /// <summary>Expands an object template in place, as a fresh description of its tree.</summary>
    private NodeDesc? Include(YamlNode include, NodeDesc? parent, string file, string field)
    {
        if (YamlText.Text(include) is not { } name)
        {
            Errors.Add(file, include, field + ".template", "expected a template name, found " + YamlText.Describe(include), "write \"template: Name\"");
            return null;
        }

        // Looks only at templates still being expanded, so using one twice side by side is fine.
        // It must come before the source is read, or a loop would recurse without end. With X, A
        // and B open, including A again reports "A -> B -> A"; SkipWhile drops X, which is not
        // part of the loop.
        if (Including.Contains(name, StringComparer.Ordinal))
        {
            Errors.Add(file, include, field + ".template", "template \"" + name + "\" includes itself ("
                + string.Join(" -> ", Including.SkipWhile(n => n != name)) + " -> " + name + ")", "remove the inclusion that closes the loop");
            return null;
        }

        (YamlNode Root, string File)? source = Library.TemplateSource(name, Errors);
        if (source is null)
        {
            (string message, string fix) = Library.TemplateProblem(name);
            Errors.Add(file, include, field + ".template", message, fix);
            return null;
        }

        Including.Add(name);
        try
        {
            // The template gets a root list of its own, apart from the including file's. It is
            // still empty during the read and receives the root afterwards.
            var roots = new List<NodeDesc>(1);
            // Reads with the template's own file, and with its name as both field prefix and
            // default name, so errors point into the template.
            NodeDesc? d = ReadNode(source.Value.Root, parent, source.Value.File, roots, name, name);
            if (d is not null)
            {
                roots.Add(d);
            }

            return d;
        }
        finally
        {
            // Nested includes have removed their own names by now, so the last entry is this one.
            // The finally keeps the stack right when the read returns null or throws; a name left
            // behind would make the next use look like a loop.
            Including.RemoveAt(Including.Count - 1);
        }
    }

    private void ReadComponents(YamlNode node, NodeDesc owner, ReadScope scope, string field)
    {
        if (node is not YamlSequenceNode seq)
        {
            Error(scope, node, field + ".components", "expected a list of components, found " + YamlText.Describe(node), "write each as \"- Kind: { field: value }\"");
            return;
        }

        foreach (YamlNode entry in seq.Children)
        {
            string? kindName;
            YamlNode kindAt;
            YamlNode? values = null;
            // A component is either a mapping with one key, whose value holds the fields, or just
            // the kind's name. "- Door:" with nothing after it gives a null value and is read like
            // "- Door".
            if (entry is YamlMappingNode m && m.Children.Count == 1)
            {
                KeyValuePair<YamlNode, YamlNode> kv = m.Children.First();
                kindName = YamlText.Key(kv.Key);
                kindAt = kv.Key;
                values = YamlText.IsNull(kv.Value) ? null : kv.Value;
            }
            else
            {
                kindName = YamlText.Text(entry);
                kindAt = entry;
            }

            if (kindName is null)
            {
                Error(scope, entry, owner.Path, "expected a component \"- Kind: { field: value }\", found " + YamlText.Describe(entry), "write one kind per list entry");
                continue;
            }

            Type? type = ComponentKinds.Find(kindName, out string error);
            if (type is null)
            {
                Error(scope, kindAt, owner.Path + "#" + kindName, error, NameHints.Fix(kindName, ComponentKinds.Names, "check the component's class name"));
                continue;
            }

            // The second Animator is skipped and the first stays; no other kind is kept from
            // repeating here.
            if (type == typeof(Animator) && owner.Components.Any(c => c.Type == typeof(Animator)))
            {
                Error(scope, kindAt, owner.Path + "#" + kindName, "node " + owner.Path + " already has an Animator; a node plays one controller",
                    "remove this line, or merge its values into the first Animator");
                continue;
            }

            var comp = new ComponentDesc(type, owner, kindAt);
            // Added before its values are read, so a component with bad values still belongs to
            // the node and still counts for the check on a second Animator.
            owner.Components.Add(comp);
            if (values is not null)
            {
                ReadComponentValues(values, comp, scope, owner.Path + "#" + kindName);
            }

            if (type == typeof(Animator))
            {
                YamlNode? controllerAt = values is YamlMappingNode vm ? YamlText.Get(vm, "m_Controller") : null;
                // Has to wait, because ReadNode reads components before children: at this moment
                // the owner has no children for the clip tracks to be found in.
                Defer(() => CheckAnimator(comp, controllerAt, scope, owner.Path + "#" + kindName));
            }
        }
    }

    /// <summary>
    /// Checks, once the file's tree is known, that an Animator has a controller and that every clip track of
    /// it names a node under the Animator (with a renderer, for a material track), so a mistake is found at load.
    /// </summary>
    private void CheckAnimator(ComponentDesc comp, YamlNode? controllerAt, ReadScope scope, string field)
    {
        AnimatorController? controller = null;
        foreach ((MemberSlot slot, ValuePlan plan) in comp.Values)
        {
            // Only a constant controller can be looked into here.
            if (slot.Name == nameof(Animator.m_Controller) && plan is ConstPlan { Value: AnimatorController c })
            {
                controller = c;
            }
        }

        if (controller is null)
        {
            // When the key was written but gave no constant controller, saying that there is none
            // would mislead, so only a missing key is reported.
            if (controllerAt is null)
            {
                Error(scope, comp.At, field, "the Animator has no controller, so it has no layer 0 to play", "give it \"m_Controller: name\" or remove it");
            }

            return;
        }

        YamlNode at = controllerAt ?? comp.At;
        // Shared by the layers, states and clips, so two clips that animate the same missing path
        // give one error, naming the first clip. The prefixes "event ", "path " and "material "
        // keep equal texts of different mistakes apart.
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (AnimatorLayer layer in controller.Layers)
        {
            foreach (AnimatorState state in layer.States)
            {
                if (state.Clip is not { } clip)
                {
                    continue;
                }

                foreach (AnimationEvent e in clip.Events)
                {
                    // An event calls what the node's components have by that name; one that only reaches what
                    // content may not call (an engine internal, an accessor, a hook) is refused here, not at run time.
                    string? refusal = null;
                    bool callable = false;
                    foreach (ComponentDesc c in comp.Node.Components)
                    {
                        // An event may call an operation with no argument or with one, and a
                        // single component that offers it is enough for the whole node.
                        callable |= EntryPoints.Find(c.Type, e.FunctionName, 0).Count > 0 || EntryPoints.Find(c.Type, e.FunctionName, 1).Count > 0;
                        // Keeps the first refusal only. The text starts in the middle of a
                        // quotation: its closing quote ends the one that the message below opens
                        // before the node's path.
                        refusal ??= EntryPoints.Refusal(c.Type, e.FunctionName) is { } why ? c.Type.Name + "." + e.FunctionName + "\": " + why : null;
                    }

                    if (!callable && refusal is not null && reported.Add("event " + e.FunctionName))
                    {
                        Error(scope, at, field + ".m_Controller", "clip \"" + clip.Name + "\" of controller \"" + controller.Name + "\" has an event calling \""
                            + comp.Node.Path + "#" + refusal, "remove the event or name an operation of the node's components");
                    }
                }

                foreach (ClipCurve curve in clip.Curves)
                {
                    NodeDesc? target = FindBelow(comp.Node, curve.Path);
                    if (target is null)
                    {
                        // Kept as an inner test on purpose: joined to the null check, a path
                        // already reported would fall through to the else branch and use the null
                        // target.
                        if (reported.Add("path " + curve.Path))
                        {
                            // The mistake may be the track's (in its asset file) or the Animator's place: name both.
                            string track = curve.Source is { } src ? " (the track at " + src + ")" : string.Empty;
                            Error(scope, at, field + ".m_Controller", "clip \"" + clip.Name + "\" of controller \"" + controller.Name + "\" animates \"" + curve.Path
                                + "\"" + track + ", which is not a node under " + comp.Node.Path, "fix the track's path, relative to the Animator's node");
                        }
                    }
                    else if (curve.Property == AnimatedProperty.MaterialFloat && !target.Components.Any(c => typeof(Renderer).IsAssignableFrom(c.Type))
                        && reported.Add("material " + curve.Path))
                    {
                        // Only material tracks need a renderer, and a class derived from Renderer
                        // counts. The reported set is asked last, so a key is used up only by a
                        // real mistake.
                        string track = curve.Source is { } src ? " (the track at " + src + ")" : string.Empty;
                        Error(scope, at, field + ".m_Controller", "clip \"" + clip.Name + "\" of controller \"" + controller.Name + "\" animates a material of "
                            + target.Path + track + ", which has no renderer", "add a renderer to " + target.Path + " or fix the track's path");
                    }
                }
            }
        }
    }

    /// <summary>The node at a relative path of child names below <paramref name="from"/>, as the Animator finds it.</summary>
    private static NodeDesc? FindBelow(NodeDesc from, string path)
    {
        // An empty path names the start node itself, and empty pieces are dropped, so "Arm//Hand"
        // equals "Arm/Hand". Among children with the same name the first is taken, and there is no
        // way back to try the second.
        NodeDesc? current = from;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.Children.FirstOrDefault(c => c.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    private void ReadComponentValues(YamlNode values, ComponentDesc comp, ReadScope scope, string field)
    {
        if (values is not YamlMappingNode map)
        {
            Error(scope, values, field, "expected the component's values as a mapping, found " + YamlText.Describe(values), "write \"field: value\" lines under the kind");
            return;
        }

        Dictionary<string, MemberSlot> slots = MemberTable.For(comp.Type);
        // A kind with its own member called enabled has it read by ReadMembers like any other; for
        // the rest the key sets the description's Enabled flag.
        if (!slots.ContainsKey("enabled") && YamlText.Get(map, "enabled") is { } enabled && ReadValue(enabled, typeof(bool), scope, field + ".enabled") is ConstPlan e)
        {
            comp.Enabled = (bool)e.Value!;
        }

        // Keys that are read here and not as members. The set is empty when the kind has its own
        // enabled, which must then reach ReadMembers.
        ISet<string> reserved = slots.ContainsKey("enabled") ? new HashSet<string>() : EnabledKey;
        if (comp.Type == typeof(StateMachine))
        {
            comp.Machine = StateMachineReader.Read(this, map, scope, field);
            // The state machine's keys were consumed by its reader just above, so they join the
            // reserved ones; a new set is built because EnabledKey is shared and must not change.
            reserved = new HashSet<string>(reserved.Concat(StateMachineReader.Keys), StringComparer.Ordinal);
        }

        List<(MemberSlot, ValuePlan)>? members = ReadMembers(map, comp.Type, scope, field, reserved);
        // With null no member value is stored, but the component and its Enabled flag remain.
        if (members is not null)
        {
            comp.Values.AddRange(members);
        }
    }
}
