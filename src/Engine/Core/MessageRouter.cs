using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace FrontierSiege.Engine.Core;

/// <summary>
/// Named messages: calls, by method name, every component of an object (and, on request, its ancestors or its
/// descendants) that has a method of that name with no parameter or one. Only active objects receive messages.
/// </summary>
public sealed class MessageRouter
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> Receivers = new();
    private static readonly ConcurrentDictionary<(Type From, Type To), MethodInfo?> Conversions = new();

    private readonly World world;

    internal MessageRouter(World world)
    {
        this.world = world;
    }

    /// <summary>Sends to the components of <paramref name="target"/>.</summary>
    public void Send(SceneObject target, string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool received = target.ActiveInHierarchy && Deliver(target, methodName, argument);
        ReportMissing(received, requireReceiver, methodName);
    }

    /// <summary>Sends to <paramref name="target"/> and then to each of its ancestors.</summary>
    public void SendUpwards(SceneObject target, string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool received = false;
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.ActiveInHierarchy)
            {
                received |= Deliver(t.SceneObject, methodName, argument);
            }
        }

        ReportMissing(received, requireReceiver, methodName);
    }

    /// <summary>Sends to <paramref name="target"/> and every active descendant, depth first.</summary>
    public void Broadcast(SceneObject target, string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool received = BroadcastTree(target, methodName, argument);
        ReportMissing(received, requireReceiver, methodName);
    }

    /// <summary>
    /// Turns the argument into what the receiving parameter takes: real numbers are truncated toward zero for a
    /// whole-number parameter; a type's own implicit conversions apply (a number into a value that carries more,
    /// and that value back into a number); a missing argument becomes the parameter's default.
    /// </summary>
    internal static bool TryConvert(object? argument, Type parameterType, out object? converted)
    {
        if (argument is null)
        {
            converted = parameterType.IsValueType ? Activator.CreateInstance(parameterType) : null;
            return true;
        }

        if (parameterType.IsInstanceOfType(argument))
        {
            converted = argument;
            return true;
        }

        if (Conversions.GetOrAdd((argument.GetType(), parameterType), static key => FindConversion(key.From, key.To)) is { } conversion)
        {
            var value = conversion.Invoke(null, [argument]);
            if (conversion.ReturnType == parameterType)
            {
                converted = value;
                return true;
            }

            return TryConvert(value, parameterType, out converted);
        }

        bool isReal = argument is float or double or decimal;
        bool isWhole = parameterType == typeof(int) || parameterType == typeof(long) || parameterType == typeof(short);
        try
        {
            if (isReal && isWhole)
            {
                double truncated = Math.Truncate(Convert.ToDouble(argument, CultureInfo.InvariantCulture));
                converted = Convert.ChangeType(truncated, parameterType, CultureInfo.InvariantCulture);
                return true;
            }

            if (argument is IConvertible && (parameterType.IsPrimitive || parameterType == typeof(decimal)))
            {
                converted = Convert.ChangeType(argument, parameterType, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception exception) when (exception is OverflowException or InvalidCastException or FormatException)
        {
        }

        converted = null;
        return false;
    }

    private bool BroadcastTree(SceneObject target, string methodName, object? argument)
    {
        if (!target.ActiveInHierarchy)
        {
            return false;
        }

        bool received = Deliver(target, methodName, argument);
        var children = target.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            received |= BroadcastTree(children[i].SceneObject, methodName, argument);
        }

        return received;
    }

    private bool Deliver(SceneObject target, string methodName, object? argument)
    {
        bool received = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            var method = Receivers.GetOrAdd((component.GetType(), methodName), static key => FindReceiver(key.Type, key.Name));
            if (method is null)
            {
                continue;
            }

            received = true;
            var parameters = method.GetParameters();
            object?[]? arguments = null;
            if (parameters.Length == 1)
            {
                if (!TryConvert(argument, parameters[0].ParameterType, out var converted))
                {
                    world.Log.Error($"Message '{methodName}' to '{target.Name}' carries a {argument!.GetType().Name}, which {component.GetType().Name} cannot take.");
                    continue;
                }

                arguments = [converted];
            }

            try
            {
                method.Invoke(component, arguments);
            }
            catch (TargetInvocationException exception)
            {
                world.Log.Error($"{component.GetType().Name} on '{target.Name}' failed on message '{methodName}': {exception.InnerException}");
            }
        }

        return received;
    }

    private void ReportMissing(bool received, bool requireReceiver, string methodName)
    {
        if (!received && requireReceiver)
        {
            world.Log.Error($"SendMessage {methodName} has no receiver!");
        }
    }

    /// <summary>
    /// A declared implicit conversion from exactly <paramref name="from"/> to exactly <paramref name="to"/>, on
    /// either type; for a number <paramref name="to"/>, else one of <paramref name="from"/> into any number.
    /// </summary>
    private static MethodInfo? FindConversion(Type from, Type to)
    {
        return Exact(from, to) ?? (to.IsPrimitive && from != to ? IntoNumber(from) : null);
    }

    private static MethodInfo? IntoNumber(Type from)
    {
        foreach (var method in from.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (method.Name == "op_Implicit" && method.ReturnType.IsPrimitive && method.GetParameters() is [{ } only] && only.ParameterType == from)
            {
                return method;
            }
        }

        return null;
    }

    private static MethodInfo? Exact(Type from, Type to)
    {
        foreach (var owner in (ReadOnlySpan<Type>)[to, from])
        {
            foreach (var method in owner.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (method.Name == "op_Implicit" && method.ReturnType == to && method.GetParameters() is [{ } only] && only.ParameterType == from)
                {
                    return method;
                }
            }
        }

        return null;
    }

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        MethodInfo? best = null;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name != name || method.IsGenericMethodDefinition)
                {
                    continue;
                }

                int count = method.GetParameters().Length;
                if (count == 1 || (count == 0 && best is null))
                {
                    best = method;
                }
            }

            if (best is not null)
            {
                return best;
            }
        }

        return null;
    }
}
