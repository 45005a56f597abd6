/*
 * Deep-copies a GameObject tree in two passes, then places the result in a scene. The first pass,
 * CopyTree, recursively builds the objects, shallow-clones their components and records each
 * original with its copy in a map. The second, Remap, uses that map to redirect fields of the
 * cloned components; FieldsOf supplies the fields to check from a per-type cache. Only then does
 * Clone attach the root, set its scene and pose and activate it, so activation works on a finished
 * tree.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Longshot.Engine.Scenes;

namespace Longshot.Engine.Core;

/// <summary>
/// Copies an object tree: every object, its flags and transform, and a field-by-field copy of every
/// component. References to objects or components inside the copied tree (also inside arrays and
/// lists, which are copied) are pointed at their copies; references outside it, and shared assets, are kept.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> RefFields = new();

    public static GameObject Clone(GameObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // Keys match by identity, because EngineObject.Equals treats two destroyed objects as
        // equal.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        Scene? target = parent?.GameObject.Scene ?? Runtime.Current.SceneManager.TargetScene;
        GameObject root = CopyTree(template, map);
        // This waits until the whole tree is copied, since a component may refer to an object that
        // CopyTree reaches later. Transforms are skipped: each copy has a fresh one, linked by
        // AttachInternal.
        foreach (KeyValuePair<EngineObject, EngineObject> pair in map)
        {
            if (pair.Value is Component c && c is not Transform)
            {
                Remap(c, map);
            }
        }
        root.Transform.AttachInternal(null);
        root.SetSceneRaw(null);
        // The overloaded operator makes a destroyed parent count as null, so the copy then becomes
        // a scene root.
        if (parent != null)
        {
            root.Transform.AttachInternal(parent);
            root.MoveToScene(target);
        }
        else
        {
            root.MoveToScene(target);
            target?.AddRoot(root);
        }
        if (position.HasValue)
        {
            root.Transform.Position = position.Value;
        }
        if (rotation.HasValue)
        {
            root.Transform.Rotation = rotation.Value;
        }
        // False when the root or an ancestor is inactive or the scene is not live; a later
        // SetActive can then do the activation through OnHierarchyActivationMaybeChanged.
        if (root.IsLive)
        {
            Runtime.Current.ActivateTree(root);
        }
        return root;
    }

    private static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        // The null scene keeps the constructor from registering the copy as a scene root; Clone
        // assigns the scene to the whole tree later.
        var copy = new GameObject(source.Name, null)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSelfRaw(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        IReadOnlyList<Component> comps = source.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            // The GameObject constructor already made the copy's transform. Destroyed components
            // get no map entry, so references to them stay unchanged.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            Component clone = c.CloneShallow();
            // The shallow clone still holds the source's object as its owner, so the reset must
            // come before Attach, which sets the new one.
            clone.ResetAfterClone();
            clone.Attach(copy);
            copy.ComponentList.Add(clone);
            map[c] = clone;
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            GameObject child = source.Transform.GetChild(i).GameObject;
            if (child.IsDestroyed)
            {
                continue;
            }
            GameObject childCopy = CopyTree(child, map);
            childCopy.Transform.AttachInternal(copy.Transform);
        }
        return copy;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage(KeptWhole.Category, "IL2072", Justification = KeptWhole.Justification)]
    private static void Remap(Component clone, Dictionary<EngineObject, EngineObject> map)
    {
        FieldInfo[] fields = FieldsOf(clone.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            FieldInfo f = fields[i];
            object? value = f.GetValue(clone);
            switch (value)
            {
                case EngineObject eo:
                    if (map.TryGetValue(eo, out EngineObject? mapped))
                    {
                        f.SetValue(clone, mapped);
                    }
                    break;
                case Array array:
                    // Collections are copied so that the clone never shares a mutable list with its template.
                    var arrayCopy = (Array)array.Clone();
                    if (typeof(EngineObject).IsAssignableFrom(array.GetType().GetElementType()))
                    {
                        for (int k = 0; k < arrayCopy.Length; k++)
                        {
                            if (arrayCopy.GetValue(k) is EngineObject e && map.TryGetValue(e, out EngineObject? m))
                            {
                                arrayCopy.SetValue(m, k);
                            }
                        }
                    }
                    f.SetValue(clone, arrayCopy);
                    break;
                // Other list types, such as a non-generic class derived from List<T>, match no
                // case and stay shared with the template.
                case IList list when list.GetType().IsGenericType && list.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var listCopy = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (object? item in list)
                    {
                        // With A and B in the tree and X outside it, a list of A, B, X, null
                        // becomes copy of A, copy of B, X, null.
                        listCopy.Add(item is EngineObject e && map.TryGetValue(e, out EngineObject? m) ? m : item);
                    }
                    f.SetValue(clone, listCopy);
                    break;
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage(KeptWhole.Category, "IL2070", Justification = KeptWhole.Justification)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage(KeptWhole.Category, "IL2075", Justification = KeptWhole.Justification)]
    private static FieldInfo[] FieldsOf(Type type)
    {
        if (RefFields.TryGetValue(type, out FieldInfo[]? fields))
        {
            return fields;
        }
        // The engine's own bookkeeping on Component and Behaviour is reset by ResetAfterClone, not copied.
        var list = new List<FieldInfo>();
        // Reflection does not return a base class's private fields, so each level is read
        // separately; DeclaredOnly keeps inherited fields from being listed twice.
        for (Type? t = type; t != null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Type ft = f.FieldType;
                // The declared type decides: a field typed object or IList<T> is not collected and
                // keeps the template's value, whatever it holds.
                if (typeof(EngineObject).IsAssignableFrom(ft) || ft.IsArray || typeof(IList).IsAssignableFrom(ft))
                {
                    list.Add(f);
                }
            }
        }
        fields = list.ToArray();
        RefFields[type] = fields;
        return fields;
    }
}
