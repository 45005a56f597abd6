namespace Longshot.Engine.Core;

/// <summary>
/// A part attached to a <see cref="GameObject"/>, made with its <c>AddComponent</c>.
/// It offers its object's transform, name, tag and component look-ups as shortcuts.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// A reference test on purpose: with EngineObject's operator, a destroyed owner would count as
    /// none.
    /// </summary>
    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Called on a fresh clone before its references are remapped; resets engine bookkeeping.</summary>
    internal virtual void ResetAfterClone()
    {
        _gameObject = null;
    }

    /// <summary>
    /// Copies fields as they are, so the clone shares arrays and lists with its source until Cloner
    /// replaces them.
    /// </summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();

    /// <summary>
    /// Avoids the throwing GameObject property, so an unattached component can still be logged.
    /// </summary>
    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
