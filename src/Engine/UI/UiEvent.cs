using System.Collections.Concurrent;
using System.Reflection;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// A call stored in scene data: the method <see cref="MethodName"/> of <see cref="Target"/>, found by name (public
/// or not, no parameter or one). Template copies point <see cref="Target"/> at the copied component when it lies
/// inside the copied tree.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? Target;

    public string MethodName = "";

    /// <summary>
    /// The argument for a method with one parameter; converted like a named message's argument. When null, an
    /// event that carries a value (a slider's, a toggle's, a field's text) passes that value instead.
    /// </summary>
    public object? Argument;
}

/// <summary>
/// The handlers of a UI event: persistent calls, which scene data sets and template copies carry over, and
/// runtime listeners added by code, which copies do not get. A failing handler is logged as an error and the
/// others still run.
/// </summary>
[Serializable]
public class UiEventBase
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> Methods = new();

    /// <summary>The persistent calls, in the order they run (before the runtime listeners).</summary>
    public List<PersistentCall> Calls = [];

    /// <summary>Adds a persistent call of <paramref name="methodName"/> on <paramref name="target"/>.</summary>
    public PersistentCall AddPersistent(Component target, string methodName, object? argument = null)
    {
        var call = new PersistentCall { Target = target, MethodName = methodName, Argument = argument };
        Calls.Add(call);
        return call;
    }

    /// <summary>Runs the persistent calls; <paramref name="value"/> is the event's own value, if it has one.</summary>
    private protected void InvokeCalls(Log log, object? value, bool hasValue)
    {
        for (int i = 0; i < Calls.Count; i++)
        {
            var call = Calls[i];
            if (call.Target is not { } target || target.IsDestroyed)
            {
                log.Warning($"A UI event's call of '{call.MethodName}' has no live target component.");
                continue;
            }

            var method = Methods.GetOrAdd((target.GetType(), call.MethodName), static key => FindMethod(key.Type, key.Name));
            if (method is null)
            {
                log.Error($"A UI event calls '{call.MethodName}', which {target.GetType().Name} on '{target.Name}' does not have.");
                continue;
            }

            object?[]? arguments = null;
            var parameters = method.GetParameters();
            if (parameters.Length == 1)
            {
                object? argument = call.Argument ?? (hasValue ? value : null);
                if (!MessageRouter.TryConvert(argument, parameters[0].ParameterType, out var converted))
                {
                    log.Error($"A UI event passes a {argument!.GetType().Name} to '{call.MethodName}' of {target.GetType().Name}, which cannot take it.");
                    continue;
                }

                arguments = [converted];
            }

            try
            {
                method.Invoke(target, arguments);
            }
            catch (TargetInvocationException exception)
            {
                log.Error($"{target.GetType().Name} on '{target.Name}' failed in '{call.MethodName}', called by a UI event: {exception.InnerException}");
            }
        }
    }

    private protected static void Guard(Log log, Action run)
    {
        try
        {
            run();
        }
        catch (Exception exception)
        {
            log.Error($"A UI event listener failed: {exception}");
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        MethodInfo? best = null;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                int count = method.GetParameters().Length;
                if (method.Name == name && !method.IsGenericMethodDefinition && count <= 1 && (best is null || count == 1))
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

/// <summary>An event without a value, such as a button's click.</summary>
[Serializable]
public sealed class UiEvent : UiEventBase
{
    // Copies are made field by field from a shallow clone; these stay out of the copy (NonSerialized), and the
    // owner check makes a copy that inherited the original's list start its own.
    [NonSerialized]
    private List<Action>? listeners;

    [NonSerialized]
    private UiEvent? listenersOwner;

    public void AddListener(Action listener) => Own().Add(listener);

    public void RemoveListener(Action listener) => Own().Remove(listener);

    /// <summary>Runs the persistent calls and then the listeners, now.</summary>
    public void Invoke(Log log)
    {
        InvokeCalls(log, null, hasValue: false);
        if (listenersOwner != this || listeners is null)
        {
            return;
        }

        for (int i = 0; i < listeners.Count; i++)
        {
            var listener = listeners[i];
            Guard(log, listener);
        }
    }

    private List<Action> Own()
    {
        if (listenersOwner != this || listeners is null)
        {
            listeners = [];
            listenersOwner = this;
        }

        return listeners;
    }
}

/// <summary>An event that carries a value: a slider's number, a toggle's state, a field's text.</summary>
[Serializable]
public sealed class UiEvent<T> : UiEventBase
{
    [NonSerialized]
    private List<Action<T>>? listeners;

    [NonSerialized]
    private UiEvent<T>? listenersOwner;

    public void AddListener(Action<T> listener) => Own().Add(listener);

    public void RemoveListener(Action<T> listener) => Own().Remove(listener);

    /// <summary>Runs the persistent calls and then the listeners with <paramref name="value"/>, now.</summary>
    public void Invoke(T value, Log log)
    {
        InvokeCalls(log, value, hasValue: true);
        if (listenersOwner != this || listeners is null)
        {
            return;
        }

        for (int i = 0; i < listeners.Count; i++)
        {
            var listener = listeners[i];
            Guard(log, () => listener(value));
        }
    }

    private List<Action<T>> Own()
    {
        if (listenersOwner != this || listeners is null)
        {
            listeners = [];
            listenersOwner = this;
        }

        return listeners;
    }
}
