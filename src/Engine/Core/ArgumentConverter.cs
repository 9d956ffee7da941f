using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace FrontierSiege.Engine.Core;

/// <summary>
/// Turns a message argument of one type into what a receiving parameter takes, by the one set of rules named
/// messages and UI calls share: a value the parameter can hold passes as it is; a type's own implicit conversion
/// applies (a number into a value that carries more, and that value back into a number, which then converts
/// on); a real number is truncated toward zero for a whole-number parameter; other numbers, texts and
/// flags convert as <see cref="Convert.ChangeType(object, Type, IFormatProvider)"/> would. Chosen once per pair
/// of types, so that converting calls typed code: no reflective call, no boxing of either side.
/// </summary>
internal abstract class ArgumentConverter
{
    private static readonly ConcurrentDictionary<(Type From, Type To), ArgumentConverter> Converters = new();

    /// <summary>The converter from values whose type is exactly <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static ArgumentConverter For(Type from, Type to) => Converters.GetOrAdd((from, to), static key => Choose(key.From, key.To));

    /// <summary>Converts a boxed value of this converter's source type; false when it cannot be taken.</summary>
    public abstract bool TryConvertBoxed(object value, out object? converted);

    private static ArgumentConverter Choose(Type from, Type to)
    {
        if (Nullable.GetUnderlyingType(to) == from)
        {
            return Make(typeof(IntoNullable<>), [from]);
        }

        if (to.IsAssignableFrom(from))
        {
            return Make(typeof(Assignable<,>), from, to);
        }

        if (FindConversion(from, to) is { } conversion)
        {
            return conversion.ReturnType == to
                ? Make(typeof(Implicit<,>), [from, to], conversion)
                : Make(typeof(ImplicitThen<,,>), [from, conversion.ReturnType, to], conversion);
        }

        bool isReal = from == typeof(float) || from == typeof(double) || from == typeof(decimal);
        bool isWhole = to == typeof(int) || to == typeof(long) || to == typeof(short);
        if (isReal && isWhole)
        {
            return Make(typeof(Truncating<,>), from, to);
        }

        if (typeof(IConvertible).IsAssignableFrom(from) && (to.IsPrimitive || to == typeof(decimal)))
        {
            return Make(typeof(Changing<,>), from, to);
        }

        return Make(typeof(Refusing<,>), from, to);
    }

    private static ArgumentConverter Make(Type converter, Type from, Type to) => Make(converter, [from, to]);

    private static ArgumentConverter Make(Type converter, Type[] types, params object[] arguments) =>
        (ArgumentConverter)Activator.CreateInstance(converter.MakeGenericType(types), arguments)!;

    /// <summary>
    /// A declared implicit conversion from exactly <paramref name="from"/> to exactly <paramref name="to"/>, on
    /// either type; for a number <paramref name="to"/>, else one of <paramref name="from"/> into any number.
    /// </summary>
    private static MethodInfo? FindConversion(Type from, Type to) =>
        Exact(from, to) ?? (to.IsPrimitive && from != to ? IntoNumber(from) : null);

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

    private sealed class Assignable<TFrom, TTo> : ArgumentConverter<TFrom, TTo>
        where TFrom : TTo
    {
        public override bool TryConvert(TFrom value, out TTo converted)
        {
            converted = value;
            return true;
        }
    }

    private sealed class IntoNullable<TFrom> : ArgumentConverter<TFrom, TFrom?>
        where TFrom : struct
    {
        public override bool TryConvert(TFrom value, out TFrom? converted)
        {
            converted = value;
            return true;
        }
    }

    private sealed class Implicit<TFrom, TTo>(MethodInfo conversion) : ArgumentConverter<TFrom, TTo>
    {
        private readonly Func<TFrom, TTo> convert = conversion.CreateDelegate<Func<TFrom, TTo>>();

        public override bool TryConvert(TFrom value, out TTo converted)
        {
            converted = convert(value);
            return true;
        }
    }

    private sealed class ImplicitThen<TFrom, TMiddle, TTo>(MethodInfo conversion) : ArgumentConverter<TFrom, TTo>
    {
        private readonly Func<TFrom, TMiddle> convert = conversion.CreateDelegate<Func<TFrom, TMiddle>>();
        private readonly ArgumentConverter<TMiddle, TTo> then = (ArgumentConverter<TMiddle, TTo>)For(typeof(TMiddle), typeof(TTo));

        public override bool TryConvert(TFrom value, out TTo converted) => then.TryConvert(convert(value), out converted);
    }

    private sealed class Truncating<TFrom, TTo> : ArgumentConverter<TFrom, TTo>
        where TFrom : IConvertible
    {
        private readonly Func<double, TTo> change = Changing<double, TTo>.Change;

        public override bool TryConvert(TFrom value, out TTo converted)
        {
            try
            {
                converted = change(Math.Truncate(value.ToDouble(CultureInfo.InvariantCulture)));
                return true;
            }
            catch (OverflowException)
            {
                converted = default!;
                return false;
            }
        }
    }

    private sealed class Changing<TFrom, TTo> : ArgumentConverter<TFrom, TTo>
        where TFrom : IConvertible
    {
        public static readonly Func<TFrom, TTo> Change = ChangeInto();

        public override bool TryConvert(TFrom value, out TTo converted)
        {
            try
            {
                converted = Change(value);
                return true;
            }
            catch (Exception exception) when (exception is OverflowException or InvalidCastException or FormatException)
            {
                converted = default!;
                return false;
            }
        }

        // Each is the call Convert.ChangeType makes for that target type; typed, so that nothing is boxed.
        private static Func<TFrom, TTo> ChangeInto()
        {
            var invariant = CultureInfo.InvariantCulture;
            object change = typeof(TTo) switch
            {
                var t when t == typeof(bool) => (Func<TFrom, bool>)(v => v.ToBoolean(invariant)),
                var t when t == typeof(char) => (Func<TFrom, char>)(v => v.ToChar(invariant)),
                var t when t == typeof(sbyte) => (Func<TFrom, sbyte>)(v => v.ToSByte(invariant)),
                var t when t == typeof(byte) => (Func<TFrom, byte>)(v => v.ToByte(invariant)),
                var t when t == typeof(short) => (Func<TFrom, short>)(v => v.ToInt16(invariant)),
                var t when t == typeof(ushort) => (Func<TFrom, ushort>)(v => v.ToUInt16(invariant)),
                var t when t == typeof(int) => (Func<TFrom, int>)(v => v.ToInt32(invariant)),
                var t when t == typeof(uint) => (Func<TFrom, uint>)(v => v.ToUInt32(invariant)),
                var t when t == typeof(long) => (Func<TFrom, long>)(v => v.ToInt64(invariant)),
                var t when t == typeof(ulong) => (Func<TFrom, ulong>)(v => v.ToUInt64(invariant)),
                var t when t == typeof(float) => (Func<TFrom, float>)(v => v.ToSingle(invariant)),
                var t when t == typeof(double) => (Func<TFrom, double>)(v => v.ToDouble(invariant)),
                var t when t == typeof(decimal) => (Func<TFrom, decimal>)(v => v.ToDecimal(invariant)),
                _ => (Func<TFrom, TTo>)(_ => throw new InvalidCastException($"No conversion into {typeof(TTo).Name}.")),
            };
            return (Func<TFrom, TTo>)change;
        }
    }

    private sealed class Refusing<TFrom, TTo> : ArgumentConverter<TFrom, TTo>
    {
        public override bool TryConvert(TFrom value, out TTo converted)
        {
            converted = default!;
            return false;
        }
    }
}

/// <summary>A converter from <typeparamref name="TFrom"/> (exactly that type) into <typeparamref name="TTo"/>.</summary>
internal abstract class ArgumentConverter<TFrom, TTo> : ArgumentConverter
{
    /// <summary>False when the value cannot be taken (out of range, not a number, no conversion).</summary>
    public abstract bool TryConvert(TFrom value, out TTo converted);

    public override bool TryConvertBoxed(object value, out object? converted)
    {
        bool taken = TryConvert((TFrom)value, out var typed);
        converted = typed;
        return taken;
    }
}
