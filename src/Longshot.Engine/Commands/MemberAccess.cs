using System.Reflection;
using Longshot.Engine.Core;

namespace Longshot.Engine.Commands;

/// <summary>
/// Finds what <c>get</c> and <c>set</c> name: a type by its simple name among the game's and the engine's own
/// assemblies (those named Longshot and Longshot.*; the framework's and the libraries' types are out of
/// reach), one of its fields or properties (any visibility), and the object that holds it (the scene's
/// component of that type, the class itself for static members, or a singleton's static Instance).
/// </summary>
/// <remarks>
/// Current names come first, then the <see cref="FormerNames"/> registered for renamed types and members;
/// answers and errors name the type and member as they were asked.
/// </remarks>
internal static class MemberAccess
{
    private const BindingFlags AllDeclared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly object TypeLock = new();
    private static Dictionary<string, List<Type>>? _typesByName;
    private static int _assemblyCount;

    /// <summary>A member and the object to read it on (null for a static member).</summary>
    internal readonly record struct Target(MemberInfo Member, object? Instance, Type MemberType, string Display);

    /// <summary>Resolves <c>TYPE MEMBER</c>; returns null and an error message when it cannot.</summary>
    internal static Target? Resolve(Runtime runtime, string typeName, string memberName, out string error)
    {
        Type? type = FindType(runtime, typeName, out string shownType, out error);
        if (type == null)
        {
            return null;
        }
        MemberInfo? member = FindMember(type, memberName, out string shownMember);
        if (member == null)
        {
            error = $"{shownType} has no field or property '{memberName}'";
            return null;
        }
        Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        string display = shownType + "." + shownMember;
        if (IsStatic(member))
        {
            return new Target(member, null, memberType, display);
        }
        object? instance = FindInstance(runtime, type, shownType, out error);
        if (instance == null)
        {
            return null;
        }
        return new Target(member, instance, memberType, display);
    }

    internal static object? GetValue(in Target target)
    {
        return target.Member switch
        {
            FieldInfo f => f.GetValue(target.Instance),
            PropertyInfo p => p.GetValue(target.Instance),
            _ => null,
        };
    }

    /// <summary>Sets the member from text; returns an error message, or null on success.</summary>
    internal static string? SetValue(in Target target, string text)
    {
        switch (target.Member)
        {
            case FieldInfo f when f.IsLiteral || f.IsInitOnly:
                return $"{target.Display} is read-only";
            case PropertyInfo p when p.GetSetMethod(nonPublic: true) == null:
                return $"{target.Display} is read-only";
        }
        if (!ValueText.TryParse(text, target.MemberType, out object? value, out string parseError))
        {
            return parseError;
        }
        if (target.Member is FieldInfo field)
        {
            field.SetValue(target.Instance, value);
        }
        else
        {
            ((PropertyInfo)target.Member).SetValue(target.Instance, value);
        }
        return null;
    }

    /// <summary>
    /// The type called <paramref name="name"/>: a full name, else a simple name (exact case first, then any case),
    /// else a former type name (exact case first, then any case). Among several, a component present in the scene
    /// wins. <paramref name="shown"/> is the name answers use: the type's own, or the former name as registered.
    /// </summary>
    internal static Type? FindType(Runtime runtime, string name, out string shown, out string error)
    {
        error = string.Empty;
        shown = name;
        Dictionary<string, List<Type>> byName = TypesByName();
        List<Type> candidates = new();
        if (name.Contains('.'))
        {
            foreach (List<Type> list in byName.Values)
            {
                foreach (Type t in list)
                {
                    if (string.Equals(t.FullName, name, StringComparison.Ordinal))
                    {
                        candidates.Add(t);
                    }
                }
            }
        }
        else if (byName.TryGetValue(name, out List<Type>? sameName))
        {
            foreach (Type t in sameName)
            {
                if (string.Equals(t.Name, name, StringComparison.Ordinal))
                {
                    candidates.Add(t);
                }
            }
            if (candidates.Count == 0)
            {
                candidates.AddRange(sameName);
            }
        }
        List<(Type Type, string Former)> formers = candidates.Count == 0 ? FormerNames.FindTypes(name) : new();
        foreach ((Type t, string _) in formers)
        {
            candidates.Add(t);
        }
        if (candidates.Count == 0)
        {
            error = $"no type '{name}'";
            return null;
        }
        if (candidates.Count > 1)
        {
            List<Type> present = candidates.FindAll(t => typeof(Component).IsAssignableFrom(t) && FindComponent(runtime, t) != null);
            if (present.Count > 0)
            {
                candidates = present;
            }
        }
        if (candidates.Count > 1)
        {
            error = $"'{name}' is ambiguous: " + string.Join(", ", candidates.Select(static t => t.FullName));
            return null;
        }
        Type found = candidates[0];
        int formerIndex = formers.FindIndex(f => f.Type == found);
        shown = formerIndex >= 0 ? formers[formerIndex].Former : found.Name;
        return found;
    }

    /// <summary>
    /// A field or property declared on the type or a base type: its current name in exact case, a former name
    /// in exact case, the current name in any case, a former name in any case. <paramref name="shown"/> is the
    /// name answers use: the member's own, or the former name as registered.
    /// </summary>
    internal static MemberInfo? FindMember(Type type, string name, out string shown)
    {
        foreach (StringComparison comparison in Comparisons)
        {
            if (FindMember(type, name, comparison) is MemberInfo current)
            {
                shown = current.Name;
                return current;
            }
            if (FormerNames.FindMember(type, name, comparison) is (string former, string now)
                && FindMember(type, now, StringComparison.Ordinal) is MemberInfo renamed)
            {
                shown = former;
                return renamed;
            }
        }
        shown = name;
        return null;
    }

    private static readonly StringComparison[] Comparisons = { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase };

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage(KeptWhole.Category, "IL2070", Justification = KeptWhole.Justification)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage(KeptWhole.Category, "IL2075", Justification = KeptWhole.Justification)]
    internal static MemberInfo? FindMember(Type type, string name, StringComparison comparison)
    {
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(AllDeclared))
            {
                if (string.Equals(f.Name, name, comparison) && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    return f;
                }
            }
            foreach (PropertyInfo p in t.GetProperties(AllDeclared))
            {
                if (string.Equals(p.Name, name, comparison) && p.GetIndexParameters().Length == 0 && p.GetGetMethod(nonPublic: true) != null)
                {
                    return p;
                }
            }
        }
        return null;
    }

    private static bool IsStatic(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetGetMethod(nonPublic: true) ?? p.GetSetMethod(nonPublic: true))!.IsStatic,
        _ => false,
    };

    private static object? FindInstance(Runtime runtime, Type type, string shownType, out string error)
    {
        error = string.Empty;
        if (typeof(Component).IsAssignableFrom(type))
        {
            Component? c = FindComponent(runtime, type);
            if (c == null)
            {
                error = $"no {shownType} in the scene";
            }
            return c;
        }
        MemberInfo? instanceMember = FindMember(type, "Instance", StringComparison.Ordinal)
            ?? FindMember(type, "instance", StringComparison.Ordinal);
        if (instanceMember == null || !IsStatic(instanceMember))
        {
            error = $"{shownType} is not a component and has no static Instance; only its static members can be used";
            return null;
        }
        object? value = instanceMember switch
        {
            FieldInfo f => f.GetValue(null),
            PropertyInfo p => p.GetValue(null),
            _ => null,
        };
        if (value == null || value is EngineObject { IsDestroyed: true })
        {
            error = $"{shownType}.{instanceMember.Name} is null";
            return null;
        }
        return value;
    }

    /// <summary>The scene's component of <paramref name="type"/>: an active one if there is, else any.</summary>
    internal static Component? FindComponent(Runtime runtime, Type type)
    {
        Component? active = null;
        Component? any = null;
        runtime.ForEachRoot(root =>
        {
            if (active == null)
            {
                Search(root, type, root.ActiveSelf, ref active, ref any);
            }
        });
        return active ?? any;
    }

    private static void Search(GameObject go, Type type, bool activePath, ref Component? active, ref Component? any)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        IReadOnlyList<Component> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!type.IsInstanceOfType(c) || c.IsDestroyed)
            {
                continue;
            }
            if (activePath)
            {
                active = c;
                return;
            }
            any ??= c;
        }
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount && active == null; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            Search(child, type, activePath && child.ActiveSelf, ref active, ref any);
        }
    }

    internal static bool IsGameAssembly(Assembly a)
    {
        string? n = a.GetName().Name;
        return n == "Longshot" || (n != null && n.StartsWith("Longshot.", StringComparison.Ordinal));
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage(KeptWhole.Category, "IL2026", Justification = KeptWhole.Justification)]
    private static Dictionary<string, List<Type>> TypesByName()
    {
        lock (TypeLock)
        {
            Assembly[] assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (_typesByName != null && assemblies.Length == _assemblyCount)
            {
                return _typesByName;
            }
            var map = new Dictionary<string, List<Type>>(StringComparer.OrdinalIgnoreCase);
            foreach (Assembly a in assemblies)
            {
                if (a.IsDynamic || !IsGameAssembly(a))
                {
                    continue;
                }
                Type?[] types;
                try
                {
                    types = a.GetTypes();
                }
                catch (ReflectionTypeLoadException e)
                {
                    types = e.Types;
                }
                catch (Exception)
                {
                    continue;
                }
                foreach (Type? t in types)
                {
                    if (t == null || t.IsGenericTypeDefinition || t.Name.Contains('<') || t.IsInterface)
                    {
                        continue;
                    }
                    if (!map.TryGetValue(t.Name, out List<Type>? list))
                    {
                        list = new List<Type>(1);
                        map[t.Name] = list;
                    }
                    list.Add(t);
                }
            }
            _typesByName = map;
            _assemblyCount = assemblies.Length;
            return map;
        }
    }
}
