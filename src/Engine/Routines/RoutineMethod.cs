using System.Collections;
using System.Reflection;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Routines;

/// <summary>
/// A component's routine method found by name, bound once to a typed delegate, so that starting it by name calls
/// the method directly: no reflective call, no argument array. Found once per component type and name.
/// </summary>
internal abstract class RoutineMethod
{
    /// <summary>Calls the method on <paramref name="owner"/>; the argument is ignored by a method that takes none.</summary>
    public abstract IEnumerator Begin(Component owner, object? argument);

    /// <summary>The routine method of that name on the type or a base below <see cref="Component"/>, or null.</summary>
    public static RoutineMethod? Find(Type type, string name)
    {
        var method = FindMethod(type, name, typeof(IEnumerator));
        if (method is null)
        {
            return null;
        }

        var parameters = method.GetParameters();
        var owner = method.DeclaringType!;
        var bound = parameters.Length == 0
            ? typeof(WithoutArgument<>).MakeGenericType(owner)
            : typeof(WithArgument<,>).MakeGenericType(owner, parameters[0].ParameterType);
        return (RoutineMethod)Activator.CreateInstance(bound, method)!;
    }

    /// <summary>
    /// The first instance method of that name with at most one parameter (none when <paramref name="returnType"/>
    /// is null) returning <paramref name="returnType"/>, on the type or a base below <see cref="Component"/>.
    /// </summary>
    public static MethodInfo? FindMethod(Type type, string name, Type? returnType)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name == name
                    && method.GetParameters().Length <= (returnType is null ? 0 : 1)
                    && (returnType is null || returnType.IsAssignableFrom(method.ReturnType)))
                {
                    return method;
                }
            }
        }

        return null;
    }

    private sealed class WithoutArgument<TOwner>(MethodInfo method) : RoutineMethod
        where TOwner : Component
    {
        private readonly Func<TOwner, IEnumerator> body = method.CreateDelegate<Func<TOwner, IEnumerator>>();

        public override IEnumerator Begin(Component owner, object? argument) => body((TOwner)owner);
    }

    private sealed class WithArgument<TOwner, TArgument>(MethodInfo method) : RoutineMethod
        where TOwner : Component
    {
        private readonly Func<TOwner, TArgument, IEnumerator> body = method.CreateDelegate<Func<TOwner, TArgument, IEnumerator>>();

        // A missing argument is the parameter's default, as a reflective call would pass it.
        public override IEnumerator Begin(Component owner, object? argument) =>
            body((TOwner)owner, argument is null ? default! : (TArgument)argument);
    }
}
