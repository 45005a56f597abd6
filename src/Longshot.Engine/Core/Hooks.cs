using System.Reflection;

namespace Longshot.Engine.Core;

/// <summary>
/// Which frame callbacks a behaviour type overrides, so that only those are called.
/// Looked up by reflection once per type and cached.
/// </summary>
internal static class Hooks
{
    private static readonly Dictionary<Type, HookSet> Cache = new();

    public static HookSet For(Type type)
    {
        if (Cache.TryGetValue(type, out HookSet set))
        {
            return set;
        }
        set = new HookSet(
            Overrides(type, "Update"),
            Overrides(type, "LateUpdate"),
            Overrides(type, "FixedUpdate"),
            Overrides(type, "OnGUI"));
        Cache[type] = set;
        return set;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage(KeptWhole.Category, "IL2070", Justification = KeptWhole.Justification)]
    private static bool Overrides(Type type, string name)
    {
        // The base definition must be Behaviour's own method, so a method that merely hides it
        // with `new`, or an overload with parameters, gives false.
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
