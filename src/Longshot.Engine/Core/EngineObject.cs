namespace Longshot.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene (objects and their components).
/// A destroyed object compares equal to null, so <c>if (target == null)</c> also catches
/// references to objects that were destroyed since they were taken.
/// </summary>
public abstract class EngineObject
{
    private bool _destroyed;

    /// <summary>True once the object has been destroyed (end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => _destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>True when <paramref name="obj"/> is a live (not null, not destroyed) object.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aDead = a is null || a._destroyed;
        bool bDead = b is null || b._destroyed;
        if (aDead || bDead)
        {
            return aDead && bDead;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && _destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys an object or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Runtime.Current.Destroy(obj, 0f);

    /// <summary>Destroys an object or a component after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay) => Runtime.Current.Destroy(obj, delay);

    /// <summary>Destroys an object or component now; prefer <see cref="Destroy(EngineObject?)"/> inside frame code.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Runtime.Current.DestroyNow(obj);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => Runtime.Current.MakePersistent(obj);

    /// <summary>The one component of type <typeparamref name="T"/> on an active object, or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component => Runtime.Current.FindObjectOfType<T>(false);

    /// <summary>Every component of type <typeparamref name="T"/> on active objects.</summary>
    public static List<T> FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        Runtime.Current.FindObjectsOfType(list, false);
        return list;
    }

    /// <summary>Clones a template object tree; references inside the tree point into the clone.</summary>
    public static GameObject Instantiate(GameObject template) => Cloner.Clone(template, null, null, null);

    public static GameObject Instantiate(GameObject template, Transform? parent) => Cloner.Clone(template, parent, null, null);

    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        Cloner.Clone(template, null, position, rotation);

    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent) =>
        Cloner.Clone(template, parent, position, rotation);

    /// <summary>Clones the object of a component and returns the matching component of the clone.</summary>
    public static T Instantiate<T>(T templateComponent) where T : Component
    {
        GameObject clone = Cloner.Clone(templateComponent.GameObject, null, null, null);
        int index = templateComponent.GameObject.ComponentList.IndexOf(templateComponent);
        return (T)clone.Components[index];
    }
}
