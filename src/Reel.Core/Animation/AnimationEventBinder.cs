using System.Globalization;
using System.Reflection;

namespace Reel.Core;

/// <summary>
/// Resolves animation events to operations by name: every component on the animated node that has an instance
/// method named <see cref="AnimationEvent.FunctionName"/> taking no argument, or one string, float, int, bool or
/// object argument, is called, in component order. Only operations <see cref="ContentAccess"/> allows are bound
/// (never a lifecycle hook, an accessor or the engine's internals). Resolution happens once per animator, when it binds.
/// </summary>
public static class AnimationEventBinder
{
    /// <summary>An operation calling every receiver of <paramref name="e"/> on <paramref name="node"/>, or none when nothing answers.</summary>
    public static Action? Resolve(Node node, AnimationEvent e)
    {
        Action? result = null;
        foreach (Component c in node.Components)
        {
            if (Bind(c, e) is { } call)
            {
                result += call;
            }
        }

        return result;
    }

    private static Action? Bind(Component target, AnimationEvent e)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? withArg = null;
        foreach (MethodInfo m in target.GetType().GetMethods(flags))
        {
            // Only what content may call: never a lifecycle hook, an accessor or the engine's internals.
            if (m.Name != e.FunctionName || m.IsGenericMethodDefinition || ContentAccess.RefuseOperation(m) is not null)
            {
                continue;
            }

            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 0 && e.Argument is null)
            {
                return m.ReturnType == typeof(void) ? m.CreateDelegate<Action>(target) : () => m.Invoke(target, null);
            }

            if (ps.Length == 1 && withArg is null && Convert(e.Argument, ps[0].ParameterType, out _))
            {
                withArg = m;
            }
        }

        if (withArg is null)
        {
            return null;
        }

        Type type = withArg.GetParameters()[0].ParameterType;
        Convert(e.Argument, type, out object? value);
        if (withArg.ReturnType == typeof(void))
        {
            // A typed delegate calls without boxing or an argument array when the event fires.
            if (type == typeof(float))
            {
                return Typed(withArg, target, (float)value!);
            }

            if (type == typeof(int))
            {
                return Typed(withArg, target, (int)value!);
            }

            if (type == typeof(bool))
            {
                return Typed(withArg, target, (bool)value!);
            }

            if (type == typeof(string))
            {
                return Typed(withArg, target, (string?)value);
            }
        }

        object?[] args = { value };
        return () => withArg.Invoke(target, args);
    }

    private static Action Typed<T>(MethodInfo m, object target, T value)
    {
        Action<T> call = m.CreateDelegate<Action<T>>(target);
        return () => call(value);
    }

    private static bool Convert(object? argument, Type type, out object? value)
    {
        value = null;
        try
        {
            if (type == typeof(object))
            {
                value = argument;
                return true;
            }

            if (type == typeof(string))
            {
                value = argument is null ? null : System.Convert.ToString(argument, CultureInfo.InvariantCulture);
                return true;
            }

            if (argument is null)
            {
                // An entry point with one number or flag gets its default when the event gives no argument.
                if (type == typeof(float) || type == typeof(int) || type == typeof(bool) || type == typeof(double))
                {
                    value = Activator.CreateInstance(type);
                    return true;
                }

                return false;
            }

            if (type == typeof(float) || type == typeof(int) || type == typeof(bool) || type == typeof(double))
            {
                value = System.Convert.ChangeType(argument, type, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (FormatException)
        {
        }
        catch (InvalidCastException)
        {
        }
        catch (OverflowException)
        {
        }

        return false;
    }
}
