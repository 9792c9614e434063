/*
 * Builds a described tree in two passes that share a BuildContext. CreateTree makes the nodes and
 * components and records each one under its description; BindValues then looks the components up
 * there, sets their values, applies state machines and adds their commands to the context.
 * CreateTree must therefore run first with the same context and descriptions. The split also means
 * a value plan is run only when every object of its tree exists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Reel.Core;

/// <summary>Builds checked node descriptions into nodes and components, then fills in their authored values.</summary>
internal static class SceneBuilder
{
    /// <summary>
    /// Keeps the result of the reflection walk per component type, so further components of a type
    /// reuse it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MethodInfo[]> CommandMethods = new();

    /// <summary>Creates the nodes and components of a tree; a template root when <paramref name="templateName"/> is given.</summary>
    public static Node CreateTree(BuildContext ctx, NodeDesc d, Node? parent, string? templateName)
    {
        // A template root is created by name alone, so the parent argument has no effect when a
        // template name is given.
        Node n = templateName is not null ? ctx.Engine.CreateTemplate(templateName) : ctx.Engine.CreateNode(d.Name, parent);
        n.Name = d.Name;
        n.Layer = d.Layer;
        n.LocalPosition = d.Position;
        n.LocalRotation = Quat.Euler(d.Rotation);
        n.LocalScale = d.Scale;
        if (!d.Active)
        {
            n.SetActive(false);
        }

        // The description object is the key, so later lookups must use the same instance.
        ctx.Nodes[d] = n;
        foreach (ComponentDesc cd in d.Components)
        {
            var c = (Component)Activator.CreateInstance(cd.Type)!;
            // Set before AddComponent, so the component already has its authored enabled state
            // when the node receives it.
            c.Enabled = cd.Enabled;
            n.AddComponent(c);
            ctx.Components[cd] = c;
        }

        foreach (NodeDesc child in d.Children)
        {
            // Only the root can be a template; descendants are ordinary nodes under the node just
            // made.
            CreateTree(ctx, child, n, null);
        }

        return n;
    }

    /// <summary>Fills in every component's authored values in the tree, binds its calls and registers its commands.</summary>
    public static void BindValues(BuildContext ctx, NodeDesc root)
    {
        var all = new List<NodeDesc>();
        root.Collect(all);
        foreach (NodeDesc d in all)
        {
            foreach (ComponentDesc cd in d.Components)
            {
                Component c = ctx.Components[cd];
                foreach ((MemberSlot slot, ValuePlan plan) in cd.Values)
                {
                    try
                    {
                        object? value = plan.Produce(ctx);
                        // Handlers are added to those the member already holds: if it has A and
                        // the plan gives B, it ends up calling A, then B. Other values replace the
                        // old one.
                        if (value is Delegate handlers && slot.Get(c) is Delegate existing)
                        {
                            value = Delegate.Combine(existing, handlers);
                        }

                        slot.Set(c, value);
                    }
#pragma warning disable CA1031 // A value that cannot be set is reported; the rest of the scene is built.
                    catch (Exception ex)
#pragma warning restore CA1031
                    {
                        // The try block covers one member, so a failure leaves the component's
                        // other values, machine and commands to be handled as usual.
                        ctx.Engine.ReportError(RuntimeError.Describe("Setting " + slot.Name, c, ex));
                    }
                }

                if (cd.Machine is not null && c is StateMachine machine)
                {
                    cd.Machine.Apply(ctx, machine);
                }

                foreach (MethodInfo m in CommandsOf(cd.Type))
                {
                    Action run = EntryPoint.For(cd.Type, m).Bind(c);
                    ctx.Commands.Add((null, c, m.Name, run));
                }
            }
        }
    }

    /// <summary>"/Path/To/Node#Kind.Operation".</summary>
    public static string CommandName(Component c, string operation) =>
        (c.NodeOrNull?.Path ?? "(detached)") + "#" + c.GetType().Name + "." + operation;

    private static MethodInfo[] CommandsOf(Type type) => CommandMethods.GetOrAdd(type, static t =>
    {
        var list = new List<MethodInfo>();
        // Climbs from the type to just below Component. Each level lists only what it declares,
        // which also brings in private methods of base classes that a single query on the derived
        // type would leave out.
        for (Type? k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (MethodInfo m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A command is run as a plain Action, so a marked method counts only if it takes
                // no parameters and ContentAccess does not refuse it.
                if (m.GetCustomAttribute<AuthoringCommandAttribute>() is not null && m.GetParameters().Length == 0 && ContentAccess.RefuseOperation(m) is null)
                {
                    list.Add(m);
                }
            }
        }

        return list.ToArray();
    });
}
