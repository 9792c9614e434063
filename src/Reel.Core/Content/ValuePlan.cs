using System.Collections;

namespace Reel.Core;

/// <summary>
/// A checked authored value, ready to be made: constants are made once; records, arrays, lists, references
/// and bound calls are made fresh for every build, so two builds never share mutable state.
/// </summary>
internal abstract class ValuePlan
{
    public abstract object? Produce(BuildContext ctx);
}

internal sealed class ConstPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;

    public override object? Produce(BuildContext ctx) => Value;
}

internal sealed class RecordPlan(Type type, List<(MemberSlot Slot, ValuePlan Plan)> members) : ValuePlan
{
    public override object? Produce(BuildContext ctx)
    {
        object record = Activator.CreateInstance(type)!;
        foreach ((MemberSlot slot, ValuePlan plan) in members)
        {
            slot.Set(record, plan.Produce(ctx));
        }

        return record;
    }
}

internal sealed class ArrayPlan(Type element, List<ValuePlan> items) : ValuePlan
{
    public override object? Produce(BuildContext ctx)
    {
        var array = Array.CreateInstance(element, items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            array.SetValue(items[i].Produce(ctx), i);
        }

        return array;
    }
}

internal sealed class ListPlan(Type listType, List<ValuePlan> items) : ValuePlan
{
    public override object? Produce(BuildContext ctx)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Count)!;
        foreach (ValuePlan item in items)
        {
            list.Add(item.Produce(ctx));
        }

        return list;
    }
}

/// <summary>A node of the same file, found when the file has been read.</summary>
internal sealed class NodeRefPlan : ValuePlan
{
    public NodeDesc? Target { get; set; }

    public override object? Produce(BuildContext ctx) => Target is null ? null : ctx.NodeOf(Target);
}

/// <summary>A component of the same file, found when the file has been read.</summary>
internal sealed class ComponentRefPlan : ValuePlan
{
    public ComponentDesc? Target { get; set; }

    public override object? Produce(BuildContext ctx) => Target is null ? null : ctx.ComponentOf(Target);
}

/// <summary>An object template's root, one of its nodes, or a component on it.</summary>
internal sealed class TemplateRefPlan(string template) : ValuePlan
{
    public NodeDesc? Node { get; set; }

    public ComponentDesc? Component { get; set; }

    public override object? Produce(BuildContext ctx)
    {
        // A tree of its own for every value: a component that moves or changes the node it was given must not
        // change the template every later instance and every other scene is made from.
        TemplateBuild? built = ctx.Library.BuildTemplate(ctx.Engine, template, fresh: true);
        if (built is null)
        {
            return null;
        }

        if (Component is not null)
        {
            return built.Components.GetValueOrDefault(Component);
        }

        return Node is null ? built.Root : built.Nodes.GetValueOrDefault(Node);
    }
}

/// <summary>An entry point with its arguments, bound to its component when built.</summary>
internal sealed class CallPlan(ComponentRefPlan target, EntryPoint entry, ValuePlan[] args, string text) : ValuePlan
{
    public string Text { get; } = text;

    public EntryPoint Entry { get; } = entry;

    public override object? Produce(BuildContext ctx) => Bind(ctx);

    public Component? TargetOf(BuildContext ctx) => target.Produce(ctx) as Component;

    public Action? Bind(BuildContext ctx)
    {
        if (target.Produce(ctx) is not Component c)
        {
            return null;
        }

        var values = new object?[args.Length];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = args[i].Produce(ctx);
        }

        return Entry.Bind(c, values);
    }
}

/// <summary>The handlers of a delegate-typed field: methods taking the event's arguments, or calls with fixed ones.</summary>
internal sealed class DelegatePlan(Type delegateType, List<(ComponentRefPlan Target, System.Reflection.MethodInfo Method)> methods, List<CallPlan> calls, List<int> order) : ValuePlan
{
    public override object? Produce(BuildContext ctx)
    {
        Delegate? result = null;
        int m = 0;
        int c = 0;
        foreach (int kind in order)
        {
            Delegate? part = null;
            if (kind == 0)
            {
                (ComponentRefPlan target, System.Reflection.MethodInfo method) = methods[m++];
                if (target.Produce(ctx) is Component comp)
                {
                    part = Delegate.CreateDelegate(delegateType, comp, method);
                }
            }
            else if (calls[c++].Bind(ctx) is { } action)
            {
                part = delegateType == typeof(Action) ? action : Delegate.CreateDelegate(delegateType, action.Target, action.Method);
            }

            result = Delegate.Combine(result, part);
        }

        return result;
    }
}
