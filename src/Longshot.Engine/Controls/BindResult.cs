namespace Longshot.Engine.Controls;

/// <summary>
/// What <see cref="KeyBindings.Bind"/> did: bound the key, swapped it with another action, refused it,
/// or found it already bound there.
/// </summary>
public enum BindResult
{
    /// <summary>The key was free and is the action's now.</summary>
    Bound,

    /// <summary>The key was another action's; that action took this action's old key.</summary>
    Swapped,

    /// <summary>The key cannot be bound (the game keeps it) or the action is unknown; nothing changed.</summary>
    Refused,

    /// <summary>The action already had that key.</summary>
    Unchanged,
}
