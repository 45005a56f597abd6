/*
 * Converts between runtime values and console text, independent of the machine's culture.
 * Formatting picks a rule by the value's runtime type, while parsing is driven by a target type
 * the caller supplies. Parsing first strips a nullable wrapper, then tries one branch per
 * supported type, with helpers for booleans and enums. It reports failure through its return value
 * and an error message. No state is kept between calls.
 */
using System.Globalization;
using Longshot.Engine.Core;

namespace Longshot.Engine.Commands;

/// <summary>
/// How the console prints and parses values: invariant culture, lower-case booleans, enum names.
/// <c>get</c> prints through it and <c>set</c> parses through it, so what one prints the other reads.
/// </summary>
internal static class ValueText
{
    internal static string Format(object? value)
    {
        // The first matching arm wins. A destroyed engine object prints "null" although its
        // reference is not null, so that arm has to stay ahead of the general ones. Integers and
        // decimals have no arm of their own and go through IFormattable.
        return value switch
        {
            null => "null",
            string s => s,
            bool b => b ? "true" : "false",
            float f => f.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString(CultureInfo.InvariantCulture),
            Enum e => e.ToString(),
            EngineObject { IsDestroyed: true } => "null",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        };
    }

    /// <summary>Parses text as int, long, short, byte, float, double, decimal, bool, string, an enum, or a nullable of these.</summary>
    internal static bool TryParse(string text, Type type, out object? value, out string error)
    {
        value = null;
        error = string.Empty;
        Type? inner = Nullable.GetUnderlyingType(type);
        if (inner != null)
        {
            // Only nullable targets accept "null", in any case, and succeed with a null value. For
            // a string target the same text is stored as the four letters.
            if (string.Equals(text, "null", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
            type = inner;
        }
        const NumberStyles integer = NumberStyles.Integer;
        const NumberStyles real = NumberStyles.Float;
        CultureInfo inv = CultureInfo.InvariantCulture;
        bool ok;
        if (type == typeof(string))
        {
            value = text;
            return true;
        }
        if (type == typeof(int))
        {
            ok = int.TryParse(text, integer, inv, out int v);
            value = v;
        }
        else if (type == typeof(long))
        {
            ok = long.TryParse(text, integer, inv, out long v);
            value = v;
        }
        else if (type == typeof(short))
        {
            ok = short.TryParse(text, integer, inv, out short v);
            value = v;
        }
        else if (type == typeof(byte))
        {
            // Out-of-range text fails instead of wrapping: "256" is refused for a byte.
            ok = byte.TryParse(text, integer, inv, out byte v);
            value = v;
        }
        else if (type == typeof(float))
        {
            // The framework parser accepts "NaN" and "Infinity", so the finite check is what turns
            // them away.
            ok = float.TryParse(text, real, inv, out float v) && float.IsFinite(v);
            value = v;
        }
        else if (type == typeof(double))
        {
            ok = double.TryParse(text, real, inv, out double v) && double.IsFinite(v);
            value = v;
        }
        else if (type == typeof(decimal))
        {
            ok = decimal.TryParse(text, real, inv, out decimal v);
            value = v;
        }
        else if (type == typeof(bool))
        {
            ok = TryParseBool(text, out bool v);
            value = v;
        }
        else if (type.IsEnum)
        {
            ok = TryParseEnum(text, type, out value);
        }
        else
        {
            error = $"cannot set a {type.Name} from text";
            return false;
        }
        if (!ok)
        {
            error = $"'{text}' is not a valid {(type.IsEnum ? type.Name : TypeWord(type))}";
            // The numeric and boolean branches have already stored a default such as 0, so it is
            // cleared to give callers null on every failure.
            value = null;
        }
        return ok;
    }

    private static bool TryParseBool(string text, out bool value)
    {
        switch (text.ToLowerInvariant())
        {
            case "true" or "1" or "on" or "yes":
                value = true;
                return true;
            case "false" or "0" or "off" or "no":
                value = false;
                return true;
            default:
                value = false;
                return false;
        }
    }

    private static bool TryParseEnum(string text, Type type, out object? value)
    {
        value = null;
        // Names are tried before numbers and match in any case; the declared spelling is what gets
        // parsed.
        foreach (string name in Enum.GetNames(type))
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                value = Enum.Parse(type, name);
                return true;
            }
        }
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n))
        {
            // Converting to the enum type first matters, because IsDefined throws when handed a
            // long for an enum with another underlying type. With members 0, 1 and 2, "2" succeeds
            // and "7" fails.
            object candidate = Enum.ToObject(type, n);
            if (Enum.IsDefined(type, candidate))
            {
                value = candidate;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Receives the type with its nullable wrapper removed, so int? also reads "integer". Float,
    /// double and decimal fall through to "number".
    /// </summary>
    private static string TypeWord(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ? "integer"
        : t == typeof(bool) ? "boolean (true or false)"
        : "number";
}
