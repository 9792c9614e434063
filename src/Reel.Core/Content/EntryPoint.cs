using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Reel.Core;

/// <summary>
/// A component operation that content calls by name: a method (public or private) or a writable property.
/// Its invoker is compiled once per operation, so a bound call costs a plain delegate call, with no reflection.
/// </summary>
public sealed class EntryPoint
{
    // Keyed by the kind as well as the member: a member inherited from a base class is one member for every
    // kind that inherits it, but each kind's entry point checks its own targets.
    private static readonly ConcurrentDictionary<(Type Kind, MemberInfo Member), EntryPoint> Cache = new();
    private readonly Action<Component, object?[]> _invoke;

    private EntryPoint(Type componentType, MemberInfo member, Type[] parameters, Action<Component, object?[]> invoke)
    {
        ComponentType = componentType;
        Member = member;
        ParameterTypes = parameters;
        _invoke = invoke;
    }

    /// <summary>The component kind that declares the operation.</summary>
    public Type ComponentType { get; }

    /// <summary>The method's or property's name as content writes it (case-sensitive).</summary>
    public string Name => Member.Name;

    /// <summary>The method, or the property whose setter is called.</summary>
    public MemberInfo Member { get; }

    /// <summary>The types of the arguments <see cref="Bind"/> takes, in order: a method's parameters, or a property's one value.</summary>
    public IReadOnlyList<Type> ParameterTypes { get; }

    /// <summary>"Kind.Name(int, Vec3)", for messages and command lists.</summary>
    public string Signature => ComponentType.Name + "." + Name + "(" + string.Join(", ", ParameterTypes.Select(ReferencePages.TypeText)) + ")";

    /// <summary>
    /// An action that calls the operation on <paramref name="target"/> with <paramref name="args"/>, which must
    /// already be of the parameter types. The action follows its component when a template is instantiated.
    /// </summary>
    public Action Bind(Component target, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(args);
        if (!ComponentType.IsInstanceOfType(target))
        {
            throw new ArgumentException(target.Describe() + " is not a " + ComponentType.Name + ".", nameof(target));
        }

        if (args.Length != ParameterTypes.Count)
        {
            throw new ArgumentException(Signature + " takes " + NumberText.Format(ParameterTypes.Count) + " arguments, not " + NumberText.Format(args.Length) + ".", nameof(args));
        }

        return new BoundCall(this, target, args).Invoke;
    }

    internal static EntryPoint For(Type componentType, MethodInfo method) =>
        Cache.GetOrAdd((componentType, method), _ => Compile(componentType, method, method.GetParameters().Select(p => p.ParameterType).ToArray(), method));

    internal static EntryPoint For(Type componentType, PropertyInfo property) =>
        Cache.GetOrAdd((componentType, property), _ => Compile(componentType, property, [property.PropertyType], property.SetMethod!));

    private static EntryPoint Compile(Type componentType, MemberInfo member, Type[] parameters, MethodInfo method)
    {
        ParameterExpression target = Expression.Parameter(typeof(Component), "target");
        ParameterExpression args = Expression.Parameter(typeof(object[]), "args");
        var callArgs = new Expression[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            callArgs[i] = Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), parameters[i]);
        }

        Expression call = Expression.Call(Expression.Convert(target, method.DeclaringType!), method, callArgs);
        var lambda = Expression.Lambda<Action<Component, object?[]>>(call, target, args);
        return new EntryPoint(componentType, member, parameters, lambda.Compile());
    }

    /// <summary>An operation with its target and arguments, made once when content loads.</summary>
    private sealed class BoundCall : ICloneRetarget
    {
        private readonly EntryPoint _entry;
        private readonly Component _target;
        private readonly object?[] _args;

        public BoundCall(EntryPoint entry, Component target, object?[] args)
        {
            _entry = entry;
            _target = target;
            _args = args;
        }

        public void Invoke() => _entry._invoke(_target, _args);

        public object Retarget(Func<object?, object?> map)
        {
            var args = new object?[_args.Length];
            for (int i = 0; i < args.Length; i++)
            {
                args[i] = _args[i] is Node or Component ? map(_args[i]) : _args[i];
            }

            return new BoundCall(_entry, (Component)map(_target)!, args);
        }
    }
}
