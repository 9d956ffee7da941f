using System.Collections.Concurrent;
using System.Reflection;

namespace FrontierSiege.Engine.Core;

/// <summary>
/// A component type's receiver of a named message that carries a <typeparamref name="T"/>: the method found by
/// name, bound once to a typed delegate with the argument's conversion chosen once, so that delivering calls it
/// directly: no reflective call, no argument array, no boxing. Found once per component type, name and
/// argument type.
/// </summary>
internal abstract class MessageCall<T>
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MessageCall<T>?> Calls = new();

    /// <summary>The receiver of <paramref name="name"/> on <paramref name="componentType"/>, or null when it has none.</summary>
    public static MessageCall<T>? Find(Type componentType, string name) =>
        Calls.GetOrAdd((componentType, name), static key => Bind(key.Type, key.Name));

    /// <summary>
    /// Calls the receiver on <paramref name="owner"/>; false, without a call, when the argument cannot be
    /// converted into what the receiver takes. The receiver's own exceptions pass through.
    /// </summary>
    public abstract bool TryDeliver(Component owner, T argument);

    private static MessageCall<T>? Bind(Type type, string name)
    {
        if (MessageMethods.Find(type, name) is not { } method)
        {
            return null;
        }

        var owner = method.DeclaringType!;
        if (method.GetParameters() is not [{ } parameter])
        {
            return Make(typeof(WithoutParameter<,>), [typeof(T), owner], MessageMethods.Bind(method, owner, null));
        }

        var taken = parameter.ParameterType;
        if (taken.IsByRef || taken.IsPointer || taken.IsByRefLike)
        {
            return new Refusing<T>();
        }

        var call = MessageMethods.Bind(method, owner, taken);
        if (typeof(T) == typeof(NoArgument))
        {
            return Make(typeof(Defaulted<,,>), [typeof(T), owner, taken], call);
        }

        if (typeof(T) == taken)
        {
            return Make(typeof(Direct<,>), [typeof(T), owner], call);
        }

        bool exact = typeof(T).IsSealed && Nullable.GetUnderlyingType(typeof(T)) is null;
        return exact || taken.IsAssignableFrom(typeof(T))
            ? Make(typeof(Converted<,,>), [typeof(T), owner, taken], call, ArgumentConverter.For(typeof(T), taken))
            : Make(typeof(ByRuntimeType<,,>), [typeof(T), owner, taken], call);
    }

    private static MessageCall<T> Make(Type call, Type[] types, params object[] arguments) =>
        (MessageCall<T>)Activator.CreateInstance(call.MakeGenericType(types), arguments)!;
}

/// <summary>The argument of a message sent without one: a receiver with a parameter gets its type's default.</summary>
internal readonly struct NoArgument;

/// <summary>Finding a message's receiving method by name and binding it to a typed delegate.</summary>
internal static class MessageMethods
{
    /// <summary>
    /// The method of that name on the type or a base below <see cref="Component"/>, nearest type first: within a
    /// type, one with a parameter before one without; methods with more parameters take no messages.
    /// </summary>
    public static MethodInfo? Find(Type type, string name)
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

    /// <summary>
    /// An <c>Action&lt;owner&gt;</c> (no <paramref name="parameter"/>) or <c>Action&lt;owner, parameter&gt;</c> that
    /// calls <paramref name="method"/>; what a method returns is dropped, as a message has no answer.
    /// </summary>
    public static Delegate Bind(MethodInfo method, Type owner, Type? parameter)
    {
        var types = parameter is null ? new[] { owner } : [owner, parameter];
        if (method.ReturnType == typeof(void))
        {
            var action = parameter is null ? typeof(Action<>) : typeof(Action<,>);
            return method.CreateDelegate(action.MakeGenericType(types));
        }

        var dropping = typeof(MessageMethods).GetMethod(parameter is null ? nameof(DropWithout) : nameof(DropWith), BindingFlags.NonPublic | BindingFlags.Static)!;
        return (Delegate)dropping.MakeGenericMethod([.. types, method.ReturnType]).Invoke(null, [method])!;
    }

    private static Action<TOwner> DropWithout<TOwner, TResult>(MethodInfo method)
    {
        var call = method.CreateDelegate<Func<TOwner, TResult>>();
        return owner => call(owner);
    }

    private static Action<TOwner, TParameter> DropWith<TOwner, TParameter, TResult>(MethodInfo method)
    {
        var call = method.CreateDelegate<Func<TOwner, TParameter, TResult>>();
        return (owner, argument) => call(owner, argument);
    }
}

/// <summary>A receiver without a parameter: the argument is not passed.</summary>
internal sealed class WithoutParameter<T, TOwner>(Delegate call) : MessageCall<T>
    where TOwner : Component
{
    private readonly Action<TOwner> call = (Action<TOwner>)call;

    public override bool TryDeliver(Component owner, T argument)
    {
        call((TOwner)owner);
        return true;
    }
}

/// <summary>A message without an argument to a receiver with a parameter: it gets the parameter type's default.</summary>
internal sealed class Defaulted<T, TOwner, TParameter>(Delegate call) : MessageCall<T>
    where TOwner : Component
{
    private readonly Action<TOwner, TParameter> call = (Action<TOwner, TParameter>)call;

    public override bool TryDeliver(Component owner, T argument)
    {
        call((TOwner)owner, default!);
        return true;
    }
}

/// <summary>A receiver that takes exactly the argument's type.</summary>
internal sealed class Direct<T, TOwner>(Delegate call) : MessageCall<T>
    where TOwner : Component
{
    private readonly Action<TOwner, T> call = (Action<TOwner, T>)call;

    public override bool TryDeliver(Component owner, T argument)
    {
        call((TOwner)owner, argument);
        return true;
    }
}

/// <summary>A receiver whose parameter the argument converts into by its type as sent; a null argument is the parameter's default.</summary>
internal sealed class Converted<T, TOwner, TParameter>(Delegate call, ArgumentConverter converter) : MessageCall<T>
    where TOwner : Component
{
    private readonly Action<TOwner, TParameter> call = (Action<TOwner, TParameter>)call;
    private readonly ArgumentConverter<T, TParameter> converter = (ArgumentConverter<T, TParameter>)converter;

    public override bool TryDeliver(Component owner, T argument)
    {
        // Asked of a value type, "is null" would box it in code the JIT does not optimise.
        if (!typeof(T).IsValueType && argument is null)
        {
            call((TOwner)owner, default!);
            return true;
        }

        if (!converter.TryConvert(argument, out var converted))
        {
            return false;
        }

        call((TOwner)owner, converted);
        return true;
    }
}

/// <summary>
/// A receiver whose parameter only the argument's own type decides about (an argument sent as an object or a
/// base type): the conversion is looked up by that type at each delivery.
/// </summary>
internal sealed class ByRuntimeType<T, TOwner, TParameter>(Delegate call) : MessageCall<T>
    where TOwner : Component
{
    private readonly Action<TOwner, TParameter> call = (Action<TOwner, TParameter>)call;

    public override bool TryDeliver(Component owner, T argument)
    {
        if (argument is null)
        {
            call((TOwner)owner, default!);
            return true;
        }

        if (!ArgumentConverter.For(argument.GetType(), typeof(TParameter)).TryConvertBoxed(argument, out var converted))
        {
            return false;
        }

        call((TOwner)owner, (TParameter)converted!);
        return true;
    }
}

/// <summary>A receiver whose parameter no message can fill (a reference or pointer parameter).</summary>
internal sealed class Refusing<T> : MessageCall<T>
{
    public override bool TryDeliver(Component owner, T argument) => false;
}
