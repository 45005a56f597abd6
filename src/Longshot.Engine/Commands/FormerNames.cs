using System.Reflection;
using Longshot.Engine.Core;

namespace Longshot.Engine.Commands;

/// <summary>
/// Former names the console still answers to: a type, a field or property, or an operation renamed since
/// scripts were written against it. <c>get</c>, <c>set</c> and <c>send</c> try the current names first and
/// these after, and answer in the names they were asked in.
/// </summary>
/// <remarks>
/// The game keeps its table of former names in one place and registers it at start; registering the same
/// entry again does nothing, and a former name that already stands for something else is refused.
/// </remarks>
public static class FormerNames
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, List<(string Former, string Current)>> Members = new();
    private static readonly Dictionary<Type, List<(string Former, string Current)>> Operations = new();

    /// <summary><c>get</c>/<c>set</c> <paramref name="former"/> reaches <paramref name="type"/>.</summary>
    public static void AddType(string former, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckName(former, nameof(former));
        if (!MemberAccess.IsGameAssembly(type.Assembly))
        {
            throw new ArgumentException(
                $"{type.FullName} is not one of the game's or the engine's own types; the console reaches no others", nameof(type));
        }
        lock (Gate)
        {
            if (Types.TryGetValue(former, out Type? existing))
            {
                if (existing != type)
                {
                    throw new ArgumentException(
                        $"the former type name '{former}' already stands for {existing.FullName}, not {type.FullName}", nameof(former));
                }
                return;
            }
            Types.Add(former, type);
        }
    }

    /// <summary>
    /// The field or property <paramref name="current"/> of <paramref name="type"/> (and of the types derived
    /// from it) is also reached as <paramref name="former"/>.
    /// </summary>
    public static void AddMember(Type type, string former, string current)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckName(former, nameof(former));
        CheckName(current, nameof(current));
        if (MemberAccess.FindMember(type, current, StringComparison.Ordinal) == null)
        {
            throw new ArgumentException($"{type.FullName} has no field or property '{current}' for the former name '{former}'", nameof(current));
        }
        Add(Members, type, former, current, "member");
    }

    /// <summary>
    /// <c>send NAME <paramref name="former"/></c> calls the public operation <paramref name="current"/> of a
    /// component of <paramref name="type"/> (or of a type derived from it).
    /// </summary>
    public static void AddOperation(Type type, string former, string current)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckName(former, nameof(former));
        CheckName(current, nameof(current));
        if (!HasOperation(type, current))
        {
            throw new ArgumentException($"{type.FullName} has no public operation '{current}' for the former name '{former}'", nameof(current));
        }
        Add(Operations, type, former, current, "operation");
    }

    /// <summary>
    /// The types registered under <paramref name="asked"/>: exact case first, else any case (more than one
    /// only when names differing in case alone were registered). Each comes with the former name as registered.
    /// </summary>
    internal static List<(Type Type, string Former)> FindTypes(string asked)
    {
        var found = new List<(Type, string)>();
        lock (Gate)
        {
            if (Types.TryGetValue(asked, out Type? exact))
            {
                found.Add((exact, asked));
                return found;
            }
            foreach (KeyValuePair<string, Type> entry in Types)
            {
                if (string.Equals(entry.Key, asked, StringComparison.OrdinalIgnoreCase) && !found.Exists(f => f.Item1 == entry.Value))
                {
                    found.Add((entry.Value, entry.Key));
                }
            }
        }
        return found;
    }

    /// <summary>
    /// The current member name that <paramref name="asked"/> stands for on <paramref name="type"/> or its
    /// nearest base type that registered it, with the former name as registered; null when none does.
    /// </summary>
    internal static (string Former, string Current)? FindMember(Type type, string asked, StringComparison comparison)
        => Find(Members, type, asked, comparison);

    /// <summary>The current operation <paramref name="asked"/> stands for on <paramref name="type"/> or a base type (exact case).</summary>
    internal static string? FindOperation(Type type, string asked)
        => Find(Operations, type, asked, StringComparison.Ordinal)?.Current;

    private static void Add(Dictionary<Type, List<(string Former, string Current)>> table, Type type, string former, string current, string kind)
    {
        lock (Gate)
        {
            if (!table.TryGetValue(type, out List<(string Former, string Current)>? entries))
            {
                entries = new List<(string, string)>(1);
                table.Add(type, entries);
            }
            foreach ((string f, string c) in entries)
            {
                if (string.Equals(f, former, StringComparison.Ordinal))
                {
                    if (!string.Equals(c, current, StringComparison.Ordinal))
                    {
                        throw new ArgumentException(
                            $"the former {kind} name {type.Name}.{former} already stands for {type.Name}.{c}, not {type.Name}.{current}", nameof(former));
                    }
                    return;
                }
            }
            entries.Add((former, current));
        }
    }

    private static (string Former, string Current)? Find(
        Dictionary<Type, List<(string Former, string Current)>> table, Type type, string asked, StringComparison comparison)
    {
        lock (Gate)
        {
            if (table.Count == 0)
            {
                return null;
            }
            for (Type? t = type; t != null; t = t.BaseType)
            {
                if (!table.TryGetValue(t, out List<(string Former, string Current)>? entries))
                {
                    continue;
                }
                foreach ((string former, string current) in entries)
                {
                    if (string.Equals(former, asked, comparison))
                    {
                        return (former, current);
                    }
                }
            }
        }
        return null;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage(KeptWhole.Category, "IL2070", Justification = KeptWhole.Justification)]
    private static bool HasOperation(Type type, string name)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (string.Equals(m.Name, name, StringComparison.Ordinal) && !m.IsSpecialName && !m.IsGenericMethodDefinition)
            {
                return true;
            }
        }
        return false;
    }

    private static void CheckName(string name, string parameter)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsWhiteSpace))
        {
            throw new ArgumentException($"'{name}' cannot be a name the console is asked for: it is empty or holds a space", parameter);
        }
    }
}
