using System.Collections;
using System.Reflection;
using Longshot.Engine.Core;

namespace Longshot.Engine.Timing;

/// <summary>
/// Finds a component's operations by name (delayed calls, sequences by name, console calls).
/// Look-ups are cached per type and name.
/// </summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private static readonly Dictionary<(Type, string), MethodInfo?> NoArg = new();

    /// <summary>The parameterless instance operation <paramref name="name"/> of <paramref name="type"/>, or null.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage(KeptWhole.Category, "IL2070", Justification = KeptWhole.Justification)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage(KeptWhole.Category, "IL2075", Justification = KeptWhole.Justification)]
    public static MethodInfo? Find(Type type, string name)
    {
        if (NoArg.TryGetValue((type, name), out MethodInfo? m))
        {
            return m;
        }
        m = null;
        for (Type? t = type; t != null && m == null; t = t.BaseType)
        {
            m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        }
        NoArg[(type, name)] = m;
        return m;
    }

    /// <summary>Calls a parameterless operation by name; false when the type has none.</summary>
    public static bool Call(object target, string name)
    {
        MethodInfo? m = Find(target.GetType(), name);
        if (m == null)
        {
            return false;
        }
        try
        {
            m.Invoke(target, null);
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"{target}.{name} failed: {e.InnerException}");
        }
        return true;
    }

    public static IEnumerator? InvokeRoutine(object target, string name)
    {
        MethodInfo? m = Find(target.GetType(), name);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            return null;
        }
        return (IEnumerator?)m.Invoke(target, null);
    }
}
